/*
 * Builds each clip by layering tones and noise bursts in a Synth buffer, with the recipe chosen by
 * name. Render sends the two music names to Music, which makes its own looping buffer; other names
 * get a buffer of the requested length and are filled in the second switch, with Brass as a shared
 * two-layer voice. Times are seconds from the start of the clip, and note numbers are semitones
 * from A4. No state is kept between calls and no recipe picks random values, so the same name and
 * length give the same layers.
 */
using static Pulvana.Desktop.Sounds.Synth;

namespace Pulvana.Desktop.Sounds;

/// <summary>The recipe of every clip the game names, made in code: effects, jingles and two music loops.</summary>
internal static class ClipLibrary
{
    /// <summary>Renders a clip; names without a recipe get a short neutral blip of the given length.</summary>
    public static Synth Render(string name, float length)
    {
        // Music is settled before a buffer is made because it ignores the length: its bars fill
        // exactly 16 s, and any other length would break the loop.
        switch (name)
        {
            case "music": return Music(cheerful: true);
            case "music_menu": return Music(cheerful: false);
        }
        // The floor of 0.05 s keeps a zero or negative length from asking for an empty buffer.
        var s = new Synth(MathF.Max(0.05f, length));
        // Recipes measure against the synth's own length, so a layer that starts late takes L
        // minus its start and ends together with the clip.
        float L = s.Seconds;
        switch (name)
        {
            case "jump": // boing
                s.Tone(0, L, 180, 520, 0.8f, Wave.Sine, vibrato: 0.08f, vibratoRate: 28f, exponentialDecay: true);
                s.Tone(0, L * 0.8f, 360, 1040, 0.2f, Wave.Triangle, exponentialDecay: true);
                break;
            case "turbo": // whoosh
                s.Noise(0, L, 300, 4000, 1.0f, attack: 0.08f, release: 0.3f);
                s.Tone(0, L, 110, 440, 0.25f, Wave.Saw, attack: 0.05f, release: 0.25f);
                break;
            case "coin": // ding-ding
                s.Tone(0, 0.08f, Note(14), Note(14), 0.5f, Wave.Square, release: 0.02f);
                // Starts 0.01 s before the first note ends, so the two dings join without a gap;
                // the second is five semitones higher and rings to the end.
                s.Tone(0.07f, L - 0.07f, Note(19), Note(19), 0.5f, Wave.Square, exponentialDecay: true);
                break;
            case "glass":
                // The partials are not whole multiples of the lowest (3322 / 2093 is about 1.59),
                // which makes the ring glassy instead of a clear musical note. Each sinks by 2 %,
                // the first from 2093 to about 2051.
                foreach (var (f, g) in new[] { (2093f, 0.5f), (3322f, 0.4f), (4699f, 0.3f), (5920f, 0.2f) })
                    s.Tone(0, L, f, f * 0.98f, g, Wave.Sine, attack: 0.001f, exponentialDecay: true);
                s.Noise(0, 0.08f, 3000, 8000, 0.6f, highPass: true, release: 0.06f);
                break;
            case "splash":
                s.Noise(0, L, 2500, 400, 1.0f, attack: 0.01f, release: 0.3f, exponentialDecay: true);
                // Six rising droplets over the noise, each higher than the last: the final one, i
                // = 5, starts at 0.3 s and sweeps from 850 to 1500.
                for (int i = 0; i < 6; i++) s.Tone(0.05f + i * 0.05f, 0.06f, 400 + i * 90, 900 + i * 120, 0.15f, Wave.Sine);
                break;
            case "reverse":
                s.Tone(0, L, 900, 300, 0.5f, Wave.Square, exponentialDecay: true);
                break;
            case "superjump":
                s.Tone(0, L, 200, 1400, 0.7f, Wave.Sine, vibrato: 0.05f, vibratoRate: 18f);
                s.Tone(0, L, 400, 2800, 0.15f, Wave.Square, release: 0.2f);
                break;
            case "crate": case "crate2": case "crate3":
            {
                // One recipe serves three crates by scaling its frequencies, not its timing: the
                // 190 body tone becomes 228 for crate2 and 161.5 for crate3.
                float pitch = name == "crate" ? 1f : name == "crate2" ? 1.2f : 0.85f;
                s.Noise(0, 0.12f, 1800 * pitch, 500 * pitch, 1.0f, exponentialDecay: true);
                s.Tone(0, L, 190 * pitch, 120 * pitch, 0.8f, Wave.Sine, exponentialDecay: true);
                s.Tone(0.02f, 0.1f, 520 * pitch, 400 * pitch, 0.2f, Wave.Triangle, exponentialDecay: true);
                break;
            }
            case "good":
                s.Tone(0, L, Note(15), Note(15), 0.6f, Wave.Bell, exponentialDecay: true);
                break;
            case "great":
                s.Tone(0, L, Note(15), Note(15), 0.5f, Wave.Bell, exponentialDecay: true);
                s.Tone(0.08f, L - 0.08f, Note(19), Note(19), 0.5f, Wave.Bell, exponentialDecay: true);
                break;
            case "perfect":
                for (int i = 0; i < 4; i++)
                {
                    // Semitones 15, 19, 22 and 27 spell a C major chord from C6 up to C7. The
                    // notes enter 0.07 s apart and ring on together, extending the one note of
                    // "good" and the two of "great".
                    int note = new[] { 15, 19, 22, 27 }[i];
                    s.Tone(i * 0.07f, L - i * 0.07f, Note(note), Note(note), 0.45f, Wave.Bell, exponentialDecay: true);
                }
                break;
            case "miss":
                // The two tones are slightly out of tune on purpose: 110 against 116 beats about 6
                // times a second, slowing to 4 as they fall to 100 and 104, which gives the rough
                // buzz.
                s.Tone(0, L, 110, 100, 0.45f, Wave.Square, release: 0.06f);
                s.Tone(0, L, 116, 104, 0.45f, Wave.Square, release: 0.06f);
                break;
            case "ouch":
                s.Tone(0, L, 520, 240, 0.6f, Wave.Triangle, vibrato: 0.04f, vibratoRate: 9f, attack: 0.02f, release: 0.1f);
                s.Tone(0, L, 1040, 480, 0.2f, Wave.Sine, attack: 0.02f, release: 0.1f);
                break;
            case "countdown":
                s.Tone(0, L, 880, 880, 0.6f, Wave.Sine, release: 0.05f);
                s.Tone(0, L, 1760, 1760, 0.15f, Wave.Square, release: 0.05f);
                break;
            case "go":
                s.Tone(0, L, 1320, 1320, 0.55f, Wave.Sine, release: 0.15f);
                s.Tone(0, L, 660, 660, 0.3f, Wave.Square, release: 0.15f);
                break;
            case "win": // fanfare
            {
                int[] melody = { 3, 7, 10, 15 };
                // Plays C5, E5 and G5 as quick notes at 0, 0.13 and 0.26 s; the held C6 at 0.4 s
                // then sounds with G5 and E5 more quietly beneath it, closing on a full chord.
                for (int i = 0; i < 3; i++) Brass(s, i * 0.13f, 0.12f, melody[i]);
                Brass(s, 0.4f, L - 0.4f, melody[3]);
                Brass(s, 0.4f, L - 0.4f, 10, 0.25f);
                Brass(s, 0.4f, L - 0.4f, 7, 0.2f);
                break;
            }
            case "lose":
            {
                int[] notes = { -2, -3, -4 };
                // Each note is a semitone below the one before. The last starts where a fourth
                // step would, at 0.75 s, and slides down one more semitone.
                for (int i = 0; i < 3; i++) s.Tone(i * 0.25f, 0.24f, Note(notes[i]), Note(notes[i]), 0.45f, Wave.Saw, release: 0.05f);
                s.Tone(0.75f, L - 0.75f, Note(-5), Note(-6), 0.45f, Wave.Saw, vibrato: 0.02f, vibratoRate: 6f, release: 0.15f);
                break;
            }
            case "click":
                s.Noise(0, 0.01f, 3000, 6000, 0.7f, highPass: true, release: 0.005f);
                s.Tone(0, L, 1500, 1100, 0.5f, Wave.Sine, exponentialDecay: true);
                break;
            case "explosion":
                s.Noise(0, L, 1500, 150, 1.0f, attack: 0.003f, exponentialDecay: true);
                s.Tone(0, L, 90, 35, 0.9f, Wave.Sine, exponentialDecay: true);
                break;
            case "rocket":
                s.Noise(0, L, 400, 2500, 0.9f, attack: 0.1f, release: 0.2f);
                s.Noise(0, L, 120, 120, 0.6f, attack: 0.1f, release: 0.2f);
                break;
            case "freeze":
                // Five overlapping chimes, each lower than the last: i = 4 starts at 0.24 s and
                // falls from 1560 to 1200.
                for (int i = 0; i < 5; i++) s.Tone(i * 0.06f, L - i * 0.06f, 2600 - i * 260, 2000 - i * 200, 0.25f, Wave.Sine, exponentialDecay: true);
                s.Noise(0, L, 5000, 5000, 0.25f, highPass: true, exponentialDecay: true);
                break;
            case "shield":
                s.Tone(0, L, 400, 800, 0.4f, Wave.Sine, vibrato: 0.02f, vibratoRate: 12f, release: 0.15f);
                s.Tone(0, L, 600, 1200, 0.3f, Wave.Sine, vibrato: 0.02f, vibratoRate: 13f, release: 0.15f);
                s.Tone(0, L, 800, 1600, 0.2f, Wave.Triangle, release: 0.15f);
                break;
            case "poison":
                // The remainders scatter the bubbles without a random generator, so the clip is
                // the same on each run: the start pitches are 220, 273, 326, 259, 312, 245 and
                // 298.
                for (int i = 0; i < 7; i++) s.Tone(i * 0.065f, 0.07f, 220 + (i * 53 % 120), 420 + (i * 71 % 160), 0.35f, Wave.Sine, release: 0.02f);
                break;
            case "tornado":
                s.Noise(0, L, 500, 500, 1.0f, attack: 0.2f, release: 0.3f, wobble: 0.6f, wobbleRate: 3f);
                s.Noise(0, L, 1500, 1500, 0.3f, attack: 0.2f, release: 0.3f, highPass: true, wobble: 0.5f, wobbleRate: 4.5f);
                break;
            case "chat":
                s.Tone(0, 0.09f, 700, 1000, 0.5f, Wave.Sine, release: 0.03f);
                s.Tone(0.12f, 0.1f, 900, 1300, 0.5f, Wave.Sine, release: 0.03f);
                break;
            case "alert":
                // Alternates 660 and 880; each beep lasts 0.11 s of its 0.12 s slot, and the short
                // gap keeps them apart.
                for (int i = 0; i < 4; i++) s.Tone(i * 0.12f, 0.11f, i % 2 == 0 ? 660 : 880, i % 2 == 0 ? 660 : 880, 0.45f, Wave.Square, release: 0.02f);
                break;
            case "drop": // a plop as something is set down behind
                s.Tone(0, L, 520, 180, 0.6f, Wave.Sine, exponentialDecay: true);
                s.Noise(0, 0.04f, 900, 400, 0.3f, exponentialDecay: true);
                break;
            case "slap":
                s.Noise(0, L, 4000, 1200, 1.0f, attack: 0.001f, exponentialDecay: true);
                s.Tone(0, 0.06f, 300, 180, 0.4f, Wave.Triangle, exponentialDecay: true);
                break;
            case "evil_laugh": // "heh heh heh", falling
                // Each "heh" leaves 0.08 s of silence before the next. The pitch drops by 25 each
                // time, so the fifth runs from 230 to 160 and ends at 1.12 s.
                for (int i = 0; i < 5; i++) s.Tone(i * 0.24f, 0.16f, 330 - i * 25, 260 - i * 25, 0.45f, Wave.Saw, attack: 0.01f, release: 0.06f, vibrato: 0.03f, vibratoRate: 9f);
                break;
            case "upacara": // a slow ceremonial march on brass and drum
            {
                int[] tune = { 0, 0, 4, 7, 7, 5, 4, 2, 0, 2, 4, 0 };
                // The tune is written from 0 as its home note, and subtracting 9 moves that to C4.
                // The timing is fixed, not scaled by L: the twelfth note starts at 4.95 s and ends
                // at 5.35 s, so a shorter clip cannot hold the whole march. The drum loop below
                // has one hit per note and must keep the same count and spacing.
                for (int i = 0; i < tune.Length; i++) Brass(s, i * 0.45f, 0.4f, tune[i] - 9);
                for (int i = 0; i < 12; i++) s.Noise(i * 0.45f, 0.12f, 180, 90, 0.5f, exponentialDecay: true);
                break;
            }
            default:
                s.Tone(0, L, 660, 660, 0.4f, Wave.Sine, release: L * 0.5f);
                break;
        }
        return s;
    }

