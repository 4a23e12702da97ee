namespace Pulvana.Desktop.Sounds;

/// <summary>
/// A tiny additive synthesiser writing mono float samples: tones with pitch sweeps, envelopes and timbres,
/// filtered noise, and loops whose tails wrap round to the start so they repeat without a click.
/// </summary>
internal sealed class Synth
{
    public const int Rate = 44100;

    public enum Wave { Sine, Square, Triangle, Saw, Bell, Pulse }

    private uint _noise = 0x9E3779B9u;

    public Synth(float seconds, bool loop = false)
    {
        Samples = new float[Math.Max(1, (int)(seconds * Rate))];
        Loop = loop;
    }

    public float[] Samples { get; }
    public bool Loop { get; }
    public float Seconds => Samples.Length / (float)Rate;

    /// <summary>A tone from <paramref name="f0"/> to <paramref name="f1"/> Hz with an attack/decay envelope.</summary>
    public void Tone(float start, float length, float f0, float f1, float gain, Wave wave = Wave.Sine,
        float attack = 0.005f, float release = 0.05f, float vibrato = 0f, float vibratoRate = 6f, bool exponentialDecay = false)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate, u = i / (float)Math.Max(1, n - 1);
            float f = f0 * MathF.Pow(f1 / f0, u);
            if (vibrato > 0) f *= 1f + vibrato * MathF.Sin(MathF.Tau * vibratoRate * t);
            phase += f / Rate;
            float p = (float)(phase - Math.Floor(phase));
            float v = wave switch
            {
                Wave.Square => p < 0.5f ? 1f : -1f,
                Wave.Pulse => p < 0.25f ? 1f : -0.6f,
                Wave.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
                Wave.Saw => 2f * p - 1f,
                Wave.Bell => MathF.Sin(MathF.Tau * p) + 0.45f * MathF.Sin(MathF.Tau * p * 2.76f) * MathF.Exp(-t * 6f) + 0.25f * MathF.Sin(MathF.Tau * p * 5.4f) * MathF.Exp(-t * 12f),
                _ => MathF.Sin(MathF.Tau * p),
            };
            float env = Envelope(t, length, attack, release);
            if (exponentialDecay) env *= MathF.Exp(-t * 5f / MathF.Max(0.05f, length));
            Add(s0 + i, v * env * gain);
        }
    }

    /// <summary>Noise through a low-pass filter whose cutoff sweeps from <paramref name="cut0"/> to <paramref name="cut1"/> Hz.</summary>
    public void Noise(float start, float length, float cut0, float cut1, float gain, float attack = 0.002f, float release = 0.1f,
        bool highPass = false, bool exponentialDecay = false, float wobble = 0f, float wobbleRate = 0f)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        float low = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate, u = i / (float)Math.Max(1, n - 1);
            float cut = cut0 * MathF.Pow(cut1 / cut0, u);
            if (wobble > 0) cut *= 1f + wobble * MathF.Sin(MathF.Tau * wobbleRate * t);
            float a = 1f - MathF.Exp(-MathF.Tau * cut / Rate);
            float white = NextNoise();
            low += a * (white - low);
            float v = highPass ? white - low : low;
            float env = Envelope(t, length, attack, release);
            if (exponentialDecay) env *= MathF.Exp(-t * 5f / MathF.Max(0.05f, length));
            Add(s0 + i, v * env * gain);
        }
    }

    private static float Envelope(float t, float length, float attack, float release)
    {
        float e = 1f;
        if (t < attack) e = t / attack;
        float left = length - t;
        if (left < release) e *= MathF.Max(0, left / release);
        return e;
    }

    private float NextNoise()
    {
        _noise ^= _noise << 13; _noise ^= _noise >> 17; _noise ^= _noise << 5;
        return (_noise & 0xFFFF) / 32768f - 1f;
    }

    private void Add(int i, float v)
    {
        if (i < 0) return;
        if (i >= Samples.Length)
        {
            if (!Loop) return;
            i %= Samples.Length;
        }
        Samples[i] += v;
    }

    /// <summary>Scales to the given peak and returns 16-bit samples.</summary>
    public short[] ToPcm(float peak = 0.8f)
    {
        float max = 1e-6f;
        foreach (var s in Samples) max = MathF.Max(max, MathF.Abs(s));
        float k = peak / max;
        var pcm = new short[Samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp((int)(Samples[i] * k * 32767f), -32768, 32767);
        if (!Loop)
        {
            // Short fade at the very end so a clip never stops on a click.
            int fade = Math.Min(pcm.Length, Rate / 200);
            for (int i = 0; i < fade; i++) pcm[pcm.Length - 1 - i] = (short)(pcm[pcm.Length - 1 - i] * i / (float)fade);
        }
        return pcm;
    }

    /// <summary>Frequency of a note given in semitones from A4 (440 Hz).</summary>
    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    /// <summary>A RIFF/WAVE file of 16-bit mono samples (for streamed music).</summary>
    public static byte[] Wav(short[] pcm)
    {
        using var ms = new MemoryStream(44 + pcm.Length * 2);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + pcm.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(pcm.Length * 2);
        foreach (var s in pcm) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }
}
