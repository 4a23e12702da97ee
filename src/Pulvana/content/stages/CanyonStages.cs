namespace Pulvana.Content.Stages;

internal static class CanyonStages
{
    public static void Stage11(StageBuilder s) { s.Start(0, 2); s.Land(-6, 6, -4, 60); s.Finish(0, 50); s.Path((0, 10, 0), (0, 52, 0)); }
    public static void Stage12(StageBuilder s) { s.Start(0, 2); s.Land(-6, 6, -4, 60); s.Finish(0, 50); s.Path((0, 10, 0), (0, 52, 0)); }
    public static void Stage13(StageBuilder s) { s.Start(0, 2); s.Land(-6, 6, -4, 60); s.Finish(0, 50); s.Path((0, 10, 0), (0, 52, 0)); }
    public static void Stage14(StageBuilder s) { s.Start(0, 2); s.Land(-6, 6, -4, 60); s.Finish(0, 50); s.Path((0, 10, 0), (0, 52, 0)); }
    public static void Stage15(StageBuilder s) { s.Start(0, 2); s.Land(-6, 6, -4, 60); s.Finish(0, 50); s.Path((0, 10, 0), (0, 52, 0)); }
    public static void Stage16(StageBuilder s) { s.Start(0, 2); s.Land(-6, 6, -4, 60); s.Finish(0, 50); s.Path((0, 10, 0), (0, 52, 0)); }
    public static void Stage17(StageBuilder s) { s.Start(0, 2); s.Land(-6, 6, -4, 60); s.Finish(0, 50); s.Path((0, 10, 0), (0, 52, 0)); }
    public static void Stage18(StageBuilder s) { s.Start(0, 2); s.Land(-6, 6, -4, 60); s.Finish(0, 50); s.Path((0, 10, 0), (0, 52, 0)); }
    public static void Stage19(StageBuilder s) { s.Start(0, 2); s.Land(-6, 6, -4, 60); s.Finish(0, 50); s.Path((0, 10, 0), (0, 52, 0)); }
    public static void Stage20(StageBuilder s) { s.Start(0, 2); s.Land(-6, 6, -4, 60); s.Finish(0, 50); s.Path((0, 10, 0), (0, 52, 0)); }
}
