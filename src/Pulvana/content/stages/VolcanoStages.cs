/*
 * Lays out ten stages as plain lists of calls on the StageBuilder that is passed in; the methods
 * share no state and don't call one another. Each runs from a start near z 0 towards rising z,
 * placing ground, hazards, coins and the finish, and ends with a backdrop that covers the length
 * of the course. Path points are given in running order, so a change to the ground usually needs
 * the matching points, coins and backdrop range changed too.
 */
namespace Pulvana.Content.Stages;

/// <summary>Stages 31-40, the volcano: black rock and crystal over a sea of lava, with glass and lava underfoot.</summary>
internal static class VolcanoStages
{
    /// <summary>A floor of glass cubes over the void: each one bears a single hop, then it is gone.</summary>
    public static void Stage31(StageBuilder s)
    {
        s.Start(0, 2);
        s.Land(-5, 5, -4, 20); s.Dress(-5, 5, -4, 20);
        // Rows are centred from z 21.5 to 87.5 in steps of 3, which makes 23 rows of three cubes
        // between the land ending at 20 and the land starting at 90. The odd bound of 3.01 keeps
        // the column at x 3 whatever the rounding.
        for (float z = 21.5f; z < 90; z += 3)
            for (float x = -3; x <= 3.01f; x += 3)
                s.GlassCube(x, z, 0);
        s.Land(-5, 5, 90, 120); s.Dress(-5, 5, 96, 120);
        s.Coins(0, 30, 0, 84, 6);
        s.Coin(-3, 60, gold: true);
        s.Finish(0, 110, width: 10);
        s.Path((0, 10, 0), (0, 30, 0), (0, 50, 0), (0, 70, 0), (0, 92, 0), (0, 112, 0));
        s.Backdrop(-4, 120);
    }

    /// <summary>Rows of reverse signs across a causeway over the lava sea, each with one narrow gap.</summary>
    public static void Stage32(StageBuilder s)
    {
        s.Start(0, 2);
        s.Land(-5, 5, -4, 170); s.Dress(-5, 5, -4, 10);
        float[] gaps = { 0, 2.2f, -2, 1, -2.2f, 2, -1, 2.2f, 0 };
        for (int i = 0; i < gaps.Length; i++)
        {
            // Each row leaves an opening 5.2 wide centred on g, and the two banners fill the rest
            // of the lane from -5 to 5. With g = 2.2 the left one spans -5 to -0.4 (centre -2.7,
            // width 4.6) and the right one 4.8 to 5 (width 0.2).
            float z = 18 + i * 16, g = gaps[i];
            // The two tests stop a banner of zero or negative width, which a gap centre more than
            // 2.4 from the middle would give.
            if (g - 2.6f > -5f) s.ReverseBanner((-5 + g - 2.6f) / 2, z, g - 2.6f + 5);
            if (g + 2.6f < 5f) s.ReverseBanner((g + 2.6f + 5) / 2, z, 5 - g - 2.6f);
            // One point before the row and one after it, both at the gap's x, take the path
            // straight through the opening.
            s.Path((g, z - 6, 0), (g, z + 3, 0));
            s.Coin(g, z + 1.5f, gold: i % 3 == 1);
        }
        s.Finish(0, 162, width: 10);
        s.Path((0, 164, 0));
        s.Backdrop(-4, 170);
    }

    /// <summary>
    /// A walled turbo chute hung with reverse banners: turbo drives the racer forward whichever way its stick says,
    /// so the signs hardly matter here.
    /// </summary>
    public static void Stage33(StageBuilder s)
    {
        s.Start(0, 2);
        s.Land(-4, 4, -4, 170); s.Dress(-4, 4, -4, 6);
        // The pad is centred on z 85 and 150 long, so turbo holds from z 10 to 160; the rails
        // begin at 8, before it takes hold.
        s.Pad("turbo", 0, 85, 8, 150);
        s.Rail(-4.2f, 8, 170, height: 3.5f); s.Rail(4.2f, 8, 170, height: 3.5f);
        foreach (var z in new[] { 30f, 52f, 92f, 114f }) s.ReverseBanner(0, z, 8);
        // Coins stand at 20, 32 and so on to 140. The remainder by 48 picks every fourth one as
        // gold: 20, 68 and 116.
        for (float z = 20; z < 150; z += 12) s.Coin(0, z, 1.5f, gold: (int)z % 48 == 20);
        s.Finish(0, 162, width: 8);
        for (float z = 12; z < 160; z += 12) s.Path((0, z, 0));
        s.Path((0, 164, 0));
        s.Backdrop(-4, 170);
    }

