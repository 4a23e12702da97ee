/*
 * Follows a stage run from the countdown to its exits: clock, texts, music, payout, ads, respawn
 * and scene changes. Each test starts a StageFixture with the stage, profile, prefs or ad service
 * it needs and reads the outcome from f.Run, f.Clock, f.Profile and the game. Wins come from
 * holding the stick forward towards a near finish, losses from Lose or from stage 27's missing
 * time. A loss sets the game's time scale to 0, yet f.Host keeps stepping frames, so ad cards can
 * still be waited for and clicked through Click.
 */
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Ads;
using Pulvana.Platform.Backend;
using Pulvana.Platform.Ui;
using Pulvana.Stages;

namespace Pulvana.Tests.Stages;

public class StageRunTests
{
    /// <summary>
    /// The limit of -10 for stage 27 is a real table value on which later tests build: only bought
    /// time or a membership lifts that clock to 0 or above. Stages 45 and 50 have rows with empty
    /// hints.
    /// </summary>
    [Theory]
    [InlineData(1, 60f, "Capai garis finish sebelum waktu habis", "Go to finish line")]
    [InlineData(6, 73.5f, "Jangan lupa beli waktu di toko", "You can buy time item at shop")]
    [InlineData(8, 20f, "Ambil jam pasir untuk menambah waktu", "Take hourglass to extend your time")]
    [InlineData(23, 600f, "Temukan garis finishnya", "Find the finish line")]
    [InlineData(27, -10f, "Dekat tapi jauh", "It's sooo close")]
    [InlineData(41, 600f, "Hm Jago juga anda", "Let's play the game")]
    [InlineData(45, 600f, "", "")]
    [InlineData(50, 600f, "", "")]
    public void The_stage_table_holds_each_stages_clock_and_hint(int stage, float limit, string indonesian, string english)
    {
        Assert.Equal(50, StageTable.Rows.Count);
        var row = StageTable.Of(stage)!;
        Assert.Equal((stage, limit, indonesian, english), (row.stage, row.timeLimit, row.hintIndonesian, row.hintEnglish));
    }

    /// <summary>
    /// The sum is taken with the negative limit as it stands: -10 + 40 gives 30, and a member
    /// without bought time gets -10 + 10 = 0. Raising the limit to 0 first would give 40 and 10.
    /// </summary>
    [Theory]
    // stage, bought time, member -> seconds on the clock
    [InlineData(1, 0f, 0, 60f)]
    [InlineData(6, 2.5f, 0, 76f)]
    [InlineData(8, 0f, 1, 30f)]
    [InlineData(27, 40f, 0, 30f)]
    [InlineData(27, 0f, 1, 0f)]
    public void The_clock_allows_the_limit_plus_bought_time_and_ten_seconds_for_members(int stage, float userTime, int member, float total)
    {
        using var f = new StageFixture(stage, profile: p => { p.userTime = userTime; p.isMember = member; });
        f.Host.RunFrames(2);
        Assert.Equal(total, f.Clock.totalTime, 3);
    }

    [Fact]
    public void Stage_27_without_bought_time_is_lost_by_time_at_the_start_signal_showing_0()
    {
        using var f = new StageFixture(27);
        Assert.True(f.Host.RunUntil(() => f.Run.lose, 400));
        // The allowance is used up from the beginning, but the loss still waits for the start
        // signal.
        Assert.True(f.Run.isStarted());
        Assert.Equal(GamesoloController.CauseTime, f.Run.loseCause);
        // The clock shows 0 although the total is -10.
        Assert.Equal("0", f.Clock.getTime());
        Assert.Equal("Waktu Habis", f.Run.loseText!.text);
        Assert.Equal("Silahkan beli waktu tambahan di toko", f.Run.respawnText!.text);
        Assert.False(f.Run.respawnAd!.activeSelf, "no respawn after a loss by time");
        Assert.True(f.Run.LoseUI!.activeSelf);
        Assert.Equal(0f, f.Game.Time.timeScale);
    }

