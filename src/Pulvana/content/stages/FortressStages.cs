namespace Pulvana.Content.Stages;

/// <summary>Stages 41-45, the sky fortress at night: stone walks and lanterns high over the clouds. The hardest five.</summary>
internal static class FortressStages
{
    /// <summary>Everything at once: pushes, a turbo leap, a glass floor, a gravity climb, reverse rows and lava stones.</summary>
    public static void Stage41(StageBuilder s)
    {
        s.Start(0, 2);
        s.Land(-5, 5, -4, 40); s.Dress(-5, 5, -4, 20);
        // Push across to the right-hand walk.
        s.Pad("forceRight", 0, 40 - StageBuilder.TurboPadLength / 2, 10, StageBuilder.TurboPadLength);
        s.Land(6, 16, 28, 90); s.Dress(6, 16, 50, 90);
        s.TurboRunUp(11, 90, 6);
        s.Land(6, 16, 99.5f, 116);
        for (float z = 117.5f; z < 150; z += 3)
            for (float x = 8; x <= 14.01f; x += 3)
                s.GlassCube(x, z, 0);
        s.Land(6, 16, 149, 200); s.Dress(6, 16, 176, 200);
        s.Pad("gravityDown", 11, 173, 8, 46);
        s.Block(11, 204, 10, 8, 3f, -2f, s.Look.Edge, "Rampart");
        s.Land(-6, 16, 200, 240, top: 3f);
        float[] gaps = { 6, 0 };
        for (int i = 0; i < gaps.Length; i++)
        {
            float z = 214 + i * 16, g = gaps[i];
            if (g - 2.6f > -6f) s.ReverseBanner((-6 + g - 2.6f) / 2, z, g - 2.6f + 6, 3f);
            if (g + 2.6f < 16f) s.ReverseBanner((g + 2.6f + 16) / 2, z, 16 - g - 2.6f, 3f);
        }
        s.Land(-6, 6, 240, 246, top: 3f);
        s.Lava(-6, 6, 246, 296, 2.7f);
        (float x, float z)[] stones = { (-3, 249), (0, 255.5f), (3, 262), (0, 268.5f), (-3, 275), (0, 281.5f), (2, 288) };
        foreach (var (x, z) in stones) s.Block(x, z + 3, 6, 6, 3f, 1f, s.Look.Walk, "Stone");
        s.Land(-6, 6, 296, 326, top: 3f); s.Dress(-6, 6, 302, 326, 3f);
        s.Coins(0, 10, 0, 30, 4);
        s.Coins(11, 50, 11, 76, 5);
        s.Coins(11, 120, 11, 146, 4);
        s.Coin(11, 190, gold: true);
        s.Coins(-3, 226, -3, 236, 2, top: 3f);
        s.Coin(0, 310, 3f, gold: true);
        s.Finish(0, 318, top: 3f, width: 12);
        s.Path((0, 10, 0), (0, 26, 0), (11, 46, 0), (11, 70, 0), (11, 84, 0), (11, 90, 0), (11, 106, 0), (11, 130, 0),
            (11, 150, 0), (11, 170, 0), (11, 196, 0), (11, 206, 3f), (6, 208, 3f), (6, 218, 3f), (0, 225, 3f), (0, 234, 3f),
            (-3, 242, 3f));
        foreach (var (x, z) in stones) s.Path((x, z + 3, 3f));
        s.Path((0, 306, 3f), (0, 320, 3f));
        s.Backdrop(-4, 326, -6, 16);
    }

