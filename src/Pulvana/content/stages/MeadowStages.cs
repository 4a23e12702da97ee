namespace Pulvana.Content.Stages;

/// <summary>
/// Stages 1-10, the meadow: ledges of farm land floating over a river valley. Each of the first ten teaches one
/// thing, short and gentle.
/// </summary>
internal static class MeadowStages
{
    /// <summary>A gentle S-bend: hop to the finish.</summary>
    public static void Stage1(StageBuilder s)
    {
        s.Start(0, 2);
        s.Land(-5, 5, -4, 50); s.Dress(-5, 5, -4, 50);
        s.Land(-2, 8, 44, 96); s.Dress(-2, 8, 44, 96);
        s.Land(-5, 5, 90, 132); s.Dress(-5, 5, 100, 132);
        s.Walk(-1.2f, 1.2f, 4, 40, 0.02f, 0.04f);
        s.Coins(0, 12, 0, 36, 6);
        s.Coins(3, 56, 3, 84, 5);
        s.Coin(0, 112, 0, gold: true);
        s.Finish(0, 124, width: 10);
        s.Path((0, 8, 0), (0, 30, 0), (2, 48, 0), (3, 70, 0), (2, 92, 0), (0, 108, 0), (0, 126, 0));
        s.Backdrop(-4, 132);
    }

    /// <summary>Ledges with small gaps between them, each narrower than the last.</summary>
    public static void Stage2(StageBuilder s)
    {
        s.Start(0, 2);
        s.Land(-5, 5, -4, 30); s.Dress(-5, 5, -4, 30);
        s.Land(-4, 4, 32.5f, 56);
        s.Land(-3, 3, 58.5f, 80);
        s.Land(-2.5f, 2.5f, 82, 104);
        s.Land(-2, 6, 106, 122);
        s.Land(-5, 5, 124, 150); s.Dress(-5, 5, 124, 150);
        s.Coins(0, 36, 0, 52, 4);
        s.Coins(0, 62, 0, 78, 4);
        s.Coins(0, 86, 0, 100, 3);
        s.Coin(3, 114, 0, gold: true);
        s.Finish(0, 142, width: 10);
        s.Path((0, 10, 0), (0, 26, 0), (0, 40, 0), (0, 54, 0), (0, 66, 0), (0, 78, 0), (0, 90, 0), (0, 102, 0), (2, 114, 0), (0, 128, 0), (0, 144, 0));
        s.Backdrop(-4, 150);
    }

    /// <summary>The walk ends at a cliff; a tree beside it is the way up.</summary>
    public static void Stage3(StageBuilder s)
    {
        s.Start(0, 2);
        s.Land(-6, 6, -4, 38); s.Dress(-6, 6, -4, 34);
        // The cliff: a wall too high to hop, with the walk going on along its top.
        s.Block(0, 61, 16, 8, 9f, -2f, s.Look.Edge, "Cliff");
        s.Land(-6, 6, 57, 110, top: 9f); s.Dress(-6, 6, 66, 110, top: 9f);
        s.Coins(0, 10, 0, 30, 5);
        s.Path((0, 8, 0), (0, 30, 0), (0, 38, 0));
        float top = s.ClimbingTree(0, 38.6f, 7, rise: 1.3f);
        s.Coin(0, 38.6f + 6.5f * 2.6f, top, gold: true);
        s.Coins(0, 62, 0, 90, 5, top: 9f);
        s.Finish(0, 102, top: 9f, width: 12);
        s.Path((0, 60, 9f), (0, 74, 9f), (0, 90, 9f), (0, 104, 9f));
        s.Backdrop(-4, 110);
    }

