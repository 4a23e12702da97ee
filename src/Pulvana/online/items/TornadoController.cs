using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Physics;
using Pulvana.Platform.Rooms;
using Pulvana.Racer;

namespace Pulvana.Online.Items;

/// <summary>
/// A tornado (or the rich skin's bus) that sweeps forward at 25 per second, chasing the nearest racer ahead it has
/// not hit yet, and blasts each one once. With nobody left ahead it runs straight and is gone 4 s later.
/// </summary>
public sealed class TornadoController : Component
{
    public const float Speed = 25f, Linger = 4f;

    public Transform? target;
    public bool timed;
    /// <summary>View identifiers of racers it no longer chases: its caster and everyone it has hit.</summary>
    public List<int> hittedTarget = new();

    private NetworkView _view = null!;
    private bool _removed;

    protected internal override void Awake()
    {
        _view = GetComponent<NetworkView>() ?? gameObject.AddComponent<NetworkView>();
        RegisterMessages();
    }

    private void RegisterMessages()
    {
        _view.RegisterRpc<int>(ItemMessages.RpcHitByRocket, RpcHitByRocket);
        _view.RegisterRpc(ItemMessages.ownerDestroy, ownerDestroy);
    }

    protected internal override void Start()
    {
        hittedTarget = new List<int>();
        if (ItemNetwork.TryDataInt(this, 0, out var caster)) hittedTarget.Add(caster);
        else game.Log.Info($"{name}: no caster in the creation data");
    }

    protected internal override void Update()
    {
        var next = RacerRegistry.Of(game).NearestAhead(transform.position.Z, r => hittedTarget.Contains(r.viewID));
        target = next?.transform;
        if (next != null) ItemMotion.Aim(transform, next);
        else
        {
            transform.rotation = Quaternion.Identity;
            if (!timed)
            {
                timed = true;
                StartCoroutine(Vanish());
            }
        }
        ItemMotion.Forward(transform, Speed * game.Time.deltaTime);
    }

    private System.Collections.IEnumerator Vanish()
    {
        yield return new WaitForSeconds(Linger);
        _view.RPC(ItemMessages.ownerDestroy);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (!_view.isMine || other.gameObject.tag == ItemTags.Finish) return;
        var racer = ItemMotion.RacerOf(other.gameObject);
        // Each racer is blasted once, and the caster never: a tornado that is caught up with passes through.
        if (racer == null || hittedTarget.Contains(racer.viewID)) return;
        hittedTarget.Add(racer.viewID);
        _view.RPC(ItemMessages.RpcHitByRocket, racer.viewID);
    }

    /// <summary>Message handler: the named racer is blasted upwards.</summary>
    public void RpcHitByRocket(int racerViewId) =>
        ItemNetwork.OnRacer(game, ItemMessages.RpcHitByRocket, racerViewId, r => r.hitByRocket());

    public void ownerDestroy()
    {
        if (!_view.isMine || _removed) return;
        _removed = true;
        ItemNetwork.RemoveFromRoom(this);
    }
}
