using System.Numerics;

namespace Pulvana.Platform.Rooms;

// Networked objects and room messages: spawn, removal, take-over, and messages to all peers.
public sealed partial class RoomClient
{
    /// <summary>
    /// Spawns a template on every peer of the room with creation data (int, float, string, bool). The local copy is
    /// owned by this peer and returned at once; late joiners get it too. Null (and a log line) when not in a room.
    /// </summary>
    public GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, object[]? data = null)
    {
        if (!inRoom) { _game.Log.Info($"cannot spawn \"{templateName}\" for the room: not in a room"); return null; }
        // The scene is about to be replaced: an object made now would vanish here but live on the other peers.
        if (WaitingForLevel) { _game.Log.Info($"cannot spawn \"{templateName}\" for the room while the room's level loads"); return null; }
        if (!_game.Templates.Has(templateName)) { _game.Log.Info($"no template named \"{templateName}\""); return null; }
        int viewId = AllocateViewId();
        if (viewId == 0) { _game.Log.Info($"cannot spawn \"{templateName}\": this player has no free view identifiers"); return null; }
        object[] copy;
        try
        {
            RoomProtocol.Spawn(_w, _generation, viewId, templateName, position, rotation, data);
            // The local copy reads the creation data exactly as the other peers will.
            var r = new WireReader(_w.Span[1..]);
            r.VarInt(); r.VarInt(); r.String(RoomLimits.MaxNameBytes); r.Vector3(); r.Quaternion();
            copy = RoomValues.ReadList(ref r, RoomLimits.MaxCreationData, allowVector: false);
        }
        catch (WireFormatException e) { _game.Log.Info($"cannot spawn \"{templateName}\": {e.Message}"); return null; }
        if (_w.Length > RoomLimits.MaxPacketBytes) { _game.Log.Info($"cannot spawn \"{templateName}\": creation data too large"); return null; }
        _transport?.Send(_w.Span, Delivery.Reliable);
        return Build(viewId, localActorNr, localActorNr, templateName, position, rotation, copy);
    }

    private int AllocateViewId()
    {
        for (int tries = 0; tries < RoomLimits.ViewIdBlock - 1; tries++)
        {
            int n = _nextViewSlot;
            _nextViewSlot = _nextViewSlot % (RoomLimits.ViewIdBlock - 1) + 1;
            int id = localActorNr * RoomLimits.ViewIdBlock + n;
            if (!_views.ContainsKey(id)) return id;
        }
        return 0;
    }

    private GameObject? Build(int viewId, int owner, int creator, string template, Vector3 position, Quaternion rotation, object[] data)
    {
        _spawning = (viewId, owner, creator, template, data);
        GameObject? o;
        try
        {
            o = _game.Templates.Instantiate(template, position, rotation);
            if (o != null && _spawning != null) o.AddComponent<NetworkView>();
        }
        finally { _spawning = null; }
        return o;
    }

    /// <summary>A view being built by a spawn takes its identity before the template's other components wake.</summary>
    internal void AdoptSpawning(NetworkView view)
    {
        if (_spawning is not { } s) return;
        _spawning = null;
        view.client = this;
        view.viewId = s.viewId;
        view.ownerActorNr = s.owner;
        view.creatorActorNr = s.creator;
        view.templateName = s.template;
        view.instantiationData = s.data;
        _views[s.viewId] = view;
        _viewOrder.Add(view);
    }

    private int _sceneViewLoad = -1, _nextSceneView;

    /// <summary>
    /// Gives an object the scene builds on every peer (in the same order on each) a view every peer shares, so its
    /// messages reach the other peers' copies. The room's master owns such views; they are never synchronised.
    /// </summary>
    public void RegisterSceneView(NetworkView view)
    {
        if (_sceneViewLoad != _game.Scenes.loadCount) { _sceneViewLoad = _game.Scenes.loadCount; _nextSceneView = 0; }
        if (view.viewId != 0) return;
        if (_nextSceneView >= RoomLimits.ViewIdBlock - 1) { _game.Log.Info("too many scene objects with a network view; this one stays local"); return; }
        view.client = this;
        view.viewId = ++_nextSceneView;
        view.sceneView = true;
        view.synchronize = false;
        _views[view.viewId] = view;
    }

    internal void Forget(NetworkView view)
    {
        if (view.viewId != 0 && _views.TryGetValue(view.viewId, out var v) && v == view)
        {
            _views.Remove(view.viewId);
            _viewOrder.Remove(view);
        }
    }

    /// <summary>Whether this peer may remove or take over an object: its own, or as master one whose owner left.</summary>
    private bool Controls(NetworkView v) => v.isMine || (isMasterClient && Departed(v.ownerActorNr));

    /// <summary>Left the room, or kicked by this peer (the server has it gone already).</summary>
    private bool Departed(int actorNr) => GetPlayer(actorNr) == null || _kicked.Contains(actorNr);

    /// <summary>Removes a networked object on every peer (its owner, or the master for a departed owner's object).</summary>
    public bool Destroy(GameObject? obj)
    {
        if (obj == null) return false;
        var v = obj.GetComponent<NetworkView>();
        if (v == null || v.viewId == 0 || v.client != this) { _game.Destroy(obj); return true; }
        return Destroy(v);
    }

    public bool Destroy(NetworkView v)
    {
        if (inRoom && !Controls(v))
        {
            _game.Log.Info($"cannot remove view {v.viewId}: it belongs to player {v.ownerActorNr}");
            return false;
        }
        if (inRoom) Send(Writer(w => RoomProtocol.ViewOp(w, RoomOp.Destroy, _generation, v.viewId)));
        Forget(v);
        _game.Destroy(v.gameObject);
        return true;
    }

    /// <summary>Removes every networked object of a player (its own, or, for the master, those of a player who left).</summary>
    public void DestroyPlayerObjects(int actorNr)
    {
        if (!inRoom) return;
        if (actorNr != localActorNr && !(isMasterClient && Departed(actorNr)))
        {
            _game.Log.Info($"cannot remove player {actorNr}'s objects: only the master may, once that player left");
            return;
        }
        Send(Writer(w => RoomProtocol.ViewOp(w, RoomOp.DestroyPlayerObjects, _generation, actorNr)));
        foreach (var v in _viewOrder.Where(v => v.ownerActorNr == actorNr).ToList()) { Forget(v); _game.Destroy(v.gameObject); }
    }

    /// <summary>
    /// The master takes over an object whose owner left (a leaver's racer keeps racing as a bot): from now on this peer
    /// moves it and sends its sync. False when the owner is still in the room or this peer is not the master.
    /// </summary>
    public bool TakeOver(NetworkView v)
    {
        if (!inRoom || !isMasterClient || !Departed(v.ownerActorNr)) return false;
        Send(Writer(w => RoomProtocol.ViewOp(w, RoomOp.TakeOver, _generation, v.viewId)));
        v.ownerActorNr = localActorNr;
        v.ClearSnapshots();
        return true;
    }

    // ---- room messages ----

    internal bool SendRpc(NetworkView view, string name, object?[] args)
    {
        args ??= new object?[] { null };
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == null || !RoomValues.IsArgumentType(args[i]!.GetType()))
            {
                _game.Log.Info($"room message {name} not sent: argument {i + 1} is {RoomValues.TypeName(args[i]?.GetType())}");
                return false;
            }
        }
        _w.Reset();
        _w.Byte((byte)RoomOp.Rpc);
        try { RoomProtocol.RpcBody(_w, _generation, view.viewId, name, args); }
        catch (WireFormatException e) { _game.Log.Info($"room message {name} not sent: {e.Message}"); return false; }
        if (_w.Length > RoomLimits.MaxPacketBytes) { _game.Log.Info($"room message {name} not sent: too large"); return false; }
        var r = new WireReader(_w.Span[1..]);
        var (_, _, decodedName, decodedArgs) = RoomProtocol.ReadRpcBody(ref r);
        bool networked = inRoom && view.viewId != 0 && view.client == this;
        // What the room's rules would refuse from this peer (a lap seen on another's racer, which its owner reports)
        // runs here only: sending it would only earn this peer a refusal.
        if (networked && judgeOwnMessages && view.Accepts(decodedName, decodedArgs) && _game.Services.Get<RoomRules>() is { } rules && rules.CheckMessage(this, localActorNr, Facts(view), decodedName, decodedArgs) != null)
        {
            networked = false;
            withheldMessages++;
        }
        // Sent before running here, so a message the handler sends in turn follows this one on the wire too.
        if (networked) _transport!.Send(_w.Span, Delivery.Reliable);
        int before = rpcSender;
        rpcSender = localActorNr;
        try
        {
            if (!view.Execute(decodedName, decodedArgs, localActorNr, out var dropped) && view.client != null)
            {
                droppedMessages++;
                _game.Log.Info($"room message {name} on view {view.viewId} dropped: {dropped}");
            }
        }
        finally { rpcSender = before; }
        return true;
    }
}
