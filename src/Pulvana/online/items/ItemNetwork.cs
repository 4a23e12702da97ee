using System.Globalization;
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Rooms;
using Pulvana.Racer;

namespace Pulvana.Online.Items;

/// <summary>
/// The room calls every item makes: networked spawns with creation data, removal from the room by the owner,
/// and reading creation data defensively. Kept in one place so the room service can be swapped underneath.
/// </summary>
public static class ItemNetwork
{
    /// <summary>Spawns a template on every peer of the room with creation data; null (and a log line) when it cannot.</summary>
    public static GameObject? Spawn(Game game, string template, Vector3 position, Quaternion rotation, params object[] data) =>
        RoomClient.Of(game).Instantiate(template, position, rotation, data);

    /// <summary>
    /// Runs a message's effect on the racer it names. A racer that has left by the time the message arrives is not an
    /// error: the message is dropped with one log line.
    /// </summary>
    public static void OnRacer(Game game, string message, int racerViewId, Action<CapsulephotonController> effect)
    {
        var racer = RacerRegistry.Of(game).ById(racerViewId);
        if (racer == null) { game.Log.Info($"{message} dropped: no racer with view {racerViewId}"); return; }
        effect(racer);
    }

    /// <summary>The owner removes a networked object from every peer; other peers leave it to the owner.</summary>
    public static void RemoveFromRoom(Component item)
    {
        var view = item.GetComponent<NetworkView>();
        if (view != null && !view.isMine) return;
        RoomClient.Of(item.game).Destroy(item.gameObject);
    }

    /// <summary>
    /// Removes an item that every peer removes by itself (a timed or spent item): the owner takes it out of the room,
    /// so a player who rejoins later is not sent it, and every other peer drops its own copy at once.
    /// </summary>
    public static void RemoveEverywhere(Component item)
    {
        if (IsMine(item)) RoomClient.Of(item.game).Destroy(item.gameObject);
        else item.game.Destroy(item.gameObject);
    }

    /// <summary><see cref="RemoveEverywhere"/> after <paramref name="seconds"/> of game time.</summary>
    public static void RemoveAfter(Component item, float seconds) => item.StartCoroutine(RemoveLater(item, seconds));

    private static System.Collections.IEnumerator RemoveLater(Component item, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        RemoveEverywhere(item);
    }

    /// <summary>Whether this peer owns the object (an object with no network view is local and so its own).</summary>
    public static bool IsMine(Component item) => item.GetComponent<NetworkView>()?.isMine ?? true;

    public static int ViewId(Component item) => item.GetComponent<NetworkView>()?.viewId ?? 0;

    /// <summary>Creation data element <paramref name="index"/> read as text and parsed; false when absent or not a whole number.</summary>
    public static bool TryDataInt(Component item, int index, out int value)
    {
        value = 0;
        var data = item.GetComponent<NetworkView>()?.instantiationData;
        if (data == null || index >= data.Length || data[index] == null) return false;
        return int.TryParse(Convert.ToString(data[index], CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Creation data element <paramref name="index"/> as text, or null when absent.</summary>
    public static string? DataString(Component item, int index)
    {
        var data = item.GetComponent<NetworkView>()?.instantiationData;
        if (data == null || index >= data.Length || data[index] == null) return null;
        return Convert.ToString(data[index], CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// Keeps a networked item in the race when the player who threw it leaves: the room's master takes it over, so its
/// timers and removals (which only the owner carries out) still happen.
/// </summary>
public sealed class OrphanedItemAdopter : Component
{
    private NetworkView? _view;

    protected internal override void Awake() => _view = GetComponent<NetworkView>();

    protected internal override void Update()
    {
        if (_view == null || !_view.ownerLeft) return;
        var client = RoomClient.Of(game);
        if (client.isMasterClient) client.TakeOver(_view);
    }
}
