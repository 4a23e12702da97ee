using Pulvana.Platform;
using Pulvana.Platform.Looks;
using Pulvana.Platform.Physics;

namespace Pulvana.Online.Items;

/// <summary>Ndut's static fences: the first touch of anything turns them see-through, and 2 s later they are gone.</summary>
public sealed class FenceController : Component
{
    public const float VanishDelay = 2f;
    private bool _touched;

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (_touched) return;
        _touched = true;
        ItemMotion.SetLook(gameObject, LookNames.ForceShield);
        foreach (var child in transform.Children) ItemMotion.SetLook(child.gameObject, LookNames.ForceShield);
        ItemNetwork.RemoveAfter(this, VanishDelay);
    }
}

/// <summary>Ndut's moving fence: slides back down the track at 13 per second for 3 s.</summary>
public sealed class FenceMovingController : Component
{
    public const float Speed = 13f, Lifetime = 3f;

    protected internal override void Start() => ItemNetwork.RemoveAfter(this, Lifetime);

    protected internal override void Update() => ItemMotion.Forward(transform, -Speed * game.Time.deltaTime);
}
