using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Physics;
using Pulvana.Platform.Rooms;
using Pulvana.Racer;

namespace Pulvana.Online.Items;

/// <summary>
/// A homing rocket: climbs for 0.65 s, then homes at 35 per second on the nearest racer that was ahead of it at
/// launch, and bursts on the first thing it touches (crates and the finish line apart), or after 10 s.
/// </summary>
public sealed class RocketController : Component
{
    public const float ClimbTime = 0.65f, Speed = 35f, Lifetime = 10f;
    private static readonly Vector3 Climb = new(0, 7, 5);

    /// <summary>Explosion shown by the owner where the rocket bursts.</summary>
    public string explosion = ItemTemplates.Explosion;
    public bool fire;
    public float fireTime;
    public Transform? target;

    private CapsulephotonController? _target;
    private NetworkView _view = null!;
    private bool _burst, _removed;

    protected internal override void Awake()
    {
        _view = GetComponent<NetworkView>() ?? gameObject.AddComponent<NetworkView>();
        RegisterMessages();
    }

    private void RegisterMessages()
    {
        _view.RegisterRpc<int, int>(ItemMessages.setTargetNotif, setTargetNotif);
        _view.RegisterRpc<int>(ItemMessages.RpcHitByRocket, RpcHitByRocket);
        _view.RegisterRpc(ItemMessages.ownerDestroy, ownerDestroy);
    }

    protected internal override void Start()
    {
        fire = false;
        fireTime = game.Time.time + ClimbTime;
        _target = RacerRegistry.Of(game).NearestAhead(transform.position.Z);
        target = _target?.transform;
        if (_target != null) _view.RPC(ItemMessages.setTargetNotif, _target.viewID, _view.viewId);
        StartCoroutine(Expire());
    }

    private System.Collections.IEnumerator Expire()
    {
        yield return new WaitForSeconds(Lifetime);
        _view.RPC(ItemMessages.ownerDestroy);
    }

    protected internal override void Update()
    {
        float dt = game.Time.deltaTime;
        if (game.Time.time > fireTime) fire = true;
        if (!fire)
        {
            transform.position += MathUtil.Rotate(Climb * dt, transform.rotation);
            return;
        }
        // A target that has left the race is no longer chased; the rocket flies straight on.
        if (_target != null && _target.gameObject.destroyed) { _target = null; target = null; }
        if (_target != null && _target.transform.position.Z > transform.position.Z) ItemMotion.Aim(transform, _target);
        ItemMotion.Forward(transform, Speed * dt);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        var o = other.gameObject;
        if (_burst || !fire || o.tag is ItemTags.Finish or ItemTags.Crate or ItemTags.CrateTaken) return;
        _burst = true;
        var racer = ItemMotion.RacerOf(o);
        if (racer != null) _view.RPC(ItemMessages.RpcHitByRocket, racer.viewID);
        else if (o.tag is ItemTags.Glass or ItemTags.Bomb) ItemMotion.InSelfOrParents<IDestroyableItem>(o)?.DestroyThis();
        _view.RPC(ItemMessages.ownerDestroy);
    }

    /// <summary>Message handler: the named racer learns a rocket is after it (its "Rocket Incoming" warning).</summary>
    public void setTargetNotif(int targetViewId, int rocketViewId) =>
        ItemNetwork.OnRacer(game, ItemMessages.setTargetNotif, targetViewId, r => r.getTargetedByRocket(rocketViewId));

    /// <summary>Message handler: the named racer is scorched and thrown sideways.</summary>
    public void RpcHitByRocket(int racerViewId) =>
        ItemNetwork.OnRacer(game, ItemMessages.RpcHitByRocket, racerViewId, r => r.hitByRocket2());

    /// <summary>Message handler: the owner shows the explosion and removes the rocket from the room.</summary>
    public void ownerDestroy()
    {
        if (!_view.isMine || _removed) return;
        _removed = true;
        ItemMotion.Explode(game, explosion, transform);
        ItemNetwork.RemoveFromRoom(this);
    }
}
