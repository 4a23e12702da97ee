using Pulvana.Platform;
using Pulvana.Platform.Physics;
using Pulvana.Racer;

namespace Pulvana.Online.Items;

/// <summary>
/// A thrown oil projectile: flies at the nearest racer behind the thrower and splashes the screen of the racer it
/// hits with the splat of the thrower's oil skin. Thrown by the last racer it has nobody to chase and flies
/// backwards along its facing.
/// </summary>
public sealed class OilProjectileController : Component
{
    public const float Speed = 20f, Lifetime = 15f;

    /// <summary>Splat templates: the oil's, then the egg's.</summary>
    public string[] skins = { ItemTemplates.OilSplat, ItemTemplates.EggSplat };
    /// <summary>The splat this projectile leaves on a screen.</summary>
    public string skin = ItemTemplates.OilSplat;
    public string skinString = "";
    public Transform? target;

    private CapsulephotonController? _target;
    private bool _hadTarget, _spent;

    protected internal override void Start()
    {
        skinString = ItemNetwork.DataString(this, 0) ?? "";
        skin = skinString == ItemTemplates.EggPanel ? skins[1] : skins[0];
        _target = RacerRegistry.Of(game).NearestBehind(transform.position.Z);
        _hadTarget = _target != null;
        target = _target?.transform;
        ItemNetwork.RemoveAfter(this, Lifetime);
    }

    protected internal override void Update()
    {
        float step = Speed * game.Time.deltaTime;
        if (_target != null && _target.gameObject.destroyed) { _target = null; target = null; }
        if (_target != null)
        {
            ItemMotion.Aim(transform, _target);
            ItemMotion.Forward(transform, step);
        }
        // One that lost its racer keeps going the way it was flying, rather than turning back at the thrower.
        else ItemMotion.Forward(transform, _hadTarget ? step : -step);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (_spent || ItemMotion.RacerOf(other.gameObject) == null) return;
        _spent = true;
        // The racer's own contact rule reads the splat before the projectile goes at the end of the frame.
        ItemNetwork.RemoveEverywhere(this);
    }
}
