using System.Numerics;
using Pulvana.Platform.Looks;

namespace Pulvana.Platform.Rooms;

/// <summary>
/// The room service's identity of a networked object: its view identifier, its owner, its creation data, the room
/// messages it handles, and how its copies on other peers are kept in step with the owner's.
/// </summary>
/// <remarks>
/// A message catalogue is registrations: a component of the template registers its handlers when it wakes (put the
/// view first in the template so it exists by then; handlers registered in Start also work), and sends by name:
/// <code>
/// view.RegisterRpc&lt;int, float, float, float&gt;("execTenggor", execTenggor);
/// view.RPC("execTenggor", victimViewId, strength, transform.position.X, gear);
/// </code>
/// Arguments are int, float, string, bool or Vector3; a message whose arguments do not match its handler's types is
/// dropped with one log line on the peer that received it.
/// </remarks>
public sealed class NetworkView : Component
{
    private readonly Dictionary<string, RpcHandler> _rpcs = new(StringComparer.Ordinal);
    private readonly List<Snapshot> _snapshots = new(8); // sized: an empty one's set-up is compiled at start-up
    private Animator? _animator;
    private bool _animatorLooked;
    internal RoomClient? client;

    /// <summary>The identifier every peer knows this object by; 0 for an object that is not networked.</summary>
    public int viewId { get; internal set; }
    /// <summary>Actor number of the peer that moves this object and sends its sync.</summary>
    public int ownerActorNr { get; internal set; }
    public int creatorActorNr { get; internal set; }
    /// <summary>The template it was spawned from.</summary>
    public string templateName { get; internal set; } = "";
    /// <summary>The creation data passed with the spawn, as every peer received it.</summary>
    public object[] instantiationData { get; internal set; } = Array.Empty<object>();

    /// <summary>Whether this peer owns the object (always true for an object that is not networked).</summary>
    public bool isMine => viewId == 0 || client == null
        || (sceneView ? client.isMasterClient || !client.inRoom : ownerActorNr == client.localActorNr);

    /// <summary>Built by the scene itself on every peer (a crate), not spawned: the room's master owns it.</summary>
    public bool sceneView { get; internal set; }

    /// <summary>The owner as a player of the room; null when it has left.</summary>
    public RoomPlayer? owner => client?.GetPlayer(ownerActorNr);

    /// <summary>True when the owner is no longer in the room; the master may then take the object over.</summary>
    public bool ownerLeft => viewId != 0 && !sceneView && client != null && client.inRoom && client.GetPlayer(ownerActorNr) == null;

    // What the owner's sync carries. Template data: racers keep all of it and observe "jump".
    public bool synchronize { get; set; } = true;
    public bool syncRotation { get; set; } = true;
    public bool syncScale { get; set; } = true;
    /// <summary>Animation bool parameters carried by the sync (at most 8), read from and written to the object's animator.</summary>
    public string[] syncedBools { get; set; } = Array.Empty<string>();

    protected internal override void Awake() => RoomClient.Find(game)?.AdoptSpawning(this);

    protected internal override void OnDestroy() => client?.Forget(this);

    // ---- room messages ----

    /// <summary>Registers the handler of a room message on this object; its parameter types are the message's argument types.</summary>
    public void RegisterRpc(string name, Action handler) => Add(name, Array.Empty<Type>(), _ => handler());
    public void RegisterRpc<T1>(string name, Action<T1> handler) => Add(name, new[] { typeof(T1) }, a => handler((T1)a[0]));
    public void RegisterRpc<T1, T2>(string name, Action<T1, T2> handler) =>
        Add(name, new[] { typeof(T1), typeof(T2) }, a => handler((T1)a[0], (T2)a[1]));
    public void RegisterRpc<T1, T2, T3>(string name, Action<T1, T2, T3> handler) =>
        Add(name, new[] { typeof(T1), typeof(T2), typeof(T3) }, a => handler((T1)a[0], (T2)a[1], (T3)a[2]));
    public void RegisterRpc<T1, T2, T3, T4>(string name, Action<T1, T2, T3, T4> handler) =>
        Add(name, new[] { typeof(T1), typeof(T2), typeof(T3), typeof(T4) }, a => handler((T1)a[0], (T2)a[1], (T3)a[2], (T4)a[3]));

    /// <summary>Registers any delegate whose parameters are message argument types (int, float, string, bool, Vector3).</summary>
    public void RegisterRpc(string name, Delegate handler)
    {
        var types = handler.Method.GetParameters().Select(p => p.ParameterType).ToArray();
        Add(name, types, a => handler.DynamicInvoke(a));
    }

    private void Add(string name, Type[] types, Action<object[]> invoke)
    {
        foreach (var t in types)
            if (!RoomValues.IsArgumentType(t)) throw new ArgumentException($"room message {name}: {t.Name} is not a message argument type");
        if (types.Length > RoomLimits.MaxArguments) throw new ArgumentException($"room message {name}: too many arguments");
        _rpcs[name] = new RpcHandler(types, invoke);
    }

    public bool HasRpc(string name) => _rpcs.ContainsKey(name);

    /// <summary>Whether a handler of that name takes exactly these arguments.</summary>
    internal bool Accepts(string name, object[] args) => _rpcs.TryGetValue(name, out var h) && h.Matches(args);

    /// <summary>
    /// Sends a room message to every peer of the room. This peer runs it at once, inside this call, from the same
    /// decoded bytes the others get; the others run it when it arrives. False (and a log line) when it cannot be sent.
    /// </summary>
    public bool RPC(string methodName, params object?[] args)
    {
        var c = client ?? RoomClient.Find(game);
        if (c == null)
        {
            // No room service at all: the message still runs here, as it would offline.
            return Execute(methodName, args!, 0, out _);
        }
        return c.SendRpc(this, methodName, args);
    }

