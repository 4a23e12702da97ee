using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Looks;
using Pulvana.Platform.Ui;

namespace Pulvana.Content.StageKit;

/// <summary>Lays a panel's children out in a row from its left edge (the life and shield icons).</summary>
public sealed class IconRow : Component
{
    public float spacing = 44f;

    protected internal override void LateUpdate()
    {
        int i = 0;
        foreach (var child in transform.Children)
        {
            if (child.gameObject.destroyed) continue;
            var rt = child.gameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            rt.SetAnchors(new Vector2(0, 0.5f));
            rt.pivot = new Vector2(0, 0.5f);
            rt.anchoredPosition = new Vector2(i * spacing, 0);
            i++;
        }
    }
}

/// <summary>The stage racer's squash and stretch: squashed on landing, stretched as it leaves the ground.</summary>
public sealed class SoloRacerLook : Component
{
    public Transform? model;
    private Animator? _animator;

    protected internal override bool onlyMovesLooks => true;

    protected internal override void Start() => _animator = gameObject.GetComponentInChildren<Animator>();

    protected internal override void LateUpdate()
    {
        if (model == null || _animator == null) return;
        float t = _animator.currentState == "jumpStart" ? game.Time.time - _animator.stateStartedAt : 1f;
        float stretch = t < 0.06f ? -0.22f * (1 - t / 0.06f) : t < 0.3f ? 0.2f * MathF.Sin((t - 0.06f) / 0.24f * MathF.PI) : 0f;
        float y = 1 + stretch;
        float xz = 1 / MathF.Sqrt(MathF.Max(0.5f, y));
        model.localScale = new Vector3(xz, y, xz);
    }
}
