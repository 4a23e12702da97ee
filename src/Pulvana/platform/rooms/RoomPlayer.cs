namespace Pulvana.Platform.Rooms;

/// <summary>A player of the current room as this peer sees it.</summary>
public sealed class RoomPlayer
{
    internal RoomPlayer(int actorNumber, string nickName, bool isLocal)
    {
        this.actorNumber = actorNumber;
        this.nickName = nickName;
        this.isLocal = isLocal;
    }

    /// <summary>The player's number in this room (1 for the room's first player); kept across a rejoin.</summary>
    public int actorNumber { get; }
    public string nickName { get; internal set; }
    public bool isLocal { get; }
    public bool isMasterClient { get; internal set; }
    /// <summary>False once the player has left the room.</summary>
    public bool inRoom { get; internal set; } = true;

    public override string ToString() => $"#{actorNumber} {nickName}";
}

/// <summary>The room this peer is in: name, capacity, flags and custom properties.</summary>
public sealed class RoomInfo
{
    internal RoomInfo(string name) { this.name = name; }

    public string name { get; }
    public int maxPlayers { get; internal set; }
    public bool isOpen { get; internal set; }
    public bool isVisible { get; internal set; }
    public bool cleanupOnLeave { get; internal set; }
    internal readonly Dictionary<string, object> props = new(StringComparer.Ordinal);
    public IReadOnlyDictionary<string, object> customProperties => props;
    public IReadOnlyList<string> lobbyProperties { get; internal set; } = Array.Empty<string>();
    /// <summary>The scene last loaded for the whole room, "" before the first load.</summary>
    public string level { get; internal set; } = "";
    public int playerCount { get; internal set; }
}

/// <summary>
/// Room-service callbacks. Every active component that implements this interface receives them on the main thread at
/// the start of the frame; implement only the ones you need.
/// </summary>
public interface IRoomCallbacks
{
    /// <summary>The server accepted this game's version and region.</summary>
    void OnConnectedToServer() { }
    void OnJoinedLobby() { }
    /// <summary>This peer is in a room (created, joined, rejoined or randomly joined).</summary>
    void OnJoinedRoom() { }
    void OnCreateRoomFailed(short code, string message) { }
    /// <summary>A join by name or a rejoin failed.</summary>
    void OnJoinRoomFailed(short code, string message) { }
    void OnJoinRandomFailed(short code, string message) { }
    void OnLeftRoom() { }
    /// <summary>Another player entered the room.</summary>
    void OnPlayerConnected(RoomPlayer player) { }
    /// <summary>Another player left the room (or lost its connection).</summary>
    void OnPlayerDisconnected(RoomPlayer player) { }
    void OnMasterSwitched(RoomPlayer newMaster) { }
    void OnRoomPropertiesChanged(IReadOnlyDictionary<string, object> changed) { }
    /// <summary>The server could not be reached or refused this client; <see cref="OnDisconnected"/> follows.</summary>
    void OnConnectionFailed(string reason) { }
    /// <summary>The connection ended, for whatever reason (including this peer's own disconnect).</summary>
    void OnDisconnected(string reason) { }
}

/// <summary>Where the client is in its life with the room service.</summary>
public enum RoomClientState { Disconnected, Connecting, Connected, JoiningLobby, InLobby, Joining, InRoom, Leaving }
