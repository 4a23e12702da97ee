namespace Pulvana.Platform.Rooms;

/// <summary>Temporary one-peer network view: identity, ownership, creation data and messages run at once.</summary>
public sealed class NetworkView : Component
{
    private static int _nextId = 1001;
    private readonly Dictionary<string, Action<object[]>> _handlers = new(StringComparer.Ordinal);

    public int viewID { get; set; } = _nextId++;
    public bool isMine { get; set; } = true;
    public object[] instantiationData { get; set; } = Array.Empty<object>();

    protected internal override void Awake()
    {
        if (RoomSpawner.PendingData != null) instantiationData = RoomSpawner.PendingData;
    }

    public void RegisterRpc(string name, Action<object[]> handler) => _handlers[name] = handler;

    public void RPC(string name, params object[] args)
    {
        if (_handlers.TryGetValue(name, out var h)) h(args);
        else game.Log.Info($"no handler for message {name} on {gameObject.name}");
    }

    public static NetworkView? Find(Game game, int viewId) =>
        game.World.FindObjectsOfType<NetworkView>().FirstOrDefault(v => v.viewID == viewId);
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
