using Pulvana.Platform;

namespace Pulvana.Content.Stages;

/// <summary>
/// The look of one group of ten stages: sky, fog, light and the colours of the ground, the walkway, its edges,
/// accents (pads aside), foliage and the far scenery.
/// </summary>
public sealed record StageLook(
    string Place,
    int Sky,
    Color Fog,
    Color Sun,
    float SunIntensity,
    Color Ground,
    Color Walk,
    Color Edge,
    Color Accent,
    Color Foliage,
    Color Far)
{
    /// <summary>Stages 1-10: green meadow and farm land under a clear sky.</summary>
    public static readonly StageLook Meadow = new("meadow", 0, new Color(0.8f, 0.9f, 1f), new Color(1f, 0.98f, 0.92f), 1f,
        new Color(0.42f, 0.72f, 0.33f), new Color(0.8f, 0.66f, 0.45f), new Color(0.55f, 0.4f, 0.25f),
        new Color(0.95f, 0.35f, 0.3f), new Color(0.22f, 0.58f, 0.24f), new Color(0.35f, 0.6f, 0.35f));

    /// <summary>Stages 11-20: red desert canyon at sunset.</summary>
    public static readonly StageLook Canyon = new("canyon", 1, new Color(0.96f, 0.75f, 0.58f), new Color(1f, 0.84f, 0.66f), 0.95f,
        new Color(0.82f, 0.55f, 0.36f), new Color(0.93f, 0.8f, 0.58f), new Color(0.62f, 0.35f, 0.22f),
        new Color(0.2f, 0.6f, 0.75f), new Color(0.35f, 0.6f, 0.3f), new Color(0.72f, 0.4f, 0.28f));

    /// <summary>Stages 21-30: misty jungle of tall trees, mossy stone and wooden walks.</summary>
    public static readonly StageLook Jungle = new("jungle", 4, new Color(0.7f, 0.8f, 0.72f), new Color(0.9f, 1f, 0.88f), 0.8f,
        new Color(0.2f, 0.45f, 0.25f), new Color(0.55f, 0.42f, 0.28f), new Color(0.4f, 0.45f, 0.38f),
        new Color(0.95f, 0.75f, 0.2f), new Color(0.12f, 0.42f, 0.18f), new Color(0.22f, 0.4f, 0.3f));

    /// <summary>Stages 31-40: volcanic land of black rock, glowing lava and crystal.</summary>
    public static readonly StageLook Volcano = new("volcano", 2, new Color(0.45f, 0.3f, 0.3f), new Color(1f, 0.72f, 0.55f), 0.8f,
        new Color(0.2f, 0.17f, 0.17f), new Color(0.45f, 0.4f, 0.42f), new Color(0.3f, 0.22f, 0.22f),
        new Color(0.4f, 0.85f, 1f), new Color(0.55f, 0.3f, 0.2f), new Color(0.3f, 0.2f, 0.2f));

    /// <summary>Stages 41-45: a sky fortress at night, lit by lanterns.</summary>
    public static readonly StageLook SkyFort = new("sky fortress", 3, new Color(0.08f, 0.08f, 0.18f), new Color(0.7f, 0.75f, 1f), 0.7f,
        new Color(0.25f, 0.25f, 0.35f), new Color(0.55f, 0.55f, 0.65f), new Color(0.45f, 0.45f, 0.6f),
        new Color(0.95f, 0.5f, 0.95f), new Color(0.3f, 0.35f, 0.6f), new Color(0.18f, 0.18f, 0.3f));

    /// <summary>The look of a stage by its number: one per group of ten.</summary>
    public static StageLook For(int stage) => ((stage - 1) / 10) switch
    {
        0 => Meadow,
        1 => Canyon,
        2 => Jungle,
        3 => Volcano,
        _ => SkyFort,
    };
}
