namespace Pulvana.Content.Stages;

/// <summary>Stages 21-30, the jungle: wooden walks and mossy ruins in the mist between giant trees.</summary>
internal static class JungleStages
{
    /// <summary>Ledges too high to hop: the blue pads lighten the racer until it can; the purple ones undo it.</summary>
    public static void Stage21(StageBuilder s)
    {
        s.Start(0, 2);
        s.Land(-6, 6, -4, 52); s.Dress(-6, 6, -4, 8);
        s.Pad("gravityDown", -1, 30, 8, 36);
        s.Pad("gravityUp", 5, 24, 1.8f, 4);
        s.Block(0, 56, 12, 8, 2.6f, -2f, s.Look.Edge, "Ledge");
        s.Land(-6, 6, 52, 110, top: 2.6f); s.Dress(-6, 6, 96, 110, 2.6f);
        s.Pad("gravityDown", 1, 78, 8, 36, 2.6f);
        s.Pad("gravityUp", -5, 70, 1.8f, 4, 2.6f);
        s.Block(0, 114, 12, 8, 6.6f, 0f, s.Look.Edge, "Ledge");
        s.Land(-6, 6, 110, 150, top: 6.6f); s.Dress(-6, 6, 118, 150, 6.6f);
        s.Coins(-1, 16, -1, 44, 5);
        s.Coins(1, 64, 1, 92, 5, top: 2.6f);
        s.Coin(0, 114, 6.6f, gold: true);
        s.Coins(0, 124, 0, 134, 3, top: 6.6f);
        s.Finish(0, 142, top: 6.6f, width: 12);
        s.Path((-1, 12, 0), (-1, 30, 0), (-1, 46, 0), (0, 50, 0), (0, 60, 2.6f), (1, 78, 2.6f), (1, 100, 2.6f), (0, 108, 2.6f),
            (0, 118, 6.6f), (0, 144, 6.6f));
        s.Backdrop(-4, 150);
    }

    /// <summary>Bombs among the roots: staggered rows with one safe gap in each.</summary>
    public static void Stage22(StageBuilder s)
    {
        s.Start(0, 2);
        s.Land(-7, 7, -4, 170); s.Dress(-7, 7, -4, 170);
        float[] gaps = { -3, 2, -1, 3, -2, 1, 3, -1 };
        for (int i = 0; i < gaps.Length; i++)
        {
            float z = 20 + i * 18;
            for (float x = -6; x <= 6.01f; x += 2f)
                if (MathF.Abs(x - gaps[i]) > 2.5f) s.Bomb(x, z);
            s.Coin(gaps[i], z, gold: i % 3 == 2);
            s.Path((gaps[i], z - 6, 0), (gaps[i], z + 3, 0));
        }
        s.Finish(0, 162, width: 14);
        s.Path((0, 164, 0));
        s.Backdrop(-4, 170);
    }

