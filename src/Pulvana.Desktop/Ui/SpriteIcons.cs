/*
 * Turns a sprite's name into a drawing routine and runs it on the current raylib frame. TryDraw
 * looks the name up in a cache, on a miss asks Resolve to choose a painter, and lets InSquare call
 * it with a centred square and a function that applies the tint. Painters give positions and sizes
 * as fractions of that square through P and S, and pass their colours through the tint function,
 * so one routine serves any size and image colour. Shapes are laid back to front: a later call
 * covers an earlier one, so the order of the draw calls is part of each picture.
 */
using System.Numerics;
using Raylib_cs;

namespace Pulvana.Desktop.Ui;

/// <summary>
/// Pictures for sprite names, drawn with shapes: common icons (coin, diamond, star, heart, shield, arrows, power-ups
/// ...) recognised by a word in the name; any other name becomes a labelled rounded box, so nothing is invisible.
/// </summary>
internal static partial class SpriteIcons
{
    /// <summary>
    /// The rectangle is expected to be square, because S measures heights by the width too. A
    /// painter must pass each colour through tint, or that shape would ignore the image's colour
    /// and fade.
    /// </summary>
    private delegate void Painter(Rectangle r, Func<Color, Color> tint);

    /// <summary>Word in the (lower-case) sprite name → painter; the first match wins.</summary>
    private static readonly (string word, Painter paint)[] Table =
    {
        ("barrel", Barrel), ("bus", Bus), ("upacara", Upacara),
        ("koin", Coin), ("coin", Coin), ("gold", Coin),
        ("diamond", Diamond), ("cash", Diamond), ("gem", Diamond),
        ("star", Star), ("rank", Star),
        ("heart", Heart), ("live", Heart), ("life", Heart),
        ("shield", ShieldIcon),
        ("skull", Skull),
        ("lock", Lock),
        ("close", Cross), ("cancel", Cross),
        ("back", ArrowLeft), ("left", ArrowLeft), ("prev", ArrowLeft),
        ("next", ArrowRight), ("right", ArrowRight), ("play", ArrowRight),
        ("check", Check), ("ok", Check),
        ("pause", Pause),
        ("setting", Cog), ("option", Cog), ("cog", Cog),
        ("music", Note), ("sound", Note), ("audio", Note),
        ("trophy", Trophy), ("leader", Trophy), ("cup", Trophy),
        ("rocket", Rocket),
        ("bomb", Bomb),
        ("tornado", Tornado),
        ("poison", Poison),
        ("turbo", Bolt), ("boost", Bolt), ("gear", Bolt),
        ("freeze", Snow), ("ice", Snow),
        ("jump", Spring),
        ("oil", Drop),
        ("crate", Crate), ("box", Crate),
        ("flag", Flag), ("finish", Flag),
        ("time", Clock), ("clock", Clock),
        ("add", Plus), ("plus", Plus),
        ("user", Person), ("profile", Person), ("avatar", Person), ("player", Person), ("char", Person),
    };

    /// <summary>The characters' skill pictures, by the roster's sprite names ("Bro Skill 1" ...).</summary>
    private static readonly Dictionary<string, Painter> Skills = new(StringComparer.Ordinal)
    {
        ["bro skill 1"] = BowlingBall, ["bro skill 2"] = Heart,
        ["sis skill 1"] = Poison, ["sis skill 2"] = Antidote,
        ["ndut skill 1"] = MovingFence, ["ndut skill 2"] = StaticFence,
        ["mak skill 1"] = Burglar, ["mak skill 2"] = Sandal,
        ["ndul skill 1"] = Crate, ["ndul skill 2"] = DejaVu,
    };

    /// <summary>Painter found for each sprite name drawn so far (null: none): the names come back every frame.</summary>
    private static readonly Dictionary<string, Painter?> Resolved = new(StringComparer.Ordinal);

    /// <summary>Draws the named sprite in the rectangle, tinted by the image colour. Returns false for an unknown name.</summary>
    public static bool TryDraw(string sprite, Rectangle r, Color tint)
    {
        // The cache key is the name as given, while Resolve gets it in lower case, so "Coin" and
        // "coin" take two entries that lead to the same painter. A null result is stored too, so
        // an unknown name is searched for once and not on each frame. Entries stay for the life of
        // the program.
        if (!Resolved.TryGetValue(sprite, out var paint)) Resolved[sprite] = paint = Resolve(sprite.ToLowerInvariant());
        // Nothing has been drawn at this point, so on false the caller is free to draw something
        // else in the rectangle.
        if (paint == null) return false;
        InSquare(paint, r, tint);
        return true;
    }

    /// <summary>
    /// Runs from the most specific rule to the loosest, and the order matters: "rank badge 2" also
    /// contains "rank", so testing the word table first would give a plain star. The name must
    /// already be in lower case, since each comparison is ordinal and the keys are lower case.
    /// </summary>
    private static Painter? Resolve(string name)
    {
        if (name.StartsWith("portrait_", StringComparison.Ordinal))
        {
            var who = name["portrait_".Length..];
            // The lambda keeps the part after the prefix, so "portrait_mak" is cached as a painter
            // bound to "mak". Any text is accepted here; a name Portrait doesn't list gets its
            // default colours.
            return (r, t) => Portrait(who, r, t);
        }
        // Skill names must match in full, so a new skill needs its own entry in the dictionary.
        if (Skills.TryGetValue(name, out var skill)) return skill;
        // RankBadge returns null for a level outside its list of metals, so "rank badge 9" falls
        // through to the table, where "rank" gives the star.
        if (RankBadge(name) is { } badge) return badge;
        // This is a substring test in table order, not a search for the best match: "star_box"
        // gives the star, because "star" stands before "box". A new word must go ahead of any
        // shorter word it contains, or it will not be reached.
        foreach (var (word, paint) in Table)
            if (name.Contains(word, StringComparison.Ordinal)) return paint;
        return null;
    }

