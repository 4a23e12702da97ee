namespace Pulvana.Content.Stages;

internal static class VolcanoStages
{
    public static void Stage31(StageBuilder s) { s.Start(0, 2); s.Land(-6, 6, -4, 60); s.Finish(0, 50); s.Path((0, 10, 0), (0, 52, 0)); }
    public static void Stage32(StageBuilder s) { s.Start(0, 2); s.Land(-6, 6, -4, 60); s.Finish(0, 50); s.Path((0, 10, 0), (0, 52, 0)); }
    public static void Stage33(StageBuilder s) { s.Start(0, 2); s.Land(-6, 6, -4, 60); s.Finish(0, 50); s.Path((0, 10, 0), (0, 52, 0)); }
    public static void Stage34(StageBuilder s) { s.Start(0, 2); s.Land(-6, 6, -4, 60); s.Finish(0, 50); s.Path((0, 10, 0), (0, 52, 0)); }
    public static void Stage35(StageBuilder s) { s.Start(0, 2); s.Land(-6, 6, -4, 60); s.Finish(0, 50); s.Path((0, 10, 0), (0, 52, 0)); }
    public static void Stage36(StageBuilder s) { s.Start(0, 2); s.Land(-6, 6, -4, 60); s.Finish(0, 50); s.Path((0, 10, 0), (0, 52, 0)); }
    public static void Stage37(StageBuilder s) { s.Start(0, 2); s.Land(-6, 6, -4, 60); s.Finish(0, 50); s.Path((0, 10, 0), (0, 52, 0)); }
    public static void Stage38(StageBuilder s) { s.Start(0, 2); s.Land(-6, 6, -4, 60); s.Finish(0, 50); s.Path((0, 10, 0), (0, 52, 0)); }
    public static void Stage39(StageBuilder s) { s.Start(0, 2); s.Land(-6, 6, -4, 60); s.Finish(0, 50); s.Path((0, 10, 0), (0, 52, 0)); }
    public static void Stage40(StageBuilder s) { s.Start(0, 2); s.Land(-6, 6, -4, 60); s.Finish(0, 50); s.Path((0, 10, 0), (0, 52, 0)); }
}
