/*
 * Turns each frame's list of sound events into playing audio. The constructor opens the device and
 * prepares the listed clips in two forms: a loaded sound with aliases for one-shots, and WAV bytes
 * in native memory for streams. The event's loop flag, not the clip's name, picks the form. Update
 * has to keep running, because it applies the events in order and is also where streams are
 * refilled. Two maps keyed by source remember what was started, so later pause and stop events can
 * find it.
 */
using System.Runtime.InteropServices;
using Pulvana.Platform;
using Pulvana.Platform.Audio;
using Raylib_cs;

namespace Pulvana.Desktop.Sounds;

/// <summary>
/// Plays the game's sound events through raylib. Every clip is synthesised at start-up; one-shots play on a small
/// ring of aliases per clip so several can overlap; looping clips stream so they repeat without a gap. With no audio
/// device (servers, CI, a machine without sound) every call is skipped and the game runs silently.
/// </summary>
internal sealed unsafe class AudioPlayer : IDisposable
{
    private const int Voices = 4;

    private sealed class Clip
    {
        public Sound sound;
        public Sound[] aliases = Array.Empty<Sound>();
        /// <summary>
        /// Index in aliases of the voice to use next. Going round in order cuts the oldest shot
        /// first: five quick plays take voices 0, 1, 2, 3 and then 0 again.
        /// </summary>
        public int next;
        public byte* wav;
        public int wavLength;
    }

    private readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, (Music music, string clip)> _loops = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Holds just the latest one-shot of a source, so pause and stop reach that one and not earlier
    /// shots that are still sounding.
    /// </summary>
    private readonly Dictionary<AudioSource, Sound> _lastShot = new(ReferenceEqualityComparer.Instance);
    private readonly bool _ready;
    private readonly Log _log;

    public AudioPlayer(Log log)
    {
        _log = log;
        if (!MayHaveSound()) { log.Info("no audio device: running silently"); return; }
        try
        {
            // A missing native library or entry point throws here and is turned into silent
            // running; a device that merely fails to open shows up in IsAudioDeviceReady instead.
            Raylib.InitAudioDevice();
            _ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or SEHException)
        {
            _ready = false;
        }
        if (!_ready) { log.Info("no audio device: running silently"); return; }
        foreach (var (name, length) in SoundClips.Lengths) Load(name, length);
    }

    public bool Ready => _ready;

    /// <summary>
    /// On Linux, whether any sound device or sound server is there at all; opening the device on a machine with
    /// none only fills the console with the sound library's complaints before failing.
    /// </summary>
    private static bool MayHaveSound()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        // The folder can exist with only timer or sequencer nodes in it, so a pcm entry is
        // required as the sign of a real device.
        try { return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// A known name returns its cached clip, so the length matters only the first time. A failure
    /// returns null and is not cached: the next event with that name tries, and logs, again.
    /// </summary>
    private Clip? Load(string name, float length)
    {
        if (_clips.TryGetValue(name, out var have)) return have;
        try
        {
            var synth = ClipLibrary.Render(name, length);
            var pcm = synth.ToPcm(name.StartsWith("music", StringComparison.Ordinal) ? 0.6f : 0.8f);
            var clip = new Clip();
            fixed (short* p = pcm)
            {
                var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = Synth.Rate, SampleSize = 16, Channels = 1, Data = p };
                clip.sound = Raylib.LoadSoundFromWave(wave);
            }
            clip.aliases = new Sound[Voices];
            // Voice 0 is the loaded sound itself and the others share its samples, which is why
            // Dispose unloads aliases from index 1 and before the sound.
            clip.aliases[0] = clip.sound;
            for (int i = 1; i < Voices; i++) clip.aliases[i] = Raylib.LoadSoundAlias(clip.sound);
            // Streams read from this memory while they play, so it lives as long as the player.
            var wav = Synth.Wav(pcm);
            // The garbage collector does not move or free native memory, so the pointer stays
            // valid after this method returns, which a fixed block could not give.
            clip.wav = (byte*)NativeMemory.Alloc((nuint)wav.Length);
            wav.CopyTo(new Span<byte>(clip.wav, wav.Length));
            clip.wavLength = wav.Length;
            _clips[name] = clip;
            return clip;
        }
        catch (Exception e)
        {
            _log.Info($"sound \"{name}\" could not be made: {e.Message}");
            return null;
        }
    }

