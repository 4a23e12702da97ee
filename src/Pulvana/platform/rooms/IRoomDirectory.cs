namespace Pulvana.Platform.Rooms;

/// <summary>What the directory shows of one room to the other room servers.</summary>
public readonly record struct RoomListing(string name, int players, int maxPlayers, bool open, bool visible, IReadOnlyDictionary<string, object> lobbyProperties);

/// <summary>A room another room server holds, and where that server is.</summary>
public readonly record struct RemoteRoom(string name, string address);

/// <summary>
/// The room directory several room servers share: which server holds which room, so quick play, join by number and
/// rejoin find a room wherever it is. Room names are unique across every live server. A server that stops telling
/// the directory it lives (<see cref="Publish"/>) is dropped with its rooms within seconds. Calls block (a store's
/// round trip): the room server makes them outside its locks.
/// </summary>
public interface IRoomDirectory
{
    /// <summary>Takes the name for a new room of this server; false when a live server holds a room of that name.</summary>
    bool Claim(RoomListing room);

    /// <summary>Where the room of that name is, when another live server holds it.</summary>
    RemoteRoom? Locate(string name);

    /// <summary>The oldest room of another live server with a free seat whose lobby properties match.</summary>
    RemoteRoom? FindRandom(int maxPlayers, IReadOnlyDictionary<string, object> expected);

    /// <summary>This server lives and holds exactly these rooms (the heartbeat).</summary>
    void Publish(IReadOnlyList<RoomListing> rooms);
}
