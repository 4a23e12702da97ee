using Pulvana.Content;
using Pulvana.Online;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Platform.Ui;
using Pulvana.Racer;

namespace Pulvana.Tests.Online;

/// <summary>The local player's result on a real practice track of six: place text, experience, koin, win streak, score board.</summary>
public class RaceResultTests
{
    private static (HeadlessHost host, GameController gc) RaceOfSix(string playerName = "Guest", int winStreak = 2, string? musicVolume = null, int bots = 5)
    {
        var prefs = new List<KeyValuePair<string, string>> { KeyValuePair.Create("Practice Bots", bots.ToString()), KeyValuePair.Create(PrefKeys.PlayerName, playerName), KeyValuePair.Create(PrefKeys.WinStreak, winStreak.ToString()) };
        if (musicVolume != null) prefs.Add(KeyValuePair.Create("Volume", musicVolume));
        var host = new HeadlessHost(new GameOptions
        {
            Seed = 11,
            Prefs = prefs.ToArray(),
        }, GameContent.Register);
        host.Boot(MenuExit.StandIn); // the practice race
        var gc = host.Game.World.FindWithTag(GameController.Tag)!.GetComponent<GameController>()!;
        Assert.True(host.RunUntil(() => gc.gameStarted && RacerRegistry.Of(host.Game).Active.Count() == bots + 1, 60 * 15), "the race started with its bots");
        return (host, gc);
    }

    [Theory]
    // place, place text, experience text, experience, win streak after (from 2), koin lowest and highest (r from 1 to 5, 5 bots)
    [InlineData(1, "Winner", "Exp +100 Points", 100, 3, 31, 35)]
    [InlineData(2, "2nd", "Exp +70 Points", 70, 0, 21, 25)]
    [InlineData(3, "3rd", "Exp +40 Points", 40, 0, 11, 15)]
    [InlineData(4, "4th", "Exp -40 Points", -40, 0, 0, 0)]
    [InlineData(5, "5th", "Exp -70 Points", -70, 0, 0, 0)]
    [InlineData(6, "6th", "Exp -100 Points", -100, 0, 0, 0)]
    public void The_place_decides_the_text_the_experience_the_koin_and_the_win_streak(int place, string placeText, string expText, int exp, int streak, int koinLow, int koinHigh)
    {
        var (host, gc) = RaceOfSix();
        using var _ = host;
        var racers = RacerRegistry.Of(host.Game).Active.ToList();
        var local = gc.localRacer!;
        // Those ahead cross the line first; each finish reaches every peer, the local one's own at once.
        foreach (var other in racers.Where(r => r != local).Take(place - 1)) gc.setWinner(other.charIndex, other.displayName);
        gc.setWinner(local.charIndex, local.displayName);
        gc.SetWinnerText();
        gc.finishGame();

        Assert.Equal(placeText, gc.selamat!.text);
        Assert.Equal(expText, gc.descText!.text);
        Assert.Equal(exp, gc.lastExpChange);
        Assert.Equal(streak, host.Game.Prefs.GetInt(PrefKeys.WinStreak));
        Assert.InRange(gc.lastKoinGained!.Value, koinLow, koinHigh);
        Assert.Equal(gc.lastKoinGained.Value.ToString(), gc.dapatKoin!.GetComponent<Text>()!.text);

        // Six seconds later the score board shows the finish order so far, and stays.
        host.RunSeconds(5.8f);
        Assert.False(gc.scoreBoard!.activeSelf);
        host.RunSeconds(0.4f);
        Assert.True(gc.scoreBoard.activeSelf);
        Assert.Same(gc.backToMenuButton!.gameObject, host.Game.Find("backtomenu"));
        Assert.Equal(Enumerable.Range(0, 6).Select(i => i < place), gc.WinnerBox.Select(b => b.activeSelf));
        Assert.Equal("Guest", gc.WinnerBox[place - 1].transform.Find("Name")!.gameObject.GetComponent<Text>()!.text);
        host.RunSeconds(30);
        Assert.True(gc.scoreBoard.activeSelf);
    }

