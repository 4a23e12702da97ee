/*
 * Turns the server's packets into room state, networked objects and callbacks. Pump drives a
 * frame: it polls the transport into _inbox, retries held messages, and lets ProcessInbox pass
 * packets in arrival order to Handle, which updates the fields or calls the method for that event.
 * Two shared fields keep levels apart: _generation marks the current level, so spawns, messages
 * and ownership changes from another one are dropped, and _waitLoadCount stops the inbox while the
 * room's scene loads. A lost connection travels through the inbox as a null packet, so Ended runs
 * only after the packets received before it.
 */
namespace Pulvana.Platform.Rooms;

// What arrives from the server, handled at the start of each frame.
public sealed partial class RoomClient
{
    /// <summary>Messages for an object are held this many frames while its components have not started yet.</summary>
    private const int HoldFrames = 3;

    private void Pump()
    {
        while (_pendingCallbacks.Count > 0) Raise(_pendingCallbacks.Dequeue());
        // Cleared before the call, so one pending leave is carried out once.
        if (_pendingLeave is { } why) { _pendingLeave = null; LeaveAfterDisconnect(why); }
        if (_transport != null)
        {
            _events.Clear();
            _transport.Poll(_events);
            foreach (var e in _events)
            {
                switch (e.kind)
                {
                    case TransportEventKind.Connected:
                        Send(Writer(w => RoomProtocol.Hello(w, Clip(_version), Clip(_region), Clip(userId), RoomRules.SafeName(_nick))));
                        // The Welcome handler measures the round trip from this moment to set the
                        // server clock offset.
                        _helloSentAt = LocalClock;
                        break;
                    case TransportEventKind.Data: _inbox.Add(e.data); break;
                    case TransportEventKind.Disconnected:
                        // The first reason is kept: a refusal text already read from the server
                        // says more than the transport's own reason.
                        _refusal ??= e.reason;
                        _inbox.Add(null);
                        break;
                }
            }
        }
        // Held messages are older than anything in the inbox, so they get their turn first.
        RetryHeld();
        ProcessInbox();
        if (inRoom)
        {
            InterpolateRemote();
            SendSync();
        }
        _transport?.Flush();
    }

    /// <summary>
    /// A _waitLoadCount of -1 means no wait. Otherwise it is the load count to reach: with a target
    /// of 5 the inbox stands still while loadCount is 4 and moves on at 5.
    /// </summary>
    private bool WaitingForLevel => _waitLoadCount >= 0 && _game.Scenes.loadCount < _waitLoadCount;

    private void ProcessInbox()
    {
        int i = 0;
        for (; i < _inbox.Count; i++)
        {
            // A level load of the room waits for the scene: what follows belongs to the new one.
            if (WaitingForLevel) break;
            // The awaited scene is in place. The owed OnJoinedRoom goes out before the next
            // packet, so the game hears of the join before the spawns and messages that follow it.
            if (_waitLoadCount >= 0)
            {
                _waitLoadCount = -1;
                if (_joinedCallbackAfterLoad) { _joinedCallbackAfterLoad = false; Raise(c => c.OnJoinedRoom()); }
            }
            var packet = _inbox[i];
            // Ended empties the inbox itself, so nothing queued behind the null is handled.
            if (packet == null) { i++; Ended(); break; }
            try { Handle(packet); }
            catch (WireFormatException e)
            {
                droppedMessages++;
                _game.Log.Info($"room packet dropped: {e.Message}");
            }
            catch (Exception e)
            {
                // A template or game component that fails while a packet is handled costs that packet, not the frame.
                droppedMessages++;
                // Reading packet[0] cannot fail here: an empty packet throws WireFormatException,
                // which the clause above catches.
                _game.Log.Info($"room packet {(RoomEvent)packet[0]} failed: {e.Message}");
            }
        }
        // If the loop stopped for a level load, the i packets already handled go and the rest
        // stay, in order, for a later frame.
        if (i >= _inbox.Count) _inbox.Clear();
        else _inbox.RemoveRange(0, i);
        // The same step as inside the loop, needed when the inbox was empty: the loop body never
        // ran, yet the load is done and the callback may still be owed.
        if (_waitLoadCount >= 0 && !WaitingForLevel)
        {
            _waitLoadCount = -1;
            if (_joinedCallbackAfterLoad) { _joinedCallbackAfterLoad = false; Raise(c => c.OnJoinedRoom()); }
        }
    }

