/*
 * Checks generated sound at three stages: rendered clips, notes that run past the end of a buffer,
 * and the WAV bytes made from samples. Floating-point samples are converted to 16-bit PCM before
 * loudness is measured, so the limits are on the integer scale up to 32767.
 */
using Pulvana.Desktop.Sounds;
using Pulvana.Platform.Audio;

namespace Pulvana.Tests.Desktop;

public class SoundSynthesisTests
{
    /// <summary>
    /// The unknown name at the end makes sure that a clip without an entry still gets a length and
    /// an audible sound.
    /// </summary>
    public static IEnumerable<object[]> Clips() => SoundClips.Lengths.Keys.Append("not_a_clip").Select(c => new object[] { c });

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_is_made_at_its_length_audible_and_unclipped(string clip)
    {
        float length = SoundClips.LengthOf(clip);
        var synth = ClipLibrary.Render(clip, length);
        // Length is rounded to whole samples, so a difference of one sample is allowed, plus a
        // little for float error.
        Assert.True(Math.Abs(synth.Seconds - length) <= 1f / Synth.Rate + 1e-4f, $"{clip}: {synth.Seconds} s, expected {length} s");
        Assert.All(synth.Samples, s => Assert.True(float.IsFinite(s), $"{clip}: sample {s}"));
        var pcm = synth.ToPcm(0.8f);
        // Widening to int matters because Math.Abs throws on the short value -32768. As an int it
        // gives 32768, which the range check then rejects.
        int peak = pcm.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, 20000, 32767);
        // Sound throughout, not a click followed by silence: some energy in the first and second halves.
        double Energy(IEnumerable<short> part) => part.Select(s => (double)s * s).DefaultIfEmpty(0).Average();
        Assert.True(Energy(pcm.Take(pcm.Length / 2)) > 1e4, $"{clip}: silent first half");
        // Only music must last into the second half; other clips may die away before it.
        if (clip.StartsWith("music", StringComparison.Ordinal)) Assert.True(Energy(pcm.Skip(pcm.Length / 2)) > 1e4, $"{clip}: silent second half");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_loop_carries_notes_ringing_past_its_end_round_to_its_start(bool loop)
    {
        var s = new Synth(1f, loop);
        // The tone starts at 0.9 s and lasts 0.3 s in a 1 s buffer, so 0.2 s runs over. A loop
        // mixes that into its start, which the first 0.1 s shows; a one-shot drops it and must
        // fade by the end.
        s.Tone(0.9f, 0.3f, 440, 440, 1f, Synth.Wave.Sine, attack: 0.001f, release: 0.001f);
        var pcm = s.ToPcm();
        int headPeak = pcm.Take(Synth.Rate / 10).Max(v => Math.Abs((int)v));
        int tailPeak = pcm.Skip(pcm.Length - Synth.Rate / 200).Max(v => Math.Abs((int)v));
        if (loop)
        {
            Assert.True(headPeak > 20000, $"start of the loop holds the wrapped tail (peak {headPeak})");
            Assert.True(tailPeak > 20000, $"a loop does not fade out at its end (peak {tailPeak})");
        }
        else
        {
            Assert.Equal(0, headPeak);
            Assert.True(Math.Abs((int)pcm[^1]) < 200, "a one-shot ends at silence, not on a click");
        }
    }

    [Fact]
    public void Wav_files_carry_a_riff_header_for_16_bit_mono()
    {
        var pcm = new short[] { 0, 1000, -1000, 32767 };
        var wav = Synth.Wav(pcm);
        // A 44-byte header precedes four samples of two bytes each. The RIFF size leaves out its
        // first 8 bytes, giving 36 + 8, and the last sample starts at 44 + 3 × 2 = 50.
        Assert.Equal(44 + 8, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(36 + 8, BitConverter.ToInt32(wav, 4));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(1, BitConverter.ToInt16(wav, 22));
        Assert.Equal(Synth.Rate, BitConverter.ToInt32(wav, 24));
        Assert.Equal(16, BitConverter.ToInt16(wav, 34));
        Assert.Equal(8, BitConverter.ToInt32(wav, 40));
        Assert.Equal(32767, BitConverter.ToInt16(wav, 50));
    }
}
