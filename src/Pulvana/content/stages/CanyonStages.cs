namespace Pulvana.Content.Stages;

/// <summary>Stages 11-20, the canyon: sandstone walks over a red gorge at sunset.</summary>
internal static class CanyonStages
{
    /// <summary>Push pads: the small ones throw the racer off the walk; the long ones carry it across to the next.</summary>
    public static void Stage11(StageBuilder s)
    {
        s.Start(0, 2);
        s.Land(-5, 5, -4, 60); s.Dress(-5, 5, -4, 12);
        s.Pad("forceLeft", 3, 16, 3, 3);
        s.Pad("forceRight", -3, 28, 3, 3);
        s.Pad("forceLeft", 3, 40, 3, 3);
        s.Pad("forceRight", -5 + 5, 60 - StageBuilder.TurboPadLength / 2, 10, StageBuilder.TurboPadLength);
        s.Land(6, 16, 48, 120); s.Dress(6, 16, 70, 104);
        s.Pad("forceRight", 14.5f, 80, 2, 3);
        s.Pad("forceLeft", 11, 120 - StageBuilder.TurboPadLength / 2, 10, StageBuilder.TurboPadLength);
        s.Land(-4, 5, 116, 172); s.Dress(-4, 5, 130, 172);
        s.Pad("forceLeft", 3, 140, 2.5f, 3);
        s.Coins(-2, 12, -2, 20, 3);
        s.Coins(2, 24, 2, 32, 3);
        s.Coins(11, 64, 11, 100, 7);
        s.Coin(0, 130, gold: true);
        s.Coins(-1.5f, 136, -1.5f, 150, 3);
        s.Finish(0.5f, 164, width: 9);
        // No point lies on a long push pad: the push itself carries the racer on to the next walk.
        s.Path((0, 8, 0), (-2, 16, 0), (2, 28, 0), (-2, 40, 0), (0, 46, 0), (11, 66, 0), (11, 90, 0), (11, 106, 0),
            (2.5f, 124, 0), (-1.5f, 140, 0), (0.5f, 166, 0));
        s.Backdrop(-4, 172, -5, 16);
    }

    /// <summary>A grand walk ahead to an arch on a far rock, out of reach; the finish is right behind the start.</summary>
    public static void Stage12(StageBuilder s)
    {
        s.Start(0, 40);
        s.Land(-6, 6, 16, 220); s.Dress(-6, 6, 44, 220);
        // The far arch: a finish to look at, across a gap nobody hops.
        var fake = s.Track.Prop("Far Arch", new System.Numerics.Vector3(0, 3, 260));
        s.Land(-6, 6, 240, 280);
        s.Arch(fake, 12);
        s.Coins(0, 60, 0, 200, 15);
        // Behind the start, screened by a rock, the real finish.
        s.Hedge(-6, 6, 30, 33, height: 1.2f);
        s.Finish(0, 24, width: 12);
        // A clue for whoever comes back: chevrons on the sand pointing the other way.
        for (int i = 0; i < 3; i++)
            Pulvana.Content.Tracks.TrackBuilder.Visual(s.Track.Prop("Chevron", new System.Numerics.Vector3(0, 0.03f, 44 + i * 2.5f)), Pulvana.Platform.Looks.Shape.Cone,
                System.Numerics.Vector3.Zero, new System.Numerics.Vector3(2.4f, 0.04f, 1.6f), new Pulvana.Platform.Color(1f, 0.95f, 0.8f),
                Pulvana.Platform.MathUtil.Euler(-90, 0, 0));
        s.Coin(4, 28, gold: true);
        s.Coin(-4, 28, gold: true);
        s.Path((-4, 34, 0), (4, 28, 0), (0, 20, 0));
        s.Backdrop(16, 280);
    }

