/*
 * Covers the tall story picture made from a screenshot, its sharing, and the log lines an ad
 * leaves behind. The layout test calls StoryPicture directly; the others boot a 1920 by 1080
 * headless game whose data folder is a temporary directory private to the test. Settings or
 * obstacles must be written to that folder before Game() starts the host. The tests then run
 * frames and judge the result by files, the on-screen message and the log.
 */
using System.Buffers.Binary;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Platform.Ui;
using Pulvana.Profile;
using Pulvana.Social;

namespace Pulvana.Tests.Social;

public sealed class StoryAndAdTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pulvana-story-" + Guid.NewGuid().ToString("N"));

    public StoryAndAdTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failure; the folder is then left
        // behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Height is w * w / h cut to a whole number, and y is half of what the screen leaves free. For
    /// 1920 by 1080: 1920 * 1920 / 1080 = 3413.3, so 3413, and (3413 - 1080) / 2 = 1166.5, so 1166.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 3413, 1166)]
    [InlineData(1280, 720, 2275, 777)]
    [InlineData(1600, 1200, 2133, 466)]
    public void The_story_picture_is_the_width_times_the_ratio_tall_with_the_screen_centred(int w, int h, int height, int y)
    {
        Assert.Equal((height, y), StoryPicture.Layout(w, h));
        var screen = new byte[w * h * 3];
        // Three bytes per pixel, rows from the top: pixel (x, row) starts at (row * w + x) * 3.
        // The top mark is in red and the bottom one in green (+1), so a flipped picture or swapped
        // channels would fail.
        screen[0] = 255;                       // the screen's top-left pixel
        screen[(h - 1) * w * 3 + 1] = 255;     // and its bottom-left one
        var story = StoryPicture.Compose(new ScreenPixels(w, h, screen));
        Assert.Equal((w, height), (story.width, story.height));
        Assert.Equal(255, story.rgb[y * w * 3]);
        Assert.Equal(255, story.rgb[(y + h - 1) * w * 3 + 1]);
        Assert.Equal(StoryPicture.Band.r, story.rgb[(y - 1) * w * 3]); // the band just above
    }

    /// <summary>
    /// Writes the settings before the host is made, boots a scene holding only the profile and runs
    /// its first frame. The caller owns the returned host and must dispose it.
    /// </summary>
    private (HeadlessHost host, SingleController profile) Game(string? settings = null)
    {
        if (settings != null) File.WriteAllText(Path.Combine(_dir, "settings.json"), settings);
        var host = new HeadlessHost(new GameOptions { DataDir = _dir }, g => g.Scenes.Register("Empty", game => SingleController.Ensure(game)), 1920, 1080);
        host.Boot("Empty");
        host.RunFrame();
        return (host, SingleController.Find(host.Game)!);
    }

    /// <summary>
    /// Gives an empty string when the text object is missing, so a message that never appeared
    /// fails the comparison instead of throwing.
    /// </summary>
    private static string Message(Game game) => game.World.FindIncludingInactive("ErrorText")?.GetComponent<Text>()?.text ?? "";

    [Fact]
    public void The_result_picture_is_saved_as_SS_png_and_shared_as_a_story()
    {
        var (host, profile) = Game();
        using var _ = host;
        // The profile's first frame says in the log whether the sharing app can be used.
        Assert.True(host.Game.Log.Contains("Instagram is available"));
        profile.startShareInstagramImage();
        host.RunFrames(5);
        var png = File.ReadAllBytes(Path.Combine(_dir, "SS.png"));
        // In a PNG the width sits at byte 16 and the height at byte 20, after the 8-byte signature
        // and the length and type of the first chunk, both big-endian.
        Assert.Equal((1920, 3413), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        var shared = Directory.GetFiles(Path.Combine(_dir, "shares"));
        // Exactly one file may be in the folder, and it must match SS.png byte for byte.
        Assert.Equal(png, File.ReadAllBytes(Assert.Single(shared)));
        Assert.Equal("Successfully Shared", Message(host.Game));
    }

    [Fact]
    public void Without_a_writable_shares_folder_the_share_fails_with_the_reason()
    {
        // A plain file that already has the name keeps the folder from being created.
        File.WriteAllText(Path.Combine(_dir, "shares"), "a file where the folder should be");
        var (host, profile) = Game();
        using var _ = host;
        Assert.True(host.Game.Log.Contains("Instagram is not available"));
        profile.startShareInstagramImage();
        host.RunFrames(5);
        Assert.Equal("Failed to share the sharing app is not available", Message(host.Game));
        // The picture is saved even though sharing it fails.
        Assert.True(File.Exists(Path.Combine(_dir, "SS.png")));
    }

    [Theory]
    [InlineData("on", "skip", "ad skipped")]
    [InlineData("on", "watch", "ad finish")]
    [InlineData("fail", "", "ad failed")]
    public void The_ad_caller_logs_how_the_video_ended(string mode, string player, string line)
    {
        var (host, _) = Game($$"""{ "AD_MODE": "{{mode}}" }""");
        using var __ = host;
        var ad = new GameObject(host.Game, "Ad").AddComponent<AdController>();
        ad.ShowAd();
        host.RunFrame();
        if (player == "skip") host.Game.World.Find("SkipAdButton")!.GetComponent<Button>()!.Click();
        if (player == "watch")
        {
            host.Game.World.Find("CloseAdButton")!.GetComponent<Button>()!.Click(); // too early: nothing
            Assert.False(host.Game.Log.Contains("ad finish"));
            // After these 302 frames the same button that was ignored a moment ago must end the ad
            // as watched.
            host.RunFrames(5 * 60 + 2);
            host.Game.World.Find("CloseAdButton")!.GetComponent<Button>()!.Click();
        }
        host.RunFrames(2);
        Assert.True(host.Game.Log.Contains(line), line);
    }

    [Fact]
    public void With_ads_switched_off_the_button_does_nothing()
    {
        var (host, _) = Game("""{ "AD_MODE": "none" }""");
        using var __ = host;
        new GameObject(host.Game, "Ad").AddComponent<AdController>().ShowAd();
        host.RunFrames(3);
        Assert.Null(host.Game.World.Find(Pulvana.Platform.Ads.DesktopAdService.CardName));
        // "ad " is the common start of the skipped, finish and failed lines, so this rules out all
        // three.
        Assert.False(host.Game.Log.Contains("ad "));
    }
}