    /// <summary>Bombs lie on the walk: steer round them.</summary>
    public static void Stage4(StageBuilder s)
    {
        s.Start(0, 2);
        s.Land(-6, 6, -4, 150); s.Dress(-6, 6, -4, 150);
        s.Bomb(0, 24); s.Bomb(-4, 40); s.Bomb(4, 40); s.Bomb(0, 56); s.Bomb(-1, 58);
        s.Bomb(-3.5f, 76); s.Bomb(3.5f, 92); s.Bomb(0, 108); s.Bomb(-5.5f, 116); s.Bomb(5.5f, 116);
        s.Coins(-3, 20, -3, 30, 3);
        s.Coins(0, 36, 0, 46, 3);
        s.Coins(3.5f, 52, 3.5f, 62, 3);
        s.Coin(0, 84, gold: true);
        s.Coins(-3, 100, -3, 112, 3);
        s.Finish(0, 140, width: 12);
        s.Path((0, 10, 0), (-3, 22, 0), (-3, 30, 0), (0, 40, 0), (3.5f, 52, 0), (3.5f, 62, 0), (1, 76, 0), (-1, 92, 0),
            (-3, 104, 0), (-3, 112, 0), (0, 122, 0), (0, 130, 0), (0, 142, 0));
        s.Backdrop(-4, 150);
    }

    /// <summary>Turbo pads fling the racer over gaps no hop can clear; the pads at the side fling it into the valley.</summary>
    public static void Stage5(StageBuilder s)
    {
        s.Start(0, 2);
        s.Land(-6, 6, -4, 40); s.Dress(-6, 6, -4, 26);
        s.TurboRunUp(0, 40, 5);
        s.Land(-5, 5, 49.5f, 80); s.Dress(-5, 5, 49.5f, 66);
        // Too early: a turbo taken here comes down in the next gap.
        s.Pad("turbo", -3.8f, 58, 2, 2);
        s.Pad("turbo", 3.8f, 62, 2, 2);
        s.TurboRunUp(0, 80, 5);
        s.Land(-5, 5, 89.5f, 120);
        s.TurboRunUp(0, 120, 5);
        s.Land(-6, 6, 129.5f, 166); s.Dress(-6, 6, 140, 166);
        s.Coins(0, 10, 0, 24, 4);
        s.Coins(0, 42, 0, 48, 2, top: 3f);
        s.Coins(0, 86, 0, 88, 2, top: 3f);
        s.Coin(2, 100, gold: true);
        s.Coins(0, 140, 0, 152, 3);
        s.Finish(0, 158, width: 12);
        s.Path((0, 10, 0), (0, 30, 0), (0, 40, 0), (0, 56, 0), (0, 70, 0), (0, 80, 0), (0, 96, 0), (0, 110, 0), (0, 120, 0),
            (0, 140, 0), (0, 160, 0));
        s.Backdrop(-4, 166);
    }

