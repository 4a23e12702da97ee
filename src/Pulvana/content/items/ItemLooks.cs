using System.Numerics;
using Pulvana.Online.Items;
using Pulvana.Platform;
using Pulvana.Platform.Looks;
using Pulvana.Platform.Ui;

namespace Pulvana.Content.Items;

/// <summary>Spins a decorative part about its own up axis (a tornado's funnel, a crate's item).</summary>
public sealed class Spinner : Component
{
    public float degreesPerSecond = 360f;
    public Vector3 axis = Vector3.UnitY;

    protected internal override bool onlyMovesLooks => true;

    protected internal override void Update()
    {
        float a = degreesPerSecond * game.Time.deltaTime;
        transform.Rotate(axis.X * a, axis.Y * a, axis.Z * a);
    }
}

/// <summary>A short label that rises and fades over the screen, then goes (the "Freezed" note over a frozen player).</summary>
public sealed class FloatingLabel : Component
{
    public float lifetime = 1.4f;
    public float risePerSecond = 60f;

    private float _born;

    protected internal override void Start()
    {
        _born = game.Time.time;
        game.Destroy(gameObject, lifetime);
    }

    protected internal override void Update()
    {
        float t = (game.Time.time - _born) / lifetime;
        if (GetComponent<RectTransform>() is { } rt) rt.anchoredPosition += new Vector2(0, risePerSecond * game.Time.deltaTime);
        if (GetComponent<Text>() is { } text) text.color = text.color.WithAlpha(MathUtil.Clamp01(1 - t));
    }
}

/// <summary>Shows the oil projectile as an oil blob or an egg, after the thrower's oil skin.</summary>
public sealed class OilProjectileLook : Component
{
    private bool _shown;

    // After every Start of the object, so the controller has read its creation data.
    protected internal override void LateUpdate()
    {
        if (_shown) return;
        _shown = true;
        var controller = GetComponent<OilProjectileController>();
        bool egg = controller != null && controller.skin == controller.skins[1];
        foreach (var v in transform.Find("Oil Look")?.gameObject.GetComponents<Visual>() ?? new()) v.visible = !egg;
        foreach (var v in transform.Find("Egg Look")?.gameObject.GetComponents<Visual>() ?? new()) v.visible = egg;
    }
}