    /// <summary>A long climb up a sandstone stair that zig-zags across the canyon wall, slowed by soft sand.</summary>
    public static void Stage13(StageBuilder s)
    {
        s.Start(-14, 2);
        s.Land(-18, -10, -4, 8);
        float top = 0;
        for (int row = 0; row < 6; row++)
        {
            bool right = row % 2 == 0;
            float z = 10 + row * 8;
            for (int step = 0; step < 8; step++)
            {
                top += 1f;
                float x = right ? -12 + step * 3.4f : 12 - step * 3.4f;
                s.Block(x, z, 3.4f, 6, top, top - 3f, s.Look.Walk, "Stair");
                s.Path((x, z, top));
                if (step % 3 == 1) s.Coin(x, z, top, gold: step == 7);
            }
            // The landing at the end of the row leads on to the next row.
            float lx = right ? 15.4f : -15.4f;
            top += 1f;
            s.Block(lx, z + 4, 3.4f, 14, top, top - 3f, s.Look.Edge, "Landing");
            s.Path((lx, z + 4, top));
            if (row % 2 == 1) s.Pad("speedDown", lx, z + 4, 3, 4, top);
        }
        float endZ = 10 + 6 * 8;
        s.Land(-18, 18, endZ, endZ + 30, top: top, thickness: 6);
        s.Dress(-18, 18, endZ + 2, endZ + 30, top);
        s.Finish(0, endZ + 22, top: top, width: 14);
        s.Path((-10, endZ + 8, top), (0, endZ + 16, top), (0, endZ + 24, top));
        s.Backdrop(-4, endZ + 30, -18, 18);
    }

    /// <summary>Getting serious: gaps, steps, pushes and a turbo leap in one long run.</summary>
    public static void Stage14(StageBuilder s)
    {
        s.Start(0, 2);
        s.Land(-6, 6, -4, 40); s.Dress(-6, 6, -4, 40);
        s.Land(-4, 4, 43, 70);
        s.Block(-2, 56, 3, 3, 1.4f); s.Block(2.5f, 64, 3, 3, 1.4f);
        s.Land(-6, 6, 73, 110, top: 1.5f);
        s.Pad("forceRight", -4, 86, 2.5f, 3, 1.5f); s.Pad("forceLeft", 4, 96, 2.5f, 3, 1.5f);
        s.TurboRunUp(0, 110, 5, 1.5f);
        s.Land(-6, 6, 119.5f, 160, top: 1.5f); s.Dress(-6, 6, 136, 160, 1.5f);
        s.Land(-3, 3, 162.5f, 180, top: 2.5f);
        s.Land(1, 9, 182.5f, 200, top: 3.5f);
        s.Land(-6, 6, 202.5f, 260, top: 4.5f); s.Dress(-6, 6, 210, 260, 4.5f);
        s.Pad("speedUp", 0, 214, 4, 3, 4.5f);
        s.Block(-3, 230, 5, 2, 5.8f, 4.5f); s.Block(3, 244, 5, 2, 5.8f, 4.5f);
        s.Coins(0, 10, 0, 34, 5);
        s.Coins(0, 46, 0, 68, 4);
        s.Coins(0, 124, 0, 150, 5, top: 1.5f);
        s.Coin(5, 190, 3.5f, gold: true);
        s.Coins(0, 218, 0, 252, 6, top: 4.5f);
        s.Finish(0, 254, top: 4.5f, width: 12);
        s.Path((0, 10, 0), (0, 36, 0), (0, 48, 0), (1, 56, 0), (-1.5f, 66, 0), (0, 78, 1.5f), (0, 90, 1.5f), (0, 100, 1.5f),
            (0, 106, 1.5f), (0, 130, 1.5f), (0, 156, 1.5f), (0, 170, 2.5f), (4, 186, 3.5f), (4, 196, 3.5f), (0, 208, 4.5f),
            (0, 222, 4.5f), (0, 237, 4.5f), (0, 256, 4.5f));
        s.Backdrop(-4, 260);
    }