    /// <summary>
    /// A ruined temple in the jungle with ways out on every side; the finish is up in the canopy, reached by the
    /// giant tree at the end of the longest trail.
    /// </summary>
    public static void Stage23(StageBuilder s)
    {
        s.Start(0, 2);
        s.Land(-6, 6, -4, 30); s.Dress(-6, 6, -4, 30);
        s.Land(-30, 30, 30, 80); s.Dress(-30, 30, 30, 80, every: 9);
        foreach (var (x, z) in new[] { (-18f, 44f), (18f, 44f), (-18f, 66f), (18f, 66f) })
        {
            s.Block(x, z, 4, 4, 5, 0, s.Look.Edge, "Temple Pillar");
            s.Prop(x, z, 5);
        }
        s.Block(0, 55, 8, 6, 1.5f, 0, s.Look.Edge, "Altar");
        s.Coin(0, 55, 1.5f, gold: true);
        // Side trails to lookouts that lead nowhere.
        s.Land(-70, -30, 50, 58); s.Land(-78, -70, 40, 100); s.Dress(-78, -70, 40, 100);
        s.Coins(-74, 60, -74, 96, 6);
        s.Land(30, 72, 36, 44); s.Land(64, 72, 44, 70); s.Land(64, 110, 70, 78); s.Dress(64, 110, 70, 78);
        s.Coins(70, 74, 104, 74, 5);
        s.Land(-8, 0, 80, 130); s.Land(-8, 30, 130, 138); s.Land(22, 30, 138, 200); s.Dress(22, 30, 138, 200);
        s.Land(-30, 30, 200, 208);
        s.Land(-30, -22, 208, 260); s.Dress(-30, -22, 208, 260);
        s.Land(-30, 6, 260, 268);
        s.Land(-6, 6, 268, 283);
        s.Coins(-4, 86, -4, 124, 6);
        s.Coins(26, 144, 26, 194, 8);
        s.Coins(-26, 214, -26, 254, 6);
        // Every turn of the trail is taken on its corner, never cut across the gorge.
        s.Path((0, 10, 0), (0, 34, 0), (-4, 78, 0), (-4, 110, 0), (-4, 134, 0), (10, 134, 0), (26, 134, 0), (26, 142, 0), (26, 170, 0),
            (26, 198, 0), (26, 204, 0), (10, 204, 0), (-10, 204, 0), (-26, 204, 0), (-26, 212, 0), (-26, 240, 0), (-26, 264, 0),
            (-10, 264, 0), (0, 264, 0), (0, 272, 0), (0, 280, 0));
        float top = s.ClimbingTree(0, 284, 9, rise: 1.3f);
        s.Land(-8, 8, 284 + 9 * 2.6f, 332, top: top, thickness: 1.5f);
        s.Hedge(-8, 8, 330, 332, top, 3);
        s.Finish(0, 322, top: top, width: 14);
        s.Coin(0, 314, top, gold: true);
        s.Path((0, 314, top), (0, 324, top));
        s.Backdrop(-4, 332, -78, 110);
    }

    /// <summary>A cactus garden: cactus walls jut out from either side and throw the racer back across.</summary>
    public static void Stage24(StageBuilder s)
    {
        s.Start(0, 2);
        s.Land(-6, 6, -4, 170); s.Dress(-6, 6, -4, 10);
        s.Rail(-6.2f, 10, 160); s.Rail(6.2f, 10, 160);
        float[] sides = { -1, 1, -1, 1, 1, -1, 1, -1, -1 };
        for (int i = 0; i < sides.Length; i++)
        {
            float z = 18 + i * 15;
            bool left = sides[i] < 0;
            // A wall on the left pushes to the right, and the other way round.
            s.CactusPatch(left ? -6 : 0.5f, left ? -0.5f : 6, z, z + 2.5f, pushesRight: left);
            s.Path((left ? 3.2f : -3.2f, z - 3, 0), (left ? 3.2f : -3.2f, z + 4, 0));
            s.Coin(left ? 3.2f : -3.2f, z + 1.2f, gold: i % 4 == 3);
        }
        s.CactusPatch(-6, -4.5f, 150, 158, true);
        s.CactusPatch(4.5f, 6, 150, 158, false);
        s.Finish(0, 162, width: 12);
        s.Path((0, 152, 0), (0, 164, 0));
        s.Backdrop(-4, 170);
    }

    /// <summary>A bomb field: narrow lanes between bombs, and bombs rolling down the sides.</summary>
    public static void Stage25(StageBuilder s)
    {
        s.Start(0, 2);
        s.Land(-7, 7, -4, 180); s.Dress(-7, 7, -4, 10);
        (float x, float z)[] lane = { (0, 10), (0, 24), (-3, 36), (-3, 50), (1, 62), (3, 76), (3, 90), (0, 102), (-3, 114), (-1, 128), (2, 140), (0, 152) };
        foreach (var (x, z) in lane) s.Path((x, z, 0));
        for (int i = 1; i < lane.Length; i++)
        {
            // Bombs flank every leg of the lane, at its middle and at its end.
            var (xa, za) = lane[i - 1];
            var (x, z) = lane[i];
            float mx = (xa + x) / 2, mz = (za + z) / 2;
            s.Bomb(mx - 3f, mz); s.Bomb(mx + 3f, mz);
            s.Bomb(x - 3.2f, z); s.Bomb(x + 3.2f, z);
            s.Coin(mx, mz, gold: i % 3 == 0);
        }
        for (int i = 0; i < 8; i++) s.RollingBomb(i % 2 == 0 ? -6.3f : 6.3f, 60 + i * 18);
        s.Finish(0, 170, width: 14);
        s.Path((0, 172, 0));
        s.Backdrop(-4, 180);
    }