    /// <summary>Icons keep their aspect: drawn in the largest centred square.</summary>
    private static void InSquare(Painter paint, Rectangle r, Color tint)
    {
        // A 200 by 100 rectangle at (10, 20) gives s = 100 and a square at (60, 20): the spare 100
        // pixels of width are split evenly between the two sides.
        float s = MathF.Min(r.Width, r.Height);
        paint(new Rectangle(r.X + (r.Width - s) / 2, r.Y + (r.Height - s) / 2, s, s), c => Multiply(c, tint));
    }

    /// <summary>A character's face: skin, eyes, and what tells the five apart (cap, pigtails, round face, grey bun, bald head).</summary>
    private static void Portrait(string who, Rectangle r, Func<Color, Color> t)
    {
        // The second colour is the hair for most faces, but for "bro" it also paints the cap's
        // brim, and for "ndul", who has no hair, only the headband. The default arm serves "ndul"
        // and any unlisted name.
        var (bg, hair) = who switch
        {
            "bro" => (C(60, 110, 230), C(215, 30, 30)),
            "sis" => (C(240, 110, 180), C(70, 35, 20)),
            "ndut" => (C(50, 170, 90), C(25, 20, 15)),
            "mak" => (C(140, 70, 160), C(215, 215, 225)),
            _ => (C(240, 140, 30), C(220, 25, 25)),
        };
        var centre = P(r, 0.5f, 0.5f);
        Raylib.DrawCircleV(centre, S(r, 0.5f), t(bg));
        // The hair disc below is sized from this radius, so a rounder face takes its hair with it.
        float face = who == "ndut" ? 0.36f : 0.31f;
        var skin = who == "ndul" ? C(225, 170, 125) : C(247, 200, 160);
        // The head sits 0.06 lower than the hair disc, whose radius is only 0.04 larger. With a
        // face of 0.31 the hair starts at 0.15 and the face at 0.25, while at the chin the face
        // reaches 0.87 and hides the hair, which ends at 0.85.
        var head = P(r, 0.5f, 0.56f);
        if (who == "sis")
        {
            // Pigtails go down before the hair and head, which cover their inner halves and leave
            // only the outer bumps showing.
            Raylib.DrawCircleV(P(r, 0.2f, 0.5f), S(r, 0.12f), t(hair));
            Raylib.DrawCircleV(P(r, 0.8f, 0.5f), S(r, 0.12f), t(hair));
        }
        // The bun spans 0.07 to 0.33 in height; the hair disc drawn next starts at 0.15, so only
        // the top of the bun sticks out.
        if (who == "mak") Raylib.DrawCircleV(P(r, 0.5f, 0.2f), S(r, 0.13f), t(hair));
        if (who != "ndul") Raylib.DrawCircleV(P(r, 0.5f, 0.5f), S(r, face + 0.04f), t(hair));
        Raylib.DrawCircleV(head, S(r, face), t(skin));
        // Drawn after the skin, so that the brim lies across the forehead.
        if (who == "bro") Raylib.DrawRectangleV(P(r, 0.2f, 0.3f), new Vector2(S(r, 0.6f), S(r, 0.07f)), t(hair));
        if (who == "ndul")
        {
            Raylib.DrawRectangleV(P(r, 0.2f, 0.38f), new Vector2(S(r, 0.6f), S(r, 0.07f)), t(hair));
            // A half-transparent shine on the bare scalp. Its alpha is multiplied by the tint's
            // like any other channel, so at a tint alpha of 128 it drops from 170 to 85.
            Raylib.DrawCircleV(P(r, 0.6f, 0.33f), S(r, 0.05f), t(C(255, 255, 255, 170)));
        }
        Raylib.DrawCircleV(P(r, 0.41f, 0.55f), S(r, 0.04f), t(C(20, 20, 20)));
        Raylib.DrawCircleV(P(r, 0.59f, 0.55f), S(r, 0.04f), t(C(20, 20, 20)));
        if (who == "mak")
        {
            // Glasses: thin rings centred on the same points as the eyes, so the two pairs of
            // coordinates must be moved together.
            Raylib.DrawRingLines(P(r, 0.41f, 0.55f), S(r, 0.07f), S(r, 0.08f), 0, 360, 16, t(C(40, 40, 40)));
            Raylib.DrawRingLines(P(r, 0.59f, 0.55f), S(r, 0.07f), S(r, 0.08f), 0, 360, 16, t(C(40, 40, 40)));
        }
        Raylib.DrawRectangleV(P(r, 0.44f, 0.68f), new Vector2(S(r, 0.12f), S(r, 0.03f)), t(C(160, 50, 50)));
    }

