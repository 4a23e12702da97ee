using Pulvana.Content;
using Pulvana.Online;
using Pulvana.Platform;
using Pulvana.Platform.Automation;
using Pulvana.Platform.Host;
using Pulvana.Profile;

namespace Pulvana.Tests.Online;

/// <summary>The score board's video bonus after a real practice race: what each way the video ends pays and says.</summary>
public sealed class ScoreBoardAdTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pulvana-board-ad-").FullName;

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Theory]
    [InlineData("on", "watch", 100, "+ 100", "")]
    [InlineData("on", "skip", 0, "", "Ad Skipped")]
    [InlineData("fail", "", 0, "", "No Internet")]
    public void The_bonus_pays_only_a_watched_video(string mode, string player, int bonus, string bonusText, string info)
    {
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

        Assert.Equal(before + bonus, profile.koin);
        Assert.False(gc.adButton!.activeSelf);
        Assert.Equal(bonus > 0, gc.bonusPanel!.activeSelf);
        if (bonus > 0) Assert.Equal(bonusText, gc.bonusKoin!.GetComponentInChildren<Pulvana.Platform.Ui.Text>()!.text);
        else Assert.Equal(info, gc.bonusInfo!.GetComponent<Pulvana.Platform.Ui.Text>()!.text);
    }
}