    /// <summary>Runs a decoded message; the reason is set when it was dropped.</summary>
    internal bool Execute(string name, object[] args, int sender, out string? dropped)
    {
        dropped = null;
        if (!_rpcs.TryGetValue(name, out var h))
        {
            dropped = "no handler";
            if (client == null) game.Log.Info($"room message {name} on view {viewId} dropped: no handler");
            return false;
        }
        if (!h.Matches(args))
        {
            dropped = $"expected {h.signature}, got {RoomValues.Describe(args)}";
            if (client == null) game.Log.Info($"room message {name} on view {viewId} dropped: {dropped}");
            return false;
        }
        try { h.invoke(args); }
        catch (Exception e)
        {
            var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
            game.Log.Info($"room message {name} on view {viewId} failed: {inner.Message}");
        }
        return true;
    }

    /// <summary>True once every component of the object had its first frame, so handlers registered in Start exist.</summary>
    internal bool Ready
    {
        get { foreach (var c in gameObject.components) if (!c.started) return false; return true; }
    }

    private sealed class RpcHandler
    {
        public RpcHandler(Type[] types, Action<object[]> invoke)
        {
            this.types = types;
            this.invoke = invoke;
            signature = "(" + string.Join(", ", types.Select(RoomValues.TypeName)) + ")";
        }
        public readonly Type[] types;
        public readonly Action<object[]> invoke;
        public readonly string signature;

        public bool Matches(object[] args)
        {
            if (args.Length != types.Length) return false;
            for (int i = 0; i < args.Length; i++) if (args[i]?.GetType() != types[i]) return false;
            return true;
        }
    }

    // ---- synchronisation ----

    private struct Snapshot
    {
        public double time;
        public SyncState state;
    }

    internal Animator? Animator
    {
        get
        {
            if (!_animatorLooked) { _animator = gameObject.GetComponentInChildren<Animator>(); _animatorLooked = true; }
            return _animator;
        }
    }

    /// <summary>The owner's current state, as the sync sends it.</summary>
    internal SyncState Capture()
    {
        var s = new SyncState { position = transform.position, rotation = transform.rotation, scale = transform.localScale };
        var anim = syncedBools.Length > 0 ? Animator : null;
        if (anim != null)
            for (int i = 0; i < syncedBools.Length && i < 8; i++)
                if (anim.GetBool(syncedBools[i])) s.bools |= (byte)(1 << i);
        return s;
    }

    /// <summary>A state from the owner, stamped with the owner's clock in seconds.</summary>
    internal void Receive(double senderTime, in SyncState s)
    {
        if (_snapshots.Count > 0 && senderTime <= _snapshots[^1].time) return;
        _snapshots.Add(new Snapshot { time = senderTime, state = s });
        if (_snapshots.Count > 20) _snapshots.RemoveAt(0);
    }

    internal void ClearSnapshots() => _snapshots.Clear();

    internal int SnapshotCount => _snapshots.Count;

    /// <summary>Teleports (respawn) are not smeared: two states further apart than this are not blended.</summary>
    internal const float SnapDistance = 8f;
    /// <summary>How far past the newest state a copy keeps moving when packets are missing.</summary>
    internal const double MaxExtrapolation = 0.15;

    /// <summary>Places a remote copy where the owner was at <paramref name="renderTime"/> (owner's clock), between received states.</summary>
    internal void Interpolate(double renderTime)
    {
        if (_snapshots.Count == 0) return;
        int i = 0;
        while (i < _snapshots.Count && _snapshots[i].time <= renderTime) i++;
        SyncState s;
        if (i == 0) s = _snapshots[0].state;
        else if (i == _snapshots.Count)
        {
            // Past the newest state (a lost or late packet): carry on along the last motion for a moment
            // rather than stopping and jumping.
            s = _snapshots[^1].state;
            if (_snapshots.Count >= 2)
            {
                var a = _snapshots[^2];
                var b = _snapshots[^1];
                double ahead = Math.Min(renderTime - b.time, MaxExtrapolation);
                float k = (float)(ahead / (b.time - a.time));
                if (Vector3.Distance(a.state.position, b.state.position) <= SnapDistance)
                    s.position = b.state.position + (b.state.position - a.state.position) * k;
            }
        }
        else
        {
            var a = _snapshots[i - 1];
            var b = _snapshots[i];
            float t = (float)((renderTime - a.time) / (b.time - a.time));
            if (Vector3.Distance(a.state.position, b.state.position) > SnapDistance) s = a.state;
            else
            {
                s.position = Vector3.Lerp(a.state.position, b.state.position, t);
                s.rotation = Quaternion.Slerp(a.state.rotation, b.state.rotation, t);
                s.scale = Vector3.Lerp(a.state.scale, b.state.scale, t);
                s.bools = a.state.bools;
            }
            // States older than the one in use are never needed again.
            if (i - 1 > 0) _snapshots.RemoveRange(0, i - 1);
        }
        transform.position = s.position;
        if (syncRotation) transform.rotation = s.rotation;
        if (syncScale) transform.localScale = s.scale;
        var anim = syncedBools.Length > 0 ? Animator : null;
        if (anim != null)
            for (int b = 0; b < syncedBools.Length && b < 8; b++) anim.SetBool(syncedBools[b], (s.bools & (1 << b)) != 0);
    }
}