    /// <summary>The high walk goes the long way round; the drop off its side lands right by the finish.</summary>
    public static void Stage26(StageBuilder s)
    {
        s.Start(0, 2);
        s.Land(-5, 5, -4, 40); s.Dress(-5, 5, -4, 40);
        // The long way: out to the right, far ahead, back and down a long stair.
        s.Land(5, 40, 32, 40);
        s.Land(32, 40, 40, 220); s.Dress(32, 40, 40, 220);
        s.Land(-10, 40, 220, 228);
        s.Land(-10, -2, 120, 220); s.Dress(-10, -2, 120, 220);
        for (int i = 0; i < 10; i++) s.Block(-6, 118 - i * 4, 8, 4, -2f * (i + 1), -2f * (i + 1) - 2, s.Look.Walk, "Stair");
        s.Coins(36, 50, 36, 210, 12);
        // Below: the finish ground.
        s.Land(-8, 8, 34, 120, top: -20f, thickness: 3); s.Dress(-8, 8, 50, 120, -20f);
        s.Finish(0, 80, top: -20f, width: 16);
        s.Coins(0, 56, 0, 74, 4, top: -20f);
        s.Hedge(-5, 5, 40, 40.6f, height: 0.9f);
        s.Path((0, 10, 0), (0, 34, 0), (0, 44, -20f), (0, 60, -20f), (0, 82, -20f));
        s.Backdrop(-4, 228, -10, 40);
    }

    /// <summary>The finish stands just over the chasm, in plain sight; the way to it goes all round the gorge.</summary>
    public static void Stage27(StageBuilder s)
    {
        s.Start(0, 2);
        s.Land(-5, 5, -4, 20); s.Dress(-5, 5, -4, 12);
        s.Land(-5, 5, 40, 60); s.Dress(-5, 5, 48, 60);
        s.Finish(0, 44, width: 10);
        s.Land(5, 14, 10, 20);
        s.Land(8, 14, 20, 90);
        s.Land(-14, 14, 90, 98);
        s.Land(-14, -8, 20, 90);
        s.Land(-14, -5, 10, 20);
        // The walk round meets the finish ledge from its far side only, through a gate in its rail.
        s.Land(-5, 5, 60, 90);
        s.Coins(11, 24, 11, 86, 8);
        s.Coins(-11, 86, -11, 24, 8);
        s.Coin(0, 70, gold: true);
        s.Path((0, 8, 0), (4, 15, 0), (11, 22, 0), (11, 60, 0), (11, 88, 0), (0, 94, 0), (-3, 86, 0), (3, 78, 0), (-3, 70, 0),
            (3, 62, 0), (-3, 54, 0), (2, 48, 0), (0, 38, 0));
        s.Backdrop(-4, 98, -14, 14);
    }

    private static readonly string[] MazeRows =
    {
        "#####.#####",
        "#.........#",
        "#.###.###.#",
        "#.#.#.#.#.#",
        "#.#.#.#.#.#",
        "#.#.###.#.#",
        "#.#.....#.#",
        "#.#####.###",
        "#.....#...#",
        "#####.###.#",
        "#.........#",
        "#.###.###.#",
        "#.#.....#.#",
        "#.#.###.#.#",
        "#...#.....#",
        "#####.#####",
    };

