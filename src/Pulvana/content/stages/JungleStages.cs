namespace Pulvana.Content.Stages;

internal static class JungleStages
{
    public static void Stage21(StageBuilder s) { s.Start(0, 2); s.Land(-6, 6, -4, 60); s.Finish(0, 50); s.Path((0, 10, 0), (0, 52, 0)); }
    public static void Stage22(StageBuilder s) { s.Start(0, 2); s.Land(-6, 6, -4, 60); s.Finish(0, 50); s.Path((0, 10, 0), (0, 52, 0)); }
    public static void Stage23(StageBuilder s) { s.Start(0, 2); s.Land(-6, 6, -4, 60); s.Finish(0, 50); s.Path((0, 10, 0), (0, 52, 0)); }
    public static void Stage24(StageBuilder s) { s.Start(0, 2); s.Land(-6, 6, -4, 60); s.Finish(0, 50); s.Path((0, 10, 0), (0, 52, 0)); }
    public static void Stage25(StageBuilder s) { s.Start(0, 2); s.Land(-6, 6, -4, 60); s.Finish(0, 50); s.Path((0, 10, 0), (0, 52, 0)); }
    public static void Stage26(StageBuilder s) { s.Start(0, 2); s.Land(-6, 6, -4, 60); s.Finish(0, 50); s.Path((0, 10, 0), (0, 52, 0)); }
    public static void Stage27(StageBuilder s) { s.Start(0, 2); s.Land(-6, 6, -4, 60); s.Finish(0, 50); s.Path((0, 10, 0), (0, 52, 0)); }
    public static void Stage28(StageBuilder s) { s.Start(0, 2); s.Land(-6, 6, -4, 60); s.Finish(0, 50); s.Path((0, 10, 0), (0, 52, 0)); }
    public static void Stage29(StageBuilder s) { s.Start(0, 2); s.Land(-6, 6, -4, 60); s.Finish(0, 50); s.Path((0, 10, 0), (0, 52, 0)); }
    public static void Stage30(StageBuilder s) { s.Start(0, 2); s.Land(-6, 6, -4, 60); s.Finish(0, 50); s.Path((0, 10, 0), (0, 52, 0)); }
}
