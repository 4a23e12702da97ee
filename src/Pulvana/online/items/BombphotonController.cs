using Pulvana.Platform;
using Pulvana.Platform.Rooms;
using Pulvana.Racer;

namespace Pulvana.Online.Items;

/// <summary>
/// A dropped bomb ("Bomb Photon", "Barrel") or the ball of a bowling bomb. It does nothing by itself: a racer that
/// touches it is blasted by its own contact rule, and that racer or a rocket sets it off here.
/// </summary>
public sealed class BombphotonController : Component, IDestroyableItem
{
    public string explosion = ItemTemplates.Explosion;

    private NetworkView? _view;
    private bool _setOff, _removed;

    protected internal override void Awake()
    {
        // A bomb that is part of a larger thrown item (the bowling ball) talks through that item's view.
        _view = ItemMotion.InSelfOrParents<NetworkView>(gameObject);
        RegisterMessages();
    }

    private void RegisterMessages()
    {
        if (_view == null) return;
        _view.RegisterRpc(ItemMessages.hitItem, hitItem);
        _view.RegisterRpc(ItemMessages.ownerDestroy, ownerDestroy);
    }

    public void DestroyThis()
    {
        if (_setOff) return;
        _setOff = true;
        if (_view == null) { hitItem(); game.Destroy(gameObject); return; }
        _view.RPC(ItemMessages.hitItem);
        _view.RPC(ItemMessages.ownerDestroy);
    }

    /// <summary>Message handler: every peer shows the explosion at the bomb.</summary>
    public void hitItem() => ItemMotion.Explode(game, explosion, transform);

    public void ownerDestroy()
    {
        if (_removed) return;
        if (_view != null && _view.gameObject != gameObject)
        {
            // Only the ball goes; the item it belongs to notices it has lost it.
            _removed = true;
            game.Destroy(gameObject);
            return;
        }
        if (_view != null && !_view.isMine) return;
        _removed = true;
        ItemNetwork.RemoveFromRoom(this);
    }
}

/// <summary>A rolling mover (the barrel): backs along its own z at 5 per second while turning 25 degrees per second.</summary>
public sealed class BombmovephotonController : Component
{
    protected internal override void Update()
    {
        float dt = game.Time.deltaTime;
        ItemMotion.Forward(transform, -5f * dt);
        transform.rotation = MathUtil.Euler(0, 25f * dt, 0) * transform.rotation;
    }
}

/// <summary>A poison flask ("Poison Reverse", tag "Glass"): a racer that touches it is poisoned by its own rule and breaks it.</summary>
public sealed class PoisonController : Component, IDestroyableItem
{
    private NetworkView _view = null!;
    private bool _broken, _removed;

    protected internal override void Awake()
    {
        _view = GetComponent<NetworkView>() ?? gameObject.AddComponent<NetworkView>();
        RegisterMessages();
    }

    private void RegisterMessages() => _view.RegisterRpc(ItemMessages.ownerDestroy, ownerDestroy);

    public void DestroyThis()
    {
        if (_broken) return;
        _broken = true;
        _view.RPC(ItemMessages.ownerDestroy);
    }

    public void ownerDestroy()
    {
        if (!_view.isMine || _removed) return;
        _removed = true;
        ItemNetwork.RemoveFromRoom(this);
    }
}