    [Theory]
    [InlineData("0", "Dekat tapi jauh", "Waktu Habis", "Silahkan beli waktu tambahan di toko")]
    [InlineData("1", "It's sooo close", "Time out", "You can buy extra time at shop")]
    public void The_hint_and_the_lose_panel_speak_the_players_language(string lang, string hint, string lose, string advice)
    {
        // Stage 27 loses by itself without bought time, so one short run reaches both the hint and
        // the lose panel. Pref "0" selects Indonesian and "1" English.
        using var f = new StageFixture(27, options: new GameOptions { Prefs = new[] { new KeyValuePair<string, string>("Lang", lang) } });
        Assert.True(f.Host.RunUntil(() => f.Run.lose, 400));
        Assert.Equal(hint, f.Run.getMessage());
        Assert.Equal(lose, f.Run.loseText!.text);
        Assert.Equal(advice, f.Run.respawnText!.text);
    }

    [Fact]
    public void The_clock_counts_down_from_the_start_signal_and_stands_still_while_paused()
    {
        using var f = new StageFixture();
        Assert.True(f.Host.RunUntil(() => f.Run.isStarted(), 400));
        f.Host.RunSeconds(10);
        Assert.Equal("50", f.Clock.getTime());
        // One key press is a down, a frame, an up and a frame, so that the game sees both edges.
        // The same action pauses and, further down, resumes.
        f.Host.ActionDown(Pulvana.Platform.Input.InputActions.Back);
        f.Host.RunFrame();
        f.Host.ActionUp(Pulvana.Platform.Input.InputActions.Back);
        f.Host.RunFrame();
        Assert.True(f.Run.isPaused);
        Assert.True(f.Run.pausePanel!.activeSelf);
        var at = f.Racer.transform.position;
        // Twenty seconds pass on the host but none on the clock, which goes on from 50 to 45 after
        // the resume.
        f.Host.RunSeconds(20);
        Assert.Equal("50", f.Clock.getTime());
        Assert.Equal(at, f.Racer.transform.position);
        f.Host.ActionDown(Pulvana.Platform.Input.InputActions.Back);
        f.Host.RunFrame();
        f.Host.ActionUp(Pulvana.Platform.Input.InputActions.Back);
        f.Host.RunSeconds(5);
        Assert.Equal("45", f.Clock.getTime());
        Assert.False(f.Run.pausePanel.activeSelf);
        var label = f.Game.Find("timeText")!.GetComponent<Text>()!;
        Assert.Equal(Color.White, label.color);
        // Going from 45 to 11 takes 34 s, which fits the limit of 40 s at 60 frames a second. The
        // label must still be white here and changed at 9.
        Assert.True(f.Host.RunUntil(() => f.Clock.getTime() == "11", 60 * 40));
        Assert.Equal(Color.White, label.color);
        Assert.True(f.Host.RunUntil(() => f.Clock.getTime() == "9", 60 * 3));
        Assert.NotEqual(Color.White, label.color); // the last ten seconds in red
    }

    [Fact]
    public void Finishing_pays_the_capped_koin_opens_the_next_stage_and_shows_the_score_board_six_seconds_later()
    {
        using var f = new StageFixture(stage: 3, layout: y => y.Finish(20));
        f.RunUntilRunning();
        int wallet = f.Profile.koin;
        // More than a finish pays out: the score board shows the collected 130, but the wallet
        // grows by 100.
        f.Run.setGetKoin(130);
        f.Game.Input.stickAxis = new Vector2(0, 1);
        Assert.True(f.Host.RunUntil(() => f.Run.finish, 300));
        Assert.Equal("Level 3", f.Run.selamat!.text);
        Assert.StartsWith("Selesai dalam ", f.Run.sisaWaktu!.text);
        Assert.EndsWith(" detik", f.Run.sisaWaktu.text);
        Assert.Equal("130", f.Run.dapatKoin!.text);
        Assert.Equal("FB Share +100", f.Run.fbShareText!.text);
        Assert.Equal("Bonus " + f.Run.bonusKoinFromAd, f.Run.adText!.text);
        // The bonus differs from run to run, so the test checks its range and builds the expected
        // text from the field.
        Assert.InRange(f.Run.bonusKoinFromAd, 40, 74);
        Assert.True(f.Run.adButton!.activeSelf, "an ad is ready on the desktop stand-in");
        Assert.False(f.Run.scoreBoard!.activeSelf);
        // Just under the six seconds: the board has to stay hidden although the finish has already
        // been reported.
        f.Host.RunSeconds(5.9f);
        Assert.False(f.Run.scoreBoard.activeSelf);
        Assert.True(f.Host.RunUntil(() => f.Run.RunOver, 60));
        f.Host.RunSeconds(0.2f);
        Assert.True(f.Run.scoreBoard.activeSelf);
        Assert.Equal(wallet + 100, f.Profile.koin);
        // Finishing stage 3 raises userStage to 4, the highest stage now open.
        Assert.Equal(4, f.Profile.userStage);
        Assert.Equal(0, StageReward.Unpaid(f.Game));
        // Enter takes the next stage from the score board.
        f.Host.ActionDown(Pulvana.Platform.Input.InputActions.Confirm);
        f.Host.RunFrame();
        f.Host.ActionUp(Pulvana.Platform.Input.InputActions.Confirm);
        f.Host.RunFrames(3);
        // Stage scenes are named by their number.
        Assert.Equal("4", f.Game.Scenes.activeScene);
    }