    /// <summary>A maze of mossy walls: the straight way dead-ends, and so do most of the turnings.</summary>
    public static void Stage28(StageBuilder s)
    {
        const float cell = 4f, x0 = -22f, z0 = 8f;
        s.Start(0, 2);
        s.Land(-6, 6, -4, 8); s.Dress(-6, 6, -4, 8);
        s.Maze(MazeRows, cell, x0, z0);
        float zEnd = z0 + MazeRows.Length * cell;
        s.Land(-6, 6, zEnd, zEnd + 20); s.Dress(-6, 6, zEnd + 4, zEnd + 20);
        s.Finish(0, zEnd + 12, width: 12);
        (int c, int r)[] route = { (5, 0), (5, 1), (1, 1), (1, 4), (1, 8), (3, 8), (5, 8), (5, 10), (5, 12), (7, 12), (7, 14), (5, 14), (5, 15) };
        foreach (var (c, r) in route)
        {
            var (x, z) = StageBuilder.Cell(c, r, cell, x0, z0);
            s.Path((x, z, 0));
        }
        foreach (var (c, r, gold) in new[] { (5, 3, true), (9, 4, false), (9, 6, true), (1, 6, false), (3, 13, false), (5, 6, false), (9, 13, false), (7, 10, false) })
        {
            var (x, z) = StageBuilder.Cell(c, r, cell, x0, z0);
            s.Coin(x, z, gold: gold);
        }
        s.Path((0, zEnd + 14, 0));
        s.Backdrop(-4, zEnd + 20, -22, 22);
    }

    /// <summary>Fallen logs from either side and spinning posts between them, to weave round on a walk between the trees.</summary>
    public static void Stage29(StageBuilder s)
    {
        s.Start(0, 2);
        s.Land(-5, 5, -4, 220); s.Dress(-5, 5, -4, 220, every: 9);
        var bark = new Pulvana.Platform.Color(0.5f, 0.35f, 0.2f);
        s.Path((0, 8, 0));
        for (int i = 0; i < 14; i++)
        {
            float z = 20 + i * 13;
            switch (i % 4)
            {
                case 0: s.FallenLog(2.9f, z, 4.2f, 0.6f); s.Path((-2.6f, z, 0)); break;
                case 1: s.Track.SpinningPost(-2.5f, z, 0.6f, 3.5f, bark, s.Look.Foliage); s.Path((2.4f, z, 0)); break;
                case 2: s.FallenLog(-2.9f, z, 4.2f, 0.6f); s.Path((2.6f, z, 0)); break;
                default: s.Track.SpinningPost(2.5f, z, 0.6f, 3.5f, bark, s.Look.Foliage); s.Path((-2.4f, z, 0)); break;
            }
            if (i % 3 == 1) s.Coin(0, z + 6.5f, gold: i == 7);
        }
        s.Land(-2, 2, 220, 242);
        s.Land(-5, 5, 242, 270); s.Dress(-5, 5, 250, 270);
        s.Coin(0, 230, gold: true);
        s.Finish(0, 262, width: 10);
        s.Path((0, 212, 0), (0, 232, 0), (0, 250, 0), (0, 264, 0));
        s.Backdrop(-4, 270);
    }

    /// <summary>Narrow beams across a misty river gorge, with push pads at their ends.</summary>
    public static void Stage30(StageBuilder s)
    {
        s.Start(0, 2);
        s.Land(-5, 5, -4, 14); s.Dress(-5, 5, -4, 14);
        float z = 14, x = 0;
        float[] next = { 0, 4, 4, 0, -4, -4, 0, 3, 0, -3, 0 };
        var plank = new Pulvana.Platform.Color(0.55f, 0.4f, 0.25f);
        for (int i = 0; i < next.Length; i++)
        {
            s.Track.Bridge(x - 1.4f, x + 1.4f, z, z + 14, plank);
            s.Path((x, z + 4, 0), (x, z + 12, 0));
            if (i % 3 == 1) s.Coin(x, z + 8, gold: i == 7);
            z += 14;
            s.Land(MathF.Min(x, next[i]) - 2.5f, MathF.Max(x, next[i]) + 2.5f, z, z + 5);
            x = next[i];
            z += 5;
        }
        s.Land(-5, 5, z, z + 30); s.Dress(-5, 5, z + 6, z + 30);
        s.Finish(0, z + 20, width: 10);
        s.Path((0, z + 8, 0), (0, z + 22, 0));
        s.Backdrop(-4, z + 30);
    }
}
