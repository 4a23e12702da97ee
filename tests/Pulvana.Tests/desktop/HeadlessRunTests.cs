/*
 * Covers headless runs from the command line down to the report: how long they last, why they end,
 * what they write and how frame times are summarised. Some tests call the program entry point and
 * read its files or output; others call the runner directly with small scenes whose components end
 * the run at a known frame. Simulated time advances at 60 frames a second, so frame counts can be
 * predicted exactly from the time limit. Files go to a temporary directory that is removed
 * afterwards.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Pulvana.Desktop;
using Pulvana.Platform;
using Pulvana.Platform.Host;

namespace Pulvana.Tests.Desktop;

public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the GUID gives every test its own directory.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pulvana-cli-" + Guid.NewGuid().ToString("N"));

    public HeadlessRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open must not turn a passing test into a failure, so I/O errors in the
        // clean-up are ignored.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_headless_run_writes_its_report_and_keeps_the_preferences_it_was_given()
    {
        // Neither the reports folder nor the data folder exists yet, so the run has to create
        // both.
        var report = Path.Combine(_dir, "reports", "run.json");
        var data = Path.Combine(_dir, "data");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(new[] { "--headless", "--scene", "Demo", "--seconds", "2", "--seed", "7", "--data-dir", data, "--report", report, "--pref", "Lang=1" }, stdout, stderr);

        Assert.True(code == 0, stderr.ToString());
        var json = JsonNode.Parse(File.ReadAllText(report))!.AsObject();
        Assert.Equal("Demo", (string)json["scene"]!);
        Assert.Equal(7, (int)json["seed"]!);
        // Two seconds at 60 frames a second make 120 frames.
        Assert.Equal(120, (int)json["frames"]!);
        Assert.Equal(2.0, (double)json["simulatedSeconds"]!, 2);
        Assert.True((double)json["wallSeconds"]! > 0);
        // Reaching the time limit is an ordinary end, so the outcome is "timeout" although the
        // exit code is 0.
        Assert.Equal("timeout", (string)json["outcome"]!);
        Assert.Empty(json["racers"]!.AsArray());
        Assert.NotNull(json["extras"] as JsonObject);
        Assert.Contains("\"Lang\"", File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.False(File.Exists(report + ".tmp"));
    }

    [Fact]
    public void Frames_prints_one_line_of_frame_times()
    {
        var stdout = new StringWriter();
        int code = Program.Run(new[] { "--headless", "--frames", "30", "--data-dir", Path.Combine(_dir, "d") }, stdout, new StringWriter());
        Assert.Equal(0, code);
        var text = stdout.ToString();
        // The pattern is anchored at both ends, so other text printed around the line fails, and
        // it demands a decimal point with two digits whatever the machine's culture.
        Assert.Matches(new Regex(@"^frames 30 median-ms \d+\.\d\d p99-ms \d+\.\d\d\r?\n$"), text);
    }

    /// <summary>A mode controller whose run ends after a set number of frames with one finished racer.</summary>
    private sealed class FinishAfter : Component, IRunReporter
    {
        public int frames;
        private int _seen;
        protected internal override void Update() => _seen++;
        /// <summary>
        /// Becomes true during the update that reaches the count, so that frame is still part of
        /// the run: 45 gives a run of 45 frames.
        /// </summary>
        public bool RunOver => _seen >= frames;
        public string Outcome => RunOutcomes.Finished;
        /// <summary>
        /// One racer has a finish time and the other has none, so both forms pass through the JSON
        /// conversion.
        /// </summary>
        public void FillReport(RunReport report)
        {
            report.racers.Add(new RunRacer("Bro", 0, false, 1, 3, 12.25f, true));
            report.racers.Add(new RunRacer("Bot Sis", 1, true, 2, 2, null, false));
            report.extras["koinGained"] = 50;
        }
    }

    /// <summary>
    /// The earlier limit wins. The mode ends the first run at frame 45, well before 600 frames; the
    /// second stops at 0.5 × 60 = 30 and the third at 60 × 60 = 3600.
    /// </summary>
    [Theory]
    [InlineData(45, 10f, 45, "finished")]
    [InlineData(600, 0.5f, 30, "timeout")]
    [InlineData(100000, 60f, 3600, "timeout")]
    public void The_run_ends_when_the_mode_says_so_or_at_the_time_limit(int finishFrames, float seconds, int expectedFrames, string outcome)
    {
        void Register(Game g) => g.Scenes.Register("Race", game =>
        {
            var o = new GameObject(game, "Game");
            o.AddComponent<FinishAfter>().frames = finishFrames;
        });
        var (report, frameMs, exit) = HeadlessRun.Run(new GameOptions { Seed = 3 }, Register, "Race", seconds, null);

        Assert.Equal(0, exit);
        Assert.Equal(expectedFrames, report.frames);
        // Each simulated frame contributes exactly one measured time.
        Assert.Equal(expectedFrames, frameMs.Count);
        Assert.Equal(outcome, report.outcome);
        var json = report.ToJson();
        Assert.Equal("Race", (string)json["scene"]!);
        var racers = json["racers"]!.AsArray();
        Assert.Equal(2, racers.Count);
        Assert.Equal(12.25, (double)racers[0]!["finishSeconds"]!, 3);
        Assert.True((bool)racers[0]!["local"]!);
        Assert.Null(racers[1]!["finishSeconds"]);
        Assert.True((bool)racers[1]!["bot"]!);
        Assert.Equal(50, (int)json["extras"]!["koinGained"]!);
        // The last argument is a tolerance of 0.01 here, whereas the integer 3 in the finish time
        // check is a number of decimal places.
        Assert.Equal(expectedFrames / 60.0, (double)json["simulatedSeconds"]!, 0.01);
    }

    [Fact]
    public void A_game_that_quits_ends_the_run_with_its_exit_code()
    {
        void Register(Game g) => g.Scenes.Register("Quit", game => new GameObject(game, "Q").AddComponent<QuitAt>());
        var (report, _, exit) = HeadlessRun.Run(new GameOptions(), Register, "Quit", 5f, null);
        Assert.Equal(3, exit);
        Assert.Equal(RunOutcomes.Quit, report.outcome);
        // The frame in which the game quits is counted, and the run stops there rather than at its
        // limit of 300 frames.
        Assert.Equal(10, report.frames);
    }

    private sealed class QuitAt : Component
    {
        private int _n;
        protected internal override void Update() { if (++_n == 10) game.Platform.Quit(3); }
    }

    [Fact]
    public void A_screen_capture_without_a_window_reports_failure_instead_of_waiting()
    {
        using var host = new HeadlessHost(register: g => g.Scenes.Register("S", _ => { }));
        host.Boot("S");
        bool? written = null;
        host.Game.Platform.CaptureScreenshot(Path.Combine(_dir, "SS.png"), ok => written = ok);
        host.RunFrames(2);
        // Assert.False also fails on null, so this proves that the callback ran within two frames
        // as well as that it reported failure.
        Assert.False(written);
        Assert.False(File.Exists(Path.Combine(_dir, "SS.png")));
    }

    [Fact]
    public void Frame_time_percentiles_use_the_nearest_rank()
    {
        // The values are reversed to show that the input need not be sorted. Rank 50 of 100 is the
        // value 50, where interpolation would give 50.5. An empty list yields 0 instead of
        // failing.
        var ms = Enumerable.Range(1, 100).Select(i => (double)i).Reverse().ToList();
        Assert.Equal(50, FrameStats.Percentile(ms, 50));
        Assert.Equal(99, FrameStats.Percentile(ms, 99));
        Assert.Equal("frames 100 median-ms 50.00 p99-ms 99.00", FrameStats.Line(ms));
        Assert.Equal(0, FrameStats.Percentile(Array.Empty<double>(), 99));
    }
}