    /// <summary>Narrow ledges that turn and turn again, soft sand to slow down on, and short gaps.</summary>
    public static void Stage15(StageBuilder s)
    {
        s.Start(0, 2);
        s.Land(-4, 4, -4, 20);
        s.Walk(-1.5f, 1.5f, 20, 50);
        s.Pad("speedDown", 0, 24, 3, 4);
        s.Walk(-1.5f, 12, 50, 54);
        s.Walk(9, 12.5f, 54, 84);
        s.Walk(-3, 12.5f, 84, 88);
        s.Walk(-3, 0.5f, 88, 110);
        s.Pad("speedDown", -1.25f, 92, 3.5f, 4);
        s.Land(-4, 4, 112.5f, 120);
        s.Land(-2, 2, 122.5f, 130);
        s.Land(-4, 4, 132.5f, 160); s.Dress(-4, 4, 140, 160);
        s.Coins(0, 30, 0, 46, 4);
        s.Coins(10.75f, 60, 10.75f, 80, 4);
        s.Coin(-1.25f, 104, gold: true);
        s.Coins(0, 124, 0, 128, 2);
        s.Finish(0, 152, width: 8);
        s.Path((0, 10, 0), (0, 24, 0), (0, 40, 0), (0, 52, 0), (5, 52, 0), (10.75f, 56, 0), (10.75f, 70, 0), (10.75f, 86, 0),
            (4, 86, 0), (-1.25f, 90, 0), (-1.25f, 100, 0), (-1.25f, 108, 0), (0, 116, 0), (0, 126, 0), (0, 138, 0), (0, 154, 0));
        s.Backdrop(-4, 160, -4, 12.5f);
    }

    /// <summary>Stepping stones across the gorge: many chances to fall, so many lives to spend.</summary>
    public static void Stage16(StageBuilder s)
    {
        s.Start(0, 2);
        s.Land(-5, 5, -4, 16); s.Dress(-5, 5, -4, 16);
        (float x, float z)[] stones =
        {
            (0, 20), (-3, 26), (1, 32), (4, 38), (1, 44), (-2, 50), (-5, 56), (-2, 62), (2, 68), (5, 74),
            (2, 80), (-1, 86), (-1, 92), (3, 98), (0, 104), (-4, 110), (-1, 116),
        };
        foreach (var (x, z) in stones)
        {
            s.Block(x, z + 1.5f, 4.6f, 4.6f, 0, -3f, s.Look.Walk, "Stone");
            s.Path((x, z + 1.5f, 0));
        }
        foreach (var i in new[] { 2, 6, 9, 13 }) s.Coin(stones[i].x, stones[i].z + 1.5f, 0, gold: i == 9);
        s.Coin(stones[4].x, stones[4].z + 1.5f);
        s.Coin(stones[11].x, stones[11].z + 1.5f);
        s.Land(-5, 5, 121, 150); s.Dress(-5, 5, 130, 150);
        s.Finish(0, 140, width: 10);
        s.Path((0, 128, 0), (0, 142, 0));
        s.Backdrop(-4, 150);
    }

    /// <summary>
    /// A walled plaza with three ways on: the left and right walks end at drops, and the finish is below the
    /// plaza, through a hole hidden under a bush.
    /// </summary>
    public static void Stage17(StageBuilder s)
    {
        s.Start(0, 2);
        s.Land(-4, 4, -4, 30); s.Dress(-4, 4, -4, 30);
        // The plaza with a hole at (0, 46).
        s.Land(-12, 12, 30, 43);
        s.Land(-12, -2.5f, 43, 49);
        s.Land(2.5f, 12, 43, 49);
        s.Land(-12, 12, 49, 62);
        s.Hedge(-2.8f, 2.8f, 42.7f, 49.3f, height: 1.4f);
        s.Rail(-12, 30, 50); s.Rail(12, 30, 50);
        // Dead ends, with coins as the bait.
        s.Land(-30, -12, 52, 60); s.Land(-30, -22, 60, 100);
        s.Land(12, 30, 52, 60); s.Land(22, 30, 60, 100);
        s.Coins(-26, 64, -26, 96, 6);
        s.Coins(26, 64, 26, 96, 6);
        s.Land(-4, 4, 62, 110); s.Dress(-4, 4, 70, 110);
        s.Coins(0, 66, 0, 106, 6);
        // Below: the finish's hall.
        s.Land(-6, 6, 38, 80, top: -12f, thickness: 3);
        s.Finish(0, 66, top: -12f, width: 12);
        s.Coin(0, 56, -12f, gold: true);
        s.Path((0, 10, 0), (0, 30, 0), (0, 40, 0), (0, 46, -12f), (0, 56, -12f), (0, 68, -12f));
        s.Backdrop(-4, 110, -30, 30);
    }