    /// <summary>
    /// Multiplies channel by channel, with 255 standing for 1: white leaves a colour as it is, and
    /// 200 under 128 gives 25600 / 255 = 100, rounded down. The product is formed as an int and the
    /// result can't exceed 255, so the cast to byte loses nothing.
    /// </summary>
    public static Color Multiply(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    /// <summary>
    /// Maps fractions of the rectangle to pixels, with (0, 0) at the top left and y growing
    /// downwards. In a 64-pixel square at (100, 50), (0.5, 0.25) becomes (132, 66).
    /// </summary>
    private static Vector2 P(Rectangle r, float x, float y) => new(r.X + x * r.Width, r.Y + y * r.Height);
    /// <summary>
    /// Scales by the width alone, so a circle's radius and a bar's height agree with P's vertical
    /// positions only when the rectangle is square.
    /// </summary>
    private static float S(Rectangle r, float k) => r.Width * k;
    /// <summary>
    /// The casts keep just the low eight bits of each number, so components must lie between 0 and
    /// 255.
    /// </summary>
    private static Color C(int r, int g, int b, int a = 255) => new((byte)r, (byte)g, (byte)b, (byte)a);

    private static void Coin(Rectangle r, Func<Color, Color> t)
    {
        // The dark disc lies 0.03 lower than the bright one of equal size, which leaves a thin
        // crescent below as the coin's edge.
        Raylib.DrawCircleV(P(r, 0.5f, 0.53f), S(r, 0.46f), t(C(178, 110, 10)));
        Raylib.DrawCircleV(P(r, 0.5f, 0.5f), S(r, 0.46f), t(C(250, 196, 40)));
        Raylib.DrawCircleV(P(r, 0.5f, 0.5f), S(r, 0.34f), t(C(255, 220, 90)));
        Raylib.DrawRing(P(r, 0.5f, 0.5f), S(r, 0.34f), S(r, 0.38f), 0, 360, 32, t(C(214, 150, 20)));
        Raylib.DrawRectangleV(P(r, 0.43f, 0.3f), new Vector2(S(r, 0.14f), S(r, 0.4f)), t(C(214, 150, 20)));
    }

    private static void Diamond(Rectangle r, Func<Color, Color> t)
    {
        var top = P(r, 0.5f, 0.1f); var left = P(r, 0.1f, 0.4f); var right = P(r, 0.9f, 0.4f); var bottom = P(r, 0.5f, 0.92f);
        // raylib wants a triangle's corners counter-clockwise as seen on screen and culls the
        // other winding by default. The triangles in these painters follow that order, so swapping
        // two corners can make a shape vanish.
        Raylib.DrawTriangle(top, left, right, t(C(120, 220, 255)));
        Raylib.DrawTriangle(left, bottom, right, t(C(40, 150, 235)));
        Raylib.DrawTriangle(P(r, 0.5f, 0.1f), P(r, 0.32f, 0.4f), P(r, 0.68f, 0.4f), t(C(200, 245, 255)));
    }

    /// <summary>
    /// Builds the star from ten triangles, two for each point. The first tip is at −90°, which is
    /// straight up because y grows downwards, and each further tip is 72° on, with inner corners
    /// 36° to either side. Neighbours meet exactly: the first point's right corner is at −54°, and
    /// so is the second point's left corner.
    /// </summary>
    private static void StarShape(Vector2 c, float outer, float inner, Color col)
    {
        for (int i = 0; i < 5; i++)
        {
            float a0 = -MathF.PI / 2 + i * MathF.Tau / 5;
            float a1 = a0 + MathF.Tau / 10, am = a0 - MathF.Tau / 10;
            var tip = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * outer;
            var i1 = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * inner;
            var i0 = c + new Vector2(MathF.Cos(am), MathF.Sin(am)) * inner;
            Raylib.DrawTriangle(tip, i0, i1, col);
            // Fills the wedge between the centre and the point's base; i1 comes before i0 here to
            // keep the counter-clockwise winding.
            Raylib.DrawTriangle(c, i1, i0, col);
        }
    }

    private static void Star(Rectangle r, Func<Color, Color> t)
    {
        // A larger dark star set 0.03 lower shows round the bright one as its border and shadow.
        StarShape(P(r, 0.5f, 0.55f), S(r, 0.48f), S(r, 0.2f), t(C(190, 120, 0)));
        StarShape(P(r, 0.5f, 0.52f), S(r, 0.44f), S(r, 0.18f), t(C(255, 210, 40)));
    }

    private static void Heart(Rectangle r, Func<Color, Color> t)
    {
        var c = t(C(235, 50, 70));
        Raylib.DrawCircleV(P(r, 0.32f, 0.36f), S(r, 0.22f), c);
        Raylib.DrawCircleV(P(r, 0.68f, 0.36f), S(r, 0.22f), c);
        // The triangle is as wide as the two lobes together, so its slanting sides carry on from
        // their outer curves down to the tip.
        Raylib.DrawTriangle(P(r, 0.11f, 0.42f), P(r, 0.5f, 0.9f), P(r, 0.89f, 0.42f), c);
        Raylib.DrawRectangleV(P(r, 0.3f, 0.3f), new Vector2(S(r, 0.4f), S(r, 0.2f)), c);
        Raylib.DrawCircleV(P(r, 0.3f, 0.3f), S(r, 0.07f), t(C(255, 160, 170)));
    }

    private static void ShieldIcon(Rectangle r, Func<Color, Color> t)
    {
        var edge = t(C(40, 90, 200)); var face = t(C(90, 160, 255));
        Raylib.DrawRectangleRounded(new Rectangle(r.X + S(r, 0.15f), r.Y + S(r, 0.08f), S(r, 0.7f), S(r, 0.45f)), 0.3f, 6, edge);
        Raylib.DrawTriangle(P(r, 0.15f, 0.45f), P(r, 0.5f, 0.95f), P(r, 0.85f, 0.45f), edge);
        // The face repeats the outline's two shapes, inset by 0.07 at the sides, so what stays
        // visible of the first pair is the border.
        Raylib.DrawRectangleRounded(new Rectangle(r.X + S(r, 0.22f), r.Y + S(r, 0.14f), S(r, 0.56f), S(r, 0.38f)), 0.3f, 6, face);
        Raylib.DrawTriangle(P(r, 0.22f, 0.47f), P(r, 0.5f, 0.85f), P(r, 0.78f, 0.47f), face);
    }

    private static void Lock(Rectangle r, Func<Color, Color> t)
    {
        // raylib measures ring angles in degrees clockwise from the right, because y points down,
        // so 180 to 360 is the upper half. The shackle's ends land at 0.42, where the body begins.
        Raylib.DrawRing(P(r, 0.5f, 0.42f), S(r, 0.16f), S(r, 0.25f), 180, 360, 24, t(C(160, 160, 170)));
        Raylib.DrawRectangleRounded(new Rectangle(r.X + S(r, 0.18f), r.Y + S(r, 0.42f), S(r, 0.64f), S(r, 0.48f)), 0.25f, 6, t(C(240, 180, 40)));
        Raylib.DrawCircleV(P(r, 0.5f, 0.62f), S(r, 0.07f), t(C(90, 60, 10)));
        Raylib.DrawRectangleV(P(r, 0.47f, 0.62f), new Vector2(S(r, 0.06f), S(r, 0.15f)), t(C(90, 60, 10)));
    }

    private static void Cross(Rectangle r, Func<Color, Color> t)
    {
        Raylib.DrawCircleV(P(r, 0.5f, 0.5f), S(r, 0.46f), t(C(220, 60, 60)));
        Raylib.DrawLineEx(P(r, 0.3f, 0.3f), P(r, 0.7f, 0.7f), S(r, 0.12f), t(C(255, 255, 255)));
        Raylib.DrawLineEx(P(r, 0.7f, 0.3f), P(r, 0.3f, 0.7f), S(r, 0.12f), t(C(255, 255, 255)));
    }

    private static void ArrowLeft(Rectangle r, Func<Color, Color> t)
    {
        Raylib.DrawCircleV(P(r, 0.5f, 0.5f), S(r, 0.46f), t(C(60, 130, 230)));
        Raylib.DrawTriangle(P(r, 0.25f, 0.5f), P(r, 0.58f, 0.75f), P(r, 0.58f, 0.25f), t(C(255, 255, 255)));
        // The shaft starts at 0.5, inside the arrowhead that ends at 0.58, so no seam shows
        // between them.
        Raylib.DrawRectangleV(P(r, 0.5f, 0.42f), new Vector2(S(r, 0.25f), S(r, 0.16f)), t(C(255, 255, 255)));
    }

    private static void ArrowRight(Rectangle r, Func<Color, Color> t)
    {
        Raylib.DrawCircleV(P(r, 0.5f, 0.5f), S(r, 0.46f), t(C(60, 190, 90)));
        Raylib.DrawTriangle(P(r, 0.75f, 0.5f), P(r, 0.4f, 0.25f), P(r, 0.4f, 0.75f), t(C(255, 255, 255)));
    }

    private static void Check(Rectangle r, Func<Color, Color> t)
    {
        Raylib.DrawCircleV(P(r, 0.5f, 0.5f), S(r, 0.46f), t(C(60, 190, 90)));
        Raylib.DrawLineEx(P(r, 0.27f, 0.52f), P(r, 0.44f, 0.7f), S(r, 0.12f), t(C(255, 255, 255)));
        // Starts 0.02 to the left of where the first stroke ends: thick lines have square-cut
        // ends, and the overlap fills the corner of the tick.
        Raylib.DrawLineEx(P(r, 0.42f, 0.7f), P(r, 0.74f, 0.32f), S(r, 0.12f), t(C(255, 255, 255)));
    }

    private static void Pause(Rectangle r, Func<Color, Color> t)
    {
        Raylib.DrawCircleV(P(r, 0.5f, 0.5f), S(r, 0.46f), t(C(70, 70, 90, 220)));
        Raylib.DrawRectangleV(P(r, 0.32f, 0.28f), new Vector2(S(r, 0.12f), S(r, 0.44f)), t(C(255, 255, 255)));
        Raylib.DrawRectangleV(P(r, 0.56f, 0.28f), new Vector2(S(r, 0.12f), S(r, 0.44f)), t(C(255, 255, 255)));
    }

    private static void Cog(Rectangle r, Func<Color, Color> t)
    {
        var c = t(C(150, 155, 170));
        // Eight thick spokes 45° apart reach out to 0.45; the disc of radius 0.33 then covers
        // their inner parts, so only the last 0.12 of each is seen as a tooth.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            Raylib.DrawLineEx(P(r, 0.5f, 0.5f), P(r, 0.5f, 0.5f) + d * S(r, 0.45f), S(r, 0.16f), c);
        }
        Raylib.DrawCircleV(P(r, 0.5f, 0.5f), S(r, 0.33f), c);
        Raylib.DrawCircleV(P(r, 0.5f, 0.5f), S(r, 0.13f), t(C(60, 60, 70)));
    }

