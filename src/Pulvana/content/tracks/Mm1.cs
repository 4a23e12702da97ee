using System.Numerics;
using Pulvana.Platform;

namespace Pulvana.Content.Tracks;

/// <summary>
/// "mm1", the village lane: a straight dirt road between houses and trees, with pads, push pads, reverse signs,
/// a pond crossed by a narrow plank bridge, and a raised market platform before the end gate.
/// </summary>
public static class Mm1
{
    public const string Name = "mm1";
    public const float EndZ = 262f;

    private static readonly Color Road = new(0.78f, 0.64f, 0.44f);
    private static readonly Color Grass = new(0.42f, 0.7f, 0.32f);
    private static readonly Color Plank = new(0.55f, 0.38f, 0.22f);
    private static readonly Color Bamboo = new(0.75f, 0.68f, 0.38f);

    public static void Register(Game game) => game.Scenes.Register(Name, Build);

    private static void Build(Game game)
    {
        var t = new TrackBuilder(game, skyIndex: 0, fog: new Color(0.78f, 0.88f, 0.98f));
        t.Scaffold(EndZ, new Color(0.9f, 0.2f, 0.2f));

        // Ground: the lane with a pond gap, grass verges beyond the fences.
        t.Ground(-TrackBuilder.HalfWidth, TrackBuilder.HalfWidth, -14, 118, Road);
        t.Ground(-TrackBuilder.HalfWidth, TrackBuilder.HalfWidth, 134, EndZ + 8, Road);
        t.Ground(-60, -TrackBuilder.HalfWidth - 0.6f, -30, 300, Grass, top: -0.05f);
        t.Ground(TrackBuilder.HalfWidth + 0.6f, 60, -30, 300, Grass, top: -0.05f);
        t.Ground(-TrackBuilder.HalfWidth, TrackBuilder.HalfWidth, -20, -14, Grass);
        t.Fences(-14, 118, Bamboo);
        t.Fences(134, EndZ + 8, Bamboo);

        // The pond: a plank bridge; falling off it puts the racer back before the bridge.
        t.Water(118, 134);
        t.Ground(-2.2f, 2.2f, 118, 134, Plank, top: 0f, tag: "noSave", thickness: 0.4f);

        // Pads along the lane.
        t.Pad("speedUp", -3.5f, 28, 3, 4, new Color(0.2f, 0.85f, 0.3f));
        t.Pad("speedUp", 3.5f, 28, 3, 4, new Color(0.2f, 0.85f, 0.3f));
        t.Pad("turbo", 0, 46, 3, 4, new Color(1f, 0.55f, 0.05f));
        t.Pad("speedDown", 0, 64, 6, 5, new Color(0.45f, 0.3f, 0.15f));
        t.Pad("gravityDown", -3.5f, 88, 3.5f, 4, new Color(0.45f, 0.8f, 1f));
        t.Pad("gravityUp", 3.5f, 88, 3.5f, 4, new Color(0.55f, 0.25f, 0.85f));
        t.Pad("turbo", 0, 150, 3, 4, new Color(1f, 0.55f, 0.05f));
        t.Pad("forceRight", -5f, 176, 3, 5, new Color(0.95f, 0.85f, 0.2f));
        t.Pad("forceLeft", 5f, 176, 3, 5, new Color(0.95f, 0.85f, 0.2f));
        t.Pad("speedUp", 0, 230, 3, 4, new Color(0.2f, 0.85f, 0.3f));

        // Item crates, clear of the pads and the bridge.
        foreach (var z in new[] { 36f, 96f, 142f, 184f, 218f }) t.CrateRow(z);

        t.ReverseSign(-4.5f, 200);
        t.ReverseSign(4.5f, 206);

        // Obstacles: carts and hay bales to weave round.
        t.Obstacle(new Vector3(0, 0.9f, 76), new Vector3(3, 1.8f, 2.5f), new Color(0.8f, 0.55f, 0.2f), "Hay Bale");
        t.Obstacle(new Vector3(-4.5f, 1f, 104), new Vector3(2.5f, 2f, 3), new Color(0.6f, 0.3f, 0.15f), "Cart");
        t.Obstacle(new Vector3(4.5f, 1f, 104), new Vector3(2.5f, 2f, 3), new Color(0.6f, 0.3f, 0.15f), "Cart");
        t.Obstacle(new Vector3(-3f, 0.9f, 162), new Vector3(2.5f, 1.8f, 2.5f), new Color(0.8f, 0.55f, 0.2f), "Hay Bale");
        t.Obstacle(new Vector3(3f, 0.9f, 190), new Vector3(2.5f, 1.8f, 2.5f), new Color(0.8f, 0.55f, 0.2f), "Hay Bale");
        // The market platform: hop up, run along, hop down.
        t.Obstacle(new Vector3(0, 0.4f, 244), new Vector3(TrackBuilder.HalfWidth * 2, 0.8f, 10), new Color(0.7f, 0.6f, 0.5f), "Market Platform");

        // Bot path along the lap; its last point lies inside the end box.
        float[][] path =
        {
            new[] { 0f, 6 }, new[] { 0f, 18 }, new[] { -3.5f, 28 }, new[] { 0f, 40 }, new[] { 0f, 52 }, new[] { -2.5f, 64 },
            new[] { -4f, 76 }, new[] { -3.5f, 88 }, new[] { 0f, 98 }, new[] { 0f, 110 }, new[] { 0f, 118 }, new[] { 0f, 126 },
            new[] { 0f, 136 }, new[] { 0f, 148 }, new[] { 2f, 162 }, new[] { 0f, 176 }, new[] { 0f, 188 }, new[] { -1.5f, 200 },
            new[] { 0f, 212 }, new[] { 0f, 224 }, new[] { 0f, 236, 1.8f }, new[] { 0f, 246, 1.8f }, new[] { 0f, 256 }, new[] { 0f, EndZ + 2 },
        };
        foreach (var p in path) t.PathPoint(p[0], p[1], p.Length > 2 ? p[2] : 1f);

        // Village scenery.
        var walls = new[] { new Color(0.95f, 0.92f, 0.82f), new Color(0.9f, 0.8f, 0.6f), new Color(0.8f, 0.9f, 0.85f), new Color(0.95f, 0.85f, 0.85f) };
        var roofs = new[] { new Color(0.75f, 0.3f, 0.2f), new Color(0.6f, 0.25f, 0.15f), new Color(0.3f, 0.35f, 0.5f) };
        for (int i = 0; i < 14; i++)
        {
            float z = -6 + i * 20;
            t.House(-15, z, walls[i % walls.Length], roofs[i % roofs.Length]);
            t.House(15, z + 10, walls[(i + 2) % walls.Length], roofs[(i + 1) % roofs.Length]);
            t.Tree(-10.5f, z + 8, 1f, palm: i % 3 == 0);
            t.Tree(10.5f, z - 2, 0.9f, palm: i % 3 == 1);
            if (i % 2 == 0) { t.Lamp(-8.6f, z + 4); t.Lamp(8.6f, z + 4); }
            if (i % 3 == 0) t.Bunting(z + 12);
        }
        for (int i = 0; i < 8; i++)
        {
            t.Hill(-70 - i * 5, i * 40, 30 + (i % 3) * 8, new Color(0.35f, 0.6f, 0.3f));
            t.Hill(75 + i * 4, i * 40 + 20, 28 + (i % 2) * 10, new Color(0.3f, 0.55f, 0.3f));
        }
        t.Hill(0, 340, 60, new Color(0.4f, 0.55f, 0.45f));
    }
}
