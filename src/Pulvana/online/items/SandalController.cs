/*
 * Flies a thrown item with no ownership check: the first racer contact hands that racer the
 * thrower's number read in Start, then removes the item early.
 */
using Pulvana.Platform;
using Pulvana.Platform.Physics;

namespace Pulvana.Online.Items;

/// <summary>Mak's thrown sandal: flies forward at 35 per second for 5 s and slaps the first racer it meets.</summary>
public sealed class SandalController : Component
{
    public const float Speed = 35f, Lifetime = 5f;

    private int _caster = -1;
    private bool _spent;

    protected internal override void Start()
    {
        // A failed read leaves 0 in _caster, so -1 is put back.
        if (!ItemNetwork.TryDataInt(this, 0, out _caster)) { _caster = -1; game.Log.Info($"{name}: no caster in the creation data"); }
        ItemNetwork.RemoveAfter(this, Lifetime);
    }

    protected internal override void Update() => ItemMotion.Forward(transform, Speed * game.Time.deltaTime);

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (_spent) return;
        var racer = ItemMotion.RacerOf(other.gameObject);
        if (racer == null) return;
        // Set first, so another contact before the removal takes effect hits nobody.
        _spent = true;
        racer.hitBySandal(_caster);
        ItemNetwork.RemoveEverywhere(this);
    }
}