    /// <summary>Glass again: a wide glass floor, a turbo leap, then a glass path that zig-zags two cubes wide.</summary>
    public static void Stage34(StageBuilder s)
    {
        s.Start(0, 2);
        s.Land(-5, 5, -4, 16); s.Dress(-5, 5, -4, 16);
        // Four columns, at x -4.5, -1.5, 1.5 and 4.5, fill the ten-wide lane; the bound of 4.51
        // allows for rounding. The last row is centred on 59.5, where the next land has already
        // begun at 59.
        for (float z = 17.5f; z < 60; z += 3)
            for (float x = -4.5f; x <= 4.51f; x += 3)
                s.GlassCube(x, z, 0);
        s.Land(-5, 5, 59, 84); s.Dress(-5, 5, 59, 70);
        // The run-up ends at the edge at z 84, and the leap has to carry the racer 9.5 to the land
        // at 93.5.
        s.TurboRunUp(0, 84, 6);
        s.Land(-5, 5, 93.5f, 110);
        // Centre of the two-cube path in each row. Steps of 1.5 are half the spacing of the cubes,
        // so each row still overlaps the one before it sideways: centre 0 gives cubes at -1.5 and
        // 1.5, centre 1.5 gives 0 and 3.
        float[] lane = { 0, 1.5f, 3, 4.5f, 3, 1.5f, 0, -1.5f, -3, -4.5f, -3, -1.5f, 0, 1.5f, 0 };
        s.Path((0, 10, 0), (0, 40, 0), (0, 64, 0), (0, 76, 0), (0, 84, 0), (0, 100, 0), (0, 108, 0));
        for (int i = 0; i < lane.Length; i++)
        {
            float z = 111.5f + i * 3;
            s.GlassCube(lane[i] - 1.5f, z, 0);
            s.GlassCube(lane[i] + 1.5f, z, 0);
            if (i % 2 == 0) s.Path((lane[i], z, 0));
        }
        // Far edge of the last glass row: 111.5 + 45 - 1.5 = 155. The closing land, finish, path
        // and backdrop hang on this, so adding to the lane moves them along.
        float endZ = 111.5f + lane.Length * 3 - 1.5f;
        s.Land(-5, 5, endZ, endZ + 26); s.Dress(-5, 5, endZ + 4, endZ + 26);
        s.Coins(0, 24, 0, 54, 5);
        s.Coin(0, 100, gold: true);
        s.Coins(3, 120, 3, 126, 2);
        s.Coins(-3, 138, -3, 144, 2);
        s.Finish(0, endZ + 16, width: 10);
        s.Path((0, endZ + 6, 0), (0, endZ + 18, 0));
        s.Backdrop(-4, endZ + 26);
    }

    /// <summary>Chasing bombs wake behind the start and hunt the racer round a winding road, with soft ash to slow it.</summary>
    public static void Stage35(StageBuilder s)
    {
        s.Start(0, 2);
        s.Land(-5, 5, -4, 50); s.Dress(-5, 5, -4, 50);
        // The road swings right to x 20-30 and back again; these full-width pieces at z 50-60 and
        // 120-130 join its straights.
        s.Land(-5, 30, 50, 60);
        s.Land(20, 30, 60, 120); s.Dress(20, 30, 60, 120);
        s.Land(-5, 30, 120, 130);
        s.Land(-5, 5, 130, 200); s.Dress(-5, 5, 136, 200);
        s.Pad("speedDown", 25, 90, 8, 4);
        // Two bombs wait behind the land's near edge at z -4, the other two out to the sides at x
        // -14 and 40, clear of the road.
        s.ChasingBomb(-3, -12); s.ChasingBomb(4, -18); s.ChasingBomb(-14, 20); s.ChasingBomb(40, 40);
        s.Coins(0, 10, 0, 44, 6);
        s.Coins(25, 64, 25, 116, 8);
        s.Coin(12, 125, gold: true);
        s.Coins(0, 160, 0, 184, 4);
        s.Finish(0, 192, width: 10);
        s.Path((0, 10, 0), (0, 40, 0), (0, 54, 0), (18, 55, 0), (25, 64, 0), (25, 90, 0), (25, 116, 0), (18, 125, 0),
            (6, 125, 0), (0, 136, 0), (0, 150, 0), (0, 170, 0), (0, 194, 0));
        // The last two numbers widen the backdrop to the x range of the winding road.
        s.Backdrop(-4, 200, -5, 30);
    }