    private static void Note(Rectangle r, Func<Color, Color> t)
    {
        var c = t(C(250, 250, 255));
        Raylib.DrawCircleV(P(r, 0.32f, 0.75f), S(r, 0.13f), c);
        Raylib.DrawCircleV(P(r, 0.72f, 0.67f), S(r, 0.13f), c);
        Raylib.DrawLineEx(P(r, 0.43f, 0.75f), P(r, 0.43f, 0.2f), S(r, 0.06f), c);
        Raylib.DrawLineEx(P(r, 0.83f, 0.67f), P(r, 0.83f, 0.12f), S(r, 0.06f), c);
        // The beam rises by 0.08 from left to right, the same step as between the two heads and
        // the two stem tops, so moving one note means moving all three parts.
        Raylib.DrawLineEx(P(r, 0.43f, 0.22f), P(r, 0.83f, 0.14f), S(r, 0.12f), c);
    }

    private static void Trophy(Rectangle r, Func<Color, Color> t)
    {
        var g = t(C(250, 196, 40));
        // Angles 0 to 180 give the lower half. The bowl and stem are drawn over this ring, leaving
        // its outer parts as the handles.
        Raylib.DrawRing(P(r, 0.5f, 0.3f), S(r, 0.28f), S(r, 0.36f), 0, 180, 20, t(C(214, 150, 20)));
        Raylib.DrawCircleSector(P(r, 0.5f, 0.2f), S(r, 0.28f), 0, 180, 20, g);
        Raylib.DrawRectangleV(P(r, 0.44f, 0.45f), new Vector2(S(r, 0.12f), S(r, 0.25f)), g);
        Raylib.DrawRectangleRounded(new Rectangle(r.X + S(r, 0.28f), r.Y + S(r, 0.7f), S(r, 0.44f), S(r, 0.16f)), 0.3f, 4, t(C(170, 100, 30)));
    }

