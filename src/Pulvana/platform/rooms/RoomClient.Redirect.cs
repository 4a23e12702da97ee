namespace Pulvana.Platform.Rooms;

// A room held by another room server of the same directory: the server says where, and the client asks there again
// over a new connection, without telling the game it ever left (it is still joining a room).
public sealed partial class RoomClient
{
    /// <summary>Redirects one request may follow; past it the request fails as not found.</summary>
    private const int MaxRedirects = 2;

    private (RoomRequest request, string room)? _redirecting;
    private (IReadOnlyDictionary<string, object>? props, int max) _lastRandom;
    private int _redirects;

    private void Redirected(ref WireReader r)
    {
        var request = (RoomRequest)r.Byte();
        string address = r.String(RoomLimits.MaxNameBytes);
        string room = r.String(RoomLimits.MaxNameBytes);
        r.End();
        var at = UdpRoomTransport.ParseAddress(address);
        // Only a UDP client can be sent elsewhere, only while it asks for a room, and only so often.
        if (state != RoomClientState.Joining || _transport is not UdpRoomTransport || at == null || _redirects >= MaxRedirects)
        {
            if (state == RoomClientState.Joining) state = RoomClientState.InLobby;
            if (request == RoomRequest.JoinRandom) Raise(c => c.OnJoinRandomFailed(RoomErrorCode.NoMatchFound, "No open room matches"));
            else Raise(c => c.OnJoinRoomFailed(RoomErrorCode.RoomNotFound, "Room does not exist"));
            return;
        }
        _redirects++;
        _game.Log.Info($"room {room} is on the room server at {address}: going there");
        _redirecting = (request, room);
        var old = _transport;
        _transport = new UdpRoomTransport(at.Value.host, at.Value.port, udpTimeoutMs);
        old.Dispose();
        serverAddress = address;
        _welcomed = false;
        _transport.Connect();
    }

    /// <summary>On the greeting of the server a redirect led to: asks for the room again. False when there was no redirect.</summary>
    private bool ContinueRedirect()
    {
        if (_redirecting is not { } go) return false;
        _redirecting = null;
        state = RoomClientState.Joining;
        switch (go.request)
        {
            case RoomRequest.Rejoin when _tickets.TryGetValue(go.room, out var ticket):
                Send(Writer(w => RoomProtocol.RejoinRoom(w, go.room, ticket)));
                break;
            case RoomRequest.JoinRandom:
                Send(Writer(w => RoomProtocol.JoinRandom(w, _lastRandom.props, _lastRandom.max, hereOnly: true)));
                break;
            default:
                Send(Writer(w => RoomProtocol.JoinRoom(w, go.room)));
                break;
        }
        return true;
    }
}
