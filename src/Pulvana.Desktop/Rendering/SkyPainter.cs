using System.Numerics;

namespace Pulvana.Desktop.Rendering;

/// <summary>
/// Paints the six skies (day, sunset, dusk, night with stars, overcast, the trial's turquoise morning) into latitude-longitude pictures:
/// a gradient, a sun or moon, stars and clouds. Pure arithmetic, so it runs on worker threads at start-up.
/// </summary>
internal static class SkyPainter
{
    public const int Count = 6;
    public const int Width = 2048, Height = 768;
    /// <summary>Lowest elevation (radians) the picture covers; below it the bottom row repeats.</summary>
    public const float BottomElevation = -MathF.PI / 4;

    private sealed record Look(
        Vector3 zenith, Vector3 upper, Vector3 horizon, Vector3 below,
        float sunAz, float sunEl, Vector3 sunColor, float sunSize, Vector3 glowColor, float glowSize, bool moon,
        float stars, float cloudCover, Vector3 cloudLit, Vector3 cloudShade, float cloudScale, Vector3 horizonGlow,
        float band = 0.3f);

    private static readonly Look[] Looks =
    {
        // Day: deep blue overhead, pale at the horizon, a high sun ahead and fair-weather clouds.
        new(V(0.18f, 0.42f, 0.85f), V(0.38f, 0.63f, 0.95f), V(0.78f, 0.88f, 0.98f), V(0.62f, 0.70f, 0.78f),
            25f, 38f, V(1.0f, 0.98f, 0.88f), 1.6f, V(1.0f, 0.95f, 0.8f), 10f, false,
            0f, 0.42f, V(1.0f, 1.0f, 1.0f), V(0.72f, 0.78f, 0.88f), 1.0f, V(0, 0, 0)),
        // Sunset: purple overhead, orange and pink low down, a big low sun ahead, lit cloud streaks.
        new(V(0.22f, 0.20f, 0.45f), V(0.62f, 0.36f, 0.55f), V(1.0f, 0.58f, 0.30f), V(0.45f, 0.28f, 0.30f),
            12f, 5f, V(1.0f, 0.85f, 0.55f), 2.6f, V(1.0f, 0.55f, 0.25f), 16f, false,
            0f, 0.35f, V(1.0f, 0.68f, 0.50f), V(0.48f, 0.30f, 0.42f), 0.8f, V(1.0f, 0.45f, 0.15f)),
        // Dusk: the sun just gone, a warm band on the horizon under a deep blue sky and the first stars.
        new(V(0.04f, 0.05f, 0.18f), V(0.12f, 0.14f, 0.36f), V(0.78f, 0.42f, 0.36f), V(0.16f, 0.13f, 0.20f),
            -10f, -4f, V(1.0f, 0.6f, 0.3f), 0f, V(1.0f, 0.45f, 0.25f), 18f, false,
            0.45f, 0.18f, V(0.45f, 0.32f, 0.45f), V(0.12f, 0.12f, 0.25f), 0.7f, V(0.8f, 0.32f, 0.18f), band: 0.1f),
        // Night: dark blue, many stars and a crescent moon with a soft halo.
        new(V(0.01f, 0.02f, 0.07f), V(0.03f, 0.05f, 0.14f), V(0.10f, 0.14f, 0.26f), V(0.04f, 0.05f, 0.09f),
            -20f, 16f, V(0.95f, 0.95f, 0.85f), 2.2f, V(0.45f, 0.55f, 0.8f), 8f, true,
            1f, 0.12f, V(0.22f, 0.25f, 0.35f), V(0.06f, 0.07f, 0.12f), 0.9f, V(0, 0, 0)),
        // Overcast: grey all over, heavy cloud.
        new(V(0.50f, 0.53f, 0.58f), V(0.60f, 0.63f, 0.67f), V(0.80f, 0.81f, 0.82f), V(0.55f, 0.56f, 0.58f),
            30f, 45f, V(0, 0, 0), 0f, V(1.0f, 1.0f, 0.95f), 30f, false,
            0f, 0.85f, V(0.86f, 0.87f, 0.89f), V(0.52f, 0.54f, 0.58f), 1.3f, V(0, 0, 0)),
        // Trial morning: turquoise overhead, a warm peach horizon, a low sun off to the side and tall puffy clouds.
        new(V(0.10f, 0.55f, 0.72f), V(0.35f, 0.78f, 0.85f), V(0.98f, 0.88f, 0.74f), V(0.55f, 0.72f, 0.74f),
            -55f, 20f, V(1.0f, 0.95f, 0.8f), 2.0f, V(1.0f, 0.8f, 0.55f), 14f, false,
            0f, 0.5f, V(1.0f, 0.98f, 0.96f), V(0.62f, 0.74f, 0.82f), 1.4f, V(1.0f, 0.6f, 0.35f), band: 0.22f),
    };