    /// <summary>
    /// The first byte names the event and the reader starts after it. Fields must be read in wire
    /// order, even those not used, or the later ones come out wrong.
    /// </summary>
    private void Handle(byte[] packet)
    {
        if (packet.Length == 0) throw new WireFormatException("empty packet");
        var r = new WireReader(packet.AsSpan(1));
        switch ((RoomEvent)packet[0])
        {
            case RoomEvent.Welcome:
                r.String(RoomLimits.MaxNameBytes); r.String(RoomLimits.MaxNameBytes);
                {
                    double serverNow = r.UInt() / 1000.0;
                    r.End();
                    // Half the greeting's round trip is the best guess of how old the server's time is.
                    double trip = Math.Max(0, LocalClock - _helloSentAt);
                    // Example: greeting sent at local 10.0, answer handled at 10.2 carrying 500000
                    // ms. The offset is 500 + 0.1 - 10.2 = 489.9, so local 10.2 maps to server
                    // time 500.1.
                    _serverClockOffset = serverNow + trip / 2 - LocalClock;
                    _stamps = 0;
                }
                _welcomed = true;
                if (ContinueRedirect()) break;
                state = RoomClientState.Connected;
                Raise(c => c.OnConnectedToServer());
                // The state was set to Connected just above; testing it again leaves alone a
                // client whose callback has already moved it on.
                if (autoJoinLobby && state == RoomClientState.Connected) JoinLobby();
                break;
            case RoomEvent.Refused:
                _refusal = r.String(RoomLimits.MaxTextBytes);
                break;
            case RoomEvent.LobbyJoined:
                r.End();
                // Only these two states advance, so a late answer does not pull a client that is
                // joining or in a room back to the lobby.
                if (state is RoomClientState.JoiningLobby or RoomClientState.Connected) state = RoomClientState.InLobby;
                Raise(c => c.OnJoinedLobby());
                break;
            case RoomEvent.OpFailed: OpFailed(ref r); break;
            case RoomEvent.Redirect: Redirected(ref r); break;
            case RoomEvent.JoinedRoom: JoinedRoom(ref r); break;
            case RoomEvent.LeftRoom:
                r.End();
                ClearRoom();
                state = RoomClientState.Connected;
                Raise(c => c.OnLeftRoom());
                if (autoJoinLobby && state == RoomClientState.Connected) JoinLobby();
                break;
            case RoomEvent.PlayerJoined:
                {
                    int actor = r.VarInt(); string nick = r.String(RoomLimits.MaxNameBytes); r.End();
                    if (!inRoom) break;
                    var p = new RoomPlayer(actor, nick, false);
                    _players[actor] = p;
                    // Counted from the dictionary, so a repeated join of one actor replaces its
                    // entry without raising the count.
                    currentRoom!.playerCount = _players.Count;
                    Raise(c => c.OnPlayerConnected(p));
                    break;
                }
            case RoomEvent.PlayerLeft:
                {
                    int actor = r.VarInt(); r.Bool(); r.End();
                    _kicked.Remove(actor);
                    if (!inRoom || !_players.Remove(actor, out var p)) break;
                    p.inRoom = false;
                    currentRoom!.playerCount = _players.Count;
                    Raise(c => c.OnPlayerDisconnected(p));
                    break;
                }
            case RoomEvent.MasterChanged:
                {
                    int actor = r.VarInt(); r.End();
                    if (!inRoom) break;
                    SetMaster(actor);
                    if (masterClient is { } m) Raise(c => c.OnMasterSwitched(m));
                    break;
                }
            case RoomEvent.NickChanged:
                {
                    int actor = r.VarInt(); string nick = r.String(RoomLimits.MaxNameBytes); r.End();
                    if (GetPlayer(actor) is { } p) p.nickName = nick;
                    break;
                }
            case RoomEvent.RoomPropertiesChanged:
                {
                    var props = RoomValues.ReadProperties(ref r); r.End();
                    if (currentRoom == null) break;
                    // Merged key by key: properties the packet does not name keep their values,
                    // and the callback gets only those it does name.
                    foreach (var (k, v) in props) currentRoom.props[k] = v;
                    Raise(c => c.OnRoomPropertiesChanged(props));
                    break;
                }
            case RoomEvent.RoomFlagsChanged:
                {
                    bool open = r.Bool(), visible = r.Bool(); r.End();
                    if (currentRoom == null) break;
                    currentRoom.isOpen = open;
                    currentRoom.isVisible = visible;
                    break;
                }
            case RoomEvent.Spawned: Spawned(ref r); break;
            case RoomEvent.Destroyed:
                {
                    int gen = r.VarInt(), viewId = r.VarInt(); r.End();
                    if (gen != _generation || !_views.TryGetValue(viewId, out var v)) break;
                    Forget(v);
                    _game.Destroy(v.gameObject);
                    break;
                }
            case RoomEvent.OwnerChanged:
                {
                    int gen = r.VarInt(), viewId = r.VarInt(), owner = r.VarInt(); r.End();
                    if (gen != _generation || !_views.TryGetValue(viewId, out var v)) break;
                    // Snapshot times are on the old owner's clock, and Receive ignores a time not
                    // later than the newest. With 120.0 stored, a new owner sending 30.0 would be
                    // ignored until its clock passed 120.
                    if (v.ownerActorNr != owner) v.ClearSnapshots();
                    v.ownerActorNr = owner;
                    break;
                }
            case RoomEvent.LevelLoaded:
                {
                    string scene = r.String(RoomLimits.MaxNameBytes); int gen = r.VarInt(); r.VarInt(); r.End();
                    // An equal generation means this client already follows that level, for
                    // instance from JoinedRoom, so the scene is not loaded twice.
                    if (!inRoom || gen == _generation) break;
                    BeginLevel(scene, gen);
                    break;
                }
            case RoomEvent.Rpc: Rpc(ref r); break;
            case RoomEvent.Sync: ReceiveSync(ref r); break;
            case RoomEvent.SyncBatch:
                ServerStamp(r.UInt());
                while (!r.AtEnd)
                {
                    // Each state gets a reader over its own length-prefixed slice, so reading one
                    // cannot run into the next.
                    var one = new WireReader(r.Slice(r.Count(RoomLimits.MaxPacketBytes)));
                    ReceiveSync(ref one);
                }
                break;
            case RoomEvent.Denied:
                {
                    var op = (RoomOp)r.Byte(); string why = r.String(RoomLimits.MaxTextBytes); r.End();
                    _game.Log.Info($"room server refused {op}: {why}");
                    break;
                }
            default: throw new WireFormatException($"unknown event {packet[0]}");
        }
    }

