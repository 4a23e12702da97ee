using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Looks;
using Pulvana.Racer;

namespace Pulvana.Content.Lobby;

/// <summary>
/// "Lobby", the online waiting room: the village square where the racers gather before a race, fenced with bamboo,
/// with the stage and the notice board (the game's name and how many of the six racers are here), bunting and lamps
/// over the square, and the village around it: houses, stalls, trees and the hills beyond.
/// </summary>
public static class LobbyScene
{
    public const string Name = SceneNames.Lobby;

    private static readonly Color Bamboo = new(0.75f, 0.68f, 0.38f);
    private static readonly Color Wood = new(0.45f, 0.3f, 0.18f);
    private static readonly Color Leaf = new(0.2f, 0.55f, 0.22f);
    private static readonly Color[] Walls = { new(0.95f, 0.92f, 0.82f), new(0.9f, 0.8f, 0.6f), new(0.8f, 0.9f, 0.85f), new(0.95f, 0.85f, 0.85f) };
    private static readonly Color[] Roofs = { new(0.75f, 0.3f, 0.2f), new(0.6f, 0.25f, 0.15f), new(0.3f, 0.35f, 0.5f) };

    public static void Register(Game game)
    {
        WaitingRoomBuilder.RegisterTemplates(game);
        game.Scenes.Register(Name, Build);
    }

    private static void Build(Game game)
    {
        float h = WaitingRoomBuilder.HalfSize;
        var w = new WaitingRoomBuilder(game, floor: new Color(0.78f, 0.66f, 0.48f), wall: Bamboo);
        // Paths of flagstones crossing the square.
        w.Prop(new Vector3(0, 0.012f, 0), Shape.Box, new Vector3(3f, 0.02f, h * 2), new Color(0.68f, 0.64f, 0.58f), "Path");
        w.Prop(new Vector3(0, 0.013f, 0), Shape.Box, new Vector3(h * 2, 0.02f, 3f), new Color(0.68f, 0.64f, 0.58f), "Path");
        w.Prop(new Vector3(0, 0.014f, 0), Shape.Cylinder, new Vector3(5f, 0.02f, 5f), new Color(0.62f, 0.58f, 0.52f), "Circle");
        BambooTops(w, h);

        // The stage at the back, with its steps, and the notice board above the fence behind it.
        var stage = w.Box(new Vector3(0, 0.3f, 10), new Vector3(8, 0.6f, 3), new Color(0.6f, 0.35f, 0.2f), "Stage");
        Visual.Add(stage, Shape.Box, new Vector3(0, 0.31f, 0), new Vector3(7.6f, 0.01f, 2.6f), new Color(0.7f, 0.12f, 0.14f));
        Board(game, w, new Vector3(0, 0, h + 1.1f));

        // Bunting and lamps over the square.
        // Strung front to back along both sides, clear of the board and of the camera behind the racer.
        foreach (var x in new[] { -7.5f, 7.5f })
        {
            var b = w.Prop(new Vector3(x, 5.6f, 0), Shape.Cylinder, new Vector3(0.04f, h * 2, 0.04f), new Color(0.3f, 0.3f, 0.3f), "Bunting");
            b.GetComponent<Visual>()!.localRotation = MathUtil.Euler(90, 0, 0);
            for (int i = 0; i < 14; i++)
                Visual.Add(b, Shape.Cone, new Vector3(0, -0.35f, -h + 0.9f + i * 1.7f), new Vector3(0.05f, 0.7f, 0.7f),
                    i % 2 == 0 ? new Color(0.85f, 0.1f, 0.1f) : Color.White, MathUtil.Euler(180, 0, 0));
        }
        foreach (var (x, z) in new[] { (-h + 0.6f, -h + 0.6f), (h - 0.6f, -h + 0.6f), (-h + 0.6f, h - 0.6f), (h - 0.6f, h - 0.6f) })
        {
            var lamp = w.Prop(new Vector3(x, 2.6f, z), Shape.Cylinder, new Vector3(0.15f, 5.2f, 0.15f), new Color(0.25f, 0.25f, 0.28f), "Lamp");
            Visual.Add(lamp, Shape.Sphere, new Vector3(0, 2.7f, 0), new Vector3(0.5f), new Color(1f, 0.95f, 0.7f)).look = LookNames.Unlit;
        }
        // Trees in the corners, benches for the waiting.
        foreach (var (x, z) in new[] { (-9.5f, 9.5f), (9.5f, 9.5f), (-9.5f, -9.5f), (9.5f, -9.5f) })
        {
            var tree = w.Prop(new Vector3(x, 1.2f, z), Shape.Cylinder, new Vector3(0.45f, 2.4f, 0.45f), new Color(0.45f, 0.3f, 0.18f), "Tree");
            Visual.Add(tree, Shape.Sphere, new Vector3(0, 2.1f, 0), new Vector3(3f, 2.6f, 3f), Leaf);
            Visual.Add(tree, Shape.Sphere, new Vector3(0.6f, 3f, 0.3f), new Vector3(1.8f), new Color(0.3f, 0.65f, 0.25f));
        }
        foreach (var x in new[] { -h + 0.9f, h - 0.9f })
            for (int i = 0; i < 2; i++)
            {
                var bench = w.Prop(new Vector3(x, 0.45f, -3 + i * 6), Shape.Box, new Vector3(0.6f, 0.1f, 2.4f), Wood, "Bench");
                Visual.Add(bench, Shape.Box, new Vector3(0, -0.25f, -1f), new Vector3(0.5f, 0.45f, 0.12f), Wood);
                Visual.Add(bench, Shape.Box, new Vector3(0, -0.25f, 1f), new Vector3(0.5f, 0.45f, 0.12f), Wood);
            }

        Village(w, h);
    }