    /// <summary>Plays this frame's events and keeps looping streams fed and at their sources' volume.</summary>
    public void Update(IReadOnlyList<SoundEvent> events)
    {
        if (!_ready) return;
        foreach (var e in events)
        {
            try { Handle(e); }
            catch (Exception ex) { _log.Info($"sound \"{e.clip}\" failed: {ex.Message}"); }
        }
        // Walks a copy because StopLoop removes entries from the map. Loops follow their source's
        // volume from frame to frame, while a one-shot keeps the volume it started with.
        foreach (var (source, (music, _)) in _loops.ToList())
        {
            if (source.gameObject.destroyed) { StopLoop(source); continue; }
            Raylib.SetMusicVolume(music, Math.Clamp(source.effectiveVolume, 0f, 1f));
            Raylib.UpdateMusicStream(music);
        }
    }

    private void Handle(SoundEvent e)
    {
        if (e.pause || e.unpause)
        {
            // Pause wins if both flags are set. The map entries stay in place, so a later unpause
            // finds the same loop and shot.
            bool pause = e.pause;
            if (_loops.TryGetValue(e.source, out var loop)) { if (pause) Raylib.PauseMusicStream(loop.music); else Raylib.ResumeMusicStream(loop.music); }
            if (_lastShot.TryGetValue(e.source, out var shot)) { if (pause) Raylib.PauseSound(shot); else Raylib.ResumeSound(shot); }
            return;
        }
        if (e.stop)
        {
            StopLoop(e.source);
            if (_lastShot.Remove(e.source, out var s)) Raylib.StopSound(s);
            return;
        }
        var clip = Load(e.clip, SoundClips.LengthOf(e.clip));
        if (clip == null) return;
        float volume = Math.Clamp(e.volume, 0f, 1f);
        if (e.loop)
        {
            // A source has at most one loop; the old stream is unloaded before its map entry is
            // replaced, or nothing would be left to free it by.
            StopLoop(e.source);
            Music music;
            fixed (byte* type = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, clip.wav, clip.wavLength);
            if (music.FrameCount == 0) { _log.Info($"sound \"{e.clip}\" could not be streamed"); return; }
            music.Looping = true;
            Raylib.SetMusicVolume(music, volume);
            Raylib.PlayMusicStream(music);
            _loops[e.source] = (music, e.clip);
            return;
        }
        var voice = clip.aliases[clip.next];
        clip.next = (clip.next + 1) % clip.aliases.Length;
        Raylib.StopSound(voice);
        Raylib.SetSoundVolume(voice, volume);
        Raylib.PlaySound(voice);
        _lastShot[e.source] = voice;
        // Keeps the map, and the sources it holds alive, from growing without end. After a clear,
        // pause and stop no longer reach one-shots started before it.
        if (_lastShot.Count > 512) _lastShot.Clear();
    }

    /// <summary>
    /// Does nothing for a source without a loop, so callers need not check first.
    /// </summary>
    private void StopLoop(AudioSource source)
    {
        if (!_loops.Remove(source, out var loop)) return;
        Raylib.StopMusicStream(loop.music);
        Raylib.UnloadMusicStream(loop.music);
    }

    public void Dispose()
    {
        if (!_ready) return;
        // Streams go first because they read from the clips' WAV memory, which is freed just
        // below; the device closes last, after the sounds that belong to it.
        foreach (var source in _loops.Keys.ToList()) StopLoop(source);
        foreach (var clip in _clips.Values)
        {
            for (int i = 1; i < clip.aliases.Length; i++) Raylib.UnloadSoundAlias(clip.aliases[i]);
            Raylib.UnloadSound(clip.sound);
            NativeMemory.Free(clip.wav);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