    private static void Rocket(Rectangle r, Func<Color, Color> t)
    {
        Raylib.DrawTriangle(P(r, 0.5f, 0.05f), P(r, 0.32f, 0.35f), P(r, 0.68f, 0.35f), t(C(230, 60, 60)));
        Raylib.DrawRectangleV(P(r, 0.32f, 0.34f), new Vector2(S(r, 0.36f), S(r, 0.4f)), t(C(235, 235, 240)));
        Raylib.DrawTriangle(P(r, 0.32f, 0.55f), P(r, 0.15f, 0.8f), P(r, 0.32f, 0.74f), t(C(230, 60, 60)));
        Raylib.DrawTriangle(P(r, 0.68f, 0.55f), P(r, 0.68f, 0.74f), P(r, 0.85f, 0.8f), t(C(230, 60, 60)));
        Raylib.DrawCircleV(P(r, 0.5f, 0.47f), S(r, 0.08f), t(C(80, 160, 240)));
        // The flame starts at 0.74, exactly where the body ends (0.34 + 0.4).
        Raylib.DrawTriangle(P(r, 0.38f, 0.74f), P(r, 0.5f, 0.97f), P(r, 0.62f, 0.74f), t(C(255, 170, 30)));
    }

    private static void Bomb(Rectangle r, Func<Color, Color> t)
    {
        Raylib.DrawCircleV(P(r, 0.45f, 0.58f), S(r, 0.34f), t(C(40, 40, 50)));
        Raylib.DrawCircleV(P(r, 0.35f, 0.48f), S(r, 0.08f), t(C(120, 120, 140)));
        // The fuse begins just inside the ball's edge, and the spark drawn next covers its far
        // end.
        Raylib.DrawLineEx(P(r, 0.62f, 0.3f), P(r, 0.78f, 0.14f), S(r, 0.06f), t(C(160, 120, 60)));
        Raylib.DrawCircleV(P(r, 0.8f, 0.12f), S(r, 0.08f), t(C(255, 180, 30)));
    }

    private static void Barrel(Rectangle r, Func<Color, Color> t)
    {
        Raylib.DrawRectangleRounded(new Rectangle(r.X + S(r, 0.2f), r.Y + S(r, 0.1f), S(r, 0.6f), S(r, 0.8f)), 0.35f, 8, t(C(150, 90, 40)));
        // The hoops run from 0.18 to 0.82, so they stand out by 0.02 on each side of the body.
        foreach (var y in new[] { 0.25f, 0.72f })
            Raylib.DrawRectangleV(P(r, 0.18f, y), new Vector2(S(r, 0.64f), S(r, 0.07f)), t(C(80, 80, 90)));
        Raylib.DrawRectangleV(P(r, 0.45f, 0.4f), new Vector2(S(r, 0.1f), S(r, 0.2f)), t(C(220, 40, 30)));
    }

    private static void Bus(Rectangle r, Func<Color, Color> t)
    {
        Raylib.DrawRectangleRounded(new Rectangle(r.X + S(r, 0.06f), r.Y + S(r, 0.22f), S(r, 0.88f), S(r, 0.5f)), 0.2f, 6, t(C(245, 200, 30)));
        // A step of 0.2 with windows 0.15 wide leaves pillars of 0.05; the last window ends at
        // 0.87, inside the body's edge at 0.94.
        for (int i = 0; i < 4; i++)
            Raylib.DrawRectangleV(P(r, 0.12f + i * 0.2f, 0.28f), new Vector2(S(r, 0.15f), S(r, 0.16f)), t(C(140, 200, 240)));
        foreach (var x in new[] { 0.26f, 0.74f })
            Raylib.DrawCircleV(P(r, x, 0.74f), S(r, 0.1f), t(C(30, 30, 30)));
    }

    /// <summary>The flag ceremony: a pole with the red and white flag.</summary>
    private static void Upacara(Rectangle r, Func<Color, Color> t)
    {
        Raylib.DrawLineEx(P(r, 0.3f, 0.06f), P(r, 0.3f, 0.95f), S(r, 0.06f), t(C(200, 200, 210)));
        // The flag starts at 0.33, the pole's right edge (0.3 plus half of its 0.06 width), and
        // the white band starts where the red one ends, at 0.26.
        Raylib.DrawRectangleV(P(r, 0.33f, 0.1f), new Vector2(S(r, 0.5f), S(r, 0.16f)), t(C(220, 30, 30)));
        Raylib.DrawRectangleV(P(r, 0.33f, 0.26f), new Vector2(S(r, 0.5f), S(r, 0.16f)), t(C(250, 250, 250)));
        Raylib.DrawCircleV(P(r, 0.3f, 0.05f), S(r, 0.05f), t(C(240, 200, 40)));
    }

