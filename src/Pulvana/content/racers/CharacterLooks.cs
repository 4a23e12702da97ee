using System.Numerics;
using Pulvana.Platform;
using Band = Pulvana.Content.Racers.SackMesh.Band;
using Cut = Pulvana.Content.Racers.SackMesh.Cut;

namespace Pulvana.Content.Racers;

/// <summary>
/// How each of the five characters looks, one row per character index: the sack's cut, cloth and bands, and the
/// colours of the one hopping in it. The shapes that make each one recognisable (cap, pigtails, snack, bun, headband)
/// are built by <see cref="RacerModel"/>; the sizes here never touch the racer's collider.
/// </summary>
public static class CharacterLooks
{
    /// <param name="sackHeight">Height of the sack from the ground to its rolled top.</param>
    /// <param name="sackDepth">Front-to-back depth of the sack against its width (a sack is flatter than it is wide).</param>
    /// <param name="head">Size of the head (a round head is 0.62 across).</param>
    /// <param name="hunch">Degrees the upper body leans forward.</param>
    /// <param name="rolledTop">The top is rolled over (a thick rim); otherwise it is gathered and tied with a cord.</param>
    public sealed record Look(
        string name, Cut cut, float sackHeight, float sackDepth, Color cloth, Band[] bands, bool rolledTop,
        Color shirt, Color skin, Color hair, Color accent, Vector3 head, float hunch);

    private static readonly Color Skin = new(0.96f, 0.76f, 0.6f);

    public static readonly Look[] All =
    {
        // 0 Bro: the racing maniac. Jute sack with a red racing band and a number-one patch, blue jersey, red cap.
        new("Bro", new Cut(0.36f, 0.44f, 0.34f, 0.37f, 7, 0.045f, 0.28f), 1.0f, 0.86f, new Color(0.78f, 0.6f, 0.36f),
            new[] { new Band(0.68f, 0.78f, new Color(0.88f, 0.16f, 0.14f)) }, true,
            new Color(0.13f, 0.38f, 0.92f), Skin, new Color(0.3f, 0.17f, 0.08f), new Color(0.9f, 0.12f, 0.12f), new Vector3(0.62f), 0f),
        // 1 Sis: the master of the reverse. Pink sack with a flower patch, pigtails with bows.
        new("Sis", new Cut(0.35f, 0.42f, 0.32f, 0.36f, 8, 0.04f, 0.22f), 0.98f, 0.84f, new Color(0.97f, 0.62f, 0.74f),
            new[] { new Band(0.1f, 0.16f, new Color(1f, 0.93f, 0.95f)), new Band(0.7f, 0.75f, new Color(1f, 0.93f, 0.95f)) }, true,
            new Color(0.72f, 0.2f, 0.62f), new Color(0.98f, 0.8f, 0.68f), new Color(0.28f, 0.14f, 0.07f), new Color(1f, 0.3f, 0.55f),
            new Vector3(0.62f), 0f),
        // 2 Ndut: loves to eat. A wide, bulging green rice sack, round face and a snack in hand.
        new("Ndut", new Cut(0.44f, 0.53f, 0.45f, 0.46f, 6, 0.035f, 0.22f), 0.95f, 0.92f, new Color(0.42f, 0.6f, 0.26f),
            new[] { new Band(0.3f, 0.36f, new Color(0.95f, 0.95f, 0.88f)), new Band(0.42f, 0.45f, new Color(0.95f, 0.95f, 0.88f)) }, true,
            new Color(0.98f, 0.8f, 0.22f), new Color(0.92f, 0.7f, 0.52f), new Color(0.08f, 0.07f, 0.06f), new Color(0.55f, 0.28f, 0.1f),
            new Vector3(0.72f, 0.64f, 0.66f), 0f),
        // 3 Mak: three hundred years old and still hopping. Batik sack tied with a cord, kebaya and shawl, grey bun, glasses.
        new("Mak", new Cut(0.37f, 0.43f, 0.31f, 0.35f, 9, 0.05f, 0.24f), 0.96f, 0.86f, new Color(0.45f, 0.24f, 0.5f),
            new[] { new Band(0.14f, 0.2f, new Color(0.92f, 0.72f, 0.25f)), new Band(0.46f, 0.5f, new Color(0.92f, 0.72f, 0.25f)) }, false,
            new Color(0.66f, 0.48f, 0.8f), new Color(0.9f, 0.74f, 0.64f), new Color(0.88f, 0.88f, 0.9f), new Color(0.9f, 0.2f, 0.45f),
            new Vector3(0.6f), 16f),
        // 4 Ndul: strong legs, no hair. A tall orange sport sack, yellow vest, strong arms, red sweatband.
        new("Ndul", new Cut(0.34f, 0.4f, 0.31f, 0.35f, 7, 0.04f, 0.2f), 1.1f, 0.84f, new Color(0.96f, 0.48f, 0.1f),
            new[] { new Band(0.2f, 0.26f, Color.White), new Band(0.3f, 0.33f, Color.White) }, true,
            new Color(0.98f, 0.85f, 0.15f), new Color(0.86f, 0.62f, 0.45f), new Color(0.86f, 0.62f, 0.45f), new Color(0.9f, 0.08f, 0.1f),
            new Vector3(0.6f, 0.64f, 0.6f), 0f),
    };
}
