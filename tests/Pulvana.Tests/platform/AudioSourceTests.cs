/*
 * Tests that pausing a sound keeps its place and does not count as a new start. The first test
 * does it on a bare AudioSource, with game seconds measured against the clip's length; the second
 * goes through the race's own setBgm. Both rely on the headless host's audio record: PlayCounts
 * holds the starts per clip, and Events the actions taken on each source.
 */
using Pulvana.Content;
using Pulvana.Online;
using Pulvana.Platform;
using Pulvana.Platform.Audio;
using Pulvana.Platform.Host;

namespace Pulvana.Tests.Platform;

public class AudioSourceTests
{
    [Fact]
    public void A_paused_clip_goes_on_from_where_it_was_held()
    {
        using var host = new HeadlessHost(register: g => g.Scenes.Register("S", _ => { }));
        host.Boot("S");
        var source = new GameObject(host.Game, "Music").AddComponent<AudioSource>();
        source.clip = "upacara"; // 5.4 s long
        source.Play();
        host.RunSeconds(2);
        source.Pause();
        Assert.False(source.isPlaying);
        Assert.True(source.isPaused);
        host.RunSeconds(10); // longer than the whole clip
        source.UnPause();
        Assert.True(source.isPlaying);
        host.RunSeconds(3.2f); // 2 + 3.2 of its 5.4 s played
        Assert.True(source.isPlaying);
        // 5.6 s of playing in all, past the clip's end. Had the pause counted as playing time, the
        // clip would have ended before this; had it restarted, it would still be playing.
        host.RunSeconds(0.4f);
        Assert.False(source.isPlaying);
        Assert.Equal(1, host.Game.Audio.PlayCounts["upacara"]); // un-pausing is not a new start
    }

    [Fact]
    public void The_race_music_is_paused_and_resumed_not_restarted()
    {
        using var host = new HeadlessHost(new GameOptions { Prefs = new[] { KeyValuePair.Create("Practice Bots", "0") } }, GameContent.Register);
        host.Boot(MenuExit.StandIn); // the practice race
        var gc = host.Game.World.FindWithTag(GameController.Tag)!.GetComponent<GameController>()!;
        Assert.True(host.RunUntil(() => gc.gameStarted, 60 * 15));
        var music = gc.bgAudio[gc.stage];
        Assert.True(music.isPlaying);
        // Compared with itself later, so the test does not depend on how often the clip was
        // started before.
        int starts = host.Game.Audio.PlayCounts[music.clip];
        var events = new List<SoundEvent>();
        gc.setBgm(false);
        // Events are copied after each call. An event copied twice does no harm, as the checks ask
        // only whether one is present.
        events.AddRange(host.Game.Audio.Events);
        Assert.True(music.isPaused);
        gc.setBgm(true);
        events.AddRange(host.Game.Audio.Events);
        Assert.True(music.isPlaying);
        Assert.Equal(starts, host.Game.Audio.PlayCounts[music.clip]);
        Assert.Contains(events, e => e.source == music && e.action == SoundAction.Pause);
        Assert.Contains(events, e => e.source == music && e.action == SoundAction.UnPause);
        // "is Stop or Play" is a single pattern, so the test of the source applies to both
        // actions.
        Assert.DoesNotContain(events, e => e.source == music && e.action is SoundAction.Stop or SoundAction.Play);
    }
}
