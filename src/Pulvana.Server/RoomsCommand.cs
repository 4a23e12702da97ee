using System.Diagnostics;
using System.Net;
using Pulvana.Platform.Rooms;

namespace Pulvana.Server;

/// <summary><c>pulvana-server rooms --port P [--bind ADDR] [--stats]</c>: the room service over UDP until stopped.</summary>
public static class RoomsCommand
{
    public const string Usage = "usage: pulvana-server rooms --port P [--bind ADDR] [--stats]";

    /// <summary>Seconds between two <c>--stats</c> lines.</summary>
    public const int StatsPeriod = 5;

    public static int Run(string[] args, TextWriter output, TextWriter errors, CancellationToken stop)
    {
        int? port = null;
        string bind = "127.0.0.1";
        bool stats = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out int p) && p >= 0 && p <= 65535: port = p; i++; break;
                case "--bind" when i + 1 < args.Length && IPAddress.TryParse(args[i + 1], out _): bind = args[++i]; break;
                case "--stats": stats = true; break;
                default:
                    errors.WriteLine($"pulvana-server rooms: bad argument \"{args[i]}\"");
                    errors.WriteLine(Usage);
                    return 2;
            }
        }
        if (port == null) { errors.WriteLine(Usage); return 2; }

        var server = new RoomServer(new RoomServerOptions { log = line => errors.WriteLine(line), rules = Pulvana.Online.RaceRoomRules.Instance });
        UdpRoomHost host;
        try { host = new UdpRoomHost(server, bind, port.Value).Start(); }
        catch (Exception e)
        {
            errors.WriteLine($"pulvana-server rooms: cannot serve on {bind}:{port}: {e.Message}");
            return 1;
        }
        using (host)
        {
            output.WriteLine($"rooms: serving game version {server.Options.gameVersion}, region {string.Join(", ", server.Options.regions)}, on udp {bind}:{host.Port}");
            output.Flush();
            var sw = Stopwatch.StartNew();
            var last = Snapshot(server);
            double lastAt = 0;
            var cpuLast = Process.GetCurrentProcess().TotalProcessorTime;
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
                    $"transport-log {LiteNetLogger.Total} heap-mb {GC.GetTotalMemory(false) / 1048576.0:F1} cpu {(cpu - cpuLast).TotalSeconds / dt:P0}");
                cpuLast = cpu;
                output.Flush();
                last = now;
                lastAt = at;
            }
        }
        output.WriteLine("rooms: stopped");
        return 0;
    }

    private static (long mi, long mo, long bi, long bo, long dropped, long peersDropped) Snapshot(RoomServer s)
    {
        var t = s.Stats;
        return (Interlocked.Read(ref t.messagesIn), Interlocked.Read(ref t.messagesOut), Interlocked.Read(ref t.bytesIn),
            Interlocked.Read(ref t.bytesOut), Interlocked.Read(ref t.dropped), Interlocked.Read(ref t.peersDropped));
    }
}
