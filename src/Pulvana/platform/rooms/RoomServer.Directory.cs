namespace Pulvana.Platform.Rooms;

// Several room servers sharing one directory: names are claimed in it, rooms found there when this server does not
// hold them, and the client is sent on to the server that does. Directory calls block, so they are made with no lock
// held, on the thread that handles the asking player (the lobby's worker: a player asking for a room is in none).
public sealed partial class RoomServer
{
    private Thread? _heartbeat;
    private volatile bool _beating;
    private bool _directoryFailed;

    /// <summary>Tells the directory every <see cref="RoomServerOptions.heartbeat"/> seconds that this server lives and which rooms it holds.</summary>
    internal void StartDirectory()
    {
        var directory = Options.directory;
        if (directory == null || _heartbeat != null) return;
        _beating = true;
        _heartbeat = new Thread(() =>
        {
            while (_beating)
            {
                try { directory.Publish(Listings()); DirectoryWorks(); }
                catch (Exception e) { DirectoryFails(e); }
                for (int i = 0; i < 10 && _beating; i++) Thread.Sleep(TimeSpan.FromSeconds(Options.heartbeat / 10));
            }
        }) { IsBackground = true, Name = "room directory" };
        _heartbeat.Start();
    }

    internal void StopDirectory()
    {
        _beating = false;
        _heartbeat?.Join(3000);
    }

    /// <summary>What this server holds now, as the directory shows it.</summary>
    public IReadOnlyList<RoomListing> Listings()
    {
        lock (_lobby)
        {
            var list = new List<RoomListing>(_roomOrder.Count);
            foreach (var r in _roomOrder) list.Add(Listing(r.name, r.activeNow, r.maxPlayers, r.open, r.visible, r.props, r.lobbyNames));
            return list;
        }
    }

    private static RoomListing Listing(string name, int players, int max, bool open, bool visible, Dictionary<string, object> props, string[] lobbyNames)
    {
        var shown = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var k in lobbyNames) if (props.TryGetValue(k, out var v)) shown[k] = v;
        return new RoomListing(name, players, max, open, visible, shown);
    }

    // A directory that cannot be reached leaves this server serving its own rooms: players can still play.
    private void DirectoryFails(Exception e)
    {
        if (_directoryFailed) return;
        _directoryFailed = true;
        Options.log?.Invoke("the room directory cannot be reached (serving this server's rooms only until it can): " + e.Message);
    }

    private void DirectoryWorks()
    {
        if (!_directoryFailed) return;
        _directoryFailed = false;
        Options.log?.Invoke("the room directory is reachable again");
    }

    /// <summary>
    /// Claims the room's name in the directory before the room is made here: for a numbered room the next number
    /// nobody holds. False (and the failure sent) when the name is held elsewhere or no number is free.
    /// </summary>
    private bool ClaimName(ServerPeer peer, ref string name, bool numbered, int from, int to, int max, bool open, bool visible,
        Dictionary<string, object> props, string[] lobbyNames)
    {
        var directory = Options.directory;
        if (directory == null) return true;
        var skip = new HashSet<string>(StringComparer.Ordinal);
        for (int attempt = 0; attempt < 64; attempt++)
        {
            string candidate = name;
            lock (_lobby)
            {
                if (numbered && (candidate.Length == 0 || _rooms.ContainsKey(candidate) || skip.Contains(candidate)))
                    candidate = FreeNumber(candidate, from, to, skip) ?? candidate;
                // What this server refuses by itself is refused below, under the lobby's lock, as without a directory.
                if (!RoomProtocol.IsValidName(candidate) || _rooms.ContainsKey(candidate)) return true;
            }
            bool claimed;
            try
            {
                claimed = directory.Claim(Listing(candidate, 1, max == 0 || max > RoomLimits.MaxPlayersPerRoom ? RoomLimits.MaxPlayersPerRoom : max, open, visible, props, lobbyNames));
                DirectoryWorks();
            }
            catch (Exception e) { DirectoryFails(e); name = candidate; return true; }
            if (claimed) { name = candidate; return true; }
            if (!numbered) { Failed(peer, RoomRequest.Create, RoomErrorCode.NameTaken, "A room of that name already exists"); return false; }
            skip.Add(candidate);
            name = candidate;
        }
        Failed(peer, RoomRequest.Create, RoomErrorCode.InvalidRequest, "No free room number");
        return false;
    }

    /// <summary>The room, when another live server holds it.</summary>
    private RemoteRoom? Elsewhere(string name)
    {
        if (Options.directory == null) return null;
        try { var r = Options.directory.Locate(name); DirectoryWorks(); return r; }
        catch (Exception e) { DirectoryFails(e); return null; }
    }

    private RemoteRoom? RandomElsewhere(int max, Dictionary<string, object> expected)
    {
        if (Options.directory == null) return null;
        try { var r = Options.directory.FindRandom(max, expected); DirectoryWorks(); return r; }
        catch (Exception e) { DirectoryFails(e); return null; }
    }

    /// <summary>Sends the client on to the server holding the room; it asks there again.</summary>
    private void Redirect(ServerPeer peer, RoomRequest request, RemoteRoom room)
    {
        Interlocked.Increment(ref Stats.redirected);
        var w = Event(RoomEvent.Redirect);
        w.Byte((byte)request); w.String(room.address, RoomLimits.MaxNameBytes); w.String(room.name, RoomLimits.MaxNameBytes);
        Send(peer, w);
    }
}
