/*
 * Drives the real practice race, and where a menu exists an online one, the way a player would:
 * through UI scripts, pointer input and the command line. Some tests call Program.Run and judge
 * its exit code and output, where 0 is success, 2 a script refused before the run and 3 a failed
 * step. Others keep a HeadlessHost in hand, so they can read the clock, scene loads and click
 * counts between scripts. The last two cover a room server that never answers.
 */
using System.Numerics;
using Pulvana.Content;
using Pulvana.Desktop;
using Pulvana.Online;
using Pulvana.Platform;
using Pulvana.Platform.Automation;
using Pulvana.Platform.Host;
using Pulvana.Platform.Rooms;
using Pulvana.Platform.Ui;
using Pulvana.Profile;

namespace Pulvana.Tests.Online;

/// <summary>
/// The loop around a race as a player meets it, driven through UI scripts against the real practice race: the
/// score board and back, pause, the clicks that must count.
/// </summary>
public sealed class RaceLoopTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets an empty folder of its
    /// own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("pulvana-loop-").FullName;

    /// <summary>
    /// A folder that cannot be removed must not turn a passed test into a failed one.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private static HeadlessHost Practice(int bots = 0, bool autoplay = true, int seed = 3)
    {
        // With the default of 0 bots the player races alone.
        var host = new HeadlessHost(new GameOptions { Seed = seed, Autoplay = autoplay, Prefs = new[] { KeyValuePair.Create("Practice Bots", bots.ToString()) } }, GameContent.Register);
        host.Boot(MenuExit.StandIn); // the practice race
        return host;
    }

    /// <summary>Runs a script to its end (or its failure) on a host that keeps running afterwards.</summary>
    private static UiScriptRunner Script(HeadlessHost host, string text, int maxFrames = 60 * 60)
    {
        var runner = UiScriptRunner.Run(host, text, maxFrames);
        // A runner is also done when a step has failed, so this check only catches a script that
        // ran out of frames. Wrap the result in Passes, or a failed step goes unnoticed.
        Assert.True(runner.done, "script still at " + runner.current);
        return runner;
    }

    private static void Passes(UiScriptRunner r) => Assert.True(r.failure == null, r.failure);

    private static string ScriptFile(string dir, string text)
    {
        var path = Path.Combine(dir, "steps.txt");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Walk_a_practice_race_to_its_score_board_back_and_into_a_second_race()
    {
        // The command line end to end: the score board stays until the player chooses; "Menu" goes back to the menu,
        // which the practice race stands in for until the game has one, so the walk then races again.
        string target;
        // This host is never booted. It only answers where leaving a race leads, and it is
        // disposed before the real run starts.
        using (var probe = new HeadlessHost(register: GameContent.Register)) target = MenuExit.Target(probe.Game);
        bool again = target == MenuExit.StandIn;
        // The scene name is quoted because it may contain spaces. The blank line at the end of the
        // text gives it a final line break, so the steps added after it start on a line of their
        // own.
        var script = ScriptFile(_dir, $"""
            expect-scene mm1
            wait 240
            expect Selamat Winner
            expect DescText "Exp +100 Points"
            expect Name Guest
            expect lapText ""
            click backtomenu
            expect-scene "{target}"

            """ + (again ? "wait 8\nexpect lapText \"Lap 1/3\"\n" : ""));
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(new[] { "--headless", "--autoplay", "--scene", "mm1", "--pref", "Practice Bots=0", "--data-dir", Path.Combine(_dir, "d"), "--script", script, "--list-ui" }, stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        // The count proves that no step was skipped: eight in the fixed text, plus the wait and
        // the lap check when the walk races again.
        Assert.Contains($"all {(again ? 10 : 8)} steps done", stderr.ToString());
        Assert.Contains($"ui of scene \"{target}\"", stdout.ToString());
        if (!again) return;
        // The tree after the run: the second race's screen, its score board hidden again.
        Assert.Contains("PauseButton  \"II\"  [button]", stdout.ToString());
        Assert.DoesNotContain("backtomenu", stdout.ToString());
    }

    [Fact]
    public void A_new_player_signs_in_races_online_to_the_score_board_goes_back_to_the_menu_and_races_again()
    {
        using (var probe = new HeadlessHost(register: GameContent.Register))
            if (!probe.Game.Scenes.Has("Menu")) return; // the walk starts in the menu
        string? script = null;
        // Climbs from the test binaries' folder towards the root and stops at the first parent
        // that holds the script, so the test does not depend on the working directory.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null && script == null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "scripts", "race", "two-online-races.txt"))) script = Path.Combine(d.FullName, "scripts", "race", "two-online-races.txt");
        Assert.NotNull(script);
        var stderr = new StringWriter();
        // The data folder does not exist yet, which makes this a new player. No scene is named, so
        // the run begins where the game itself does.
        int code = Program.Run(new[] { "--headless", "--autoplay", "--data-dir", Path.Combine(_dir, "fresh"), "--script", script! }, new StringWriter(), stderr);
        Assert.True(code == 0, stderr.ToString());
        Assert.Contains("steps done", stderr.ToString());
    }

    [Fact]
    public void A_failed_step_exits_3_naming_the_step_and_what_was_on_screen()
    {
        var script = ScriptFile(_dir, "wait 1\nclick \"Nowhere Button\"\n");
        var stderr = new StringWriter();
        int code = Program.Run(new[] { "--headless", "--scene", "mm1", "--data-dir", Path.Combine(_dir, "d"), "--script", script }, new StringWriter(), stderr);
        Assert.Equal(3, code);
        var text = stderr.ToString();
        Assert.Contains("script failed at line 2: click \"Nowhere Button\": no active button named or showing \"Nowhere Button\"", text);
        Assert.Contains("on screen (scene \"mm1\")", text);
        Assert.Contains("PauseButton", text);
    }

    [Theory]
    [InlineData("jump 3", "line 1: unknown step \"jump\"")]
    [InlineData("wait soon", "line 1: wait needs a number of seconds")]
    [InlineData("# fine\n\nexpect-scene", "line 3: expect-scene takes one value")]
    [InlineData("click \"Start Race", "line 1: a quote is not closed")]
    public void A_script_that_is_not_steps_is_refused_before_the_run(string text, string error)
    {
        var (steps, why) = UiScript.Parse(text);
        Assert.Null(steps);
        Assert.Contains(error, why);
        var stderr = new StringWriter();
        int code = Program.Run(new[] { "--headless", "--script", ScriptFile(_dir, text) }, new StringWriter(), stderr);
        Assert.Equal(2, code);
        Assert.Contains(error, stderr.ToString());
    }

    [Fact]
    public void Pause_freezes_the_practice_race_and_its_panel_resumes_restarts_and_leaves()
    {
        using var host = Practice(bots: 2);
        var game = host.Game;
        Passes(Script(host, "wait 8\nclick PauseButton\nexpect Title Jeda\n"));
        Assert.Equal(0f, game.Time.timeScale);
        float clock = game.Time.time;
        // Frames keep running while the race is paused, but at time scale 0 they add nothing to
        // the game clock, so the two readings can be compared exactly.
        host.RunFrames(30);
        Assert.Equal(clock, game.Time.time);

        // Escape closes what it opened; the pause button opens it again.
        Passes(Script(host, "key Escape\nwait 0.2\n"));
        Assert.Equal(1f, game.Time.timeScale);
        Assert.False(game.World.FindIncludingInactive(RacePause.PausePanelName)!.activeSelf);
        // Escape works both ways: with no panel open it brings up the pause panel, and
        // ResumeButton then closes it.
        Passes(Script(host, "key Escape\nexpect Title Jeda\nclick ResumeButton\nwait 0.2\n"));
        Assert.Equal(1f, game.Time.timeScale);

        // Restart: the same track from its start, at normal speed.
        int loads = game.Scenes.loadCount;
        // The race has been running for many seconds by now, so a timer at 00:00 one second after
        // the reload shows that it began afresh. The time scale also has to return to 1, although
        // the restart was chosen while paused.
        Passes(Script(host, "wait 2\nclick PauseButton\nclick RestartButton\nexpect-scene mm1\nwait 1\nexpect timeText 00:00\n"));
        Assert.Equal(loads + 1, game.Scenes.loadCount);
        Assert.Equal(1f, game.Time.timeScale);

        // Leave: back to the menu's stand-in, not out of the game.
        Passes(Script(host, $"wait 8\nclick PauseButton\nclick LeaveButton\nexpect-scene \"{MenuExit.Target(game)}\"\n"));
        // Restart and leave each load exactly one scene, hence two above the count taken before
        // them.
        Assert.Equal(loads + 2, game.Scenes.loadCount);
        Assert.Equal(1f, game.Time.timeScale);
        Assert.False(game.Platform.quitRequested);
    }

    [Fact]
    public void A_click_whose_press_and_release_fall_between_two_frames_counts()
    {
        using var host = Practice(autoplay: false);
        host.RunFrames(5);
        var pause = host.Game.Find("PauseButton")!.GetComponent<Button>()!;
        var at = pause.gameObject.GetComponent<RectTransform>()!.ScreenRect().center;
        // The pointer is reported as up, and only the two flags tell of the press and release.
        // Code that looked at the held state alone would miss this click.
        host.Game.Input.SetPointer(at, false, pressedSinceLastFrame: true, releasedSinceLastFrame: true);
        host.RunFrame();
        // Exactly one click must come of it: a second would close the panel again, and the time
        // scale below would not be 0.
        Assert.Equal(1, pause.clickCount);
        Assert.Equal(0f, host.Game.Time.timeScale);
    }

    [Fact]
    public void Touches_reach_the_scene_as_soon_as_the_loading_screen_is_on_its_way_out()
    {
        using var host = Practice(autoplay: false);
        host.RunFrames(5);
        var profile = SingleController.Find(host.Game)!;
        var pause = host.Game.Find("PauseButton")!.GetComponent<Button>()!;
        var at = pause.gameObject.GetComponent<RectTransform>()!.ScreenRect().center;

        profile.loadingScreen(true);
        host.Tap(at);
        // The tap is dropped and not kept for later, as the count of 1 at the end confirms.
        Assert.Equal(0, pause.clickCount); // the loading screen is up: it takes the touch

        profile.loadingScreen(false);
        host.RunFrame();
        // The loading screen is still visible here, so the next tap shows that touches are let
        // through before the picture is gone.
        Assert.True(profile.LoadingScreen!.activeSelf, "the last tip stays up a moment");
        host.Tap(at);
        Assert.Equal(1, pause.clickCount);
    }

    [Theory]
    [InlineData("mm1")]
    [InlineData("Lobby")]
    public void A_room_server_that_does_not_answer_is_named_with_retry_and_back(string scene)
    {
        // A port on loopback held by a socket that never answers (so no other test's server can take it meanwhile):
        // the connection times out.
        using var silent = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        // Binding to port 0 lets the system pick a free port, so the number is known only after
        // the socket is open.
        int port = ((System.Net.IPEndPoint)silent.Client.LocalEndPoint!).Port;
        string address = "127.0.0.1:" + port;
        using var host = new HeadlessHost(new GameOptions { RoomServer = address }, GameContent.Register);
        // The message is expected twice, before and after RetryButton, so the retry has to make a
        // new attempt and fail again before RoomBackButton is pressed.
        var (steps, _) = UiScript.Parse("expect RoomServerText \"cannot reach the room server " + address + "\"\nclick RetryButton\nexpect RoomServerText \"cannot reach the room server " + address + "\"\nclick RoomBackButton\nexpect-scene \"" + MenuExit.Target(host.Game) + "\"\n");
        // The runner must not quit the game when its steps are done, or the quit check at the end
        // would see the runner's request and not the game's.
        var runner = new UiScriptRunner(host.Game, steps!, _ => { }) { quitWhenDone = false };
        // The short timeout has to be set before the boot, because loading the scene starts the
        // connection.
        RoomClient.Of(host.Game).udpTimeoutMs = 300;
        host.Boot(scene);
        int loads = host.Game.Scenes.loadCount;
        // The connection gives up in wall time, so the frames run against a wall-clock bound.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!runner.done && DateTime.UtcNow < deadline)
        {
            runner.BeforeStep(); host.RunFrame(); runner.AfterFrame();
            // The retry reloads the scene, so the timeout is set again after each frame in case a
            // different client is now in use. Find may return nothing, and then there is nothing
            // to set.
            if (RoomClient.Find(host.Game) is { } c) c.udpTimeoutMs = 300;
        }
        // The failure is checked first because its text names the step. The check after it catches
        // a script that was still waiting at the deadline.
        Assert.True(runner.failure == null, runner.failure);
        Assert.True(runner.done);
        Assert.Equal(loads + 2, host.Game.Scenes.loadCount); // retried once, then back
        Assert.False(host.Game.Platform.quitRequested);
    }

    [Fact]
    public void A_headless_run_against_a_room_server_that_does_not_answer_ends_with_the_message()
    {
        // Unlike the test above, no script runner is attached, so nobody can press Retry or Back
        // and the run has to end by itself.
        using var host = new HeadlessHost(new GameOptions { RoomServer = "127.0.0.1:9" }, GameContent.Register);
        RoomClient.Of(host.Game).udpTimeoutMs = 300;
        host.Boot(MenuExit.StandIn); // the practice race
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!host.Game.Platform.quitRequested && DateTime.UtcNow < deadline) host.RunFrame();
        Assert.Equal(RoomServerProblem.HeadlessExitCode, host.Game.Platform.exitCode);
        // The log is searched for a whole entry with exactly this text, not for a part of one.
        Assert.Contains("cannot reach the room server 127.0.0.1:9", host.Game.Log.Recent);
    }
}