    private void OpFailed(ref WireReader r)
    {
        var req = (RoomRequest)r.Byte();
        short code = (short)r.VarInt();
        string message = r.String(RoomLimits.MaxTextBytes);
        r.End();
        // Set before the callback, so a failure handler sees InLobby rather than a join still in
        // progress.
        if (state == RoomClientState.Joining) state = RoomClientState.InLobby;
        switch (req)
        {
            case RoomRequest.Create: Raise(c => c.OnCreateRoomFailed(code, message)); break;
            case RoomRequest.JoinRandom: Raise(c => c.OnJoinRandomFailed(code, message)); break;
            default: Raise(c => c.OnJoinRoomFailed(code, message)); break;
        }
    }

    private void JoinedRoom(ref WireReader r)
    {
        // Initializer members are evaluated in the order written, so the order of these reads is
        // the wire order; reordering them would swap the fields.
        var room = new RoomInfo(r.String(RoomLimits.MaxNameBytes))
        {
            maxPlayers = r.Byte(), isOpen = r.Bool(), isVisible = r.Bool(), cleanupOnLeave = r.Bool(),
        };
        foreach (var (k, v) in RoomValues.ReadProperties(ref r)) room.props[k] = v;
        room.lobbyProperties = RoomValues.ReadNames(ref r);
        int me = r.VarInt(), master = r.VarInt();
        int n = r.Count(RoomLimits.MaxPlayersPerRoom * 64);
        var players = new List<RoomPlayer>();
        for (int i = 0; i < n; i++)
        {
            int actor = r.VarInt(); string nick = r.String(RoomLimits.MaxNameBytes); bool active = r.Bool();
            // Inactive players are read past but not kept. This peer's own entry is kept whatever
            // its flag, under its local nickname.
            if (active || actor == me) players.Add(new RoomPlayer(actor, actor == me ? _nick : nick, actor == me));
        }
        room.level = r.String(RoomLimits.MaxNameBytes);
        int gen = r.VarInt();
        // Sent in whole milliseconds: 250 becomes 0.25 s, and the largest value is 65.535 s.
        double phase = r.UShort() / 1000.0;
        var ticket = r.Rest.ToArray();
        if (ticket.Length != RoomLimits.TicketBytes) throw new WireFormatException("bad ticket");

        // Everything has been read by now, so a malformed packet throws before the present room is
        // touched. ClearRoom must also precede the assignments below, since it resets several of
        // the same fields.
        ClearRoom();
        currentRoom = room;
        localActorNr = me;
        _players.Clear();
        foreach (var p in players) _players[p.actorNumber] = p;
        room.playerCount = _players.Count;
        // Needs _players filled, because it sets the master flag on each of them.
        SetMaster(master);
        _tickets[room.name] = ticket;
        _generation = gen;
        _beatPhase = phase;
        _nextSyncAt = 0;
        _beat = 0;
        _nextViewSlot = 1;
        state = RoomClientState.InRoom;
        // A player arriving after the room moved on to another scene follows it there first.
        if (room.level.Length > 0 && room.level != _game.Scenes.activeScene && _game.Scenes.Has(room.level))
        {
            _game.Scenes.LoadScene(room.level);
            _waitLoadCount = _game.Scenes.loadCount + 1;
            // ProcessInbox raises OnJoinedRoom once the scene is loaded, hence the return without
            // raising it here.
            _joinedCallbackAfterLoad = true;
            return;
        }
        Raise(c => c.OnJoinedRoom());
    }

