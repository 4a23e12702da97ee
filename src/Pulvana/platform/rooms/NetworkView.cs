namespace Pulvana.Platform.Rooms;

/// <summary>
/// Temporary one-peer network view (identity, ownership, creation data, messages run at once) with the same
/// surface as the room service's, which replaces it.
/// </summary>
public sealed class NetworkView : Component
{
    private static int _nextId = 1001;
    private readonly Dictionary<string, (Type[] types, Action<object[]> invoke)> _rpcs = new(StringComparer.Ordinal);

    public int viewId { get; internal set; } = _nextId++;
    public bool isMine { get; internal set; } = true;
    public object[] instantiationData { get; internal set; } = Array.Empty<object>();
    public string[] syncedBools { get; set; } = Array.Empty<string>();

    protected internal override void Awake()
    {
        if (RoomSpawner.PendingData != null) instantiationData = RoomSpawner.PendingData;
    }

    public void RegisterRpc(string name, Action handler) => Add(name, Array.Empty<Type>(), _ => handler());
    public void RegisterRpc<T1>(string name, Action<T1> handler) => Add(name, new[] { typeof(T1) }, a => handler((T1)a[0]));
    public void RegisterRpc<T1, T2>(string name, Action<T1, T2> handler) => Add(name, new[] { typeof(T1), typeof(T2) }, a => handler((T1)a[0], (T2)a[1]));
    public void RegisterRpc<T1, T2, T3>(string name, Action<T1, T2, T3> handler) =>
        Add(name, new[] { typeof(T1), typeof(T2), typeof(T3) }, a => handler((T1)a[0], (T2)a[1], (T3)a[2]));
    public void RegisterRpc<T1, T2, T3, T4>(string name, Action<T1, T2, T3, T4> handler) =>
        Add(name, new[] { typeof(T1), typeof(T2), typeof(T3), typeof(T4) }, a => handler((T1)a[0], (T2)a[1], (T3)a[2], (T4)a[3]));

    private void Add(string name, Type[] types, Action<object[]> invoke) => _rpcs[name] = (types, invoke);

    /// <summary>Sends a message to every peer; this peer runs it at once. False (and a log line) when it cannot be sent.</summary>
    public bool RPC(string methodName, params object?[] args)
    {
        if (!_rpcs.TryGetValue(methodName, out var h) || h.types.Length != args.Length
            || h.types.Where((t, i) => args[i] == null || args[i]!.GetType() != t).Any())
        {
            game.Log.Info($"message {methodName} on {gameObject.name} dropped: unknown or wrong arguments");
            return false;
        }
        h.invoke(args!);
        return true;
    }

    public static NetworkView? Find(Game game, int viewId) =>
        game.World.FindObjectsOfType<NetworkView>().FirstOrDefault(v => v.viewId == viewId);
}

/// <summary>Temporary one-peer spawn: creation data is in place before the template's components wake.</summary>
public static class RoomSpawner
{
    [ThreadStatic] internal static object[]? PendingData;

    public static GameObject? Instantiate(Game game, string template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, object[]? data = null)
    {
        PendingData = data ?? Array.Empty<object>();
        try { return game.Instantiate(template, position, rotation); }
        finally { PendingData = null; }
    }
}
