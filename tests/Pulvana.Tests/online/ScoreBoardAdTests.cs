/*
 * Runs a solo practice race to its end and then works the score board. UiScriptRunner waits for
 * the result text, so both tests start from a won race. One test calls ShowAd and follows the
 * video to its end, comparing the profile's koin before and after. The other presses the share
 * button and reads the files it leaves. Both use one temporary data folder, which holds the
 * settings going in and the pictures coming out.
 */
using Pulvana.Content;
using Pulvana.Online;
using Pulvana.Platform;
using Pulvana.Platform.Automation;
using Pulvana.Platform.Host;
using Pulvana.Profile;

namespace Pulvana.Tests.Online;

/// <summary>The score board after a real practice race: its video bonus (what each way the video ends pays and says) and its share.</summary>
public sealed class ScoreBoardAdTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so no settings or pictures carry over from
    /// another row.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("pulvana-board-ad-").FullName;

    /// <summary>
    /// A file still held open must not turn a passed test into a failure, so an IOException is
    /// swallowed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Theory]
    [InlineData("on", "watch", 100, "+ 100", "")]
    [InlineData("on", "skip", 0, "", "Ad Skipped")]
    [InlineData("fail", "", 0, "", "No Internet")]
    public void The_bonus_pays_only_a_watched_video(string mode, string player, int bonus, string bonusText, string info)
    {
        // Written before the host is built on the same folder, so that AD_MODE is there when the
        // game reads its settings.
        File.WriteAllText(Path.Combine(_dir, "settings.json"), $$"""{ "AD_MODE": "{{mode}}" }""");
        using var host = new HeadlessHost(new GameOptions { DataDir = _dir, Seed = 3, Autoplay = true, Prefs = new[] { KeyValuePair.Create("Practice Bots", "0") } }, GameContent.Register);
        host.Boot(MenuExit.StandIn);
        var gc = host.Game.World.FindWithTag(GameController.Tag)!.GetComponent<GameController>()!;
        var profile = SingleController.Find(host.Game)!;
        var board = UiScriptRunner.Run(host, "wait 240\nexpect DescText \"Exp +100 Points\"\n", 60 * 300);
        Assert.True(board.failure == null, board.failure);
        host.RunFrames(60); // the race's own koin has been answered
        int before = profile.koin;

        gc.ShowAd();
        host.RunFrame();
        if (player == "skip") host.Game.World.Find("SkipAdButton")!.GetComponent<Pulvana.Platform.Ui.Button>()!.Click();
        if (player == "watch")
        {
            host.RunFrames(5 * 60 + 2);
            host.Game.World.Find("CloseAdButton")!.GetComponent<Pulvana.Platform.Ui.Button>()!.Click();
        }
        host.RunFrames(30);

        // Compared as a difference, so what the race itself paid plays no part.
        Assert.Equal(before + bonus, profile.koin);
        Assert.False(gc.adButton!.activeSelf);
        Assert.Equal(bonus > 0, gc.bonusPanel!.activeSelf);
        if (bonus > 0) Assert.Equal(bonusText, gc.bonusKoin!.GetComponentInChildren<Pulvana.Platform.Ui.Text>()!.text);
        else Assert.Equal(info, gc.bonusInfo!.GetComponent<Pulvana.Platform.Ui.Text>()!.text);
    }

    [Fact]
    public void The_share_button_turns_the_result_into_a_story_picture_and_shares_it()
    {
        using var host = new HeadlessHost(new GameOptions { DataDir = _dir, Seed = 3, Autoplay = true, Prefs = new[] { KeyValuePair.Create("Practice Bots", "0") } }, GameContent.Register);
        host.Boot(MenuExit.StandIn);
        var run = UiScriptRunner.Run(host, "wait 240\nexpect DescText \"Exp +100 Points\"\nclick shareInstagramButton\nwait 1\n", 60 * 300);
        Assert.True(run.failure == null, run.failure);
        var picture = File.ReadAllBytes(Path.Combine(_dir, "SS.png"));
        // In a PNG the height is a big-endian number at byte 20, after 8 bytes of signature, 4 of
        // length, 4 of chunk type and 4 of width.
        Assert.Equal(2275, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(picture.AsSpan(20))); // 1280 x 720 → 1280 x 2275
        Assert.Single(Directory.GetFiles(Path.Combine(_dir, "shares")));
        Assert.Equal("Successfully Shared", host.Game.World.FindIncludingInactive("ErrorText")!.GetComponent<Pulvana.Platform.Ui.Text>()!.text);
    }
}