    private static void Tornado(Rectangle r, Func<Color, Color> t)
    {
        for (int i = 0; i < 5; i++)
        {
            // Each band is narrower than the one above and centred on 0.5, with the odd ones
            // pushed right by 0.05 for the twist. The first has w = 0.8 and x = 0.1, the last w =
            // 0.24 and x = 0.38.
            float y = 0.15f + i * 0.17f, w = 0.8f - i * 0.14f, x = 0.5f - w / 2 + (i % 2 == 0 ? 0 : 0.05f);
            Raylib.DrawRectangleRounded(new Rectangle(r.X + x * r.Width, r.Y + y * r.Height, w * r.Width, 0.11f * r.Height), 1f, 8, t(C(170, 185, 200)));
        }
    }

    private static void Poison(Rectangle r, Func<Color, Color> t)
    {
        Raylib.DrawCircleV(P(r, 0.5f, 0.62f), S(r, 0.3f), t(C(140, 60, 200)));
        Raylib.DrawRectangleV(P(r, 0.42f, 0.15f), new Vector2(S(r, 0.16f), S(r, 0.3f)), t(C(140, 60, 200)));
        Raylib.DrawRectangleV(P(r, 0.38f, 0.1f), new Vector2(S(r, 0.24f), S(r, 0.08f)), t(C(120, 80, 40)));
        Raylib.DrawCircleV(P(r, 0.42f, 0.6f), S(r, 0.06f), t(C(200, 255, 120)));
        Raylib.DrawCircleV(P(r, 0.58f, 0.7f), S(r, 0.05f), t(C(200, 255, 120)));
    }

    private static void Bolt(Rectangle r, Func<Color, Color> t)
    {
        var c = t(C(255, 220, 40));
        Raylib.DrawTriangle(P(r, 0.6f, 0.05f), P(r, 0.25f, 0.55f), P(r, 0.55f, 0.55f), c);
        Raylib.DrawTriangle(P(r, 0.45f, 0.45f), P(r, 0.4f, 0.95f), P(r, 0.75f, 0.45f), c);
    }