    private static Vector3 V(float r, float g, float b) => new(r, g, b);

    /// <summary>The horizon colour of a sky (the clear colour behind the dome).</summary>
    public static Vector3 HorizonColor(int index) => Looks[Math.Clamp(index, 0, Count - 1)].horizon;

    /// <summary>Ambient tints from above and below for a sky.</summary>
    public static (Vector3 sky, Vector3 ground) Ambient(int index)
    {
        var l = Looks[Math.Clamp(index, 0, Count - 1)];
        var sky = Vector3.Normalize(l.upper + l.horizon + new Vector3(0.6f)) * 1.25f;
        var ground = Vector3.Normalize(l.below + new Vector3(0.4f)) * 0.85f;
        return (Vector3.Min(sky, Vector3.One), Vector3.Min(ground, Vector3.One));
    }

    /// <summary>Elevation (radians) of a picture row's centre.</summary>
    public static float RowElevation(float v) => MathF.PI / 2 - v * (MathF.PI / 2 - BottomElevation);

    /// <summary>RGBA bytes of one sky, rows from the top.</summary>
    public static byte[] Paint(int index)
    {
        var look = Looks[Math.Clamp(index, 0, Count - 1)];
        var pixels = new byte[Width * Height * 4];
        float d2r = MathF.PI / 180f;
        var sunDir = Dir(look.sunAz * d2r, look.sunEl * d2r);
        Parallel.For(0, Height, j =>
        {
            float el = RowElevation((j + 0.5f) / Height);
            for (int i = 0; i < Width; i++)
            {
                float az = (i + 0.5f) / Width * MathF.Tau;
                var d = Dir(az, el);
                var c = Pixel(look, d, el, az, sunDir, i, j, index);
                int o = (j * Width + i) * 4;
                pixels[o] = ToByte(c.X); pixels[o + 1] = ToByte(c.Y); pixels[o + 2] = ToByte(c.Z); pixels[o + 3] = 255;
            }
        });
        return pixels;
    }

    private static Vector3 Dir(float az, float el) => new(MathF.Sin(az) * MathF.Cos(el), MathF.Sin(el), MathF.Cos(az) * MathF.Cos(el));