    /// <summary>The fence's bamboo: a round top on every pole, as the tracks' fences have.</summary>
    private static void BambooTops(WaitingRoomBuilder w, float h)
    {
        var tops = w.Prop(new Vector3(0, 2.6f, 0), Shape.Box, new Vector3(0.01f, 0.01f, 0.01f), Bamboo, "Fence Tops");
        tops.GetComponent<Visual>()!.visible = false;
        for (float s = -h; s <= h; s += 2f)
            foreach (var (x, z) in new[] { (s, h + 0.3f), (s, -h - 0.3f), (h + 0.3f, s), (-h - 0.3f, s) })
                Visual.Add(tops, Shape.Cylinder, new Vector3(x, 0.2f, z), new Vector3(0.42f, 0.4f, 0.42f), TracksDarker(Bamboo));
    }

    /// <summary>
    /// The notice board on posts behind the stage: the game's name in lamps, and a live count of the racers in the
    /// room with a lamp for each of the six places.
    /// </summary>
    private static void Board(Game game, WaitingRoomBuilder w, Vector3 at)
    {
        var board = w.Prop(at + new Vector3(0, 4.6f, 0), Shape.Box, new Vector3(10.4f, 4.4f, 0.25f), Wood, "Notice Board");
        Visual.Add(board, Shape.Box, new Vector3(0, 0, -0.1f), new Vector3(9.8f, 3.8f, 0.1f), new Color(0.08f, 0.13f, 0.1f));
        foreach (var x in new[] { -4.6f, 4.6f })
            Visual.Add(board, Shape.Box, new Vector3(x, -3.3f, 0.1f), new Vector3(0.35f, 2.6f, 0.35f), Wood);
        Visual.Add(board, Shape.Box, new Vector3(0, 2.35f, 0), new Vector3(11f, 0.3f, 0.5f), new Color(0.7f, 0.12f, 0.14f));
        const float face = -0.17f;
        DotLetters.Write(board, "PULVANA", new Vector3(0, 1.05f, face), 0.2f, new Color(1f, 0.82f, 0.2f));

        // "RACERS n/6": the number is a cell of its own, turned on and off as racers come and go.
        const float pitch = 0.13f;
        int width = DotLetters.Width("RACERS 0/6");
        var topLeft = new Vector3(-(width - 1) * pitch / 2, -0.3f + (DotLetters.Rows - 1) * pitch / 2, face);
        float cell = (DotLetters.Columns + 1) * pitch;
        var white = new Color(0.92f, 0.95f, 0.9f);
        DotLetters.WriteFrom(board, "RACERS", topLeft, pitch, white);
        var count = DotLetters.Cell(board, topLeft + new Vector3(7 * cell, 0, 0), pitch, new Color(0.45f, 1f, 0.5f));
        DotLetters.WriteFrom(board, "/6", topLeft + new Vector3(8 * cell, 0, 0), pitch, white);

        var lamps = new Visual[6];
        for (int i = 0; i < lamps.Length; i++)
        {
            lamps[i] = Visual.Add(board, Shape.Sphere, new Vector3(-2.5f + i, -1.35f, face), new Vector3(0.4f, 0.4f, 0.12f), new Color(0.18f, 0.2f, 0.18f));
            lamps[i].look = LookNames.Unlit;
        }
        var live = board.AddComponent<LobbyBoard>();
        live.countCell = count;
        live.lamps = lamps;
        DotLetters.Show(count, '0');
    }

