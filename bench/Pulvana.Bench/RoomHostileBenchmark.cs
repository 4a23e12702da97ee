/*
 * Measures how a rooms server child process holds up under attack while three headless games in
 * this process race on it over loopback. Run owns the loop: its local Step runs one frame of each
 * game and then sleeps to wall time, and waits and measuring windows alike advance through it, so
 * the race never stalls while something is measured. A baseline window comes first, then the wait
 * for the race, then two calls of AttackRound, each adding a "during" and an "after" window to one
 * shared list. RoomsServerProcess supplies the port, stats lines, CPU time and resident memory
 * that Measure turns into those windows.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Pulvana.Content;
using Pulvana.Online;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Platform.Rooms;
using Pulvana.Racer;

namespace Pulvana.Bench;

/// <summary>
/// Hostile traffic against a <c>pulvana-server rooms</c> process while two players race on it: random datagrams,
/// LiteNetLib-shaped frames, oversized and malformed messages, request floods, connections that never greet, room-name
/// squatters, and a third player in the race (a client on the game's own library) that forges race messages
/// (others' finishes and laps, the master's start, crate draws, giant bumps) until the server closes it. Prints whether
/// the race finished with the same six racers on both players' peers and the right winner, and the server process's
/// CPU and resident memory before, during and after the attack, side by side.
/// </summary>
public sealed class RoomHostileBenchmark : IBenchmark
{
    public string Name => "room-hostile";

    /// <summary>
    /// Length of one round. Run makes two, so the server takes 90 s of attack, each round followed
    /// by a quiet window of 12 s.
    /// </summary>
    private static readonly TimeSpan AttackLength = TimeSpan.FromSeconds(45);

    /// <summary>
    /// One headless game in this process. Its properties look the state up anew on each read, so a
    /// value read before a Step may differ after it.
    /// </summary>
    private sealed class Player
    {
        public Player(string name, HeadlessHost host) { Name = name; Host = host; }
        public string Name { get; }
        public HeadlessHost Host { get; }
        public Game Game => Host.Game;
        public RoomClient Client => RoomClient.Of(Game);
        public string Scene => Game.Scenes.activeScene;
        /// <summary>
        /// Null while the scene holds no object with the controller's tag; Run then falls back to
        /// an empty finish order.
        /// </summary>
        public GameController? Race => Game.World.FindWithTag(GameController.Tag)?.GetComponent<GameController>();
        public List<CapsulephotonController> Racers() => RacerRegistry.Of(Game).Active.ToList();
        /// <summary>
        /// Turns each racer's spawn data into one culture-free string, such as "2|ana|0", and sorts
        /// them ordinally. Two peers may list the same racers in different orders, and without the
        /// sort SequenceEqual in Run would call them different.
        /// </summary>
        public List<string> Roster() => Racers()
            .Select(r => string.Join("|", r.photonView.instantiationData.Select(v => Convert.ToString(v, CultureInfo.InvariantCulture))))
            .OrderBy(s => s, StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Boots a self-playing game into the lobby, pointed at the local server. The caller must go on
    /// calling Step for the client to get into a room.
    /// </summary>
    private static Player Start(string name, int port, int seed)
    {
        var prefs = new List<KeyValuePair<string, string>> { new(PrefKeys.PlayerName, name) };
        var host = new HeadlessHost(new GameOptions { Seed = seed, Autoplay = true, Prefs = prefs, RoomServer = $"127.0.0.1:{port}" }, GameContent.Register);
        host.Boot(SceneNames.Lobby);
        return new Player(name, host);
    }

    /// <summary>
    /// Figures of one measured stretch. cpuPercent is relative to one core, so a server busy on two
    /// cores shows 200; heapMb is NaN when no stats line carried a heap figure.
    /// </summary>
    private sealed record Window(string label, double cpuPercent, double rssMb, double seconds, double heapMb);

    /// <summary>
    /// Searches the stats lines from newest to oldest and returns the first heap figure that
    /// parses. "heap-mb " is 8 characters long, so from "heap-mb 12.5 x" the text after i + 8 is
    /// "12.5 x" and the part before the space gives 12.5. The figure is as old as that line, not
    /// sampled at the call.
    /// </summary>
    private static double LastHeap(RoomsServerProcess server)
    {
        foreach (var line in server.StatsLines.Reverse())
        {
            int i = line.IndexOf("heap-mb ", StringComparison.Ordinal);
            if (i >= 0 && double.TryParse(line[(i + 8)..].Split(' ')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double mb)) return mb;
        }
        return double.NaN;
    }

    public void Run(TextWriter output)
    {
        using var server = RoomsServerProcess.Start();
        var endpoint = new IPEndPoint(IPAddress.Loopback, server.Port);
        // Players are started one at a time, each given up to 20 s to get into a room before the
        // next boots. A wait that runs out does not stop the run; the "in" or "out" printed below
        // shows it.
        var players = new List<Player> { Start("ana", server.Port, 11) };
        var frames = Stopwatch.StartNew();
        long frame = 0;
        // Runs n frames for the players in the list at that moment, so those added later join in
        // by themselves. A game that asked to quit gets no more frames but stays in the list for
        // the report.
        void Step(int n = 1)
        {
            for (int i = 0; i < n; i++)
            {
                foreach (var p in players) if (!p.Game.Platform.quitRequested) p.Host.RunFrame();
                // Real time: the server and its limits live in wall time.
                frame++;
                // Frame n is due n frame times after the stopwatch started, not one frame time
                // after the last frame. After a slow stretch, such as booting another player,
                // frames therefore run without sleeping until the count has caught up with the
                // clock.
                double due = frame * (double)HeadlessHost.FrameTime;
                while (frames.Elapsed.TotalSeconds < due) Thread.Sleep(1);
            }
        }
        // Tests the condition before the time limit, so a condition that already holds returns
        // true without running a frame. On false the limit has passed, by up to the length of one
        // Step.
        bool Until(Func<bool> c, double seconds) { var sw = Stopwatch.StartNew(); while (!c()) { if (sw.Elapsed.TotalSeconds > seconds) return false; Step(); } return true; }

        Until(() => players[0].Client.inRoom, 20);
        players.Add(Start("budi", server.Port, 18));
        Until(() => players[1].Client.inRoom, 20);
        var mallory = Start("mallory", server.Port, 25);
        mallory.Client.judgeOwnMessages = false; // a hostile client: it sends what the rules refuse
        players.Add(mallory);
        Until(() => mallory.Client.inRoom, 20);
        output.WriteLine($"room {players[0].Client.currentRoom?.name}: {string.Join(", ", players.Select(p => p.Name + (p.Client.inRoom ? " in" : " out")))}");

        // The baseline: all three games are running and no attack thread exists yet. The later
        // ratios divide by this window, so it has to be taken before the first round.
        var before = Measure(server, "before", () => Step(), TimeSpan.FromSeconds(8));
        // Take(2) leaves mallory out: only what the two honest peers see decides whether the race
        // is on. Both must be in a race scene and count six racers within 150 s.
        if (!Until(() => players.Take(2).All(p => p.Scene.StartsWith("mm", StringComparison.Ordinal)) && players.Take(2).All(p => p.Racers().Count == 6), 150))
        {
            output.WriteLine("the race never started: " + string.Join("; ", players.Select(p => $"{p.Name} in {p.Scene} with {p.Racers().Count} racers")));
            return;
        }
        output.WriteLine($"race on {players[0].Scene}; six racers on both players' peers");

        // The attack: every kind at once, for a while, as the race runs; twice, so what stays behind can be compared.
        var totals = new AttackTotals();
        var windows = new List<Window> { before };
        // Adds up over both rounds. The callback forges only while mallory is in the room, so the
        // sum stops growing once the server has closed her.
        int forged = 0;
        for (int round = 1; round <= 2; round++)
            AttackRound(round, endpoint, totals, windows, server, Step, () => { if (mallory.Client.inRoom) forged += Forge(mallory); });
        // The list now holds before, during 1, after 1, during 2, after 2. Indexes 1 and 2 are
        // therefore the first round, and the last entry is the quiet window of the second.
        var (during, after) = (windows[1], windows[2]);
        var after2 = windows[^1];

        var (ana, budi) = (players[0], players[1]);
        // Each racer must finish on both peers, the one mallory brought included, though her
        // connection may be gone by then. All is also true for an empty list, so the racer counts
        // printed with this result belong to the verdict.
        bool finished = Until(() => ana.Racers().All(r => r.finish) && budi.Racers().All(r => r.finish), 600);
        var anaOrder = ana.Race?.finishOrder.ToList() ?? new();
        var budiOrder = budi.Race?.finishOrder.ToList() ?? new();
        // The right winner: the first to finish as its own peer saw it, which no forged message can move.
        string? firstByTime = ana.Racers().Where(r => r.finishSeconds != null).OrderBy(r => r.finishSeconds).FirstOrDefault()?.displayName;

        output.WriteLine($"hostile traffic in two rounds of {AttackLength.TotalSeconds:0} s: {totals}");
        output.WriteLine($"mallory (a third player in the race) forged {forged} race messages before the server closed it: closed {!mallory.Client.isConnected}");
        output.WriteLine($"race finished on both peers: {finished}; racers ana {ana.Racers().Count} budi {budi.Racers().Count}; same six racers: {ana.Roster().SequenceEqual(budi.Roster())}");
        output.WriteLine($"finish order ana: {string.Join(", ", anaOrder)}");
        output.WriteLine($"finish order budi: {string.Join(", ", budiOrder)}");
        // The winner is right only if three values agree: the first name in ana's finish order,
        // the first in budi's, and the racer with the smallest finish time on ana's peer.
        output.WriteLine($"winner ana {anaOrder.FirstOrDefault()} budi {budiOrder.FirstOrDefault()}, first over the line {firstByTime}: " +
                         $"{(anaOrder.FirstOrDefault() == budiOrder.FirstOrDefault() && anaOrder.FirstOrDefault() == firstByTime ? "right winner" : "WRONG winner")}");
        output.WriteLine($"refused on the peers: ana {ana.Client.refusedMessages}, budi {budi.Client.refusedMessages}; both still connected: {ana.Client.inRoom && budi.Client.inRoom}");
        output.WriteLine("server process          cpu %  peak rss MB   managed heap MB (its last --stats line)   window s");
        foreach (var w in windows)
            output.WriteLine($"{w.label,-20} {w.cpuPercent,8:F1} {w.rssMb,12:F1} {w.heapMb,22:F1} {w.seconds,26:F0}");
        // The floor of 0.1 keeps an idle baseline from giving an infinite ratio: 0 % before and 20
        // % during prints x200.0. The first two pairs use round 1 only; round 2 enters through the
        // last ratio, which compares memory after equal amounts of attack.
        output.WriteLine($"during / before: cpu x{during.cpuPercent / Math.Max(0.1, before.cpuPercent):F1}, rss x{during.rssMb / before.rssMb:F2}; " +
                         $"after / before: cpu x{after.cpuPercent / Math.Max(0.1, before.cpuPercent):F1}, rss x{after.rssMb / before.rssMb:F2}; " +
                         $"after round 2 / after round 1: rss x{after2.rssMb / after.rssMb:F2} (a leak grows with each round)");
        output.WriteLine($"server --stats, last lines: {string.Join(" | ", server.StatsLines.TakeLast(2))}");
        // The games are disposed here, before the using declaration stops the server on return, so
        // they shut down while it still runs.
        foreach (var p in players) p.Host.Dispose();
    }

    /// <summary>Every kind of hostile traffic at once for <see cref="AttackLength"/>, then a quiet window.</summary>
    private static void AttackRound(int round, IPEndPoint endpoint, AttackTotals totals, List<Window> windows, RoomsServerProcess server,
        Action<int> step, Action forge)
    {
        // Each round has its own token source, since a cancelled one cannot be used again for the
        // second round.
        using var stop = new CancellationTokenSource();
        var attacks = new (string name, Action run)[]
        {
            ("noise", () => HostileAttacks.Noise(endpoint, totals, stop.Token)),
            ("frames", () => HostileAttacks.Frames(endpoint, totals, stop.Token)),
            ("oversized", () => HostileAttacks.Oversized(endpoint, totals, stop.Token)),
            ("malformed", () => HostileAttacks.Malformed(endpoint, totals, stop.Token)),
            ("flood", () => HostileAttacks.Flood(endpoint, totals, stop.Token)),
            ("ungreeted", () => HostileAttacks.Ungreeted(endpoint, totals, stop.Token)),
            ("squatters", () => HostileAttacks.Squatters(endpoint, totals, stop.Token)),
        };
        // Background threads, so one that outlasts its join below cannot keep the process alive.
        var threads = attacks.Select(a => new Thread(() =>
        {
            // An exception that left a thread would end the whole benchmark; caught here, it ends
            // just this kind of attack and the others go on.
            try { a.run(); }
            catch (Exception e) { Console.Error.WriteLine($"attack {a.name} ended: {e.Message}"); }
        }) { IsBackground = true, Name = a.name }).ToList();
        foreach (var t in threads) t.Start();
        // The attacks run on their own threads while this thread drives the games, forging once
        // after each frame.
        windows.Add(Measure(server, $"during {round}", () => { step(1); forge(); }, AttackLength));
        stop.Cancel();
        // Joining comes before the quiet window, so that the tail of the attack is not counted as
        // what stays behind. Each thread gets up to 20 s to notice the token.
        foreach (var t in threads) t.Join(TimeSpan.FromSeconds(20));
        windows.Add(Measure(server, $"after {round}", () => step(1), TimeSpan.FromSeconds(12)));
    }

    /// <summary>One round of forgeries from the third player: what only others may say, and numbers out of range.</summary>
    private static int Forge(Player mallory)
    {
        var client = mallory.Client;
        var mine = mallory.Racers().FirstOrDefault(r => r.photonView.isMine);
        // Counts the calls made, not what the server let through. With five racers of others that
        // is 15 calls, plus one for each of them the master owns, up to two on scene views and one
        // bump.
        int n = 0;
        foreach (var r in mallory.Racers())
        {
            // Her own racer is skipped because its owner may send these messages; only those about
            // others' racers are forgeries.
            if (r.photonView.isMine) continue;
            r.photonView.RPC(Messages.setWinner); n++;
            r.photonView.RPC(Messages.setFinish); n++;
            r.photonView.RPC(Messages.addRealLap); n++;
            // The start is the master's to give, so it is forged only on racers whose owner is the
            // current master.
            if (r.photonView.ownerActorNr == client.masterActorNr) { r.photonView.RPC(Messages.sendBeginTheGame); n++; }
        }
        foreach (var crate in client.views.Where(v => v.sceneView).Take(2)) { crate.RPC(ItemMessages.ExecShowCrate, 9); n++; }
        var victim = mallory.Racers().FirstOrDefault(r => !r.photonView.isMine);
        // Sent from her own racer's view, so the sender is genuine and only the content is
        // hostile. 3e38 is just below the largest float, about 3.4e38: still finite, but its
        // square overflows to infinity.
        if (mine != null && victim != null) { mine.photonView.RPC(Messages.execTenggor, victim.viewID, 3e38f, 0f, 0f); n++; }
        return n;
    }

    private static Window Measure(RoomsServerProcess server, string label, Action step, TimeSpan length)
    {
        // CPU time is cumulative over the process's life, so the window takes the difference: 4 s
        // of CPU in an 8 s window gives 50 %.
        var cpu0 = server.CpuTime;
        var sw = Stopwatch.StartNew();
        long rssMax = 0;
        var nextSample = TimeSpan.Zero;
        while (sw.Elapsed < length)
        {
            step();
            // Memory is sampled after a step and at most every 250 ms, keeping the reads of /proc
            // rare; the highest sample is kept, so a shorter peak between two samples can be
            // missed.
            if (sw.Elapsed >= nextSample) { rssMax = Math.Max(rssMax, server.ResidentBytes); nextSample = sw.Elapsed + TimeSpan.FromMilliseconds(250); }
        }
        // Divides by the time really spent, since the last step may run past the requested length.
        double secs = sw.Elapsed.TotalSeconds;
        return new Window(label, (server.CpuTime - cpu0).TotalSeconds / secs * 100, rssMax / 1048576.0, secs, LastHeap(server));
    }
}

/// <summary>A <c>pulvana-server rooms --stats</c> child process on a free port.</summary>
public sealed class RoomsServerProcess : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Filled by the reading task and read by the benchmark's thread, so both sides lock on the
    /// list; StatsLines hands out a copy for the same reason.
    /// </summary>
    private readonly List<string> _stats = new();
    public int Port { get; }

    private RoomsServerProcess(Process p, int port) { _process = p; Port = port; }

    public IReadOnlyList<string> StatsLines { get { lock (_stats) return _stats.ToList(); } }

    /// <summary>
    /// Starts the server on port 0, which lets the system choose, and learns the port from the
    /// first line of output. It returns only once that line has come, so callers can connect at
    /// once.
    /// </summary>
    public static RoomsServerProcess Start()
    {
        var dll = BackendServerProcess.ServerDll();
        if (!File.Exists(dll)) throw new FileNotFoundException($"build first (dotnet build -c Release Pulvana.slnx): {dll}");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "rooms", "--port", "0", "--stats" }) info.ArgumentList.Add(a);
        // Turns server garbage collection off for the child. That mode keeps heaps per core and
        // would make resident memory depend on the machine's core count.
        info.Environment["DOTNET_gcServer"] = "0";
        var p = Process.Start(info)!;
        // The error text is thrown away but must be read: a full pipe would block the server in
        // the middle of a write.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var first = p.StandardOutput.ReadLineAsync();
        // The asynchronous read lets the wait be bounded. If it runs out, the || stops before
        // first.Result, which would otherwise block; an ended stream or a line without "udp "
        // counts as a failed start too.
        if (!first.Wait(TimeSpan.FromSeconds(20)) || first.Result is not { } line || !line.Contains("udp "))
        {
            try { p.Kill(true); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("the room server did not start: " + (first.IsCompleted ? first.Result : "no answer"));
        }
        var port = System.Text.RegularExpressions.Regex.Match(line, @"udp [^\s:]+:(\d+)");
        if (!port.Success) throw new InvalidOperationException("no port in the room server's first line: " + line);
        var server = new RoomsServerProcess(p, int.Parse(port.Groups[1].Value, CultureInfo.InvariantCulture));
        // Starts after the first line has been taken, as a stream reader allows one pending read
        // at a time; that line is therefore not among the stats. The loop drains the output until
        // the server's end of the pipe closes.
        _ = Task.Run(async () =>
        {
            while (await p.StandardOutput.ReadLineAsync() is { } l) lock (server._stats) server._stats.Add(l);
        });
        return server;
    }

    /// <summary>
    /// Process caches its figures, so without Refresh later reads would repeat the first value and
    /// a window would show no CPU use.
    /// </summary>
    public TimeSpan CpuTime { get { _process.Refresh(); return _process.TotalProcessorTime; } }

    /// <summary>Resident set size from /proc (the working set elsewhere).</summary>
    public long ResidentBytes
    {
        get
        {
            // The line "VmRSS:   51200 kB" splits into three parts, and the second times 1024
            // gives 52428800 bytes. Where /proc does not exist, the open fails with an IOException
            // and the working set is used.
            try
            {
                foreach (var l in File.ReadLines($"/proc/{_process.Id}/status"))
                    if (l.StartsWith("VmRSS:", StringComparison.Ordinal)) return long.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
            }
            catch (IOException) { }
            _process.Refresh();
            return _process.WorkingSet64;
        }
    }

    public void Dispose()
    {
        // Killing the server also closes its output, which ends the reading task. The wait that
        // follows is bounded, so a process slow to die cannot hang the benchmark.
        try { if (!_process.HasExited) _process.Kill(); } catch (InvalidOperationException) { }
        _process.WaitForExit(10_000);
        _process.Dispose();
    }
}