    private void SetMaster(int actor)
    {
        masterActorNr = actor;
        foreach (var p in _players.Values) p.isMasterClient = p.actorNumber == actor;
    }

    /// <summary>
    /// The generation advances even when the scene is missing, so packets for the new level are
    /// still accepted; no wait is set then and the inbox keeps moving.
    /// </summary>
    private void BeginLevel(string scene, int generation)
    {
        _generation = generation;
        if (currentRoom != null) currentRoom.level = scene;
        DropAllViews();
        _held.Clear();
        if (!_game.Scenes.Has(scene)) { _game.Log.Info($"the room loads \"{scene}\", a scene this game does not have"); return; }
        _game.Scenes.LoadScene(scene);
        _waitLoadCount = _game.Scenes.loadCount + 1;
    }

    private void DropAllViews()
    {
        // Loops over a copy, since destroying a view can lead to Forget while the loop runs. With
        // client null, a later OnDestroy skips Forget and RetryHeld passes the view over.
        foreach (var v in _viewOrder.ToList()) { _game.Destroy(v.gameObject); v.client = null; }
        _views.Clear();
        _viewOrder.Clear();
    }

    private void Spawned(ref WireReader r)
    {
        int gen = r.VarInt(), viewId = r.VarInt(), owner = r.VarInt(), creator = r.VarInt();
        string template = r.String(RoomLimits.MaxNameBytes);
        var pos = r.Vector3(); var rot = r.Quaternion();
        var data = RoomValues.ReadList(ref r, RoomLimits.MaxCreationData, allowVector: false);
        r.End();
        // Checked after the whole packet is read; a view identifier already in use keeps its
        // existing object.
        if (!inRoom || gen != _generation || _views.ContainsKey(viewId)) return;
        if (!_game.Templates.Has(template))
        {
            _game.Log.Info($"networked object {viewId} not built: no template named \"{template}\"");
            return;
        }
        Build(viewId, owner, creator, template, pos, rot, data);
    }

    private void Rpc(ref WireReader r)
    {
        int sender = r.VarInt();
        var (gen, viewId, name, args) = RoomProtocol.ReadRpcBody(ref r);
        if (!inRoom || gen != _generation) return;
        if (!_views.TryGetValue(viewId, out var view))
        {
            droppedMessages++;
            _game.Log.Info($"room message {name} dropped: no view {viewId}");
            return;
        }
        Dispatch(view, name, args, sender, _game.Time.frameCount);
    }

