/*
 * Kills one of two player processes in mid-race and judges from outside whether the race and the
 * server carry on. RunCase plays one case in strict order: server, first player, second player,
 * kill, probe with a new connection, end of race, report. Its evidence comes from the output lines
 * kept by Child, the JSON report the survivor writes and the connection made by ServesNewClient.
 * One stopwatch per case stamps lines and events alike, so their times can be subtracted from each
 * other. A failed Require ends the case through an exception, and the children are killed and the
 * temporary directory deleted either way.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using LiteNetLib;
using Pulvana.Platform.Rooms;

namespace Pulvana.Bench;

/// <summary>
/// Fault bar of a player's process dying mid-race: <c>pulvana-server rooms --stats</c> and two headless players
/// (<c>pulvana --headless --autoplay</c>) as child processes on loopback; once both are in the room and the race is
/// under way, one player is killed (SIGKILL). The survivor's report must still list six racers with the killed
/// player's racer finishing after the kill (the room's master drives it on as a bot), and the server must go on
/// serving (its stats lines go on; a new connection is greeted and gets a room). Two cases: the master is killed,
/// then the other player. Prints the survivor's racers, when the server saw the player go, and the time taken.
/// Needs the Release build of the solution. PULVANA_KILL_AFTER: seconds after both joined (default 45);
/// PULVANA_KILL_CASES: "master", "other" or both (default).
/// </summary>
public sealed class RoomKillBenchmark : IBenchmark
{
    public string Name => "room-kill";

    /// <summary>
    /// Applies to each start-up wait on its own: the server, Ana's room and Budi's joining may each
    /// take this long.
    /// </summary>
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);
    /// <summary>
    /// Counted from the end of the new-connection check, not from the kill.
    /// </summary>
    private static readonly TimeSpan RaceLimit = TimeSpan.FromSeconds(300);
    /// <summary>Each player bounds itself too, so a race that cannot end still ends the process (outcome "timeout").</summary>
    private const int PlayerSeconds = 400;
    /// <summary>Seconds between two stats lines of <c>pulvana-server rooms --stats</c>.</summary>
    private const int RoomsStatsPeriod = 5;

    public void Run(TextWriter output)
    {
        var root = FindRoot();
        string game = Path.Combine(root, "src/Pulvana.Desktop/bin/Release/net10.0/pulvana.dll");
        string server = Path.Combine(root, "src/Pulvana.Server/bin/Release/net10.0/pulvana-server.dll");
        // Checked before any child starts, so a missing build gives one clear line instead of a
        // start-up timeout.
        if (!File.Exists(game) || !File.Exists(server))
        {
            output.WriteLine($"room-kill: build first (dotnet build -c Release Pulvana.slnx): {game} or {server} is missing");
            return;
        }
        // Unset, unparsable, zero and negative values all give 45.
        double killAfter = double.TryParse(Environment.GetEnvironmentVariable("PULVANA_KILL_AFTER"), out double k) && k > 0 ? k : 45;
        // The value is searched for each word, so "other" runs just the second case,
        // "other,master" still runs the master case first, and a value with neither word runs
        // nothing.
        string cases = Environment.GetEnvironmentVariable("PULVANA_KILL_CASES") ?? "master,other";
        foreach (string c in new[] { "master", "other" })
            if (cases.Contains(c, StringComparison.Ordinal)) RunCase(output, game, server, killMaster: c == "master", killAfter);
    }

    private static string FindRoot()
    {
        // Climbs from the benchmark's own output directory to the nearest parent holding the
        // solution file, so the working directory does not matter.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Pulvana.slnx"))) return d.FullName;
        // No solution file above: the current directory is tried, and Run reports the missing
        // builds if they are not under it.
        return Directory.GetCurrentDirectory();
    }

    private static void RunCase(TextWriter output, string gameDll, string serverDll, bool killMaster, double killAfter)
    {
        // Handed to each Child as well, which is what makes line times comparable with killAt and
        // endAt.
        var wall = Stopwatch.StartNew();
        // A new directory per case, so a report or saved data from the first case cannot be taken
        // for the second's.
        string dir = Path.Combine(Path.GetTempPath(), "pulvana-kill-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        int port = FreeUdpPort();
        // Each child is added right after it starts, so the finally block reaches it even if the
        // next wait fails.
        var children = new List<Child>();
        try
        {
            var server = new Child("server", "dotnet", new[] { serverDll, "rooms", "--port", port.ToString(), "--stats" }, wall);
            children.Add(server);
            Require(server.WaitForLine(l => l.StartsWith("rooms: serving", StringComparison.Ordinal), StartLimit) != null, "the room server starts");

            // Each player gets its own report and data directory, so the two processes do not
            // share saved state, and the survivor's report can be found by name.
            Child Player(string name) => new(name, "dotnet", new[]
            {
                gameDll, "--headless", "--scene", "Lobby", "--autoplay", "--room-server", $"127.0.0.1:{port}",
                "--report", Path.Combine(dir, name + ".json"), "--data-dir", Path.Combine(dir, "data-" + name),
                "--pref", "Player Name=" + name, "--pref", "Accept PP=1", "--seconds", PlayerSeconds.ToString(),
            }, wall);
            // The first player finds no room and makes one: it is the room's master.
            var ana = Player("Ana");
            children.Add(ana);
            // Budi starts only after the server has reported Ana's room; started together, both
            // might find no room and make one each. The space after the number keeps "peers 1 "
            // from matching "peers 12".
            Require(server.WaitForLine(l => l.StartsWith("rooms 1 peers 1 ", StringComparison.Ordinal), StartLimit) != null, "Ana makes a room");
            var budi = Player("Budi");
            children.Add(budi);
            var joined = server.WaitForLine(l => l.StartsWith("rooms 1 peers 2 ", StringComparison.Ordinal), StartLimit);
            Require(joined != null, "Budi joins Ana's room");
            // The time the stats line arrived, not of the joining itself, so it can be late by up
            // to one stats period of 5 s.
            double joinedAt = joined!.Value.at;

            // Ana made the room, so she is the master in both cases and only the choice of victim
            // changes.
            var (victim, survivor) = killMaster ? (ana, budi) : (budi, ana);
            while (wall.Elapsed.TotalSeconds < joinedAt + killAfter && !victim.Exited && !survivor.Exited) Thread.Sleep(100);
            // The loop above also ends early when a player exits. A kill would then prove nothing,
            // so the case stops here.
            Require(!victim.Exited && !survivor.Exited, "both players are still racing at the kill");
            victim.Kill();
            // Taken after Kill returns, and Kill waits for the process to exit, so lines stamped
            // later than this normally come after the death.
            double killAt = wall.Elapsed.TotalSeconds;
            // Lines are only ever appended, so this count marks where the survivor's output after
            // the kill begins.
            int survivorLinesAtKill = survivor.Lines.Count;

            // While the race goes on without the killed player, a newcomer must still be served.
            survivor.WaitForExit(TimeSpan.FromSeconds(10));
            // The wait above returns early if the survivor ends within the 10 s. This flag records
            // whether the new connection really met a server with the race still on.
            bool raceOnAtCheck = !survivor.Exited;
            var served = ServesNewClient(port);
            // Returns at once if the survivor has already ended. On false, the run still goes on
            // to print whatever evidence there is.
            bool ended = survivor.WaitForExit(RaceLimit);
            double endAt = wall.Elapsed.TotalSeconds;
            // One second more than a stats period, so at least one more stats line is due before
            // the lines are examined.
            Thread.Sleep(TimeSpan.FromSeconds(RoomsStatsPeriod + 1));
            // The first line after the kill that shows one room with one peer, the survivor. The
            // cast to a nullable tuple lets FirstOrDefault give null when there is none; a plain
            // tuple would give time 0 and look like a match. Kill at 100 s and line at 106.2 s
            // print as 6.2 s.
            var gone = server.Lines.Where(l => l.at > killAt && l.text.StartsWith("rooms 1 peers 1 ", StringComparison.Ordinal)).Select(l => ((double at, string text)?)l).FirstOrDefault();
            int statsAfterKill = server.Lines.Count(l => l.at > killAt && l.text.StartsWith("rooms ", StringComparison.Ordinal));
            bool serverUp = !server.Exited;

            output.WriteLine($"case: kill {(killMaster ? "the master" : "the other player")} ({victim.name}) {killAt - joinedAt:F0} s after both joined; " +
                             $"survivor {survivor.name} {(ended ? $"ended {endAt - killAt:F0} s after the kill (exit code {survivor.ExitCode})" : "did NOT end in time")}");
            // Null both when the survivor wrote no report and when it cannot be read as one; the
            // checks on racers are then left out, while those on the server still run.
            var report = ReadReport(Path.Combine(dir, survivor.name + ".json"));
            if (report == null) output.WriteLine($"  survivor's report: missing");
            else
            {
                // The run ends at the last finish, so the race clock started that long before the end.
                double raceStart = endAt - report.Value.racers.Max(r => r.finish ?? 0);
                // Moves the kill from the case's clock to the race's. If the survivor ended at 250
                // s and the last finish was at 180 s of race, the race began at 70 s, and a kill
                // at 120 s falls at 50 s of race. It is approximate, as the process needs a moment
                // to exit after the last finish.
                double killClock = killAt - raceStart;
                output.WriteLine($"  survivor's report: outcome {report.Value.outcome}, scene {report.Value.scene}, {report.Value.racers.Count} racers; the kill came at about {killClock:F0} s of race clock");
                output.WriteLine("  place  name        bot    laps  finish-s");
                foreach (var r in report.Value.racers)
                    output.WriteLine($"  {r.place,5}  {r.name,-10}  {r.bot,-5}  {r.laps,4}  {(r.finish is { } f ? f.ToString("F1") : "-"),8}{(r.name == victim.name ? "   <- killed player's racer" : "")}");
                // Racer is a struct, so no match gives a default value with a null name, which the
                // tests below take as "not in the report".
                var killed = report.Value.racers.FirstOrDefault(r => r.name == victim.name);
                // A finish alone is not enough: it must come after the kill on the race clock,
                // with 3 laps done. A racer that was already home at the kill would show nothing
                // about being driven on.
                bool continued = killed.name != null && killed.laps == 3 && killed.finish is { } kf && kf > killClock;
                output.WriteLine($"  killed player's racer: {(killed.name == null ? "NOT in the report" : continued ? $"finished {killed.finish!.Value - killClock:F0} s of race after the kill: raced on under the master" : $"did NOT finish after the kill (laps {killed.laps})")}");
                // Three separate verdicts, so one can fail while the others are met.
                output.WriteLine($"  bar: {(report.Value.racers.Count == 6 ? "met" : "NOT met")} six racers; {(continued ? "met" : "NOT met")} the killed racer continued; " +
                                 $"{(report.Value.outcome == "finished" ? "met" : "NOT met")} the race finished");
            }
            var newLines = survivor.Lines.Skip(survivorLinesAtKill).Select(l => l.text).ToList();
            output.WriteLine($"  survivor's log after the kill: {newLines.Count} lines{(newLines.Count > 0 ? ": " + string.Join(" | ", newLines.Take(6)) : "")} " +
                             "(the game logs no line when it takes a racer over, so the take-over time is bounded by when the server saw the player go)");
            output.WriteLine($"  server: {(serverUp ? "running" : "NOT running")}; saw the player go {(gone != null ? $"by the stats line {gone.Value.at - killAt:F1} s after the kill (stats every 5 s; the server's disconnect timeout is 5 s)" : "in no stats line")}; " +
                             $"{statsAfterKill} stats lines after the kill; a new connection 10 s after the kill{(raceOnAtCheck ? ", the race still on," : "")} {(served.ok ? $"was greeted and got a room in {served.ms:F0} ms" : "was NOT served: " + served.why)}");
            // Needs all three: the process still alive, the new connection given a room, and at
            // least one stats line after the kill. A hung server could pass the first alone.
            output.WriteLine($"  bar: {(serverUp && served.ok && statsAfterKill > 0 ? "met" : "NOT met")} the server still serves; case took {wall.Elapsed.TotalSeconds:F0} s");
        }
        catch (TimeoutException e)
        {
            // The message is the text given to Require, worded as the state waited for, so it
            // reads "timed out waiting until Ana makes a room".
            output.WriteLine($"case: kill {(killMaster ? "the master" : "the other player")}: NOT met: timed out waiting until {e.Message}");
            foreach (var c in children) output.WriteLine($"  {c.name} last lines: {string.Join(" | ", c.Lines.TakeLast(5).Select(l => l.text))}");
        }
        finally
        {
            // The processes must be gone before the directory is deleted, as they may still be
            // writing there. Killing a child that has already exited does no harm.
            foreach (var c in children) c.Kill();
            // A directory that cannot be deleted is left behind, so clean-up does not hide the
            // result of the case.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static void Require(bool ok, string what)
    {
        // Thrown for early exits as well as for real timeouts, so RunCase has a single path for a
        // case that could not be carried through.
        if (!ok) throw new TimeoutException(what);
    }

    /// <summary>
    /// Binds to port 0 so the system picks an unused port, and releases it on return so that the
    /// server can bind it. The port is needed up front because the players' arguments name it too.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>
    /// finish is null for a racer without a finish time, which keeps it apart from a time of 0.
    /// </summary>
    private readonly record struct Racer(string name, bool bot, int place, int laps, double? finish);
    private readonly record struct Report(string outcome, string scene, List<Racer> racers);

    private static Report? ReadReport(string path)
    {
        try
        {
            // The document is disposed on return, and its elements cannot be read after that, so
            // ToList below copies the racers out while it is still open.
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            var racers = root.GetProperty("racers").EnumerateArray().Select(r => new Racer(
                r.GetProperty("name").GetString() ?? "", r.GetProperty("bot").GetBoolean(), r.GetProperty("place").GetInt32(), r.GetProperty("laps").GetInt32(),
                r.GetProperty("finishSeconds").ValueKind == JsonValueKind.Number ? r.GetProperty("finishSeconds").GetDouble() : null)).ToList();
            return new Report(root.GetProperty("outcome").GetString() ?? "", root.GetProperty("scene").GetString() ?? "", racers);
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException) { return null; }
    }

    /// <summary>A fresh connection after the kill: greeted, then given a room of its own.</summary>
    private static (bool ok, double ms, string why) ServesNewClient(int port)
    {
        // Connects as a bare protocol client and goes through the whole entry: Hello once
        // connected, CreateRoom on Welcome, success on JoinedRoom. The handlers run inside
        // PollEvents on this thread, so the locals they set need no lock, and nothing moves unless
        // the loop below polls.
        var listener = new EventBasedNetListener();
        var net = new NetManager(listener) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 3000 };
        var w = new WireWriter();
        bool welcomed = false, inRoom = false;
        // Stands only if nothing else happened; a disconnect replaces it with its reason.
        string why = "no answer in 10 s";
        NetPeer? peer = null;
        listener.PeerConnectedEvent += p =>
        {
            RoomProtocol.Hello(w, "0.1", "asia", "check", "check");
            p.Send(w.Span, 0, DeliveryMethod.ReliableOrdered);
        };
        listener.PeerDisconnectedEvent += (_, info) => why = "disconnected: " + info.Reason;
        listener.NetworkReceiveEvent += (p, reader, _, _) =>
        {
            var data = reader.GetRemainingBytesSpan();
            // The first byte tells the kind of message, so an empty one must be dropped before
            // data[0] is read.
            if (data.Length == 0) return;
            if (data[0] == (byte)RoomEvent.Welcome)
            {
                welcomed = true;
                RoomProtocol.CreateRoom(w, "after-the-kill", new RoomOptions());
                p.Send(w.Span, 0, DeliveryMethod.ReliableOrdered);
            }
            else if (data[0] == (byte)RoomEvent.JoinedRoom) inRoom = true;
        };
        // Started before the connection, so the time returned covers connecting, greeting and
        // getting the room.
        var sw = Stopwatch.StartNew();
        try
        {
            net.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
            peer = net.Connect(new IPEndPoint(IPAddress.Loopback, port), RoomProtocol.ConnectKey);
            // Polls every 5 ms, which is also about how finely the result is timed. Leaving the
            // loop with inRoom still false means the 10 s are up.
            while (!inRoom && sw.Elapsed < TimeSpan.FromSeconds(10)) { net.PollEvents(); Thread.Sleep(5); }
        }
        finally { net.Stop(); }
        // The text counts only on failure. Having been greeted takes precedence over a disconnect
        // reason, since it shows how far the entry got.
        return (inRoom, sw.Elapsed.TotalMilliseconds, welcomed ? "greeted but given no room" : why);
    }

    /// <summary>A child process whose output lines are kept with the time they came.</summary>
    private sealed class Child
    {
        private readonly Process _p;
        private readonly Stopwatch _wall;
        /// <summary>
        /// The two output streams are read on other threads, so each access locks the list.
        /// </summary>
        private readonly List<(double at, string text)> _lines = new();
        public readonly string name;

        public Child(string name, string file, IEnumerable<string> args, Stopwatch wall)
        {
            this.name = name;
            _wall = wall;
            // Both streams are redirected and both are read below; one left unread could fill its
            // pipe and block the child.
            var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) info.ArgumentList.Add(a);
            _p = Process.Start(info) ?? throw new InvalidOperationException("cannot start " + file);
            // Handlers are attached before reading begins, so the child's first lines are not
            // lost.
            _p.OutputDataReceived += (_, e) => Add(e.Data);
            _p.ErrorDataReceived += (_, e) => Add(e.Data);
            _p.BeginOutputReadLine();
            _p.BeginErrorReadLine();
        }

        private void Add(string? line)
        {
            // A null line marks the end of a stream and is not output.
            if (line == null) return;
            // The time is read inside the lock, so lines from the two streams are stored in order
            // of their stamps.
            lock (_lines) _lines.Add((_wall.Elapsed.TotalSeconds, line));
        }

        /// <summary>
        /// A copy on each read, so callers can walk it while new lines arrive.
        /// </summary>
        public List<(double at, string text)> Lines { get { lock (_lines) return _lines.ToList(); } }
        public bool Exited => _p.HasExited;
        /// <summary>
        /// Asking a running process for its exit code throws, so -1 stands for "not ended".
        /// </summary>
        public int ExitCode => _p.HasExited ? _p.ExitCode : -1;

        public (double at, string text)? WaitForLine(Func<string, bool> match, TimeSpan limit)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < limit)
            {
                // Scans from the first line every time, so a line printed before the call is found
                // too, and the result carries the time it arrived, not the time it was found.
                foreach (var l in Lines) if (match(l.text)) return l;
                // Tested after the scan, so what a dead child had printed is looked at once before
                // giving up; there is no point in waiting out the limit for it.
                if (Exited) break;
                Thread.Sleep(50);
            }
            return null;
        }

        public bool WaitForExit(TimeSpan limit) => _p.WaitForExit(limit);

        /// <summary>SIGKILL on Linux: no goodbye reaches the server, as when a phone loses power.</summary>
        public void Kill()
        {
            // Takes the child's own children along, then waits up to 5 s for the exit. It can be
            // called again on a dead process, as the finally block in RunCase does for the victim.
            try { if (!_p.HasExited) _p.Kill(entireProcessTree: true); _p.WaitForExit(5000); }
            catch (InvalidOperationException) { }
        }
    }
}
