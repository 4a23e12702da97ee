namespace Pulvana.Platform.Rooms;

// Object synchronisation: the owner's views go out in one packet per tick; remote copies play back behind.
public sealed partial class RoomClient
{
    private readonly Dictionary<int, double> _clockOffsets = new();
    private double _nextSyncAt;
    private int _syncTick;
    private readonly Dictionary<int, (int tick, SyncState state)> _lastSent = new();

    /// <summary>Sync packets sent and received (diagnostics).</summary>
    public long syncPacketsSent { get; private set; }
    public long syncPacketsReceived { get; private set; }

    private double _serverClockOffset, _helloSentAt, _beatPhase, _beat;
    private int _stamps;

    private double LocalClock => _game.Time.unscaledTime;

    /// <summary>The server's clock as this client estimates it (seconds); the room's shared beat.</summary>
    public double serverTime => LocalClock + _serverClockOffset;

    /// <summary>
    /// A server time seen on arrival: it was sent no later than now, so the largest stamp-minus-arrival is the closest
    /// estimate of the clock offset. It drifts down slowly in case the true offset moved.
    /// </summary>
    private void ServerStamp(uint serverMs)
    {
        double sample = serverMs / 1000.0 - LocalClock;
        // Server milliseconds wrap after 49 days; a wrapped stamp is just ignored.
        if (_stamps > 0 && Math.Abs(sample - _serverClockOffset) > 3600) return;
        // The first stamp replaces the greeting's guess, which a busy moment at connect may have skewed.
        if (_stamps++ == 0 || sample > _serverClockOffset) _serverClockOffset = sample;
        else _serverClockOffset += (sample - _serverClockOffset) * 0.02;
    }

    private void SendSync()
    {
        double now = LocalClock;
        if (now + 1e-6 < _nextSyncAt) return;
        // Ticks fall on the server's 20 Hz beat, so the server can pass a room's whole tick on in one datagram.
        double shift = _serverClockOffset - _beatPhase;
        // One packet per beat, even while the clock estimate moves the beat by a hair.
        _beat = Math.Max(_beat + 1, Math.Floor((now + shift) * SyncRate + 1e-6) + 1);
        _nextSyncAt = _beat / SyncRate - shift;
        _syncTick++;
        uint timeMs = (uint)(now * 1000);
        int count = 0;
        int countAt = 0;
        foreach (var v in _viewOrder)
        {
            if (!v.synchronize || !v.isMine || v.gameObject.destroyed) continue;
            var s = v.Capture();
            // Unchanged objects are still sent now and then, so a lost packet never leaves a copy stale for long.
            if (_lastSent.TryGetValue(v.viewId, out var last) && _syncTick - last.tick < 10 && Same(last.state, s)) continue;
            if (count == 0)
            {
                RoomProtocol.SyncHeader(_w, _generation, timeMs, 0);
                countAt = _w.Length - 1;
            }
            int before = _w.Length;
            SyncCodec.WriteEntry(_w, v.viewId, s, v.syncRotation, v.syncScale, v.syncedBools.Length > 0);
            if (_w.Length > RoomLimits.MaxSyncBytes || count == RoomLimits.MaxSyncEntries)
            {
                // Full: send what fits and start the next packet with this entry.
                var entry = _w.Span[before..].ToArray();
                _w.PatchByte(countAt, (byte)count);
                SendSyncPacket(before);
                RoomProtocol.SyncHeader(_w, _generation, timeMs, 0);
                countAt = _w.Length - 1;
                _w.Bytes(entry);
                count = 0;
            }
            count++;
            _lastSent[v.viewId] = (_syncTick, s);
        }
        if (count == 0) return;
        _w.PatchByte(countAt, (byte)count);
        SendSyncPacket(_w.Length);
    }

    private void SendSyncPacket(int length)
    {
        _transport?.Send(_w.Span[..length], Delivery.Sequenced);
        syncPacketsSent++;
    }

    private static bool Same(in SyncState a, in SyncState b) =>
        a.position == b.position && a.rotation == b.rotation && a.scale == b.scale && a.bools == b.bools;

    private void ReceiveSync(ref WireReader r)
    {
        int sender = r.VarInt();
        int gen = r.VarInt();
        uint timeMs = r.UInt();
        int count = r.Byte();
        if (count > RoomLimits.MaxSyncEntries) throw new WireFormatException("too many sync entries");
        if (!inRoom || gen != _generation) return;
        syncPacketsReceived++;
        double senderTime = timeMs / 1000.0;
        double sample = senderTime - LocalClock;
        if (!_clockOffsets.TryGetValue(sender, out double offset) || sample > offset) offset = sample;
        else offset += (sample - offset) * 0.01;
        _clockOffsets[sender] = offset;
        for (int i = 0; i < count; i++)
        {
            var s = new SyncState { scale = System.Numerics.Vector3.One, rotation = System.Numerics.Quaternion.Identity };
            int viewId = SyncCodec.ReadEntry(ref r, ref s);
            if (!_views.TryGetValue(viewId, out var v) || v.ownerActorNr != sender || v.isMine) continue;
            v.Receive(senderTime, s);
        }
        r.End();
    }

    private void InterpolateRemote()
    {
        double now = LocalClock;
        foreach (var v in _viewOrder)
        {
            if (v.isMine || v.SnapshotCount == 0 || v.gameObject.destroyed) continue;
            if (!_clockOffsets.TryGetValue(v.ownerActorNr, out double offset)) continue;
            v.Interpolate(now + offset - InterpolationDelay);
        }
    }
}
