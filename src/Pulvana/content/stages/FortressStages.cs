namespace Pulvana.Content.Stages;

internal static class FortressStages
{
    public static void Stage41(StageBuilder s) { s.Start(0, 2); s.Land(-6, 6, -4, 60); s.Finish(0, 50); s.Path((0, 10, 0), (0, 52, 0)); }
    public static void Stage42(StageBuilder s) { s.Start(0, 2); s.Land(-6, 6, -4, 60); s.Finish(0, 50); s.Path((0, 10, 0), (0, 52, 0)); }
    public static void Stage43(StageBuilder s) { s.Start(0, 2); s.Land(-6, 6, -4, 60); s.Finish(0, 50); s.Path((0, 10, 0), (0, 52, 0)); }
    public static void Stage44(StageBuilder s) { s.Start(0, 2); s.Land(-6, 6, -4, 60); s.Finish(0, 50); s.Path((0, 10, 0), (0, 52, 0)); }
    public static void Stage45(StageBuilder s) { s.Start(0, 2); s.Land(-6, 6, -4, 60); s.Finish(0, 50); s.Path((0, 10, 0), (0, 52, 0)); }
}
