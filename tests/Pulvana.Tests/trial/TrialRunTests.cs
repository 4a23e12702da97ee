/*
 * Drives trial runs in a headless game with an embedded backend and checks how a run is scored,
 * started, paused, lost, replayed and reported. Most tests build a TrialFixture, wait until the
 * racer may move and end the run with LoseAt, which places the racer at a depth, hits it with a
 * bomb and waits for the backend calls to finish. Results are then compared in up to three places:
 * the controller's screen texts, the profile in memory and the records read back through Stored.
 * Two tests need no scene and call the score and profile functions directly.
 */
using System.Globalization;
using Pulvana.Platform.Host;
using Pulvana.Platform.Input;
using Pulvana.Profile;
using Pulvana.Racer;
using Pulvana.Trial;

namespace Pulvana.Tests.Trial;

/// <summary>The trial run: its score, the loss (koin, best, panel), the start, pause, replay and the report.</summary>
public sealed class TrialRunTests
{
    /// <summary>
    /// The score is depth / 10, and the text and the stored integer must round alike. For example
    /// 12346 gives 1234.6, shown as 1,235, while the midpoint 12345 gives 1234.5 and must stay at
    /// 1234 in both.
    /// </summary>
    [Theory]
    [InlineData(12340f, "1,234", 1234)]
    [InlineData(12345f, "1,234", 1234)] // a midpoint rounds as the number format rounds it, on screen and in the record alike
    [InlineData(12346f, "1,235", 1235)]
    [InlineData(12344f, "1,234", 1234)]
    [InlineData(9f, "1", 1)]
    [InlineData(4f, "0", 0)]
    [InlineData(0f, "0", 0)]
    [InlineData(-250f, "0", 0)]     // before the start line counts as nothing
    [InlineData(12345678f, "1,234,568", 1234568)]
    public void Score_is_the_depth_in_tens_shown_whole_with_grouping(float z, string shown, int stored)
    {
        // The expected texts use a comma for grouping, so the culture is pinned for the test and
        // put back in the finally block, even when an assert fails.
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            float score = ScoretrialController.Score(z);
            Assert.Equal(shown, score.ToString("N0", CultureInfo.CurrentCulture));
            Assert.Equal(stored, ScoretrialController.IntScore(score));
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    /// <summary>
    /// Each row gives the seeded best, the depth of the loss and the best expected afterwards. In
    /// the first, 12340 / 10 = 1234 beats 1000 and is written; in the last, 500 / 10 = 50 falls
    /// short of 2000, which stays.
    /// </summary>
    [Theory]
    [InlineData("Trial", 1000, 12340f, 1234, true)]         // beats the best: stored and posted
    [InlineData("Trial", 1234, 12340f, 1234, false)]        // a tie changes nothing and writes nothing
    [InlineData("Trial", 1500, 12340f, 1500, false)]        // falling short likewise
    [InlineData("Trial Reverse", 10, 12340f, 1234, true)]   // the reverse trial keeps its own best
    [InlineData("Trial Reverse", 2000, 500f, 2000, false)]
    public void The_loss_keeps_the_score_only_when_it_beats_the_best(string scene, int best, float z, int expectedBest, bool written)
    {
        bool normal = scene == SceneNames.Trial;
        // Each kind of trial has its own record, so the key must follow the scene for both the
        // seed and the checks.
        string key = normal ? "userNormalTrialScore" : "userReverseTrialScore";
        using var f = new TrialFixture(scene, d => d[key] = best.ToString(CultureInfo.InvariantCulture));
        f.UntilRunning();
        // Kept for its LastUpdated: comparing values alone could not tell an untouched record from
        // one rewritten with the same number.
        var before = f.Stored().data[key];
        Assert.Equal("Top : " + best.ToString(CultureInfo.InvariantCulture), f.Controller.topScoreText!.text);

        // A minute on, so a write would carry a later time than the record has.
        f.Clock.Now = f.Clock.Now.AddMinutes(1);
        f.LoseAt(z);

        var gc = f.Controller;
        Assert.True(gc.lose);
        // The loss stops game time, yet LoseAt has already waited for the backend, so the writes
        // finish while timeScale is 0.
        Assert.Equal(0f, f.Game.Time.timeScale);
        Assert.True(gc.LoseUI!.activeSelf);
        Assert.Equal(ScoretrialController.Score(z).ToString("N0", CultureInfo.CurrentCulture), gc.scoreText!.text);
        Assert.Equal(expectedBest, normal ? f.Profile.userNormalTrialScore : f.Profile.userReverseTrialScore);
        var stored = f.Stored();
        Assert.Equal(expectedBest.ToString(CultureInfo.InvariantCulture), stored.data[key].Value);
        // Seeding fills only user data and posts no statistic, so a value here can only come from
        // this loss, and null means nothing was posted.
        int? stat = normal ? stored.trial : stored.reverse;
        if (written)
        {
            Assert.Equal(expectedBest, stat);
            Assert.True(stored.data[key].LastUpdated > before.LastUpdated);
        }
        else
        {
            Assert.Null(stat);
            Assert.Equal(before.LastUpdated, stored.data[key].LastUpdated);
        }
        // The best on the screen is the one the run started with; the new one shows from the next run.
        Assert.Equal("Top : " + best.ToString(CultureInfo.InvariantCulture), gc.topScoreText!.text);
    }

    [Fact]
    public void A_scene_named_neither_trial_runs_but_shows_no_best_and_keeps_no_score()
    {
        // The seeded best of 5 is low on purpose: the loss at 3000 is worth 300 and would replace
        // it if this scene counted as a normal trial.
        using var f = new TrialFixture(TrialFixture.OtherScene, d => d["userNormalTrialScore"] = "5");
        f.UntilRunning();
        f.LoseAt(3000);
        Assert.True(f.Controller.lose);
        Assert.Equal("", f.Controller.topScoreText!.text);
        Assert.Equal(5, f.Profile.userNormalTrialScore);
        var stored = f.Stored();
        Assert.Equal(("5", "0"), (stored.data["userNormalTrialScore"].Value, stored.data["userReverseTrialScore"].Value));
        Assert.Null(stored.trial);
    }

    [Fact]
    public void The_run_starts_three_and_a_half_seconds_after_the_racer_asks_and_nothing_moves_before()
    {
        using var f = new TrialFixture();
        // The stick is held before the start, so any movement let through early would show up in
        // the position check.
        f.Stick(0, 1);
        var gc = f.Controller;
        // Reaching 2 marks the moment the racer has asked to start; the wait is measured from
        // here.
        Assert.True(f.Until(() => gc.allPlayerConnected == 2));
        float asked = f.Game.Time.time;
        var start = f.Racer.transform.position;
        // Held forward all along, the racer stands still until its own start time, and hops off on that frame.
        Assert.True(f.Until(() => f.Racer.gameRun || f.Racer.transform.position != start));
        // The wait above ends on either movement or gameRun, so finding gameRun true shows that
        // the racer did not move on an earlier frame.
        Assert.True(f.Racer.gameRun);
        Assert.InRange(f.Game.Time.time - asked, 3.4f, 3.6f);
        // The controller's own flag may follow the racer's by a few frames, hence the allowance of
        // 3.
        Assert.True(f.Until(() => gc.gameStarted, 3));
        // The music started with the count, registered at the player's music volume.
        Assert.Same(gc.bgAudio, gc.audioController!.bgm);
        Assert.True(gc.bgAudio!.ignoreListenerVolume);
        Assert.True(f.Until(() => f.Racer.transform.position.Z > start.Z + 1, 120));
    }

    [Fact]
    public void Escape_toggles_pause_until_the_run_is_lost_and_then_does_nothing()
    {
        using var f = new TrialFixture();
        f.UntilRunning();
        var gc = f.Controller;
        // One full press: a frame with the action down and a frame with it up, so the next call
        // counts as a new press and not as a key still held.
        void Back()
        {
            f.Host.ActionDown(InputActions.Back); f.Host.RunFrame();
            f.Host.ActionUp(InputActions.Back); f.Host.RunFrame();
        }
        Back();
        Assert.Equal((true, 0f, true), (gc.isPaused, f.Game.Time.timeScale, gc.pausePanel!.activeSelf));
        Back();
        Assert.Equal((false, 1f, false), (gc.isPaused, f.Game.Time.timeScale, gc.pausePanel!.activeSelf));
        f.LoseAt(100);
        Back();
        // Time stands still here because of the loss and not a pause, which is why timeScale is 0
        // while isPaused and the pause panel stay off.
        Assert.Equal((false, 0f, false), (gc.isPaused, f.Game.Time.timeScale, gc.pausePanel!.activeSelf));
        // Nor does the pause button set time going again under the loss panel.
        gc.pauseGame();
        // The second call matters: if the first had paused, this one would resume and set
        // timeScale back to 1 behind the loss panel.
        gc.pauseGame();
        Assert.Equal((false, 0f), (gc.isPaused, f.Game.Time.timeScale));
    }

    [Fact]
    public void Replay_starts_a_fresh_run_with_the_new_best_and_menu_leaves_for_the_first_scene()
    {
        using var f = new TrialFixture();
        f.UntilRunning();
        f.LoseAt(4560);
        f.Controller.replayStage();
        f.Host.RunFrame();
        f.Host.RunFrame();
        // Looked up again so that the checks read the controller now in the world and not a
        // reference kept from the lost run.
        var gc = f.Controller;
        Assert.Equal((1f, false, false, 0), (f.Game.Time.timeScale, gc.lose, gc.gameStarted, gc.paidKoin));
        // The loss at 4560 scored 456, and the replayed run picks it up as the best to beat.
        Assert.Equal("Top : 456", gc.topScoreText!.text);
        Assert.Equal("0", gc.tempKoinText!.text);
        Assert.False(gc.LoseUI!.activeSelf);

        gc.backToMenu();
        f.Host.RunFrame();
        Assert.Equal(Pulvana.Stages.StageExits.MenuScene(f.Game), f.Game.Scenes.activeScene);
        // The loss and the replay both touch timeScale, so leaving must hand the menu a clock that
        // runs at normal speed.
        Assert.Equal(1f, f.Game.Time.timeScale);
    }

    [Fact]
    public void The_report_names_the_kind_score_koin_best_and_cause_once_the_writes_are_done()
    {
        using var f = new TrialFixture("Trial Reverse");
        f.UntilRunning();
        f.Racer.tempKoin = 35;
        f.LoseAt(7891);
        var gc = f.Controller;
        // The report is filled only after RunOver, when the loss has settled and its score, koin
        // and best are final.
        Assert.True(f.Until(() => gc.RunOver, 30));
        Assert.Equal(RunOutcomes.Lost, gc.Outcome);
        var report = new RunReport();
        gc.FillReport(report);
        var trial = report.extras["trial"]!;
        Assert.Equal("reverse", (string)trial["kind"]!);
        // 7891 / 10 = 789.1, reported as the whole number 789. With no earlier best it is also the
        // best below.
        Assert.Equal(789, (int)trial["score"]!);
        Assert.Equal(ScoretrialController.Score(7891).ToString("N0", CultureInfo.CurrentCulture), (string)trial["scoreText"]!);
        Assert.Equal(35, (int)trial["koin"]!);
        Assert.Equal(789, (int)trial["best"]!);
        // LoseAt ends the run through hitByRocket, which gives this cause; a fall would report
        // another.
        Assert.Equal("bomb", (string)trial["cause"]!);
        // The headline values sit at the top of the written report too.
        var json = report.ToJson();
        Assert.Equal((789, 35), ((int)json["score"]!, (int)json["koin"]!));
        var racer = Assert.Single(report.racers);
        Assert.True(racer.local);
        Assert.False(racer.bot);
    }

    [Fact]
    public void A_refused_score_and_koin_are_shown_in_the_message_box_and_the_loss_panel_still_comes()
    {
        using var f = new TrialFixture();
        f.UntilRunning();
        f.Racer.tempKoin = 40;
        // A day later the backend no longer honours the session: every write of the loss is refused.
        f.Clock.Now = f.Clock.Now.AddHours(25);
        f.LoseAt(2500);
        var gc = f.Controller;
        Assert.True(gc.LoseUI!.activeSelf);
        Assert.Equal("250", gc.scoreText!.text);
        Assert.True(f.Profile.ErrorMessage!.activeSelf);
        // Only the presence of a message is checked, so its wording can change without breaking
        // the test.
        Assert.False(string.IsNullOrWhiteSpace(f.Profile.ErrorText!.text));
        // Nothing else is lost: the profile keeps the run's best for this session.
        Assert.Equal(250, f.Profile.userNormalTrialScore);
        // Stored signs in for a ticket of its own at the moved clock, so it can read the account
        // although the game's session is refused. The record still holds 0 while the profile holds
        // 250.
        Assert.Equal("0", f.Stored().data["userNormalTrialScore"].Value);
    }

    /// <summary>
    /// Covers a number below zero, text that is no number, and an empty value; a best has to be a
    /// readable number that is not negative.
    /// </summary>
    [Theory]
    [InlineData("-40")]
    [InlineData("lots")]
    [InlineData("")]
    public void A_damaged_best_counts_as_none_is_logged_and_a_run_replaces_it(string damaged)
    {
        using var f = new TrialFixture(seed: d => d["userNormalTrialScore"] = damaged);
        Assert.Equal(0, f.Profile.userNormalTrialScore);
        // The log entry must name the damaged key, so that a best dropped to 0 can be traced to
        // its record.
        Assert.Contains(f.Game.Log.Recent, l => l.Contains("userNormalTrialScore", StringComparison.Ordinal) && l.Contains("not readable", StringComparison.Ordinal));
        f.UntilRunning();
        Assert.Equal("Top : 0", f.Controller.topScoreText!.text);
        // 120 / 10 = 12 is enough to beat a best counted as 0, so the damaged text is overwritten
        // and the statistic posted.
        f.LoseAt(120);
        Assert.Equal("12", f.Stored().data["userNormalTrialScore"].Value);
        Assert.Equal(12, f.Stored().trial);
    }

    /// <summary>
    /// The two bests are read independently: a damaged one becomes 0 without affecting the other,
    /// and the largest int is still accepted.
    /// </summary>
    [Theory]
    [InlineData("1234", "77", 1234, 77)]
    [InlineData("-40", "x7", 0, 0)]      // damaged bests count as none
    [InlineData("", "2147483647", 0, int.MaxValue)]
    public void The_profile_command_shows_both_bests(string normal, string reverse, int shownNormal, int shownReverse)
    {
        // The records are built in memory, so damaged text reaches Describe exactly as written,
        // with no game or store in between.
        var data = new Dictionary<string, Pulvana.Platform.Backend.UserDataRecord>
        {
            ["userNormalTrialScore"] = new(normal, DateTime.UnixEpoch),
            ["userReverseTrialScore"] = new(reverse, DateTime.UnixEpoch),
        };
        var json = ProfileCommand.Describe(new Pulvana.Platform.Backend.PlayerProfile("P1", "Guest"), data,
            new Pulvana.Platform.Backend.InventoryResult(new Dictionary<string, int>(), Array.Empty<Pulvana.Platform.Backend.ItemInstance>()), DateTime.UnixEpoch);
        Assert.Equal((shownNormal, shownReverse), ((int)json["trial"]!["normal"]!, (int)json["trial"]!["reverse"]!));
    }

    [Theory]
    [InlineData("Trial")]
    [InlineData("Trial Reverse")]
    public void The_menu_starts_a_trial_by_name_and_the_trial_leaves_for_the_menu(string scene)
    {
        // The menu opens on its sign-in choice; the trial signs this machine in as it starts.
        using var f = new TrialFixture(SceneNames.Menu, waitForSignIn: false);
        // The constructor was told not to wait for sign-in, because on the menu none happens until
        // a choice is made and its assert would fail.
        f.Host.RunFrames(2);
        var level = f.Game.World.FindObjectOfType<Pulvana.Frontend.LevelController>()!;
        level.ChangeLevelString(scene);
        f.Host.RunFrame();
        Assert.Equal(scene, f.Game.Scenes.activeScene);
        // Choosing the scene by name must also set the mode on the profile.
        Assert.Equal("TRIAL", f.Profile.gameMode);
        // The wait skipped at construction happens here; until the user data is loaded there is no
        // best to compare the run with.
        f.SignedIn();
        f.UntilRunning();
        f.LoseAt(2000);
        f.Controller.backToMenu();
        f.Host.RunFrame();
        Assert.Equal(SceneNames.Menu, f.Game.Scenes.activeScene);
        Assert.Equal(1f, f.Game.Time.timeScale);
        // Read after returning to the menu, so the new best of 2000 / 10 = 200 must have survived
        // the change of scene, in the record that belongs to the trial played.
        Assert.Equal(200, scene == SceneNames.Trial ? f.Profile.userNormalTrialScore : f.Profile.userReverseTrialScore);
    }
}
