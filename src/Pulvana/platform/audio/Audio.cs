namespace Pulvana.Platform.Audio;

/// <summary>
/// The clips the game plays, by name, with their lengths; the desktop synthesises each one in code at start-up.
/// A name not listed plays as a short neutral blip.
/// </summary>
public static class SoundClips
{
    /// <summary>Clip name → length in seconds.</summary>
    public static readonly IReadOnlyDictionary<string, float> Lengths = new Dictionary<string, float>(StringComparer.Ordinal)
    {
        ["jump"] = 0.18f, ["turbo"] = 0.6f, ["coin"] = 0.25f, ["glass"] = 0.4f, ["splash"] = 0.5f,
        ["reverse"] = 0.35f, ["superjump"] = 0.5f, ["crate"] = 0.3f, ["crate2"] = 0.3f, ["crate3"] = 0.3f,
        ["good"] = 0.25f, ["great"] = 0.3f, ["perfect"] = 0.4f, ["miss"] = 0.3f, ["ouch"] = 0.35f,
        ["countdown"] = 0.2f, ["go"] = 0.5f, ["win"] = 1.2f, ["lose"] = 1.0f, ["click"] = 0.08f,
        ["explosion"] = 0.8f, ["rocket"] = 1.0f, ["freeze"] = 0.6f, ["shield"] = 0.5f, ["poison"] = 0.5f,
        ["tornado"] = 1.2f, ["chat"] = 0.3f, ["drop"] = 0.25f, ["slap"] = 0.2f, ["evil_laugh"] = 1.3f, ["upacara"] = 5.4f, ["alert"] = 0.5f, ["music"] = 16f, ["music_menu"] = 16f,
    };

    public static float LengthOf(string clip) => Lengths.TryGetValue(clip, out var l) ? l : 0.15f;
}

/// <summary>What a sound event asks of the device.</summary>
public enum SoundAction { Play, Stop, Pause, UnPause }

/// <summary>One request to the audio device: start, stop, pause or un-pause a clip on a source.</summary>
public readonly record struct SoundEvent(AudioSource source, string clip, float volume, bool loop, bool stop, SoundAction action = SoundAction.Play)
{
    public bool pause => action == SoundAction.Pause;
    public bool unpause => action == SoundAction.UnPause;
}

/// <summary>Global audio state: the listener volume and the queue of sound events the host plays.</summary>
public sealed class AudioSettings
{
    private readonly List<SoundEvent> _events = new(16); // sized: an empty one's set-up is compiled at start-up

    /// <summary>Master volume 0 to 1 applied to every source that does not ignore it.</summary>
    public float listenerVolume { get; set; } = 1f;

    public IReadOnlyList<SoundEvent> Events => _events;

    /// <summary>Counts per clip since start, so tests can tell what played.</summary>
    public Dictionary<string, int> PlayCounts { get; } = new(StringComparer.Ordinal);

    internal void Push(SoundEvent e)
    {
        _events.Add(e);
        if (e.action == SoundAction.Play) PlayCounts[e.clip] = PlayCounts.TryGetValue(e.clip, out var n) ? n + 1 : 1;
    }

    /// <summary>Host: takes this frame's events.</summary>
    public List<SoundEvent> TakeEvents()
    {
        var copy = new List<SoundEvent>(_events);
        _events.Clear();
        return copy;
    }

    /// <summary>With no device to take them, events are dropped each frame so they never pile up.</summary>
    internal void DropEventsIfHeadless(bool headless) { if (headless) _events.Clear(); }
}

/// <summary>A sound source: a clip with volume and loop; plays through the host's audio device when there is one.</summary>
public sealed class AudioSource : Component
{
    public string clip { get; set; } = "";
    public float volume { get; set; } = 1f;
    public bool loop { get; set; }
    public bool ignoreListenerVolume { get; set; }
    public bool playOnAwake { get; set; }

    private float _endsAt = float.NegativeInfinity;
    private bool _looping;
    private bool _paused;
    private float _leftWhenPaused;

    public bool isPlaying => !_paused && (_looping || game.Time.unscaledTime < _endsAt);
    /// <summary>Paused with its place kept; <see cref="UnPause"/> goes on from there.</summary>
    public bool isPaused => _paused;

    /// <summary>Volume the device should use, the listener volume applied.</summary>
    public float effectiveVolume => ignoreListenerVolume ? volume : volume * game.Audio.listenerVolume;

    protected internal override void Start() { if (playOnAwake) Play(); }

    public void Play()
    {
        if (string.IsNullOrEmpty(clip)) return;
        _paused = false;
        _looping = loop;
        _endsAt = game.Time.unscaledTime + SoundClips.LengthOf(clip);
        game.Audio.Push(new SoundEvent(this, clip, effectiveVolume, loop, false));
    }

    public void PlayOneShot(string oneShotClip)
    {
        if (string.IsNullOrEmpty(oneShotClip)) return;
        game.Audio.Push(new SoundEvent(this, oneShotClip, effectiveVolume, false, false));
    }

    /// <summary>Holds the clip where it is; nothing happens when it is not playing.</summary>
    public void Pause()
    {
        if (!isPlaying) return;
        _paused = true;
        _leftWhenPaused = _looping ? 0 : _endsAt - game.Time.unscaledTime;
        game.Audio.Push(new SoundEvent(this, clip, effectiveVolume, loop, false, SoundAction.Pause));
    }

    /// <summary>Goes on from where <see cref="Pause"/> held the clip; nothing happens when it was not paused.</summary>
    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        if (!_looping) _endsAt = game.Time.unscaledTime + _leftWhenPaused;
        game.Audio.Push(new SoundEvent(this, clip, effectiveVolume, loop, false, SoundAction.UnPause));
    }

    public void Stop()
    {
        _paused = false;
        _looping = false;
        _endsAt = float.NegativeInfinity;
        game.Audio.Push(new SoundEvent(this, clip, 0, false, true, SoundAction.Stop));
    }

    protected internal override void OnDestroy() { if (_looping) Stop(); }
}