    /// <summary>Lava islands joined by glass bridges, with a bomb waking behind.</summary>
    public static void Stage42(StageBuilder s)
    {
        s.Start(0, 2);
        s.Land(-6, 6, -4, 30); s.Dress(-6, 6, -4, 16);
        s.ChasingBomb(0, -20); s.ChasingBomb(-20, 10);
        float z = 30;
        float[] shifts = { 0, 4, -3, 2, -4, 0 };
        for (int i = 0; i < shifts.Length; i++)
        {
            float x = shifts[i];
            for (float gz = z + 1.5f; gz < z + 19; gz += 3) { s.GlassCube(x - 1.5f, gz, 0); s.GlassCube(x + 1.5f, gz, 0); }
            s.Path((x, z + 9, 0), (x, z + 18, 0));
            z += 19.5f;
            s.Land(-7, 7, z, z + 24);
            // Lava on the island, on the side away from the next bridge.
            float next = i + 1 < shifts.Length ? shifts[i + 1] : 0;
            if (next >= 0) s.Lava(-7, next - 3.5f, z + 6, z + 18, 0.05f);
            else s.Lava(next + 3.5f, 7, z + 6, z + 18, 0.05f);
            s.Coin(next, z + 12, gold: i % 2 == 1);
            s.Path((next, z + 6, 0), (next, z + 18, 0));
            z += 24;
        }
        s.Dress(-7, 7, z - 20, z);
        s.Finish(0, z - 6, width: 14);
        s.Path((0, z - 4, 0));
        s.Backdrop(-4, z, -7, 7);
    }

    /// <summary>Narrow walls: cactus patches, reverse rows and rolling bombs in the side lanes.</summary>
    public static void Stage43(StageBuilder s)
    {
        s.Start(0, 2);
        s.Land(-6, 6, -4, 228); s.Dress(-6, 6, -4, 10);
        // Then a narrow bridge with cactus growing at its edges: a brush with one throws the racer off.
        s.Walk(-1.6f, 1.6f, 228, 292, thickness: 2f);
        for (int i = 0; i < 6; i++)
        {
            float z = 234 + i * 9;
            if (i % 2 == 0) s.CactusPatch(-3.4f, -1.7f, z, z + 3, pushesRight: true);
            else s.CactusPatch(1.7f, 3.4f, z, z + 3, pushesRight: false);
        }
        s.Land(-6, 6, 292, 324); s.Dress(-6, 6, 298, 324);
        s.Rail(-6.2f, 10, 220); s.Rail(6.2f, 10, 220);
        for (int i = 0; i < 10; i++) s.RollingBomb(i % 2 == 0 ? -5.2f : 5.2f, 80 + i * 16);
        float[] gaps = { -1.5f, 1.5f, 0, -2, 2, -1, 1, 0 };
        for (int i = 0; i < gaps.Length; i++)
        {
            float zc = 20 + i * 24, g = gaps[i];
            // A cactus row first, then a reverse row, each with its gap.
            if (g - 2.4f > -3.5f) s.CactusPatch(-4, g - 2.4f, zc, zc + 2, pushesRight: true);
            if (g + 2.4f < 3.5f) s.CactusPatch(g + 2.4f, 4, zc, zc + 2, pushesRight: false);
            float zr = zc + 10;
            if (g - 2.6f > -3.5f) s.ReverseBanner((-4 + g - 2.6f) / 2, zr, g - 2.6f + 4);
            if (g + 2.6f < 3.5f) s.ReverseBanner((g + 2.6f + 4) / 2, zr, 4 - g - 2.6f);
            s.Path((g, zc - 5, 0), (g, zr + 3, 0));
            s.Coin(g, zc + 5, gold: i % 3 == 0);
        }
        s.Coins(0, 240, 0, 284, 5);
        s.Finish(0, 314, width: 12);
        s.Path((0, 232, 0), (0, 250, 0), (0, 270, 0), (0, 290, 0), (0, 316, 0));
        s.Backdrop(-4, 324);
    }