    /// <summary>The village around the square: houses, market stalls, trees and hills.</summary>
    private static void Village(WaitingRoomBuilder w, float h)
    {
        int k = 0;
        foreach (var side in new[] { -1f, 1f })
            for (int i = 0; i < 4; i++)
            {
                float along = -15 + i * 10;
                House(w, new Vector3(side * (h + 7), 0, along), Walls[k % 4], Roofs[k % 3], yaw: side * 90); k++;
                House(w, new Vector3(along, 0, side * (h + 8)), Walls[k % 4], Roofs[k % 3], yaw: side > 0 ? 0 : 180); k++;
            }
        var awnings = new[] { new Color(0.9f, 0.2f, 0.2f), new Color(0.2f, 0.45f, 0.9f), new Color(0.95f, 0.6f, 0.1f) };
        for (int i = 0; i < 3; i++)
        {
            var stall = w.Prop(new Vector3(-6 + i * 6, 0.5f, h + 3.2f), Shape.Box, new Vector3(2.6f, 1f, 1.6f), Wood, "Stall");
            Visual.Add(stall, Shape.Box, new Vector3(0, 1.9f, 0), new Vector3(3f, 0.12f, 2f), awnings[i], MathUtil.Euler(-10, 0, 0));
            foreach (var x in new[] { -1.3f, 1.3f })
                Visual.Add(stall, Shape.Box, new Vector3(x, 0.9f, -0.7f), new Vector3(0.1f, 1.9f, 0.1f), Wood);
            for (int j = 0; j < 3; j++)
                Visual.Add(stall, Shape.Sphere, new Vector3(-0.8f + j * 0.8f, 0.65f, 0), new Vector3(0.5f), awnings[(i + j + 1) % 3]);
        }
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12 + 0.2f;
            var tree = w.Prop(new Vector3(MathF.Sin(a) * 32, 1.2f, MathF.Cos(a) * 32), Shape.Cylinder, new Vector3(0.5f, 2.4f, 0.5f), new Color(0.45f, 0.3f, 0.18f), "Tree");
            Visual.Add(tree, Shape.Sphere, new Vector3(0, 2.3f, 0), new Vector3(3.4f, 3f, 3.4f), i % 2 == 0 ? Leaf : new Color(0.3f, 0.6f, 0.25f));
        }
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8;
            float r = 45 + (i % 3) * 10;
            w.Prop(new Vector3(MathF.Sin(a) * 80, -r * 0.45f, MathF.Cos(a) * 80), Shape.Sphere, new Vector3(r * 2, r * 1.3f, r * 2),
                i % 2 == 0 ? new Color(0.35f, 0.6f, 0.3f) : new Color(0.3f, 0.55f, 0.3f), "Hill");
        }
        w.Prop(new Vector3(0, -0.52f, 0), Shape.Box, new Vector3(150, 1, 150), new Color(0.42f, 0.7f, 0.32f), "Grass");
    }

    private static void House(WaitingRoomBuilder w, Vector3 at, Color wall, Color roof, float yaw)
    {
        var house = w.Prop(at + new Vector3(0, 1.75f, 0), Shape.Box, new Vector3(6, 3.5f, 5), wall, "House");
        house.transform.rotation = MathUtil.Euler(0, yaw, 0);
        Visual.Add(house, Shape.Cone, new Vector3(0, 2.85f, 0), new Vector3(8.1f, 2.2f, 6.75f), roof, MathUtil.Euler(0, 45, 0));
        // Door and window on the side facing the square.
        Visual.Add(house, Shape.Box, new Vector3(-1f, -0.75f, -2.51f), new Vector3(1.1f, 2f, 0.05f), new Color(0.4f, 0.25f, 0.15f));
        Visual.Add(house, Shape.Box, new Vector3(1.4f, 0.35f, -2.51f), new Vector3(1f, 0.9f, 0.05f), new Color(0.7f, 0.85f, 0.95f));
    }

    private static Color TracksDarker(Color c) => new(c.R * 0.75f, c.G * 0.75f, c.B * 0.75f, c.A);
}
