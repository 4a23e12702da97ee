using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Pulvana.Platform.Rooms;

/// <summary>
/// Bounds what a peer can make the UDP transport hold for reassembly: a message of the protocol needs a couple of
/// fragments at most, so a sender gets a few messages' worth in flight and nothing more. Runs on every datagram
/// before the transport reads it; what it refuses is dropped unread. A peer's share is freed when it goes.
/// </summary>
public sealed class FragmentGuard : PacketLayerBase
{
    /// <summary>Fragments one message may be split into (a request is at most 1,200 bytes).</summary>
    public const ushort MaxFragmentsPerMessage = 4;
    /// <summary>Fragmented messages one sender may have half-received at once.</summary>
    public const int MaxInFlightPerSender = 16;
    /// <summary>A half-received message is forgotten (and its slot freed) after this long.</summary>
    public const long StaleMs = 10_000;
    /// <summary>Senders tracked at most; past it the stale ones are swept.</summary>
    public const int MaxSenders = 8192;

    private const byte ChanneledProperty = 1, FragmentedFlag = 0x80, PropertyMask = 0x1F;
    private const int FragmentHeaderEnd = 10;

    private readonly object _lock = new();
    private readonly Dictionary<(long address, int port), Dictionary<ushort, InFlight>> _senders = new();

    private struct InFlight { public int parts; public ushort total; public long since; }

    public FragmentGuard() : base(0) { }

    /// <summary>Datagrams dropped because their sender had too much in flight or announced too many fragments.</summary>
    public long Refused;

    /// <summary>Fragmented messages now half-received, over all senders.</summary>
    public int InFlightCount
    {
        get { lock (_lock) return _senders.Values.Sum(d => d.Count); }
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length < FragmentHeaderEnd) return;
        byte b0 = data[0];
        if ((b0 & PropertyMask) != ChanneledProperty || (b0 & FragmentedFlag) == 0) return;
        ushort id = BitConverter.ToUInt16(data, 4), part = BitConverter.ToUInt16(data, 6), total = BitConverter.ToUInt16(data, 8);
        if (total == 0 || total > MaxFragmentsPerMessage || part >= total) { Interlocked.Increment(ref Refused); length = 0; return; }
        long now = Environment.TickCount64;
        var key = (Key(endPoint.Address), endPoint.Port);
        lock (_lock)
        {
            if (!_senders.TryGetValue(key, out var mine))
            {
                if (_senders.Count >= MaxSenders) Sweep(now);
                if (_senders.Count >= MaxSenders) { Interlocked.Increment(ref Refused); length = 0; return; }
                _senders[key] = mine = new Dictionary<ushort, InFlight>();
            }
            if (!mine.TryGetValue(id, out var f))
            {
                if (mine.Count >= MaxInFlightPerSender) DropStale(mine, now);
                if (mine.Count >= MaxInFlightPerSender) { Interlocked.Increment(ref Refused); length = 0; return; }
                f = new InFlight { total = total, since = now };
            }
            if (f.total != total) { Interlocked.Increment(ref Refused); length = 0; return; }
            f.parts |= 1 << part;
            // Every part seen once: the transport has the whole message, the slot is free again.
            if (f.parts == (1 << total) - 1) mine.Remove(id); else mine[id] = f;
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }

    /// <summary>The sender left: whatever it had in flight is forgotten.</summary>
    public void Forget(IPAddress address, int port)
    {
        lock (_lock) _senders.Remove((Key(address), port));
    }

    private static long Key(IPAddress a)
    {
        if (a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
        {
#pragma warning disable CS0618 // the 32-bit form is exactly the key wanted for IPv4
            return a.Address;
#pragma warning restore CS0618
        }
        return (uint)a.GetHashCode() | (1L << 40);
    }

    private static void DropStale(Dictionary<ushort, InFlight> mine, long now)
    {
        foreach (var (id, f) in mine.ToList()) if (now - f.since > StaleMs) mine.Remove(id);
    }

    private void Sweep(long now)
    {
        foreach (var (key, mine) in _senders.ToList())
        {
            DropStale(mine, now);
            if (mine.Count == 0) _senders.Remove(key);
        }
    }
}

/// <summary>
/// LiteNetLib's own diagnostics (crafted frames make it complain a lot): counted, and a few lines per period passed
/// on as one-line text, never stack traces on standard output.
/// </summary>
public sealed class LiteNetLogger : INetLogger
{
    /// <summary>Lines passed on per period; the rest are only counted.</summary>
    public const int LinesPerPeriod = 5;
    public const long PeriodMs = 10_000;

    private static readonly object Gate = new();
    private static LiteNetLogger? _installed;
    private Action<string>? _sink;
    private long _periodStart;
    private int _shown;
    private long _total, _suppressed, _suppressedAll;

    /// <summary>Lines LiteNetLib wrote in this process, and how many of them were not passed on.</summary>
    public static long Total => _installed?._total ?? 0;
    public static long Suppressed => _installed?._suppressedAll ?? 0;

    /// <summary>Installs the logger once for the process; a server's log sink replaces a silent one.</summary>
    public static void Install(Action<string>? sink)
    {
        lock (Gate)
        {
            _installed ??= new LiteNetLogger();
            if (sink != null) _installed._sink = sink;
            NetDebug.Logger = _installed;
        }
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        string line;
        try { line = args.Length > 0 ? string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args) : str; }
        catch (FormatException) { line = str; }
        int nl = line.IndexOfAny(new[] { '\r', '\n' });
        if (nl >= 0) line = line[..nl];
        if (line.Length > 200) line = line[..200];
        Action<string>? sink;
        lock (Gate)
        {
            _total++;
            long now = Environment.TickCount64;
            if (now - _periodStart >= PeriodMs)
            {
                if (_suppressed > 0 && _sink != null) _sink($"udp transport: {_suppressed} more lines not shown ({_total} in all)");
                _periodStart = now;
                _shown = 0;
                _suppressed = 0;
            }
            if (_shown >= LinesPerPeriod) { _suppressed++; _suppressedAll++; return; }
            _shown++;
            sink = _sink;
        }
        sink?.Invoke($"udp transport {level}: {line}");
    }
}