    [Fact]
    public void The_stage_music_plays_at_the_music_volume_from_the_countdown_and_effects_at_theirs()
    {
        var prefs = new[] { new KeyValuePair<string, string>("Volume", "0.3"), new KeyValuePair<string, string>("SFX", "0.5") };
        using var f = new StageFixture(stage: 14, options: new GameOptions { Prefs = prefs });
        // Stage 14 belongs to group 1, and the group number modulo 3 picks the track.
        var music = f.Run.bgAudio[1 % 3]!; // stage group 1
        f.Host.RunFrames(2);
        Assert.Equal(0.3f, music.volume, 3);
        // The effects volume is the listener's volume. Without this flag it would scale the music
        // too, and 0.3 would sound like 0.15.
        Assert.True(music.ignoreListenerVolume);
        Assert.Equal(0.5f, f.Game.Audio.listenerVolume, 3);
        Assert.True(f.Host.RunUntil(() => music.isPlaying, 60));
        // Entries of bgAudio may be null, so they are left out before checking that no other track
        // plays.
        Assert.All(f.Run.bgAudio.Where(a => a != null && a != music), a => Assert.False(a!.isPlaying));
    }

    [Fact]
    public void The_last_stage_has_no_next_stage_button()
    {
        // Play ends at stage 45 although the table has 50 rows, so the next-stage button depends
        // on this limit and not on the row count.
        using var f = new StageFixture(stage: 45);
        f.Host.RunFrames(2);
        Assert.False(f.Run.lanjutButton!.activeSelf);
        Assert.True(f.Game.Log.Contains("maxStage"));
        Assert.Equal("", f.Run.getMessage());
    }

    [Fact]
    public void The_ad_respawn_is_offered_once_after_a_loss_by_lives_and_leaves_one_life()
    {
        using var f = new StageFixture();
        f.RunUntilRunning();
        // The offer depends on the cause: a loss by lives shows the respawn button, while a loss
        // by time hides it.
        Lose(f);
        Assert.Equal("Nyawa Habis", f.Run.loseText!.text);
        Assert.True(f.Run.respawnAd!.activeSelf);
        f.Run.RespawnAd();
        f.Host.RunFrame();
        var card = f.Game.Find(DesktopAdService.CardName)!;
        // The close button only works once the 5 s countdown is over; the count runs while the game is frozen.
        Click(card, "CloseAdButton");
        f.Host.RunFrame();
        Assert.False(card.destroyed);
        f.Host.RunSeconds(5.1f);
        Click(card, "CloseAdButton");
        f.Host.RunFrame();
        Assert.True(card.destroyed);
        // Watching the ad only swaps one button for another. The life comes back when ress is
        // called.
        Assert.False(f.Run.respawnAd.activeSelf);
        Assert.True(f.Run.ressButton!.activeSelf);
        // The loss is recorded on both the run and the racer and has also frozen time, so ress has
        // to undo all three.
        f.Run.ress();
        Assert.Equal(1, f.Racer.life);
        Assert.False(f.Run.lose);
        Assert.False(f.Racer.lose);
        Assert.Equal(1f, f.Game.Time.timeScale);
        Assert.False(f.Run.LoseUI!.activeSelf);
        // A second loss in the same run: no second respawn.
        f.Host.RunFrames(2);
        Lose(f);
        Assert.False(f.Run.respawnAd.activeSelf);
    }