    /// <summary>
    /// The bomb launcher keeps ahead of the racer down the fortress's great stair and sends bombs at it, faster the
    /// further it gets. Bombs fly level from where they were launched, so a racer who keeps going down lets them pass
    /// overhead; on the landings there is nowhere to hide.
    /// </summary>
    public static void Stage44(StageBuilder s)
    {
        const float start = 24f;
        s.Start(0, 2, start);
        s.Land(-7, 7, -4, 10, top: start); s.Dress(-7, 7, -4, 10, start);
        s.BombLauncher();
        s.Path((0, 6, start));
        float z = 10, top = start;
        for (int i = 0; i < 30; i++)
        {
            bool landing = i == 10 || i == 20;
            float depth = landing ? 12f : 6f;
            if (!landing) top -= 1.2f;
            s.Block(0, z + depth / 2, 14, depth, top, top - 3f, landing ? s.Look.Edge : s.Look.Walk, landing ? "Landing" : "Stair");
            if (i % 5 == 2) s.Prop(-6, z + depth / 2, top, 0.8f);
            if (i % 5 == 4) s.Prop(6, z + depth / 2, top, 0.8f);
            s.Path((0, z + depth / 2, top));
            if (i % 3 == 1) s.Coin(0, z + depth / 2, top, gold: landing || i % 9 == 4);
            z += depth;
        }
        s.Land(-7, 7, z, z + 24, top: top); s.Dress(-7, 7, z + 4, z + 24, top);
        s.Finish(0, z + 16, top: top, width: 14);
        s.Path((0, z + 18, top));
        s.Backdrop(-4, z + 24, -7, 7);
    }

    /// <summary>
    /// The finish line runs away, keeping ahead of the racer; only each reverse sign it touches brings the line
    /// closer. The floor is turbo, so the racer gets on whichever way the signs have left its steering.
    /// </summary>
    public static void Stage45(StageBuilder s)
    {
        const int stretches = 7;
        const float first = 10, pitch = 44, turboLength = 35;
        const float end = first + stretches * pitch;
        s.Start(0, 2);
        s.Land(-4, 4, -4, first);
        s.Pad("turbo", 0, (first - 4) / 2, 8, first + 4);
        s.Rail(-4.2f, -4, end + 20, height: 3.5f); s.Rail(4.2f, -4, end + 20, height: 3.5f);
        s.CrossRail(-4, 4, -4, height: 3.5f);
        for (int i = 0; i < stretches; i++)
        {
            float z0 = first + i * pitch, z1 = z0 + turboLength;
            s.Land(-4, 4, z0, z1);
            s.Pad("turbo", 0, (z0 + z1) / 2, 8, turboLength);
            s.ReverseBanner(0, z0 + 9, 8);
            s.ReverseBanner(0, z0 + 23, 8);
            s.Coins(0, z0 + 12, 0, z0 + 20, 3);
            // A lantern-lit gate between stretches: the turbo paving runs on under it, and nothing here can be
            // fallen off, so a racer whose steering the signs have turned round still gets on.
            s.Land(-4, 4, z1, z0 + pitch);
            s.Pad("turbo", 0, (z1 + z0 + pitch) / 2, 8, z0 + pitch - z1);
            foreach (var x in new[] { -3.6f, 3.6f })
                s.Track.Lantern(new System.Numerics.Vector3(x, 3.2f, z1 + 4.5f), i % 2 == 0 ? new Pulvana.Platform.Color(1f, 0.7f, 0.35f) : new Pulvana.Platform.Color(0.7f, 0.8f, 1f));
            s.Block(0, z1 + 4.5f, 8.8f, 0.6f, 5.4f, 4.6f, s.Look.Edge, "Gate");
        }
        s.Land(-4, 4, end, end + 20); s.Dress(-4, 4, end + 4, end + 20);
        s.Coin(0, 5, gold: true);
        // Deep enough to be reached after twelve signs (the line starts 7 ahead and each sign brings it 0.2 closer).
        var finish = s.Finish(0, 9, width: 8, depth: 8.56f);
        StageRunParts.DodgingFinish(finish);
        for (float z = 8; z < end; z += 12) s.Path((0, z, 0));
        s.Path((0, end + 10, 0));
        s.Backdrop(-4, end + 20, -4, 4);
    }
}