    private static void Snow(Rectangle r, Func<Color, Color> t)
    {
        var c = t(C(150, 220, 255));
        // Each line runs through the centre in both directions, so three of them, 60° apart, make
        // six arms.
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.PI / 3;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * S(r, 0.42f);
            Raylib.DrawLineEx(P(r, 0.5f, 0.5f) - d, P(r, 0.5f, 0.5f) + d, S(r, 0.08f), c);
        }
        Raylib.DrawCircleV(P(r, 0.5f, 0.5f), S(r, 0.1f), t(C(230, 250, 255)));
    }

    private static void Spring(Rectangle r, Func<Color, Color> t)
    {
        var c = t(C(90, 200, 120));
        Raylib.DrawTriangle(P(r, 0.5f, 0.1f), P(r, 0.2f, 0.45f), P(r, 0.8f, 0.45f), c);
        Raylib.DrawRectangleV(P(r, 0.4f, 0.44f), new Vector2(S(r, 0.2f), S(r, 0.3f)), c);
        Raylib.DrawRectangleRounded(new Rectangle(r.X + S(r, 0.2f), r.Y + S(r, 0.78f), S(r, 0.6f), S(r, 0.12f)), 1f, 6, t(C(60, 140, 80)));
    }

    private static void Drop(Rectangle r, Func<Color, Color> t)
    {
        var c = t(C(60, 50, 40));
        Raylib.DrawCircleV(P(r, 0.5f, 0.62f), S(r, 0.28f), c);
        // The base of the triangle lies just inside the circle at that height, so the drop's sides
        // show no step.
        Raylib.DrawTriangle(P(r, 0.5f, 0.08f), P(r, 0.24f, 0.55f), P(r, 0.76f, 0.55f), c);
        Raylib.DrawCircleV(P(r, 0.42f, 0.62f), S(r, 0.07f), t(C(140, 130, 120)));
    }

    private static void Crate(Rectangle r, Func<Color, Color> t)
    {
        Raylib.DrawRectangleRounded(new Rectangle(r.X + S(r, 0.1f), r.Y + S(r, 0.1f), S(r, 0.8f), S(r, 0.8f)), 0.12f, 4, t(C(170, 110, 50)));
        Raylib.DrawRectangleLinesEx(new Rectangle(r.X + S(r, 0.16f), r.Y + S(r, 0.16f), S(r, 0.68f), S(r, 0.68f)), S(r, 0.05f), t(C(110, 65, 25)));
        Raylib.DrawLineEx(P(r, 0.18f, 0.18f), P(r, 0.82f, 0.82f), S(r, 0.07f), t(C(110, 65, 25)));
        // Uses raylib's built-in font, so it needs no loaded font. Position and size are cut to
        // whole pixels: in a 64-pixel square the text size is 19, from 19.2.
        Raylib.DrawText("?", (int)(r.X + S(r, 0.62f)), (int)(r.Y + S(r, 0.18f)), (int)S(r, 0.3f), t(C(255, 230, 120)));
    }

    private static void Flag(Rectangle r, Func<Color, Color> t)
    {
        Raylib.DrawLineEx(P(r, 0.25f, 0.08f), P(r, 0.25f, 0.95f), S(r, 0.06f), t(C(120, 120, 130)));
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 3; j++)
            {
                // The parity of column plus row alternates the squares, starting with a dark one
                // at the top by the pole.
                var c = (i + j) % 2 == 0 ? t(C(30, 30, 30)) : t(C(250, 250, 250));
                Raylib.DrawRectangleV(P(r, 0.28f + i * 0.15f, 0.1f + j * 0.13f), new Vector2(S(r, 0.15f), S(r, 0.13f)), c);
            }
    }

    private static void Clock(Rectangle r, Func<Color, Color> t)
    {
        Raylib.DrawCircleV(P(r, 0.5f, 0.5f), S(r, 0.45f), t(C(60, 130, 230)));
        Raylib.DrawCircleV(P(r, 0.5f, 0.5f), S(r, 0.37f), t(C(250, 250, 255)));
        Raylib.DrawLineEx(P(r, 0.5f, 0.5f), P(r, 0.5f, 0.24f), S(r, 0.06f), t(C(40, 40, 50)));
        Raylib.DrawLineEx(P(r, 0.5f, 0.5f), P(r, 0.68f, 0.58f), S(r, 0.06f), t(C(40, 40, 50)));
    }

    private static void Plus(Rectangle r, Func<Color, Color> t)
    {
        Raylib.DrawCircleV(P(r, 0.5f, 0.5f), S(r, 0.46f), t(C(60, 190, 90)));
        Raylib.DrawRectangleV(P(r, 0.44f, 0.24f), new Vector2(S(r, 0.12f), S(r, 0.52f)), t(C(255, 255, 255)));
        Raylib.DrawRectangleV(P(r, 0.24f, 0.44f), new Vector2(S(r, 0.52f), S(r, 0.12f)), t(C(255, 255, 255)));
    }

    private static void Person(Rectangle r, Func<Color, Color> t)
    {
        Raylib.DrawCircleV(P(r, 0.5f, 0.5f), S(r, 0.47f), t(C(90, 110, 150)));
        Raylib.DrawCircleV(P(r, 0.5f, 0.38f), S(r, 0.17f), t(C(250, 215, 180)));
        // The upper half of a disc makes the shoulders; their top at 0.58 stays just below the
        // head, which ends at 0.55.
        Raylib.DrawCircleSector(P(r, 0.5f, 0.9f), S(r, 0.32f), 180, 360, 20, t(C(250, 140, 60)));
    }

    private static void BowlingBall(Rectangle r, Func<Color, Color> t)
    {
        Raylib.DrawCircleV(P(r, 0.5f, 0.52f), S(r, 0.42f), t(C(30, 40, 90)));
        Raylib.DrawCircleV(P(r, 0.38f, 0.38f), S(r, 0.12f), t(C(70, 90, 170)));
        foreach (var (x, y) in new[] { (0.42f, 0.34f), (0.58f, 0.32f), (0.52f, 0.48f) })
            Raylib.DrawCircleV(P(r, x, y), S(r, 0.055f), t(C(10, 10, 20)));
    }

    private static void Antidote(Rectangle r, Func<Color, Color> t)
    {
        Raylib.DrawRectangleRounded(new Rectangle(P(r, 0.26f, 0.34f), S(r, 0.48f), S(r, 0.56f)), 0.3f, 8, t(C(60, 190, 110)));
        Raylib.DrawRectangleV(P(r, 0.4f, 0.16f), new Vector2(S(r, 0.2f), S(r, 0.2f)), t(C(60, 190, 110)));
        Raylib.DrawRectangleV(P(r, 0.36f, 0.1f), new Vector2(S(r, 0.28f), S(r, 0.08f)), t(C(240, 240, 245)));
        // The two white bars share the centre (0.5, 0.62), which is also the middle of the
        // bottle's body; move them together to keep the cross even.
        Raylib.DrawRectangleV(P(r, 0.44f, 0.44f), new Vector2(S(r, 0.12f), S(r, 0.36f)), t(C(250, 250, 255)));
        Raylib.DrawRectangleV(P(r, 0.32f, 0.56f), new Vector2(S(r, 0.36f), S(r, 0.12f)), t(C(250, 250, 255)));
    }

    /// <summary>A picket fence: posts and two rails.</summary>
    private static void Fence(Rectangle r, Func<Color, Color> t, float top)
    {
        var wood = t(C(200, 140, 70));
        foreach (float x in new[] { 0.14f, 0.38f, 0.62f })
        {
            // The feet stay at 0.86 whatever top is, so a smaller top makes taller posts: 0.24
            // gives a height of 0.62 with points at 0.16. The upper rail moves with top while the
            // lower one is fixed at 0.7, so top must stay below 0.5 or the rails overlap.
            Raylib.DrawRectangleV(P(r, x, top), new Vector2(S(r, 0.14f), S(r, 0.86f - top)), wood);
            Raylib.DrawTriangle(P(r, x, top), P(r, x + 0.14f, top), P(r, x + 0.07f, top - 0.08f), wood);
        }
        var rail = t(C(150, 95, 40));
        Raylib.DrawRectangleV(P(r, 0.08f, top + 0.12f), new Vector2(S(r, 0.74f), S(r, 0.08f)), rail);
        Raylib.DrawRectangleV(P(r, 0.08f, 0.7f), new Vector2(S(r, 0.74f), S(r, 0.08f)), rail);
    }

    private static void StaticFence(Rectangle r, Func<Color, Color> t) => Fence(r, t, 0.24f);

    private static void MovingFence(Rectangle r, Func<Color, Color> t)
    {
        // The lower fence has its points at 0.30, which leaves the strip above free for the arrow,
        // whose head reaches down to 0.28.
        Fence(r, t, 0.38f);
        var arrow = t(C(60, 160, 240));
        Raylib.DrawRectangleV(P(r, 0.3f, 0.12f), new Vector2(S(r, 0.42f), S(r, 0.08f)), arrow);
        Raylib.DrawTriangle(P(r, 0.7f, 0.04f), P(r, 0.7f, 0.28f), P(r, 0.92f, 0.16f), arrow);
    }

    /// <summary>The burglar's eye mask over a sack of loot.</summary>
    private static void Burglar(Rectangle r, Func<Color, Color> t)
    {
        Raylib.DrawCircleV(P(r, 0.5f, 0.66f), S(r, 0.3f), t(C(170, 130, 80)));
        Raylib.DrawRectangleV(P(r, 0.42f, 0.32f), new Vector2(S(r, 0.16f), S(r, 0.1f)), t(C(120, 85, 45)));
        Raylib.DrawRectangleRounded(new Rectangle(P(r, 0.14f, 0.08f), S(r, 0.72f), S(r, 0.22f)), 0.8f, 8, t(C(25, 25, 30)));
        Raylib.DrawCircleV(P(r, 0.34f, 0.19f), S(r, 0.06f), t(C(250, 250, 250)));
        Raylib.DrawCircleV(P(r, 0.66f, 0.19f), S(r, 0.06f), t(C(250, 250, 250)));
        Raylib.DrawCircleV(P(r, 0.5f, 0.68f), S(r, 0.09f), t(C(250, 200, 50)));
    }

    private static void Sandal(Rectangle r, Func<Color, Color> t)
    {
        Raylib.DrawRectangleRounded(new Rectangle(P(r, 0.31f, 0.1f), S(r, 0.4f), S(r, 0.84f)), 0.9f, 10, t(C(120, 70, 30)));
        // The lighter sole is slightly smaller and set up and to the left, so the brown one shows
        // as a thickness along the right and bottom.
        Raylib.DrawRectangleRounded(new Rectangle(P(r, 0.3f, 0.08f), S(r, 0.38f), S(r, 0.82f)), 0.9f, 10, t(C(245, 160, 60)));
        Raylib.DrawRing(P(r, 0.49f, 0.36f), S(r, 0.12f), S(r, 0.19f), 180, 360, 16, t(C(250, 250, 250)));
        Raylib.DrawCircleV(P(r, 0.49f, 0.22f), S(r, 0.045f), t(C(250, 250, 250)));
        // Motion lines: it is thrown.
        var line = t(C(250, 250, 255, 200));
        Raylib.DrawLineEx(P(r, 0.08f, 0.5f), P(r, 0.24f, 0.5f), S(r, 0.04f), line);
        Raylib.DrawLineEx(P(r, 0.12f, 0.64f), P(r, 0.24f, 0.64f), S(r, 0.04f), line);
    }

    /// <summary>Deja vu: a clock face with an arrow turning back.</summary>
    private static void DejaVu(Rectangle r, Func<Color, Color> t)
    {
        // Leaves 70° open on the right, from 330° round to 40°, so that the ring reads as a
        // turning arrow and not a closed circle.
        Raylib.DrawRing(P(r, 0.5f, 0.5f), S(r, 0.32f), S(r, 0.42f), 40, 330, 32, t(C(170, 90, 230)));
        // The sine and minus cosine of 0.7 radians give a point about 40° clockwise from twelve
        // o'clock, and 0.37 is the middle of the ring's thickness, so the head is placed round
        // (0.74, 0.22). Its corner at (0.62, 0.08) points left, against the clock.
        Raylib.DrawTriangle(P(r, 0.5f + 0.37f * MathF.Sin(0.7f), 0.5f - 0.37f * MathF.Cos(0.7f) - 0.12f),
            P(r, 0.62f, 0.08f), P(r, 0.5f + 0.37f * MathF.Sin(0.7f) + 0.1f, 0.5f - 0.37f * MathF.Cos(0.7f) + 0.06f), t(C(170, 90, 230)));
        Raylib.DrawCircleV(P(r, 0.5f, 0.5f), S(r, 0.26f), t(C(250, 250, 255)));
        Raylib.DrawLineEx(P(r, 0.5f, 0.5f), P(r, 0.5f, 0.32f), S(r, 0.06f), t(C(40, 40, 50)));
        Raylib.DrawLineEx(P(r, 0.5f, 0.5f), P(r, 0.36f, 0.58f), S(r, 0.06f), t(C(40, 40, 50)));
    }

    /// <summary>The lead penalty's warning: a skull.</summary>
    private static void Skull(Rectangle r, Func<Color, Color> t)
    {
        var bone = t(C(245, 242, 235));
        Raylib.DrawCircleV(P(r, 0.5f, 0.42f), S(r, 0.34f), bone);
        // The jaw starts at 0.56, well inside the cranium that ends at 0.76, so the two merge into
        // one outline.
        Raylib.DrawRectangleRounded(new Rectangle(P(r, 0.32f, 0.56f), S(r, 0.36f), S(r, 0.3f)), 0.4f, 8, bone);
        var dark = t(C(35, 30, 40));
        Raylib.DrawCircleV(P(r, 0.37f, 0.44f), S(r, 0.09f), dark);
        Raylib.DrawCircleV(P(r, 0.63f, 0.44f), S(r, 0.09f), dark);
        Raylib.DrawTriangle(P(r, 0.5f, 0.54f), P(r, 0.45f, 0.63f), P(r, 0.55f, 0.63f), dark);
        // The dark lines between the teeth run from 0.72 to 0.84 and so stay within the jaw, which
        // ends at 0.86.
        foreach (float x in new[] { 0.4f, 0.5f, 0.6f })
            Raylib.DrawLineEx(P(r, x, 0.72f), P(r, x, 0.84f), S(r, 0.03f), dark);
    }
}