    [Fact]
    public void Escape_on_the_ad_card_skips_the_ad_and_leaves_the_lost_run_as_it_was()
    {
        using var f = new StageFixture();
        f.RunUntilRunning();
        Lose(f);
        f.Run.RespawnAd();
        f.Host.RunFrame();
        // The key that pauses a stage is taken by the open card here, so isPaused must stay false
        // below.
        f.Host.ActionDown(Pulvana.Platform.Input.InputActions.Back);
        f.Host.RunFrame();
        f.Host.ActionUp(Pulvana.Platform.Input.InputActions.Back);
        f.Host.RunFrames(3);
        Assert.Null(f.Game.Find(DesktopAdService.CardName));
        Assert.Equal("Ad Skipped", f.Run.respawnText!.text);
        Assert.False(f.Run.isPaused);
        Assert.True(f.Run.lose);
        // Skipping closes the card without waking the game: the run is still lost and frozen.
        Assert.Equal(0f, f.Game.Time.timeScale);
    }

    [Theory]
    [InlineData(AdMode.None, false, "")]
    [InlineData(AdMode.Fail, true, "No Internet")]
    public void A_respawn_ad_that_is_not_ready_or_fails_gives_nothing(AdMode mode, bool offered, string text)
    {
        // Replaces the ad service for this game. With None no ad is ready and the button stays
        // hidden; with Fail it is offered, but the request ends in an error text.
        using var f = new StageFixture(services: g => g.Services.Set<IAdService>(new DesktopAdService(g, mode)));
        f.RunUntilRunning();
        Lose(f);
        Assert.Equal(offered, f.Run.respawnAd!.activeSelf);
        // Called in the None case too, where no button could be pressed: even then it must neither
        // write a text nor open the respawn.
        f.Run.RespawnAd();
        f.Host.RunFrames(2);
        Assert.Equal(text, f.Run.respawnText!.text);
        Assert.False(f.Run.ressButton!.activeSelf);
        Assert.True(f.Run.lose);
    }

    [Fact]
    public void A_skipped_bonus_ad_pays_nothing_and_a_watched_one_pays_once()
    {
        using var f = new StageFixture(layout: y => y.Finish(12));
        f.RunUntilRunning();
        f.Game.Input.stickAxis = new Vector2(0, 1);
        Assert.True(f.Host.RunUntil(() => f.Run.RunOver, 400));
        // Read once the run is over and the stage reward is in, so that any later change can only
        // come from the bonus ad.
        int wallet = f.Profile.koin;
        f.Run.ShowAd();
        f.Host.RunFrame();
        Click(f.Game.Find(DesktopAdService.CardName)!, "SkipAdButton");
        f.Host.RunFrames(2);
        Assert.Equal("Ad Skipped", f.Run.bonusInfo!.text);
        // A skipped ad uses up the offer as well, which is why the watched ad below needs a second
        // stage.
        Assert.False(f.Run.adButton!.activeSelf);
        Assert.Equal(wallet, f.Profile.koin);

        // Pressed twice before the answer: one card, one payment.
        using var g = new StageFixture(layout: y => y.Finish(12));
        g.RunUntilRunning();
        g.Game.Input.stickAxis = new Vector2(0, 1);
        Assert.True(g.Host.RunUntil(() => g.Run.RunOver, 400));
        wallet = g.Profile.koin;
        g.Run.ShowAd();
        g.Run.ShowAd();
        // The close button works only after the 5 s countdown.
        g.Host.RunSeconds(5.1f);
        var card = g.Game.Find(DesktopAdService.CardName)!;
        Click(card, "CloseAdButton");
        Assert.True(g.Host.RunUntil(() => g.Run.RunOver && g.Profile.koin != wallet, 60));
        // A second payment from the double press would arrive a little later, so some frames pass
        // before the exact sum is checked.
        g.Host.RunFrames(5);
        Assert.Equal(wallet + g.Run.bonusKoinFromAd, g.Profile.koin);
        Assert.True(g.Run.bonusPanel!.activeSelf);
        Assert.Equal("+ " + g.Run.bonusKoinFromAd, g.Run.bonusKoin!.text);
    }

