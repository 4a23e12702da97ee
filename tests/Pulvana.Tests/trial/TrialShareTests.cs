/*
 * Drives a lost trial run through the share button and checks what the player sees and keeps. The
 * fixture is brought to running and then made to lose, because the share works on the final score.
 * A share call opens the sign-in dialog, and creating an account there leads on to the share
 * dialog, while cancelling ends the attempt. Dialogs are reached by object name, with frames run
 * between steps so that the interface can respond.
 */
using System.Globalization;
using Pulvana.Platform;
using Pulvana.Platform.Social;
using Pulvana.Platform.Ui;
using Pulvana.Trial;

namespace Pulvana.Tests.Trial;

/// <summary>The loss panel's share: the score's link through the social network, which earns nothing.</summary>
public sealed class TrialShareTests
{
    /// <summary>
    /// The lookup takes the first match by name, the dialog itself included; First throws when no
    /// such object exists.
    /// </summary>
    private static Button ButtonIn(Game game, string dialog, string button) =>
        game.Find(dialog)!.SelfAndDescendants().First(o => o.name == button).GetComponent<Button>()!;

    private static Text TextIn(Game game, string dialog, string name) =>
        game.Find(dialog)!.SelfAndDescendants().First(o => o.name == name).GetComponent<Text>()!;

    [Fact]
    public void Sharing_signs_in_then_shares_the_score_and_hides_the_button_without_paying()
    {
        using var f = new TrialFixture();
        f.UntilRunning();
        f.LoseAt(12340);
        // Read after the loss, so the later comparison covers the sharing alone and not the run's
        // own earnings.
        int wallet = f.Profile.koin;
        var gc = f.Controller;
        gc.fbShare();
        f.Host.RunFrame();
        InputField Field(string name) => f.Game.Find(DesktopSocialNetwork.LoginDialogName)!.SelfAndDescendants().First(o => o.name == name).GetComponent<InputField>()!;
        Field("LoginName").text = "Pelari";
        Field("LoginPassword").text = "karung-pw";
        ButtonIn(f.Game, DesktopSocialNetwork.LoginDialogName, "LoginCreate").Click();
        Assert.True(f.Until(() => f.Game.Find(DesktopSocialNetwork.ShareDialogName) != null, 30), "no share dialog");
        string shown = gc.finalScoreText;
        // A loss at 12340 shows a score of 1234. The number is grouped by the machine's current
        // culture, so the expected text is formatted here, not written out.
        Assert.Equal(1234f.ToString("N0", CultureInfo.CurrentCulture), shown);
        Assert.Equal("Pulvana Score " + shown, TextIn(f.Game, DesktopSocialNetwork.ShareDialogName, "ShareTitle").text);
        Assert.Equal("Barusan aku dapat skor " + shown + " kalian berapa?", TextIn(f.Game, DesktopSocialNetwork.ShareDialogName, "ShareDescription").text);
        gc.fbShare(); // pressed again while the dialog is open: nothing more
        ButtonIn(f.Game, DesktopSocialNetwork.ShareDialogName, "ShareOk").Click();
        f.Host.RunFrames(3);
        f.Settle();
        Assert.False(gc.fbShareButton!.activeSelf);
        Assert.Equal(wallet, f.Profile.koin);
        Assert.Null(f.Game.Find(DesktopSocialNetwork.ShareDialogName));
    }

    [Fact]
    public void A_cancelled_sign_in_shares_nothing_and_keeps_the_button()
    {
        using var f = new TrialFixture();
        f.UntilRunning();
        f.LoseAt(500);
        f.Controller.fbShare();
        f.Host.RunFrame();
        ButtonIn(f.Game, DesktopSocialNetwork.LoginDialogName, "LoginCancel").Click();
        f.Host.RunFrames(3);
        Assert.True(f.Game.Log.Contains("Canceled login"));
        // The button stays after a cancel, whereas a completed share hides it.
        Assert.True(f.Controller.fbShareButton!.activeSelf);
        Assert.Null(f.Game.Find(DesktopSocialNetwork.ShareDialogName));
    }

    [Theory]
    [InlineData("1,234", false, "Pulvana Score 1,234", "Barusan aku dapat skor 1,234 kalian berapa?")]
    [InlineData("1,234", true, "Pulvana Score 1,234", "I've just reached 1,234 score, can you beat me?")]
    [InlineData("0", true, "Pulvana Score 0", "I've just reached 0 score, can you beat me?")]
    public void The_share_texts_follow_the_language(string score, bool english, string title, string description) =>
        Assert.Equal((title, description), GametrialController.ShareTexts(score, english));
}