    /// <summary>A long tour of the crater rim, with time to spare.</summary>
    public static void Stage36(StageBuilder s)
    {
        s.Start(0, 2);
        (float x, float z)[] legs = { (0, 0), (0, 120), (30, 140), (30, 260), (0, 280), (-20, 330), (-20, 430), (10, 460), (10, 560), (0, 600), (0, 660) };
        // Each leg joins a corner to the one before it, hence the start at 1. Corners must rise in
        // z, because za and zb are used as near and far edges without sorting.
        for (int i = 1; i < legs.Length; i++)
        {
            var (xa, za) = legs[i - 1];
            var (xb, zb) = legs[i];
            if (xa == xb)
            {
                // A straight leg is 12 wide and runs 4 past both corners, so neighbouring pieces
                // overlap by 8. The first leg gets (int)(120 / 16) = 7 coins, from z 16 to 104.
                s.Land(xa - 6, xa + 6, za - 4, zb + 4); s.Dress(xa - 6, xa + 6, za, zb, every: 10);
                s.Coins(xa + 2, za + 16, xa + 2, zb - 16, (int)((zb - za) / 16));
            }
            else
            {
                // A slanting leg becomes one rectangle round both corners: from (0, 120) to (30,
                // 140) it covers x -6 to 36 and z 116 to 144, with the gold coin in the middle at
                // (15, 130).
                s.Land(MathF.Min(xa, xb) - 6, MathF.Max(xa, xb) + 6, za - 4, zb + 4);
                s.Coin((xa + xb) / 2, (za + zb) / 2, gold: true);
            }
        }
        // Each block stands to one side of a long straight, leaving the path's line open: the
        // first spans x -4 to 0 while the path passes at x 2.
        s.Block(-2, 60, 4, 3, 1.3f); s.Block(33, 200, 4, 3, 1.3f); s.Block(-23, 380, 4, 3, 1.3f); s.Block(13, 510, 4, 3, 1.3f);
        s.Pad("speedUp", 0, 30, 4, 4); s.Pad("speedUp", 30, 160, 4, 4);
        s.Finish(0, 650, width: 12);
        s.Path((0, 10, 0), (2, 40, 0), (2, 80, 0), (2, 116, 0), (20, 132, 0), (30, 150, 0), (30, 200, 0), (30, 256, 0), (14, 270, 0),
            (0, 282, 0), (-14, 312, 0), (-20, 340, 0), (-20, 390, 0), (-20, 426, 0), (-4, 446, 0), (10, 466, 0), (10, 530, 0),
            (10, 556, 0), (4, 580, 0), (0, 610, 0), (0, 652, 0));
        s.Backdrop(-4, 664, -26, 36);
    }

    /// <summary>Lava: pools to steer round, then a lava lake crossed on stepping stones.</summary>
    public static void Stage37(StageBuilder s)
    {
        s.Start(0, 2);
        // The side strips run unbroken to z 80; only the middle strip is left open, at z 18-34 and
        // 46-62, for the two pools.
        s.Land(-6, -2, -4, 80); s.Land(2, 6, -4, 80); s.Land(-2, 2, -4, 18); s.Land(-2, 2, 34, 46); s.Land(-2, 2, 62, 80);
        s.Lava(-2, 2, 18, 34); s.Lava(-2, 2, 46, 62);
        s.Dress(-6, 6, -4, 80);
        s.Lava(-6, 6, 80, 140);
        (float x, float z)[] stones = { (0, 81), (-2, 87.5f), (0, 94), (2, 100.5f), (0, 107), (-2, 113.5f), (0, 120), (2, 126.5f), (0, 133) };
        // A stone's z is its near edge, so its centre lies 3 further on. Stones are 6 deep and 6.5
        // apart, which leaves gaps of 0.5.
        foreach (var (x, z) in stones) s.Block(x, z + 3, 6, 6, 0, -1f, s.Look.Walk, "Stone");
        s.Land(-6, 6, 140, 170); s.Dress(-6, 6, 146, 170);
        s.Coins(-4, 10, -4, 70, 8);
        s.Coin(3, 110, gold: true);
        s.Coins(0, 150, 0, 158, 2);
        s.Finish(0, 162, width: 12);
        s.Path((0, 8, 0), (-4, 18, 0), (-4, 40, 0), (-4, 62, 0), (0, 76, 0));
        foreach (var (x, z) in stones) s.Path((x, z + 3, 0));
        s.Path((0, 146, 0), (0, 164, 0));
        s.Backdrop(-4, 170);
    }