    /// <summary>
    /// Layers a saw with a square an octave higher at 30 % of its gain (0.135 for the default
    /// 0.45), which brightens the note without being heard as a second one.
    /// </summary>
    private static void Brass(Synth s, float start, float length, int note, float gain = 0.45f)
    {
        float f = Note(note);
        s.Tone(start, length, f, f, gain, Wave.Saw, attack: 0.02f, release: 0.08f, vibrato: 0.006f, vibratoRate: 5.5f);
        s.Tone(start, length, f * 2, f * 2, gain * 0.3f, Wave.Square, attack: 0.02f, release: 0.08f);
    }

    /// <summary>
    /// An eight-bar loop of exactly 16 s: drums, bass on the chord roots, chords and a melody built from the chord
    /// tones. The race music is quick and bright; the menu music is a gentler marimba-like tune.
    /// </summary>
    private static Synth Music(bool cheerful)
    {
        var s = new Synth(16f, loop: true);
        float beat = 0.5f; // 120 beats a minute, 32 beats in 16 s
        // Chords as semitones from A4, one per bar.
        int[][] chords = cheerful
            ? new[] { new[] { -9, -5, -2 }, new[] { -2, 2, 5 }, new[] { -12, -9, -5 }, new[] { -4, 0, 3 },
                      new[] { -9, -5, -2 }, new[] { -2, 2, 5 }, new[] { -4, 0, 3 }, new[] { -2, 2, 5 } }
            : new[] { new[] { -4, 0, 3 }, new[] { -9, -5, -2 }, new[] { -7, -4, 0 }, new[] { -11, -7, -4 },
                      new[] { -4, 0, 3 }, new[] { -9, -5, -2 }, new[] { -11, -7, -4 }, new[] { -2, 2, 5 } };
        // Melody steps through chord tones: index into the chord (plus an octave), -1 rests.
        int[] pattern = cheerful
            ? new[] { 0, 1, 2, 1, 3, -1, 2, 1 }
            : new[] { 2, -1, 1, 0, 1, -1, 2, 3 };
        for (int bar = 0; bar < 8; bar++)
        {
            float t0 = bar * 4 * beat;
            var chord = chords[bar];
            // Bass: root on every beat, the fifth on the off-beats of the race tune.
            for (int b = 0; b < 4; b++)
            {
                // Two octaves below the chord: a root of -9 becomes -33, which is C2, about 65 Hz.
                float f = Note(chord[0] - 24);
                s.Tone(t0 + b * beat, beat * 0.9f, f, f, 0.5f, Wave.Triangle, release: 0.06f);
                if (cheerful) s.Tone(t0 + b * beat + beat / 2, beat * 0.4f, Note(chord[2] - 24), Note(chord[2] - 24), 0.25f, Wave.Triangle, release: 0.04f);
            }
            // Chords: short stabs on the off-beats (race) or held soft pads (menu).
            foreach (var n in chord)
            {
                float f = Note(n);
                if (cheerful)
                    for (int b = 0; b < 4; b++) s.Tone(t0 + b * beat + beat / 2, beat * 0.3f, f, f, 0.09f, Wave.Pulse, release: 0.05f);
                else s.Tone(t0, 4 * beat, f, f, 0.07f, Wave.Triangle, attack: 0.2f, release: 0.4f);
            }
            // Melody: eighth notes.
            for (int i = 0; i < 8; i++)
            {
                // Starting three steps further on in each bar gives the eight bars eight different
                // rotations of one pattern, because 3 and 8 share no factor.
                int step = pattern[(i + bar * 3) % pattern.Length];
                if (step < 0) continue;
                // Steps 0 to 2 pick a chord tone an octave up, and step 3 wraps to the root one
                // octave higher still: over the chord -9, -5, -2, step 2 gives 10 and step 3 gives
                // 15.
                int n = chord[step % 3] + 12 * (step / 3) + 12;
                float f = Note(n), t = t0 + i * beat / 2;
                if (cheerful) s.Tone(t, beat * 0.45f, f, f, 0.16f, Wave.Square, release: 0.05f);
                else s.Tone(t, beat * 0.9f, f, f, 0.22f, Wave.Bell, exponentialDecay: true);
            }
            // Drums.
            for (int b = 0; b < 4; b++)
            {
                float t = t0 + b * beat;
                // The kick falls on all four beats in the race tune but only on the first and
                // third in the menu tune. The snare noise takes the second and fourth in both, and
                // a short hat fills each off-beat.
                if (cheerful || b % 2 == 0) s.Tone(t, 0.18f, 150, 45, 0.9f, Wave.Sine, attack: 0.001f, exponentialDecay: true);
                if (b % 2 == 1) s.Noise(t, 0.16f, 3500, 1500, cheerful ? 0.45f : 0.25f, exponentialDecay: true);
                s.Noise(t + beat / 2, 0.04f, 7000, 7000, cheerful ? 0.25f : 0.12f, highPass: true, release: 0.03f);
            }
        }
        return s;
    }
}