    /// <summary>Narrow bridges winding over the gorge.</summary>
    public static void Stage18(StageBuilder s)
    {
        s.Start(0, 2);
        s.Land(-5, 5, -4, 14); s.Dress(-5, 5, -4, 14);
        s.Track.Bridge(-1.5f, 1.5f, 14, 44, s.Look.Edge);
        s.Land(-4, 10, 44, 52);
        s.Track.Bridge(6.5f, 9.5f, 52, 82, s.Look.Edge);
        s.Land(-4, 10, 82, 90);
        s.Track.Bridge(-3.5f, -0.5f, 90, 124, s.Look.Edge);
        s.Land(-6, 4, 124, 132);
        s.Track.Bridge(-1f, 1.5f, 132, 158, s.Look.Edge);
        s.Land(-5, 5, 158, 186); s.Dress(-5, 5, 166, 186);
        s.Coins(0, 18, 0, 40, 4);
        s.Coins(8, 56, 8, 78, 4);
        s.Coins(-2, 94, -2, 120, 5);
        s.Coin(0.25f, 146, gold: true);
        s.Finish(0, 178, width: 10);
        s.Path((0, 8, 0), (0, 20, 0), (0, 32, 0), (0, 44, 0), (5, 48, 0), (8, 54, 0), (8, 68, 0), (8, 80, 0), (3, 86, 0),
            (-2, 92, 0), (-2, 106, 0), (-2, 122, 0), (-0.5f, 130, 0), (0.25f, 140, 0), (0.25f, 156, 0), (0, 166, 0), (0, 180, 0));
        s.Backdrop(-4, 186, -6, 10);
    }

    /// <summary>A long, simple run down the canyon floor: nothing to think about but the distance.</summary>
    public static void Stage19(StageBuilder s)
    {
        s.Start(0, 2);
        const float end = 960;
        s.Land(-6, 6, -4, end + 10);
        s.Dress(-6, 6, -4, end + 10, every: 14);
        for (float z = 40; z < end - 20; z += 80)
        {
            s.Coins(z % 160 == 40 ? -3 : 3, z, z % 160 == 40 ? -3 : 3, z + 20, 5);
            s.Block(z % 160 == 40 ? 3 : -3, z + 40, 2.5f, 2.5f, 1.2f);
        }
        s.Finish(0, end, width: 12);
        for (float z = 10; z < end; z += 40) s.Path((z % 160 == 50 ? -3 : z % 160 == 130 ? 3 : 0, z, 0));
        s.Path((0, end + 2, 0));
        s.Backdrop(-4, end + 10);
    }

    /// <summary>Slow down: sticky sand pads and small islands that punish a long stride.</summary>
    public static void Stage20(StageBuilder s)
    {
        s.Start(0, 2);
        s.Land(-5, 5, -4, 24); s.Dress(-5, 5, -4, 16);
        s.Pad("speedDown", 0, 21, 10, 6);
        float z = 26;
        float[] xs = { 0, 3, 6, 3, 0, -3, -6, -3, 0, 3, 0, -3, 0 };
        for (int i = 0; i < xs.Length; i++)
        {
            s.Block(xs[i], z + 2.5f, 4, 5, 0, -3f, s.Look.Walk, "Island");
            if (i % 4 == 2) s.Pad("speedDown", xs[i], z + 2.5f, 3.5f, 4);
            s.Path((xs[i], z + 2.5f, 0));
            if (i % 3 == 1) s.Coin(xs[i], z + 2.5f, 0, gold: i == 7);
            z += 6.5f;
        }
        s.Land(-5, 5, z, z + 40); s.Dress(-5, 5, z + 6, z + 40);
        s.Finish(0, z + 30, width: 10);
        s.Path((0, z + 10, 0), (0, z + 32, 0));
        s.Backdrop(-4, z + 40);
    }
}
