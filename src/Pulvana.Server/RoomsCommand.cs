using System.Diagnostics;
using System.Net;
using Pulvana.Platform.Rooms;

namespace Pulvana.Server;

/// <summary>
/// <c>pulvana-server rooms --port P [--bind ADDR] [--stats] [--workers N] [--sockets N] [--directory postgres:CONNECTION --public-address HOST:PORT]</c>:
/// the room service over UDP until stopped. With a directory, several such servers share their rooms: a client asking
/// one of them for a room another holds is sent there.
/// Rooms run on N worker threads (default: one per core the process may use; 0, the default on one core, handles every
/// packet on the socket's receive thread), with a socket on the port for every two of them unless --sockets says.
/// </summary>
public static class RoomsCommand
{
    public const string Usage = "usage: pulvana-server rooms --port P [--bind ADDR] [--stats] [--per-address N] [--rooms-per-address N] [--workers N] [--sockets N] [--directory postgres:CONNECTION] [--public-address HOST:PORT]";

    /// <summary>Seconds between two <c>--stats</c> lines.</summary>
    public const int StatsPeriod = 5;

    public static int Run(string[] args, TextWriter output, TextWriter errors, CancellationToken stop)
    {
        int? port = null;
        string bind = "127.0.0.1";
        bool stats = false;
        int? workers = null, sockets = null;
        string? directoryAt = null, publicAddress = null;
        var defaults = new RoomServerOptions();
        int perAddress = defaults.maxConnectionsPerAddress, roomsPerAddress = defaults.maxRoomsPerAddress;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out int p) && p >= 0 && p <= 65535: port = p; i++; break;
                case "--bind" when i + 1 < args.Length && IPAddress.TryParse(args[i + 1], out _): bind = args[++i]; break;
                case "--stats": stats = true; break;
                // Players behind one address (a café, a LAN behind one router) may need more than the default.
                case "--per-address" when i + 1 < args.Length && int.TryParse(args[i + 1], out int pa) && pa >= 1 && pa <= 100_000: perAddress = pa; i++; break;
                case "--rooms-per-address" when i + 1 < args.Length && int.TryParse(args[i + 1], out int ra) && ra >= 1 && ra <= 100_000: roomsPerAddress = ra; i++; break;
                case "--directory" when i + 1 < args.Length && args[i + 1].StartsWith("postgres:", StringComparison.Ordinal): directoryAt = args[++i]["postgres:".Length..]; break;
                case "--public-address" when i + 1 < args.Length && UdpRoomTransport.ParseAddress(args[i + 1]) != null: publicAddress = args[++i]; break;
                case "--sockets" when i + 1 < args.Length && int.TryParse(args[i + 1], out int so) && so >= 1 && so <= 64: sockets = so; i++; break;
                case "--workers" when i + 1 < args.Length && int.TryParse(args[i + 1], out int w) && w >= 0 && w <= 256: workers = w; i++; break;
                default:
                    errors.WriteLine($"pulvana-server rooms: bad argument \"{args[i]}\"");
                    errors.WriteLine(Usage);
                    return 2;
            }
        }
        if (port == null) { errors.WriteLine(Usage); return 2; }
        Rooms.PostgresRoomDirectory? directory = null;
        if (directoryAt != null)
        {
            // The connection string may hold a password: it is never echoed.
            try { directory = Rooms.PostgresRoomDirectory.Open(directoryAt); }
            catch (Exception e)
            {
                errors.WriteLine($"pulvana-server rooms: cannot open the room directory: {e.Message}");
                return 1;
            }
        }

        // On one core, handing packets to a worker only adds a thread switch to each: they are handled where they arrive.
        workers ??= Environment.ProcessorCount == 1 ? 0 : Environment.ProcessorCount;
        var server = new RoomServer(new RoomServerOptions
        {
            log = line => errors.WriteLine(line), rules = Pulvana.Online.RaceRoomRules.Instance,
            maxConnectionsPerAddress = perAddress, maxRoomsPerAddress = roomsPerAddress, closeLinesPer10s = 20,
            workers = workers.Value, directory = directory,
        });
        UdpRoomHost host;
        try
        {
            // A socket for every two cores: the sockets' own threads are most of a busy room server's work, but each one
            // also costs a send thread ticking every 2 ms (8 cores, 8,000 clients: 8 sockets 313 % CPU, 4 sockets 262 %,
            // the busiest thread at 17 % and 28 %).
            host = new UdpRoomHost(server, bind, port.Value, sockets: sockets ?? Math.Max(1, (Math.Min(workers.Value, Environment.ProcessorCount) + 1) / 2));
            // Other servers' clients are sent here: by the address given, else the one bound (when it is not "any").
            directory?.Enter(publicAddress ?? (bind is "0.0.0.0" ? $"127.0.0.1:{host.Port}" : $"{bind}:{host.Port}"));
            if (workers == 0) host.StartOnReceiveThread(); else host.Start();
        }
        catch (Exception e)
        {
            errors.WriteLine($"pulvana-server rooms: cannot serve on {bind}:{port}: {e.Message}");
            return 1;
        }
        using (host)
        {
            output.WriteLine($"rooms: serving game version {server.Options.gameVersion}, region {string.Join(", ", server.Options.regions)}, on udp {bind}:{host.Port}, {(server.WorkerCount == 0 ? "rooms on the receive thread" : $"rooms on {server.WorkerCount} worker threads")}, {host.SocketCount} socket(s)");
            output.Flush();
            var sw = Stopwatch.StartNew();
            var last = Snapshot(server);
            double lastAt = 0;
            var cpuLast = Process.GetCurrentProcess().TotalProcessorTime;
            static (int g0, int g1, int g2, TimeSpan pause, long bytes) Gc() =>
                (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration(), GC.GetTotalAllocatedBytes());
            var gcLast = Gc();
            using var samples = Environment.GetEnvironmentVariable("PULVANA_ALLOC_SAMPLES") == "1" ? new AllocationSampler() : null;
            while (!stop.WaitHandle.WaitOne(TimeSpan.FromSeconds(stats ? StatsPeriod : 3600)))
            {
                if (!stats) continue;
                var now = Snapshot(server);
                var cpu = Process.GetCurrentProcess().TotalProcessorTime;
                double at = sw.Elapsed.TotalSeconds, dt = Math.Max(1e-3, at - lastAt);
                output.WriteLine(
                    $"rooms {server.RoomCount} peers {server.PeerCount} " +
                    $"messages/s in {(now.mi - last.mi) / dt:0} out {(now.mo - last.mo) / dt:0} " +
                    $"bytes/s in {(now.bi - last.bi) / dt:0} out {(now.bo - last.bo) / dt:0} " +
                    $"dropped {now.dropped} peers-dropped {now.peersDropped} refused {Interlocked.Read(ref server.Stats.refused)} " +
                    $"ungreeted-closed {Interlocked.Read(ref server.Stats.ungreetedClosed)} address-refused {Interlocked.Read(ref server.Stats.addressRefused)} " +
                    $"transport-log {LiteNetLogger.Total} heap-mb {GC.GetTotalMemory(false) / 1048576.0:F1} cpu {(cpu - cpuLast).TotalSeconds / dt:P0} " +
                    // Collections pause every room: how often and how long, and the allocation that brings them on.
                    $"gc {GC.CollectionCount(0) - gcLast.g0}/{GC.CollectionCount(1) - gcLast.g1}/{GC.CollectionCount(2) - gcLast.g2} " +
                    $"gc-pause-ms {(GC.GetTotalPauseDuration() - gcLast.pause).TotalMilliseconds:0.0} alloc-mb/s {(GC.GetTotalAllocatedBytes() - gcLast.bytes) / 1048576.0 / dt:0.0}");
                if (samples != null) output.WriteLine("rooms: allocated: " + samples.TakeTop(8));
                cpuLast = cpu;
                gcLast = Gc();
                output.Flush();
                last = now;
                lastAt = at;
            }
        }
        if (directory != null)
        {
            try { directory.Leave(); } catch (Exception e) { errors.WriteLine("pulvana-server rooms: leaving the room directory failed: " + e.Message); }
            directory.Dispose();
        }
        output.WriteLine("rooms: stopped");
        return 0;
    }

    private static (long mi, long mo, long bi, long bo, long dropped, long peersDropped) Snapshot(RoomServer s)
    {
        var t = s.Stats;
        return (t.messagesIn, t.messagesOut, t.bytesIn, t.bytesOut, Interlocked.Read(ref t.dropped), Interlocked.Read(ref t.peersDropped));
    }
}