    private static Vector3 Pixel(Look l, Vector3 d, float el, float az, Vector3 sunDir, int i, int j, int seed)
    {
        Vector3 c;
        if (el < 0)
        {
            float t = Smooth(MathF.Min(1f, -el / 0.25f));
            c = Vector3.Lerp(l.horizon, l.below, t);
        }
        else
        {
            float t = el / (MathF.PI / 2);
            c = t < l.band ? Vector3.Lerp(l.horizon, l.upper, Smooth(t / l.band)) : Vector3.Lerp(l.upper, l.zenith, Smooth((t - l.band) / (1f - l.band)));
        }

        // Warm light along the horizon, strongest under the sun.
        if (l.horizonGlow != Vector3.Zero)
        {
            float toward = MathF.Max(0, Vector3.Dot(Vector3.Normalize(new Vector3(d.X, 0, d.Z) + new Vector3(1e-6f)), Vector3.Normalize(new Vector3(sunDir.X, 0, sunDir.Z))));
            float band = MathF.Exp(-MathF.Abs(el) / 0.12f);
            c += l.horizonGlow * band * (0.25f + 0.75f * toward * toward) * 0.6f;
        }

        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(d, sunDir), -1f, 1f)) * 180f / MathF.PI;

        if (l.stars > 0 && el > 0.02f)
        {
            int ci = i >> 1, cj = j >> 1;
            float h = Hash(ci, cj, 17 + seed);
            float threshold = 1f - 0.012f * l.stars;
            if (h > threshold)
            {
                float b = (h - threshold) / (1f - threshold);
                float fade = Smooth(MathF.Min(1f, el / 0.35f));
                var tint = Hash(ci, cj, 5) > 0.5f ? new Vector3(1f, 0.95f, 0.85f) : new Vector3(0.85f, 0.9f, 1f);
                c += tint * (0.35f + 0.65f * b) * fade * l.stars;
            }
        }

        if (l.glowSize > 0)
        {
            float glow = MathF.Exp(-angle / l.glowSize);
            c += l.glowColor * glow * (l.moon ? 0.25f : 0.45f);
        }
        if (l.sunSize > 0 && angle < l.sunSize)
        {
            float edge = Smooth(Math.Clamp((l.sunSize - angle) / 0.35f, 0, 1));
            var disc = l.sunColor;
            if (l.moon)
            {
                // Crescent: the part of the disc outside a second, shifted disc is lit; faint marks on the lit side.
                var shifted = Vector3.Normalize(sunDir + new Vector3(0.025f, 0.012f, 0));
                float a2 = MathF.Acos(Math.Clamp(Vector3.Dot(d, shifted), -1f, 1f)) * 180f / MathF.PI;
                float lit = Smooth(Math.Clamp((a2 - l.sunSize * 0.92f) / 0.4f, 0, 1));
                float marks = 0.85f + 0.15f * Noise(az * 180f, el * 180f, 3);
                disc = Vector3.Lerp(c + new Vector3(0.03f), l.sunColor * marks, 0.08f + 0.92f * lit);
            }
            c = Vector3.Lerp(c, disc, edge);
        }

        if (l.cloudCover > 0 && el > 0.005f)
        {
            var p = new Vector2(d.X, d.Z) / (d.Y + 0.12f) * 2.2f * l.cloudScale;
            float n = Fbm(p.X + 11.3f, p.Y - 4.7f, 31 + seed);
            float cover = 1f - l.cloudCover;
            float density = Smooth(Math.Clamp((n - cover + 0.12f) / 0.35f, 0, 1));
            if (density > 0)
            {
                float shade = Fbm(p.X + 11.3f + 0.35f, p.Y - 4.7f - 0.35f, 31 + seed);
                float lit = Math.Clamp(0.55f + (n - shade) * 3f, 0, 1);
                var cloud = Vector3.Lerp(l.cloudShade, l.cloudLit, lit);
                if (l.glowSize > 0) cloud += l.glowColor * MathF.Exp(-angle / (l.glowSize * 2f)) * 0.25f;
                float fade = Smooth(Math.Clamp(el / 0.12f, 0, 1));
                c = Vector3.Lerp(c, cloud, density * fade * 0.92f);
            }
        }
        return c;
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 2147483647);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777216f;
    }

    private static float Noise(float x, float y, int seed)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        float u = Smooth(fx), v = Smooth(fy);
        float a = Hash(xi, yi, seed), b = Hash(xi + 1, yi, seed), c = Hash(xi, yi + 1, seed), e = Hash(xi + 1, yi + 1, seed);
        return a + (b - a) * u + (c - a) * v + (a - b - c + e) * u * v;
    }

    private static float Fbm(float x, float y, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < 5; o++)
        {
            sum += Noise(x, y, seed + o * 13) * amp;
            norm += amp;
            x = x * 2.03f + 1.7f; y = y * 2.03f - 0.9f; amp *= 0.5f;
        }
        return sum / norm;
    }
}