    /// <summary>
    /// Runs one message on its view, holds it, or drops it with a count and a log line. The rules
    /// are asked only about another player's message that a handler accepts; one without a handler
    /// yet is judged when its retry finds one. The since argument is the frame of first arrival and
    /// stays the same through retries.
    /// </summary>
    private void Dispatch(NetworkView view, string name, object[] args, int sender, int since)
    {
        // The server stamped the sender; the game's rules are judged again here, so a server that relays whatever
        // it is given still cannot make this peer run a message its sender may not send.
        if (sender != localActorNr && view.Accepts(name, args) && _game.Services.Get<RoomRules>() is { } rules && rules.CheckMessage(this, sender, Facts(view), name, args) is { } refused)
        {
            refusedMessages++;
            droppedMessages++;
            // Logs refusals 1 to 20, then 1000, 2000 and so on, so a flood of them cannot fill the
            // log; the counters still take in each one.
            if (refusedMessages <= 20 || refusedMessages % 1000 == 0) _game.Log.Info($"room message {name} on view {view.viewId} from player {sender} refused: {refused}");
            return;
        }
        rpcSender = sender;
        string? dropped;
        // Execute also returns true when the handler threw, so a failed handler is not run again.
        // The sender is visible only during the call.
        try { if (view.Execute(name, args, sender, out dropped)) return; }
        finally { rpcSender = 0; }
        // A brand-new copy may register its handlers in Start: give it its first frames before giving up.
        if (dropped == "no handler" && !view.Ready && _game.Time.frameCount - since < HoldFrames)
        {
            // Reached only for the exact text "no handler" that Execute sets; wrong argument types
            // are dropped at once. A message from frame 100 can be held in frames 100, 101 and
            // 102, and is dropped in 103.
            _held.Add((view, name, args, sender, since));
            return;
        }
        droppedMessages++;
        _game.Log.Info($"room message {name} on view {view.viewId} dropped: {dropped}");
    }

    private void RetryHeld()
    {
        if (_held.Count == 0) return;
        // Copied and cleared first, because Dispatch may put a message back into _held.
        var batch = _held.ToList();
        _held.Clear();
        foreach (var (view, name, args, sender, since) in batch)
            if (!view.gameObject.destroyed && view.client == this) Dispatch(view, name, args, sender, since);
    }

    /// <summary>
    /// Leaves state alone: each caller sets the one that follows. Resetting the wait also cancels
    /// an OnJoinedRoom still owed for the room being left. Tickets are kept.
    /// </summary>
    private void ClearRoom()
    {
        DropAllViews();
        _held.Clear();
        _players.Clear();
        _kicked.Clear();
        _clockOffsets.Clear();
        currentRoom = null;
        localActorNr = 0;
        masterActorNr = 0;
        _waitLoadCount = -1;
        _joinedCallbackAfterLoad = false;
    }

    /// <summary>
    /// Cleans up before raising callbacks, so they see a disconnected client with no room. A
    /// connection that was never welcomed raises OnConnectionFailed and then OnDisconnected; a
    /// welcomed one raises only the latter.
    /// </summary>
    private void Ended()
    {
        string reason = _refusal ?? "disconnected";
        bool failed = !_welcomed;
        lastConnectionFailed = failed;
        ClearRoom();
        _transport?.Dispose();
        _transport = null;
        state = RoomClientState.Disconnected;
        _inbox.Clear();
        _game.Log.Info((failed ? "room connection failed: " : "room connection ended: ") + reason);
        if (failed) Raise(c => c.OnConnectionFailed(reason));
        Raise(c => c.OnDisconnected(reason));
        _refusal = null;
        LeaveAfterDisconnect(reason);
    }

    /// <summary>
    /// With sceneOnDisconnect null the game stays where it is; a named scene that does not exist
    /// ends the program with exit code 1.
    /// </summary>
    private void LeaveAfterDisconnect(string reason)
    {
        if (sceneOnDisconnect is not { } scene) return;
        if (_game.Scenes.Has(scene))
        {
            // A game paused or slowed when the connection ended would otherwise carry that time
            // scale into the new scene.
            _game.Time.timeScale = 1;
            _game.Scenes.LoadScene(scene);
            return;
        }
        _game.Log.Info($"the room connection ended ({reason}) and there is no \"{scene}\" scene to return to: quitting");
        _game.Platform.Quit(1);
    }
}