    /// <summary>A long ramble over the farm: long enough that the extra seconds count.</summary>
    public static void Stage6(StageBuilder s)
    {
        s.Start(0, 2);
        s.Land(-6, 6, -4, 90); s.Dress(-6, 6, -4, 90);
        s.Land(0, 20, 80, 100); s.Dress(0, 20, 80, 100);
        s.Land(10, 22, 90, 190); s.Dress(10, 22, 100, 190);
        s.Ramp(12, 20, 190, 200, 0, 2);
        s.Land(10, 22, 200, 230, top: 2); s.Dress(10, 22, 200, 230, top: 2);
        s.Land(-6, 20, 230, 250, top: 2);
        s.Land(-8, 4, 250, 360, top: 2); s.Dress(-8, 4, 250, 360, top: 2);
        s.Ramp(-6, 2, 360, 372, 2, 0);
        s.Land(-6, 6, 372, 462); s.Dress(-6, 6, 372, 450);
        // The last field, far along the right-hand side, over the brook.
        s.Land(-6, 26, 450, 462);
        s.Land(14, 26, 462, 540); s.Dress(14, 26, 462, 540);
        s.Track.Bridge(17, 23, 540, 548, new Pulvana.Platform.Color(0.55f, 0.38f, 0.22f), rails: true);
        s.Land(14, 26, 548, 600); s.Dress(14, 26, 548, 600);
        s.Block(17, 490, 3, 3, 1.3f); s.Block(23, 510, 3, 3, 1.3f);
        s.Coins(20, 470, 20, 530, 8);
        s.Coins(20, 556, 20, 580, 4);
        s.Pad("speedUp", 16, 120, 4, 3);
        s.Pad("speedDown", -2, 300, 6, 4, top: 2);
        s.Block(16, 150, 3, 2, 1.2f); s.Block(13, 165, 3, 2, 1.2f);
        s.Block(-2, 280, 4, 2, 3.2f, 2f);
        s.Block(3, 400, 3, 3, 1.4f); s.Block(-3, 415, 3, 3, 1.4f);
        s.Coins(0, 20, 0, 70, 10);
        s.Coins(16, 110, 16, 140, 6);
        s.Coins(0, 240, 14, 240, 5, top: 2);
        s.Coins(-2, 320, -2, 350, 6, top: 2);
        s.Coin(0, 430, gold: true);
        s.Coin(20, 584, gold: true);
        s.Hourglass(-2, 260, 2);
        s.Finish(20, 590, width: 12);
        s.Path((0, 10, 0), (0, 40, 0), (0, 70, 0), (4, 86, 0), (12, 92, 0), (16, 110, 0), (16, 140, 0), (18, 158, 0), (16, 176, 0),
            (16, 188, 0), (16, 195, 1), (16, 210, 2), (14, 236, 2), (4, 240, 2), (-2, 254, 2), (-2, 270, 2), (-5, 284, 2),
            (-2, 300, 2), (-2, 330, 2), (-2, 356, 2), (-2, 366, 1), (0, 380, 0), (0, 395, 0), (0, 408, 0), (0, 422, 0), (0, 444, 0),
            (0, 456, 0), (20, 456, 0), (20, 470, 0), (20, 500, 0), (20, 530, 0), (20, 544, 0), (20, 560, 0), (20, 575, 0),
            (20, 592, 0));
        s.Backdrop(-4, 600, -8, 26);
    }

    /// <summary>Reverse signs stand in the walk: a touch turns the steering round.</summary>
    public static void Stage7(StageBuilder s)
    {
        s.Start(0, 2);
        s.Land(-7, 7, -4, 150); s.Dress(-7, 7, -4, 150);
        s.Reverse(0, 24); s.Reverse(-5, 40); s.Reverse(5, 40); s.Reverse(0, 56);
        s.Reverse(-4, 72); s.Reverse(4, 88); s.Reverse(0, 104); s.Reverse(-5.5f, 104); s.Reverse(5.5f, 120);
        s.Coins(-3.5f, 20, -3.5f, 28, 3);
        s.Coins(0, 36, 0, 44, 3);
        s.Coins(3.5f, 52, 3.5f, 60, 3);
        s.Coin(1, 80, gold: true);
        s.Coins(-3, 100, -3, 108, 3);
        s.Finish(0, 140, width: 14);
        s.Path((0, 10, 0), (-3.5f, 22, 0), (-3.5f, 28, 0), (0, 38, 0), (0, 44, 0), (3.5f, 52, 0), (3.5f, 60, 0), (1.5f, 72, 0),
            (0, 88, 0), (-3, 98, 0), (-3, 110, 0), (0, 122, 0), (0, 142, 0));
        s.Backdrop(-4, 150);
    }