    [Fact]
    public void Koin_an_earlier_run_could_not_pay_is_paid_by_the_next_stage_run_once()
    {
        int wallet = 0;
        // The callback changes the profile before the stage settles old debts, so wallet holds the
        // amount without the 25.
        using var f = new StageFixture(profile: p =>
        {
            // What a run leaves when the backend refused its reward (or the game stopped before the answer).
            p.game.Prefs.SetInt(StageReward.UnpaidKey, 25);
            wallet = p.koin;
        });
        Assert.True(f.Host.RunUntil(() => StageReward.Unpaid(f.Game) == 0, 60));
        f.Host.RunFrames(3);
        Assert.Equal(wallet + 25, f.Profile.koin);
        // The reload gives the stage another chance to pay. The wallet stays the same because the
        // debt was struck off the first time.
        f.Run.replayStage();
        f.Host.RunFrames(10);
        Assert.Equal(wallet + 25, f.Profile.koin);
    }

    [Fact]
    public void A_damaged_profile_value_starts_the_stage_with_the_sound_value_and_says_so()
    {
        // NaN is neither below nor above any limit, so a plain comparison with both ends would let
        // it through; it needs its own case.
        using var f = new StageFixture(profile: p => { p.userLife = -4; p.userStage = 99; p.userTime = float.NaN; });
        f.Host.RunFrames(2);
        // A value out of range is replaced, not refused: -4 bought lives count as 0 and leave the
        // basic 3, and NaN seconds leave stage 1 its 60.
        Assert.Equal(3, f.Racer.life);
        // 99 is cut to 46, one above the last playable stage 45, as it would stand after finishing
        // that one.
        Assert.Equal(46, f.Profile.userStage);
        Assert.Equal(60f, f.Clock.totalTime);
        Assert.True(f.Game.Log.Contains("profile value userLife -4 is out of range; the stage starts with 0"));
        Assert.True(f.Game.Log.Contains("profile value userStage 99 is out of range; the stage starts with 46"));
        Assert.True(f.Game.Log.Contains("profile value userTime NaN is out of range"));
    }

    [Fact]
    public void Replay_after_a_loss_restores_time_and_reloads_the_same_stage()
    {
        using var f = new StageFixture(stage: 5);
        f.RunUntilRunning();
        Lose(f);
        // Replay ends in a scene of the same name, so only the load counter can show that it was
        // really loaded again.
        int loads = f.Game.Scenes.loadCount;
        f.Run.replayStage();
        // The loss froze time; if it were not restored, the reloaded stage would stand still.
        Assert.Equal(1f, f.Game.Time.timeScale);
        f.Host.RunFrames(2);
        Assert.Equal(loads + 1, f.Game.Scenes.loadCount);
        Assert.Equal("5", f.Game.Scenes.activeScene);
    }

    [Fact]
    public void Next_stage_loads_the_following_number_and_the_menu_button_leaves_for_the_menu_scene()
    {
        using var f = new StageFixture(stage: 5);
        f.Run.nextStage();
        f.Host.RunFrames(2);
        Assert.Equal("6", f.Game.Scenes.activeScene);
        // The scene change brought a new run object. f.Run still belongs to stage 5, so the one in
        // the loaded scene has to be looked up.
        var run = f.Game.Find(GamesoloController.ObjectName)!.GetComponent<GamesoloController>()!;
        run.backToMenu();
        f.Host.RunFrames(2);
        Assert.Equal(StageExits.MenuScene(f.Game), f.Game.Scenes.activeScene);
    }

    /// <summary>
    /// Brings about a loss by lives at any point of a running stage: with one life left, a single
    /// rocket hit is enough. The frame afterwards lets the run notice it, and the assertion stops a
    /// test whose setup did not lose.
    /// </summary>
    private static void Lose(StageFixture f)
    {
        f.Racer.life = 1;
        f.Racer.hitByRocket();
        f.Host.RunFrame();
        Assert.True(f.Run.lose);
    }

    /// <summary>
    /// Presses a button by name below the given root, without any pointer input. First throws if no
    /// object has that name, so a missing button fails the test here.
    /// </summary>
    private static void Click(GameObject root, string button)
    {
        var b = root.SelfAndDescendants().First(o => o.name == button).GetComponent<Button>()!;
        b.Click();
    }
}