    /// <summary>Strips of lava across the whole walk: no way round, only lives to spend.</summary>
    public static void Stage38(StageBuilder s)
    {
        s.Start(0, 2);
        s.Land(-5, 5, -4, 20); s.Dress(-5, 5, -4, 20);
        float z = 20;
        foreach (var w in new[] { 1.5f, 1.8f, 1.5f, 2f })
        {
            // z is the front edge of what comes next. The strips start at 20, 43.5, 67.3 and 90.8,
            // and z ends at 114.8, from which the last coins, the finish and the backdrop are
            // placed.
            s.Lava(-5, 5, z, z + w);
            z += w;
            s.Land(-5, 5, z, z + 22); s.Dress(-5, 5, z, z + 22);
            z += 22;
        }
        s.Coins(0, 26, 0, z - 10, 10);
        s.Coin(3, 60, gold: true);
        s.Finish(0, z - 8, width: 10);
        s.Path((0, 10, 0), (0, 40, 0), (0, 70, 0), (0, z - 6, 0));
        s.Backdrop(-4, z);
    }

    /// <summary>Narrow paths of rock over the drop, turning back and forth.</summary>
    public static void Stage39(StageBuilder s)
    {
        s.Start(0, 2);
        s.Land(-4, 4, -4, 10); s.Dress(-4, 4, -4, 10);
        (float x, float z)[] corners = { (0, 10), (0, 40), (8, 40), (8, 70), (-6, 70), (-6, 100), (2, 100), (2, 130), (-3, 130), (-3, 160) };
        for (int i = 1; i < corners.Length; i++)
        {
            var (xa, za) = corners[i - 1];
            var (xb, zb) = corners[i];
            // Adding 1.3 on every side makes the walk 2.6 wide and lets two legs share a full
            // square at their corner. The first leg covers x -1.3 to 1.3, z 8.7 to 41.3.
            s.Walk(MathF.Min(xa, xb) - 1.3f, MathF.Max(xa, xb) + 1.3f, za - 1.3f, zb + 1.3f, thickness: 3f);
            s.Path((xb, zb, 0));
            // Odd legs run forward and even ones sideways, so coins lie only on the forward legs,
            // kept 6 clear of the corners.
            if (i % 2 == 1) s.Coins(xa, za + 6, xb, zb - 6, 3);
        }
        s.Land(-7, 1, 161, 186); s.Dress(-7, 1, 166, 186);
        s.Coin(-3, 168, gold: true);
        s.Finish(-3, 178, width: 8);
        s.Path((-3, 170, 0), (-3, 180, 0));
        s.Backdrop(-4, 186, -7, 9);
    }

    /// <summary>Across the lava fields: islands, lava pools, a lava river leapt on turbo, and narrow bridges.</summary>
    public static void Stage40(StageBuilder s)
    {
        s.Start(0, 2);
        s.Land(-6, 6, -4, 60); s.Dress(-6, 6, -4, 16);
        // These pools lie over land that carries on beneath them, on alternate sides, so the path
        // weaves to x 3 and then to x -3.
        s.Lava(-6, -1.5f, 20, 30, 0.05f); s.Lava(1.5f, 6, 38, 48, 0.05f);
        s.TurboRunUp(0, 60, 5);
        s.Land(-6, 6, 69.5f, 110); s.Dress(-6, 6, 90, 110);
        s.Lava(0.5f, 6, 76, 86, 0.05f);
        // The two bridges are 3 wide and on opposite sides, so the racer has to cross over on the
        // island between z 130 and 146.
        s.Track.Bridge(-4.5f, -1.5f, 110, 130, s.Look.Edge);
        s.Land(-6, 6, 130, 146);
        s.Track.Bridge(1.5f, 4.5f, 146, 166, s.Look.Edge);
        s.Land(-6, 6, 166, 196); s.Dress(-6, 6, 172, 196);
        s.Coins(-3, 10, -3, 54, 6);
        s.Coin(-3, 84, gold: true);
        s.Coins(-3, 114, -3, 126, 3);
        s.Coins(3, 150, 3, 162, 3);
        s.Finish(0, 188, width: 12);
        s.Path((0, 8, 0), (3, 25, 0), (-3, 43, 0), (0, 52, 0), (0, 60, 0), (-3, 80, 0), (-3, 100, 0), (-3, 112, 0), (-3, 128, 0),
            (0, 138, 0), (3, 148, 0), (3, 164, 0), (0, 176, 0), (0, 190, 0));
        s.Backdrop(-4, 196);
    }
}
