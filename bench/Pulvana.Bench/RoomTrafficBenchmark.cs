using System.Diagnostics;
using Pulvana.Content;
using Pulvana.Online;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Platform.Rooms;
using Pulvana.Racer;

namespace Pulvana.Bench;

/// <summary>
/// Room traffic of a full room racing on a track at the 20 Hz sync: bytes the server sends each client per second
/// (target at most 4 KB/s) and packets through the room per second (target well under 500), for a room of two
/// humans with four bots and for a room of six humans, side by side. The peers go the whole way (waiting room,
/// bots, start) on one in-process server whose clock is the shared frame clock, so the figures are per game second.
/// </summary>
public sealed class RoomTrafficBenchmark : IBenchmark
{
    /// <summary>Bytes a UDP datagram carries besides the payload on the wire: IPv4 20, UDP 8, the transport's own header about 4.</summary>
    private const int HeaderBytes = 32;
    private const float Window = 30f;

    public string Name => "room-traffic";

    public void Run(TextWriter output)
    {
        var rows = new[] { (humans: 2, label: "2 humans + 4 bots"), (humans: 4, label: "4 humans + 2 bots"), (humans: 6, label: "6 humans") }
            .Select(c => (c.label, c.humans, r: Measure(c.humans))).ToList();
        output.WriteLine($"sync {RoomClient.SyncRate} Hz, measured over {Window:F0} s of racing after the start signal");
        foreach (var (label, humans, r) in rows)
        {
            double down = r.bytesOut / (double)humans / Window;
            double downWire = (r.bytesOut + r.packetsOut * (double)HeaderBytes) / humans / Window;
            output.WriteLine($"{label,-18} down/client {down / 1024:F2} KB/s payload, {downWire / 1024:F2} KB/s with headers " +
                $"({downWire / 4096:P0} of 4 KB/s), {r.packetsOut / (double)humans / Window:F0} packets/s; up/client {r.bytesIn / (double)humans / Window / 1024:F2} KB/s; " +
                $"room packets in {r.packetsIn / Window:F0}/s, out {r.packetsOut / Window:F0}/s ({(r.packetsIn + r.packetsOut) / Window / 500:P0} of 500/s); " +
                $"wall {r.wall:F2} s for {r.simulated:F0} s simulated");
        }
        var (_, _, a) = rows[0];
        var (_, _, b) = rows[^1];
        output.WriteLine($"ratio 6 humans / 2 humans: down per client {(b.bytesOut / 6.0) / (a.bytesOut / 2.0):F2}x, room packets {(double)(b.packetsIn + b.packetsOut) / (a.packetsIn + a.packetsOut):F2}x");
        // In-process peers step one after another and each one's frame leaves the server on its own, so with several
        // humans the sync is not gathered into one datagram per receiver per tick as it is over UDP in real time.
        output.WriteLine("note: in-process, the server sends each peer's frame on its own (no per-tick batching), which overstates " +
            "packets and headers with several humans; the rooms benchmark measures batched UDP traffic against the 4 KB/s bar");
    }

    private readonly record struct Figures(long bytesOut, long packetsOut, long bytesIn, long packetsIn, double wall, double simulated);

    private static Figures Measure(int humans)
    {
        long frames = 0;
        var server = new RoomServer(new RoomServerOptions { clock = () => frames * (double)HeadlessHost.FrameTime });
        var hosts = new List<HeadlessHost>();
        var sw = Stopwatch.StartNew();
        try
        {
            void Frame() { foreach (var h in hosts) h.RunFrame(); frames++; }
            bool Until(Func<bool> done, float seconds)
            {
                for (int i = 0; i < seconds * 60; i++) { if (done()) return true; Frame(); }
                return done();
            }
            for (int i = 0; i < humans; i++)
            {
                var options = new GameOptions
                {
                    Seed = 5 + i, Autoplay = true,
                    Prefs = new[] { new KeyValuePair<string, string>(PrefKeys.PlayerName, "peer" + i) },
                };
                var host = new HeadlessHost(options, GameContent.Register);
                host.Game.Services.Set(server);
                host.Boot(SceneNames.Lobby);
                hosts.Add(host);
                // One at a time, so every peer after the first finds the room by quick play.
                if (!Until(() => RoomClient.Of(host.Game).inRoom, 10)) throw new InvalidOperationException("peer did not get into a room");
            }
            GameController? Race(HeadlessHost h) => h.Game.World.FindWithTag(GameController.Tag)?.GetComponent<GameController>();
            if (!Until(() => hosts.All(h => Race(h) is { lobby: false, gameStarted: true }), 120))
                throw new InvalidOperationException("the race did not start");
            var s = server.Stats;
            var (bo, po, bi, pi) = (s.bytesOut, s.messagesOut, s.bytesIn, s.messagesIn);
            var wall = Stopwatch.StartNew();
            for (int i = 0; i < Window * 60; i++) Frame();
            wall.Stop();
            return new Figures(s.bytesOut - bo, s.messagesOut - po, s.bytesIn - bi, s.messagesIn - pi, wall.Elapsed.TotalSeconds, Window);
        }
        finally
        {
            foreach (var h in hosts) h.Dispose();
        }
    }
}
