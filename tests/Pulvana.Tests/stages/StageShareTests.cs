/*
 * Plays a short stage to its end and then presses its share button, checking that a completed
 * share pays the run's koin a single time and that a cancelled, refused or failed one pays
 * nothing. Finished registers a DesktopSocialNetwork in the mode under test and drives the run
 * until it is over. The tests then find the network's dialogs by object name and click their
 * buttons, running a frame after the share press before they look for a dialog. Sign-in comes
 * first, and the share dialog opens once an account exists.
 */
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Social;
using Pulvana.Platform.Ui;

namespace Pulvana.Tests.Stages;

public class StageShareTests
{
    private static StageFixture Finished(SocialMode mode, string? dataDir = null)
    {
        // The network is set while the game is being built, so the stage has the chosen mode from
        // its first frame. With no dataDir the options carry null.
        var f = new StageFixture(layout: y => y.Finish(12), options: new GameOptions { DataDir = dataDir },
            services: g => g.Services.Set<ISocialNetwork>(new DesktopSocialNetwork(g, mode)));
        f.RunUntilRunning();
        // Gives the run a known 7 koin before it ends, so the payout can be checked as an exact
        // sum.
        f.Run.setGetKoin(7);
        f.Game.Input.stickAxis = new Vector2(0, 1);
        Assert.True(f.Host.RunUntil(() => f.Run.RunOver, 400));
        return f;
    }

    private static Button ButtonIn(Game game, string dialog, string button) =>
        game.Find(dialog)!.SelfAndDescendants().First(o => o.name == button).GetComponent<Button>()!;

    [Fact]
    public void Sharing_signs_in_shares_the_stage_link_and_pays_the_run_koin_once()
    {
        var dir = Directory.CreateTempSubdirectory("pulvana-share").FullName;
        try
        {
            using (var f = Finished(SocialMode.On, dir))
            {
                // Read after the run is over, so the later difference of 7 is what the share
                // added.
                int wallet = f.Profile.koin;
                f.Run.fbShare();
                f.Host.RunFrame();
                SignUp(f.Game);
                f.Host.RunFrame();
                var title = f.Game.Find(DesktopSocialNetwork.ShareDialogName)!.SelfAndDescendants().First(o => o.name == "ShareTitle").GetComponent<Text>()!;
                Assert.Equal("Pulvana Finish Stage 1", title.text);
                f.Run.fbShare(); // pressed again while the dialog is open: nothing more
                ButtonIn(f.Game, DesktopSocialNetwork.ShareDialogName, "ShareOk").Click();
                Assert.True(f.Host.RunUntil(() => f.Profile.koin != wallet && f.Run.RunOver, 60));
                // Three more frames give a second payment time to show up; it would make the
                // wallet differ from wallet + 7.
                f.Host.RunFrames(3);
                Assert.Equal(wallet + 7, f.Profile.koin);
                Assert.False(f.Run.fbShareButton!.activeSelf);
                Assert.True(f.Run.bonusPanel2!.activeSelf);
                Assert.Equal("+ 7", f.Run.bonusKoin2!.text);
                // Pressing again after the payout must not open the dialog, which is what the null
                // lookup below proves.
                f.Run.fbShare();
                f.Host.RunFrames(3);
                Assert.Null(f.Game.Find(DesktopSocialNetwork.ShareDialogName));
            }
            // The name is kept in the data folder: the next run is signed in.
            using var again = new HeadlessHostFor(dir);
            // A new game and a new network share only the data folder with the first pair, so
            // being logged in here must come from disk. This game shuts down at the end of the try
            // block, before the folder is deleted.
            Assert.True(new DesktopSocialNetwork(again.Game, SocialMode.On).IsLoggedIn);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(SocialMode.On, "Canceled login")]
    [InlineData(SocialMode.Off, "Canceled login")]
    public void A_cancelled_or_refused_sign_in_pays_nothing_and_keeps_the_share_button(SocialMode mode, string log)
    {
        using var f = Finished(mode);
        int wallet = f.Profile.koin;
        f.Run.fbShare();
        f.Host.RunFrame();
        // Only the On case has a cancel button pressed; with Off the same log line must appear
        // without any click.
        if (mode == SocialMode.On) ButtonIn(f.Game, DesktopSocialNetwork.LoginDialogName, "LoginCancel").Click();
        f.Host.RunFrames(3);
        Assert.True(f.Game.Log.Contains(log));
        Assert.Equal(wallet, f.Profile.koin);
        Assert.True(f.Run.fbShareButton!.activeSelf);
    }

    [Fact]
    public void A_failed_share_pays_nothing_and_says_why_in_the_log()
    {
        using var f = Finished(SocialMode.Fail);
        int wallet = f.Profile.koin;
        f.Run.fbShare();
        f.Host.RunFrame();
        // Sign-in has to succeed even in Fail mode, as the error under test belongs to the later
        // share step.
        SignUp(f.Game);
        f.Host.RunFrames(3);
        Assert.True(f.Game.Log.Contains("ShareLink error : No Internet"));
        Assert.Equal(wallet, f.Profile.koin);
        Assert.True(f.Run.fbShareButton!.activeSelf);
    }

    /// <summary>Makes a social account in the log-in dialog: a name, a password, "new account".</summary>
    private static void SignUp(Game game)
    {
        // The dialog must already be open: a missing dialog or field throws here and fails the
        // test.
        InputField Field(string name) => game.Find(DesktopSocialNetwork.LoginDialogName)!.SelfAndDescendants().First(o => o.name == name).GetComponent<InputField>()!;
        Field("LoginName").text = "Tester";
        Field("LoginPassword").text = "karung-pw";
        ButtonIn(game, DesktopSocialNetwork.LoginDialogName, "LoginCreate").Click();
    }

    /// <summary>A bare game on a data folder.</summary>
    private sealed class HeadlessHostFor : IDisposable
    {
        public HeadlessHostFor(string dir) { Game = new Game(new GameOptions { DataDir = dir, Headless = true }); }
        public Game Game { get; }
        public void Dispose() => Game.Shutdown();
    }
}
