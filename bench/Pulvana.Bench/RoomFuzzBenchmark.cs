/*
 * Floods an in-process room server with malformed traffic and judges whether any exception escapes
 * it and whether two ordinary players keep receiving. Run lets Players enter a room and takes a
 * baseline, then in each round starts threads running Drive and RawNoise while the main thread
 * goes on stepping the players' games. Those games advance only inside the RunUntil and
 * MeasureWhile loops of Players, so waits that must keep the players alive go through them.
 * EscapeWatch hooks process-wide events for the whole run, and the fuzz threads count into
 * separate totals that are added up after they end.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using System.Runtime.ExceptionServices;
using System.Text.RegularExpressions;
using LiteNetLib;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Platform.Rooms;

namespace Pulvana.Bench;

/// <summary>
/// Fault bar of the room server over UDP on loopback: two real players share a room and keep exchanging numbered
/// messages and sync while throwaway connections send random and mutated packets (real requests from the protocol's
/// writers with bits flipped, bytes set, cut short, lengthened, slices repeated; pure noise; oversized; long syncs)
/// and fresh sockets send raw noise. Prints packets sent, peers the server dropped, exceptions that escaped the server,
/// what the two players received before, during and after, the process's managed heap and working set before and
/// after each of two rounds (a leak grows with the packets), and the time taken. Packets per round: PULVANA_FUZZ_PACKETS
/// (default 100,000); each round stops after 120 s at most.
/// </summary>
public sealed class RoomFuzzBenchmark : IBenchmark
{
    public string Name => "room-fuzz";

    /// <summary>
    /// Six threads with 24 slots each hold up to 144 throwaway connections open at once, besides
    /// the raw noise thread.
    /// </summary>
    private const int FuzzThreads = 6;
    private const int PeersPerThread = 24;
    private const double RawShare = 0.15;
    private const float RacerSpeed = 6f;
    private static readonly TimeSpan FuzzLimit = TimeSpan.FromSeconds(120);
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(5);

    public void Run(TextWriter output)
    {
        // A missing, unreadable, zero or negative setting falls back to 100,000.
        int target = int.TryParse(Environment.GetEnvironmentVariable("PULVANA_FUZZ_PACKETS"), out int n) && n > 0 ? n : 100_000;
        // Created before the server, so the hooks are in place when its first code runs.
        var escapes = new EscapeWatch();
        var clock = Stopwatch.StartNew();
        // Counts closing reasons by kind. The log callback strips the "closing ...: " prefix and
        // turns each run of digits into #, so lines that differ only in numbers share one entry.
        // The dictionary is its own lock, because the server can log while the main thread reads
        // it.
        var reasons = new Dictionary<string, int>();
        var server = new RoomServer(new RoomServerOptions
        {
            clock = () => clock.Elapsed.TotalSeconds,
            log = line => { lock (reasons) { string k = Regex.Replace(line, @"^closing \S+: ", ""); k = Regex.Replace(k, @"\d+", "#"); reasons[k] = reasons.GetValueOrDefault(k) + 1; } },
        });
        // Port 0 lets the system pick a free port, so the real number is read from host.Port once
        // the host has started.
        using var host = new UdpRoomHost(server, "127.0.0.1", 0, timeoutMs: 5000).Start();
        var endpoint = new IPEndPoint(IPAddress.Loopback, host.Port);
        using var players = new Players(host.Port);
        players.Enter(output);

        // The baseline for the verdict and the memory growth, taken after the players have settled
        // and before any fuzz thread exists.
        var before = players.Measure(Window);
        var memBefore = Memory();

        // Two rounds of the same fuzz, so what stays behind after each can be compared: a leak grows with the packets.
        var rounds = new List<(FuzzTotals sum, double seconds, PlayerFigures[] during, PlayerFigures[] after, (long heap, long ws, long live) mem)>();
        for (int round = 0; round < 2; round++)
        {
            var wall = Stopwatch.StartNew();
            // The token cancels itself after the limit, and its source is disposed at the end of
            // the round, when the threads that use it have been joined.
            using var stop = new CancellationTokenSource(FuzzLimit);
            // One total per fuzz thread plus a last one for raw noise. No two threads write to the
            // same one, so they need no locks.
            var totals = Enumerable.Range(0, FuzzThreads + 1).Select(_ => new FuzzTotals()).ToArray();
            // Rounds up so the shares cover the target. For 100,000 packets, raw noise gets 15,000
            // and each of the six threads (85,000 + 5) / 6 = 14,167, which together is 2 over.
            int rawTarget = (int)(target * RawShare), perThread = (target - rawTarget + FuzzThreads - 1) / FuzzThreads;
            int[] targetViews = players.ViewIds;
            // The first round uses seeds 1000 to 1005 plus 1099 and the second 1100 to 1105 plus
            // 1199, so no random stream is repeated between threads or rounds.
            int seed = 1000 + round * 100;
            var threads = Enumerable.Range(0, FuzzThreads)
                .Select(t => new Thread(() => Drive(seed + t, endpoint, targetViews, perThread, totals[t], stop.Token)) { IsBackground = true, Name = "fuzz " + t })
                .Append(new Thread(() => RawNoise.Send(endpoint, new Random(seed + 99), rawTarget, totals[FuzzThreads], stop.Token)) { IsBackground = true, Name = "fuzz raw" })
                .ToList();
            foreach (var t in threads) t.Start();
            // Keeps the players running for as long as any fuzz thread lives. The joins that
            // follow then return at once and make the threads' totals visible here.
            var during = players.MeasureWhile(() => threads.Any(t => t.IsAlive));
            foreach (var t in threads) t.Join();
            // Taken before the wait for disconnects and the quiet window, so the packet rate
            // covers sending time only.
            double seconds = wall.Elapsed.TotalSeconds;
            // The throwaway peers are gone once the server has heard of every disconnect.
            players.RunUntil(() => server.PeerCount == 2, TimeSpan.FromSeconds(15));
            // The wait before this ends after 15 s even if throwaway peers remain, the 2 being the
            // players themselves. The measurement goes ahead either way.
            var after = players.Measure(Window);
            var sum = new FuzzTotals();
            foreach (var t in totals) sum.Add(t);
            rounds.Add((sum, seconds, during, after, Memory()));
        }

        var all = new FuzzTotals();
        foreach (var r in rounds) all.Add(r.sum);
        double fuzzSeconds = rounds.Sum(r => r.seconds);
        output.WriteLine($"packets sent {all.sent:N0} in two rounds of {target:N0} taking {string.Join(" and ", rounds.Select(r => $"{r.seconds:F1} s"))} ({all.sent / fuzzSeconds:N0}/s): " +
                         $"through {all.peers:N0} throwaway connections {all.sent - all.raw:N0} (valid {all.valid:N0}, mutated {all.mutated:N0}, noise {all.noise:N0}, " +
                         $"oversized {all.oversized:N0}, long sync {all.longSync:N0}; {all.beforeHello:N0} connections sent before greeting), raw noise from fresh sockets {all.raw:N0}; " +
                         $"the fuzzer's own send refusals {all.sendFailures:N0}");
        output.WriteLine($"connections: made {all.connected:N0}, refused at connect {all.refusedAtConnect:N0}, joined rooms {all.joinedRooms:N0} " +
                         $"(the players' room {all.joinedPlayersRoom:N0}, sending {all.fromPlayersRoom:N0} packets from inside it), " +
                         $"closed by the server {all.closedByServer:N0}; server: peers dropped for bad packets {server.Stats.peersDropped:N0}, " +
                         $"packets throttled or ignored {server.Stats.dropped:N0}, peers now {server.PeerCount}, rooms now {server.RoomCount}");
        // The server is still running and may log, so the lock is needed here too.
        lock (reasons) output.WriteLine("why the server closed connections (top): " + string.Join("; ", reasons.OrderByDescending(kv => kv.Value).Take(8).Select(kv => $"{kv.Value:N0} x {kv.Key}")));
        output.WriteLine($"exceptions escaped from the room server: {escapes.Escaped} (unhandled {escapes.unhandled}, transport receive errors {escapes.transportErrors}); " +
                         $"non-format exceptions thrown inside it: {escapes.inside}{escapes.Examples}");
        output.WriteLine("players                         pings/s from the other   ping gaps   sync packets/s   copy lag ms   foreign messages  in room  other's racer");
        var windows = new List<(string, PlayerFigures[])> { ("before", before) };
        for (int i = 0; i < rounds.Count; i++) { windows.Add(($"during {i + 1}", rounds[i].during)); windows.Add(($"after {i + 1}", rounds[i].after)); }
        foreach (var (label, m) in windows)
            foreach (var p in m) output.WriteLine($"{label,-8} {p.name,-21} {p.pingsPerSecond,24:F1}   {p.gaps,9}   {p.syncPerSecond,14:F1}   {p.lagMs,11:F0}   {p.foreign,16}  {p.inRoom,7}  {p.seesOther,13}");
        output.WriteLine($"player logs: {players.LogSummary()}");
        var (m0, m1, m2) = (memBefore, rounds[0].mem, rounds[1].mem);
        static string Mb(long b) => $"{b / 1048576.0:F2}";
        output.WriteLine($"memory before / after round 1 / after round 2: GC.GetTotalMemory(true) {Mb(m0.heap)} / {Mb(m1.heap)} / {Mb(m2.heap)} MB; " +
                         $"live managed bytes after a full compacting collection {Mb(m0.live)} / {Mb(m1.live)} / {Mb(m2.live)} MB; " +
                         $"working set {m0.ws / 1048576.0:F1} / {m1.ws / 1048576.0:F1} / {m2.ws / 1048576.0:F1} MB; one process holds the server, both players and the fuzzers");
        // Growth of 400 KB in round 1 and 40 KB in round 2 prints x0.10, while a steady leak stays
        // near x1. Max keeps the divisor at 1 byte or more, so if round 1 did not grow the ratio
        // can be huge, and the amounts in brackets are the ones to read.
        output.WriteLine($"growth in round 2 / growth in round 1: live managed x{(m2.live - m1.live) / (double)Math.Max(1, m1.live - m0.live):F2} " +
                         $"({(m2.live - m1.live) / 1024.0:F0} KB vs {(m1.live - m0.live) / 1024.0:F0} KB), working set x{(m2.ws - m1.ws) / (double)Math.Max(1, m1.ws - m0.ws):F2} " +
                         $"({(m2.ws - m1.ws) / 1048576.0:F1} MB vs {(m1.ws - m0.ws) / 1048576.0:F1} MB)");
        // Kept receiving: still in the room with the other's racer, pings at the rate of before, and the copy no further behind.
        bool kept = rounds.All(r => r.after.Zip(before).All(x => x.First.inRoom && x.First.seesOther && x.First.pingsPerSecond > 0.8 * x.Second.pingsPerSecond
                                                                && x.First.lagMs < x.Second.lagMs + 250));
        // Only the quiet windows after each round decide this, not those during the fuzz. A player
        // with 10 pings per second before must show more than 8 afterwards. A lag of NaN, meaning
        // no samples, fails the comparison, so a lost copy cannot pass.
        output.WriteLine($"bar: {(escapes.Escaped == 0 ? "met" : "NOT met")} no exception escaped; {(kept ? "met" : "NOT met")} both players kept receiving; " +
                         $"total {clock.Elapsed.TotalSeconds:F1} s");
        escapes.Dispose();
    }

    /// <summary>
    /// GC.GetTotalMemory as asked, and the live bytes a full compacting collection kept: GetTotalMemory miscounts
    /// (even below zero) when a pinned region stays in gen0 (dotnet/runtime#106712), and the sockets pin their buffers.
    /// </summary>
    private static (long heap, long ws, long live) Memory()
    {
        long heap = GC.GetTotalMemory(true);
        // The first collection finds unreachable objects with finalizers, the wait lets those run,
        // and the second collection reclaims what they held.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        // Reads the figures of the latest blocking full collection, which is the second one above.
        // Heap size less fragmentation leaves the bytes in live objects.
        var info = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        using var p = Process.GetCurrentProcess();
        return (heap, p.WorkingSet64, info.HeapSizeBytes - info.FragmentedBytes);
    }

    /// <summary>
    /// Body of one fuzz thread. It keeps every slot filled with a working peer until the shared
    /// total for this thread reaches the quota or the token stops it. The quota is tested only
    /// between passes over the slots, so the last pass can go somewhat beyond it.
    /// </summary>
    private static void Drive(int seed, IPEndPoint target, int[] targetViews, int quota, FuzzTotals totals, CancellationToken stop)
    {
        var packets = new RoomFuzzPackets(seed, BenchRoom.Name, targetViews);
        var slots = new FuzzPeer?[PeersPerThread];
        var sw = Stopwatch.StartNew();
        double last = 0;
        int made = 0;
        while (!stop.IsCancellationRequested && totals.sent < quota)
        {
            double now = sw.Elapsed.TotalSeconds;
            // Peers get the real length of the last pass in milliseconds next to the current time
            // in seconds, so a slow pass does not slow their clocks.
            float dtMs = (float)((now - last) * 1000);
            last = now;
            for (int i = 0; i < slots.Length; i++)
            {
                // True for an empty slot as well as for a finished peer, so the first pass fills
                // all 24 slots. The counter never restarts, giving names such as f1000-0 to
                // f1000-23 and then f1000-24 for the first replacement; the seed keeps threads
                // apart.
                if (slots[i] is not { done: false })
                {
                    slots[i]?.Stop();
                    slots[i] = new FuzzPeer(target, packets, totals, $"f{seed}-{made++}", now);
                }
                slots[i]!.Tick(now, dtMs);
            }
            Thread.Sleep(1);
        }
        // Closes the peers that are still open, since Run next waits for the server's peer count
        // to fall back to two.
        foreach (var s in slots) s?.Stop();
    }

    /// <summary>Watches for exceptions leaving the room server: unhandled ones, and those the transport's receive loop caught.</summary>
    private sealed class EscapeWatch : INetLogger, IDisposable
    {
        /// <summary>
        /// Raised with Interlocked because the hooks run on whichever thread threw or logged. The
        /// inside count is reported but left out of Escaped, since an exception the server catches
        /// itself has not escaped.
        /// </summary>
        public int unhandled, transportErrors, inside;
        private readonly List<string> _examples = new();

        public EscapeWatch()
        {
            AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
            AppDomain.CurrentDomain.FirstChanceException += OnFirstChance;
            // The transport's logger is one static slot for the process, so errors of the fuzzers'
            // sockets arrive here too and WriteNet has to filter them.
            NetDebug.Logger = this;
        }

        public int Escaped => unhandled + transportErrors;

        public string Examples { get { lock (_examples) return _examples.Count == 0 ? "" : " [" + string.Join(" | ", _examples) + "]"; } }

        /// <summary>
        /// Keeps the first four different texts, enough to start a search without flooding the
        /// report.
        /// </summary>
        private void Note(string what) { lock (_examples) if (_examples.Count < 4 && !_examples.Contains(what)) _examples.Add(what); }

        private void OnUnhandled(object? sender, UnhandledExceptionEventArgs e)
        {
            Interlocked.Increment(ref unhandled);
            // Written straight to the console because the process is about to end and Run will not
            // reach its report.
            Console.WriteLine("room-fuzz: unhandled exception, the process ends: " + e.ExceptionObject);
        }

        private void OnFirstChance(object? sender, FirstChanceExceptionEventArgs e)
        {
            // The reader turns bad UTF-8 into a format error itself; that is the decoder working, not an escape.
            if (e.Exception is WireFormatException or System.Text.DecoderFallbackException) return;
            // First-chance events fire on the throwing thread before any catch runs, so the
            // current stack still shows who called. The exception's own trace is not yet complete
            // at this point.
            string stack = Environment.StackTrace;
            if (!stack.Contains("Pulvana.Platform.Rooms.RoomServer", StringComparison.Ordinal) && !stack.Contains("UdpRoomHost", StringComparison.Ordinal)) return;
            Interlocked.Increment(ref inside);
            Note($"{e.Exception.GetType().Name}: {e.Exception.Message}");
        }

        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
            // Without arguments the text is used as it is, since braces in it would make
            // string.Format throw.
            if (level != NetLogLevel.Error) return;
            string text = args.Length > 0 ? string.Format(str, args) : str;
            // Only errors that came up out of the room server's handlers, not the fuzzers' own sockets.
            if (!text.Contains("Pulvana.Platform.Rooms", StringComparison.Ordinal)) return;
            Interlocked.Increment(ref transportErrors);
            // The first line alone keeps the report on one line and lets errors that differ only
            // further down count as the same example.
            Note(text.Split('\n')[0]);
        }

        public void Dispose()
        {
            // The events belong to the process and would otherwise keep this object alive and
            // counting after the benchmark.
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
            AppDomain.CurrentDomain.FirstChanceException -= OnFirstChance;
            NetDebug.Logger = null;
        }
    }

    /// <summary>
    /// Figures for one player over one window. Pings, gaps, sync and foreign are differences over
    /// the window, lagMs is an average or NaN without samples, and the two flags describe the
    /// moment the window ends.
    /// </summary>
    private sealed record PlayerFigures(string name, double pingsPerSecond, int gaps, double syncPerSecond, double lagMs, int foreign, bool inRoom, bool seesOther);

    /// <summary>The two real players, headless games at real time on the main thread: each moves its racer and pings the other's copy.</summary>
    private sealed class Players : IDisposable
    {
        private readonly HeadlessHost[] _hosts;
        private readonly Dictionary<string, int> _logCounts = new();
        private readonly List<string> _logExamples = new();
        private readonly Stopwatch _wall = Stopwatch.StartNew();
        /// <summary>
        /// Due time of the next frame, in ticks of _wall.
        /// </summary>
        private long _nextFrame;
        /// <summary>
        /// Grows by 2 with each round of pings, so _seq / 2 + 1 sends 1, 2, 3 and so on.
        /// </summary>
        private int _seq;
        private int _frame;

        public Players(int port)
        {
            _hosts = new[] { "ana", "budi" }.Select((name, i) =>
            {
                var h = new HeadlessHost(new GameOptions { Seed = i + 1, RoomServer = $"127.0.0.1:{port}" }, BenchRoom.Register);
                // The sink is set before Boot so that lines logged while booting are counted too.
                h.Game.Log.Sink = line => CountLog(name, line);
                h.Boot("Lobby");
                var c = RoomClient.Of(h.Game);
                c.nickName = name;
                c.userId = name;
                return h;
            }).ToArray();
        }

        private RoomClient Client(int i) => RoomClient.Of(_hosts[i].Game);
        /// <summary>
        /// Each player's own racer, null until Enter creates it. Frame skips a missing racer, so
        /// the games can already run while the players connect.
        /// </summary>
        private GameObject? _own0, _own1;
        private GameObject? Own(int i) => i == 0 ? _own0 : _own1;

        /// <summary>
        /// Valid only after Enter has created both racers.
        /// </summary>
        public int[] ViewIds => new[] { Own(0)!.GetComponent<NetworkView>()!.viewId, Own(1)!.GetComponent<NetworkView>()!.viewId };

        private void CountLog(string who, string line)
        {
            // Reduces a line to its kind so that fuzzed names do not each make an entry. "room
            // message abc failed: code 12" becomes "room message failed: code #". The last marker
            // is searched for because a fuzzed name may itself contain one, and a marker that is
            // absent gives -1 and loses the Max.
            string kind = line;
            if (line.StartsWith("room message ", StringComparison.Ordinal))
            {
                // Message names and argument lists come from the fuzzers: keep only what happened to the message.
                int at = Math.Max(line.LastIndexOf(" dropped: ", StringComparison.Ordinal), line.LastIndexOf(" failed: ", StringComparison.Ordinal));
                kind = "room message" + (at >= 0 ? line[at..] : "");
                if (kind.Contains("expected", StringComparison.Ordinal)) kind = "room message dropped: arguments do not match";
            }
            else if (line.StartsWith("networked object ", StringComparison.Ordinal)) kind = "networked object not built: no such template";
            kind = Regex.Replace(kind, @"\d+", "#");
            // Caps the key length so that a long line cannot swell the summary.
            if (kind.Length > 90) kind = kind[..90];
            lock (_logCounts) _logCounts[kind] = _logCounts.GetValueOrDefault(kind) + 1;
        }

        public string LogSummary()
        {
            lock (_logCounts)
            {
                // Lines that mean a player failed on what the server let through, listed first.
                var bad = _logCounts.Where(kv => kv.Key.StartsWith("room packet", StringComparison.Ordinal) || kv.Key.StartsWith("frame hook", StringComparison.Ordinal)).Sum(kv => kv.Value);
                return $"packets the players could not handle {bad}; lines by kind: " +
                       string.Join("; ", _logCounts.OrderByDescending(kv => kv.Value).Take(10).Select(kv => $"{kv.Value:N0} x {kv.Key}"));
            }
        }

        /// <summary>One frame of both games at 60 Hz of wall time: racers move, and every sixth frame each pings the other.</summary>
        private void Frame()
        {
            // Due times advance by a fixed step from the previous due time, so small oversleeps do
            // not add up. A short delay is made up by frames without sleep, but when more than a
            // sixth of a second behind, the schedule restarts from now instead of running a burst.
            _nextFrame += (long)(Stopwatch.Frequency * (double)HeadlessHost.FrameTime);
            long wait = _nextFrame - _wall.ElapsedTicks;
            if (wait > 0) Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
            else if (wait < -Stopwatch.Frequency / 6) _nextFrame = _wall.ElapsedTicks;
            _frame++;
            for (int i = 0; i < 2; i++)
            {
                if (Own(i) is not { destroyed: false } own) continue;
                // 6 units per second is 0.1 units per frame at 60 Hz. MeasureWhile turns distance
                // back into time with the same speed.
                own.transform.position += new Vector3(0, 0, RacerSpeed * HeadlessHost.FrameTime);
                if (_frame % 6 == 0) own.GetComponent<NetworkView>()!.RPC("ping", _seq / 2 + 1);
            }
            // Advanced after both racers have sent, so both carry the same number in the same
            // frame.
            if (_frame % 6 == 0) _seq += 2;
            foreach (var h in _hosts) h.RunFrame();
        }

        public bool RunUntil(Func<bool> done, TimeSpan limit)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < limit) { if (done()) return true; Frame(); }
            // Tested once more after the limit, so a condition met by the very last frame still
            // counts.
            return done();
        }

        /// <summary>
        /// Brings both players into one room with a racer each. The order matters: the room must
        /// exist before budi joins, and both must be in it before the racers are created and their
        /// copies awaited.
        /// </summary>
        public void Enter(TextWriter output)
        {
            Client(0).Connect("asia", "0.1");
            Client(1).Connect("asia", "0.1");
            Require(RunUntil(() => Client(0).inLobby && Client(1).inLobby, TimeSpan.FromSeconds(10)), "both players reach the lobby");
            Client(0).CreateRoom(BenchRoom.Name, BenchRoom.Options);
            Require(RunUntil(() => Client(0).inRoom, TimeSpan.FromSeconds(10)), "ana creates the room");
            Client(1).JoinRoom(BenchRoom.Name);
            Require(RunUntil(() => Client(1).inRoom, TimeSpan.FromSeconds(10)), "budi joins the room");
            _own0 = Client(0).Instantiate("Racer", new Vector3(0, 0.61f, 0), Quaternion.Identity, new object[] { 0, "ana", 0 });
            _own1 = Client(1).Instantiate("Racer", new Vector3(2, 0.61f, 0), Quaternion.Identity, new object[] { 1, "budi", 0 });
            var ids = ViewIds;
            Require(RunUntil(() => Client(0).GetView(ids[1]) != null && Client(1).GetView(ids[0]) != null, TimeSpan.FromSeconds(10)), "each player has the other's racer");
            // The copy in ana's game is budi's racer, so it gets budi's actor number, and the
            // other way round. The wait just before guarantees that both views exist.
            Copy(0)!.pingFrom = Client(1).localActorNr;
            Copy(1)!.pingFrom = Client(0).localActorNr;
            // The master tidies up after leavers, as the game's master does in the waiting room.
            Client(0).AddListener(new Tidy(Client(0)));
            // The condition never holds, so this simply runs two seconds of frames to let traffic
            // settle before the baseline.
            RunUntil(() => false, TimeSpan.FromSeconds(2));
            output.WriteLine($"players in room \"{BenchRoom.Name}\": ana actor {Client(0).localActorNr} (master {Client(0).isMasterClient}), budi actor {Client(1).localActorNr}; racers {ids[0]} and {ids[1]}");
        }

        private static void Require(bool ok, string what)
        {
            if (!ok) throw new InvalidOperationException("room-fuzz: timed out waiting until " + what);
        }

        /// <summary>The copy of the other player's racer in player <paramref name="i"/>'s game.</summary>
        private BenchRacer? Copy(int i)
        {
            // A racer has the same view id in both games, so the other player's own id finds its
            // copy here. The result is null before Enter has created the racers or when the view
            // is gone.
            var other = Own(1 - i)?.GetComponent<NetworkView>();
            return other == null ? null : Client(i).GetView(other.viewId)?.GetComponent<BenchRacer>();
        }

        public PlayerFigures[] Measure(TimeSpan window)
        {
            var sw = Stopwatch.StartNew();
            return MeasureWhile(() => sw.Elapsed < window);
        }

        /// <summary>
        /// Measures for as long as going returns true, stepping one frame each time. The counters
        /// on the copies only accumulate, so their starting values are noted first and subtracted
        /// at the end; a missing copy is read as 0.
        /// </summary>
        public PlayerFigures[] MeasureWhile(Func<bool> going)
        {
            var pings = new int[2]; var gaps = new int[2]; var foreign = new int[2]; var sync = new long[2];
            for (int i = 0; i < 2; i++) { var c = Copy(i); pings[i] = c?.pings ?? 0; gaps[i] = c?.gaps ?? 0; foreign[i] = c?.foreign ?? 0; sync[i] = Client(i).syncPacketsReceived; }
            var lag = new double[2]; var lagSamples = new int[2];
            var sw = Stopwatch.StartNew();
            while (going())
            {
                Frame();
                for (int i = 0; i < 2; i++)
                {
                    var copy = Copy(i);
                    if (copy == null || Own(1 - i) is not { } owner) continue;
                    // Both games live in this process, so the owner's true position can be
                    // compared directly with the copy's. A copy 0.6 units behind at 6 units per
                    // second is 100 ms late.
                    lag[i] += (owner.transform.position.Z - copy.transform.position.Z) / RacerSpeed * 1000;
                    lagSamples[i]++;
                }
            }
            // At least a millisecond, so a window that ends at once does not divide by zero.
            double seconds = Math.Max(1e-3, sw.Elapsed.TotalSeconds);
            return Enumerable.Range(0, 2).Select(i =>
            {
                var c = Copy(i);
                return new PlayerFigures(i == 0 ? "ana (master)" : "budi", ((c?.pings ?? 0) - pings[i]) / seconds, (c?.gaps ?? 0) - gaps[i],
                    (Client(i).syncPacketsReceived - sync[i]) / seconds, lagSamples[i] == 0 ? double.NaN : lag[i] / lagSamples[i],
                    (c?.foreign ?? 0) - foreign[i], Client(i).inRoom, c != null);
            }).ToArray();
        }

        public void Dispose()
        {
            foreach (var h in _hosts) h.Dispose();
        }
    }

    /// <summary>Removes what a departed player left in the room, so the fuzzers' objects do not pile up.</summary>
    private sealed class Tidy : IRoomCallbacks
    {
        private readonly RoomClient _client;
        public Tidy(RoomClient client) { _client = client; }
        /// <summary>
        /// Attached to ana's client alone, so one client gives the order to clear up for each
        /// leaver.
        /// </summary>
        public void OnPlayerDisconnected(RoomPlayer player) => _client.DestroyPlayerObjects(player.actorNumber);
    }
}
