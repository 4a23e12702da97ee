using System.Globalization;
using Raylib_cs;

namespace Pulvana.Desktop.Ui;

// The six rank badges ("Rank Badge 0" to "Rank Badge 5"): a medal whose metal and number of stars grow with the rank,
// from a plain bronze disc for the toddlers to a gold medal with a mortarboard for the students.
internal static partial class SpriteIcons
{
    private static readonly (Color rim, Color face)[] BadgeMetals =
    {
        (new Color(120, 70, 30, 255), new Color(205, 127, 50, 255)),    // bronze
        (new Color(110, 110, 120, 255), new Color(200, 200, 210, 255)), // silver
        (new Color(170, 120, 0, 255), new Color(255, 200, 40, 255)),    // gold
        (new Color(20, 90, 140, 255), new Color(70, 170, 230, 255)),    // blue
        (new Color(110, 30, 130, 255), new Color(190, 90, 220, 255)),   // purple
        (new Color(150, 20, 20, 255), new Color(235, 60, 50, 255)),     // red
    };

    private static Painter? RankBadge(string name)
    {
        const string Prefix = "rank badge ";
        if (!name.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        if (!int.TryParse(name[Prefix.Length..], NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level < 0 || level >= BadgeMetals.Length)
            return null;
        return (r, t) => Badge(level, r, t);
    }

    private static void Badge(int level, Rectangle r, Func<Color, Color> t)
    {
        var (rim, face) = BadgeMetals[level];
        var c = P(r, 0.5f, 0.5f);
        Raylib.DrawCircleV(c, S(r, 0.48f), t(rim));
        Raylib.DrawCircleV(c, S(r, 0.40f), t(face));
        int stars = level + 1;
        float step = 0.62f / Math.Max(1, stars);
        float size = Math.Min(0.16f, step * 0.75f + 0.02f);
        var starColor = t(C(255, 250, 230));
        for (int i = 0; i < stars; i++)
        {
            float x = 0.5f - 0.31f + step * (i + 0.5f);
            StarShape(P(r, x, level == 5 ? 0.62f : 0.52f), S(r, size), S(r, size * 0.42f), starColor);
        }
        if (level == 5)
        {
            // A mortarboard over the stars.
            var top = P(r, 0.5f, 0.3f);
            Raylib.DrawTriangle(top + new System.Numerics.Vector2(0, -S(r, 0.1f)), top + new System.Numerics.Vector2(-S(r, 0.24f), 0),
                top + new System.Numerics.Vector2(S(r, 0.24f), 0), t(C(30, 30, 40)));
            Raylib.DrawTriangle(top + new System.Numerics.Vector2(0, S(r, 0.1f)), top + new System.Numerics.Vector2(S(r, 0.24f), 0),
                top + new System.Numerics.Vector2(-S(r, 0.24f), 0), t(C(30, 30, 40)));
        }
    }
}