    /// <summary>Far too long for twenty seconds: the hourglasses along the way buy the time.</summary>
    public static void Stage8(StageBuilder s)
    {
        s.Start(0, 2);
        s.Land(-5, 5, -4, 70); s.Dress(-5, 5, -4, 70);
        s.Land(-5, 25, 60, 74);
        s.Land(15, 25, 74, 150); s.Dress(15, 25, 74, 150);
        s.Land(-5, 25, 150, 164);
        s.Land(-5, 5, 164, 240); s.Dress(-5, 5, 164, 240);
        s.Land(-5, 25, 240, 254);
        s.Land(15, 25, 254, 330); s.Dress(15, 25, 254, 330);
        s.Hourglass(0, 30); s.Hourglass(12, 67); s.Hourglass(20, 110); s.Hourglass(10, 157); s.Hourglass(0, 200);
        s.Hourglass(12, 247); s.Hourglass(20, 290);
        s.Coins(0, 10, 0, 24, 3);
        s.Coins(20, 84, 20, 100, 4);
        s.Coins(0, 176, 0, 192, 4);
        s.Coin(20, 310, gold: true);
        s.Finish(20, 320, width: 10);
        s.Path((0, 10, 0), (0, 30, 0), (0, 58, 0), (4, 67, 0), (12, 67, 0), (20, 76, 0), (20, 110, 0), (20, 148, 0), (16, 157, 0),
            (10, 157, 0), (0, 166, 0), (0, 200, 0), (0, 238, 0), (4, 247, 0), (12, 247, 0), (20, 256, 0), (20, 290, 0), (20, 322, 0));
        s.Backdrop(-4, 330, -5, 25);
    }

    /// <summary>
    /// The open walk loops far out round a pond; the hedge straight ahead is only leaves, with the walk going on
    /// under it.
    /// </summary>
    public static void Stage9(StageBuilder s)
    {
        s.Start(0, 2);
        s.Land(-5, 5, -4, 40); s.Dress(-5, 5, -4, 36);
        // The long way: right, far out and back.
        s.Land(5, 34, 26, 38);
        s.Land(24, 34, 38, 140); s.Dress(24, 34, 38, 140);
        s.Land(-5, 34, 140, 152);
        // The secret: the walk goes on straight under the hedge.
        s.Walk(-2.5f, 2.5f, 40, 140, thickness: 1.5f);
        s.Hedge(-4, 4, 44, 136);
        s.Land(-5, 5, 152, 190); s.Dress(-5, 5, 160, 190);
        s.Track.WaterSurface(8, 22, 40, 136, -3f, new Pulvana.Platform.Color(0.25f, 0.55f, 0.85f, 0.85f));
        s.Coins(29, 50, 29, 130, 10);
        s.Coins(0, 60, 0, 120, 4, allGold: true);
        s.Finish(0, 180, width: 10);
        s.Path((0, 10, 0), (0, 30, 0), (0, 60, 0), (0, 90, 0), (0, 120, 0), (0, 150, 0), (0, 182, 0));
        s.Backdrop(-4, 190, -5, 34);
    }

    /// <summary>All of it once more, gently: pads, a sign, a bomb, a turbo gap and a small tree.</summary>
    public static void Stage10(StageBuilder s)
    {
        s.Start(0, 2);
        s.Land(-6, 6, -4, 70); s.Dress(-6, 6, -4, 70);
        s.Pad("speedUp", 0, 14, 4, 3);
        s.Reverse(-3.5f, 28); s.Reverse(3.5f, 28);
        s.Bomb(0, 44); s.Bomb(-4.5f, 50);
        s.Pad("turbo", 0, 66, 4, 3);
        s.Land(-5, 5, 82, 106); s.Dress(-5, 5, 82, 100);
        s.Block(0, 118, 12, 6, 4f, -2f, s.Look.Edge, "Ledge");
        s.Land(-6, 6, 115, 170, top: 4f); s.Dress(-6, 6, 130, 170, top: 4f);
        s.Hourglass(0, 90);
        s.Coins(0, 20, 0, 26, 2);
        s.Coins(3, 40, 3, 56, 4);
        s.Coin(0, 60, gold: true);
        s.Coins(0, 140, 0, 156, 4, top: 4f);
        s.Finish(0, 164, top: 4f, width: 12);
        s.Path((0, 8, 0), (0, 16, 0), (0, 34, 0), (3, 44, 0), (0, 56, 0), (0, 66, 0), (0, 92, 0), (0, 104, 0));
        s.ClimbingTree(0, 107, 3, rise: 1.4f, side: 1f);
        s.Path((0, 120, 4f), (0, 150, 4f), (0, 166, 4f));
        s.Backdrop(-4, 170);
    }
}