    [Theory]
    // the player's music volume, the race music's volume once the countdown began
    [InlineData(null, 0.7f)]
    [InlineData("0.5", 0.35f)]
    [InlineData("0", 0f)]
    public void The_race_music_is_the_audio_settings_music_and_starts_at_its_mix_level(string? musicVolume, float expected)
    {
        var (host, gc) = RaceOfSix(musicVolume: musicVolume);
        using var _ = host;
        var music = gc.bgAudio[gc.stage];
        Assert.Same(music, gc.audioController!.bgm);
        Assert.True(music.ignoreListenerVolume);
        Assert.Equal(expected, music.volume, 3);
    }

    [Fact]
    public void A_chat_button_sends_its_line_to_a_bubble_with_the_sender_and_moves_the_panel_away_for_seven_seconds()
    {
        // Alone: bots chat by themselves at landings.
        var (host, gc) = RaceOfSix(bots: 0);
        using var _ = host;
        var chatButton = gc.chatPanel!.transform.Children.Select(c => c.gameObject.GetComponent<ChatSoundController>()).First(c => c != null)!;
        string line = chatButton.GetComponent<Pulvana.Platform.Audio.AudioSource>()!.clip;
        var panel = gc.chatPanel.GetComponent<RectTransform>()!;

        chatButton.GetComponent<Button>()!.Click();
        host.RunFrame();
        var bubble = Assert.Single(gc.chatBox!.transform.Children);
        Assert.Equal("Guest : " + line, bubble.Find("ChatText")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal(new System.Numerics.Vector2(0, -50), panel.anchoredPosition);
        Assert.Contains(host.Game.Find("ChatSound")!.GetComponents<Pulvana.Platform.Audio.AudioSource>(), s => s.clip == line && s.isPlaying);

        // A line that is no clip's name still shows, alone: the earlier bubble goes first.
        gc.playChatSound("no such line", "Budi", 2);
        host.RunFrame();
        var second = Assert.Single(gc.chatBox.transform.Children);
        Assert.Equal("Budi : no such line", second.Find("ChatText")!.gameObject.GetComponent<Text>()!.text);
        Assert.DoesNotContain(host.Game.Find("ChatSound")!.GetComponents<Pulvana.Platform.Audio.AudioSource>(), s => s.clip != line && s.isPlaying);

        host.RunSeconds(6.8f);
        Assert.Single(gc.chatBox.transform.Children);
        host.RunSeconds(0.4f);
        Assert.Empty(gc.chatBox.transform.Children);
        Assert.Equal(new System.Numerics.Vector2(0, -1), panel.anchoredPosition);
    }

    [Fact]
    public void The_standings_panel_cuts_long_names_marks_the_own_row_and_the_clock_counts_from_the_start_signal()
    {
        var (host, gc) = RaceOfSix(playerName: "Bartholomew the Quick");
        using var _ = host;
        host.RunFrames(2);
        var own = gc.PPName.Single(n => n.text.StartsWith("Bartholomew", StringComparison.Ordinal));
        Assert.Equal("Bartholomew the", own.text); // 15 characters
        var ownRow = own.transform.parent!.gameObject.GetComponent<Image>()!;
        Assert.Equal(new Color(1, 0.92f, 0.016f, 1), ownRow.color);
        Assert.All(gc.PPName.Where(n => n != own), n => Assert.Equal(gc.defPPColor, n.transform.parent!.gameObject.GetComponent<Image>()!.color));
        Assert.Equal("Lap 1/3", host.Game.Find("lapText")!.GetComponent<Text>()!.text);
        // A race track is no tutorial: its step stays at 0 and nothing the racer does moves it.
        Assert.False(gc.isTutorial());
        Assert.Equal(0, gc.getTutorialStep());

        // The clock reads the seconds since the countdown began, less the three seconds of the countdown.
        var clock = host.Game.Find("timeText")!.GetComponent<Text>()!;
        Assert.Equal(gc.readyTime, gc.getPlayerTime(), 1);
        host.RunSeconds(10);
        Assert.Equal("00:10", clock.text);
        Assert.Equal(13f, gc.getPlayerTime(), 1);
    }
}
