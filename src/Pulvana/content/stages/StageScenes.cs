/*
 * Adds the forty-five numbered stages to the game's scene registry. Register sets up the shared
 * templates first, then gives each number a callback into Build. Build makes a StageBuilder for
 * that stage, hands it to the matching entry of Layouts and, for the looks of stages 1 to 30,
 * finishes with the trail.
 */
using System.Globalization;
using Pulvana.Platform;

namespace Pulvana.Content.Stages;

/// <summary>Registers the adventure stage scenes, named by their numbers "1" to "45", and their templates.</summary>
public static class StageScenes
{
    /// <summary>
    /// Layouts needs an entry for every number up to this one, since Build indexes it by stage.
    /// </summary>
    public const int Count = 45;

    public static void Register(Game game)
    {
        StageBuilder.RegisterTemplates(game);
        for (int n = 1; n <= Count; n++)
        {
            // The copy gives each callback its own number; capturing n itself would leave them all
            // reading 46 after the loop.
            int stage = n;
            game.Scenes.Register(stage.ToString(CultureInfo.InvariantCulture), g => Build(g, stage));
        }
    }

    private static void Build(Game game, int n)
    {
        var s = new StageBuilder(game, n);
        // Stage 1 is entry 0, so stage 45 reads entry 44.
        Layouts[n - 1](s);
        if (s.Look.Place is "meadow" or "canyon" or "jungle") s.Trail();
    }

    /// <summary>The layout of every stage, in stage order.</summary>
    private static readonly Action<StageBuilder>[] Layouts =
    {
        MeadowStages.Stage1, MeadowStages.Stage2, MeadowStages.Stage3, MeadowStages.Stage4, MeadowStages.Stage5,
        MeadowStages.Stage6, MeadowStages.Stage7, MeadowStages.Stage8, MeadowStages.Stage9, MeadowStages.Stage10,
        CanyonStages.Stage11, CanyonStages.Stage12, CanyonStages.Stage13, CanyonStages.Stage14, CanyonStages.Stage15,
        CanyonStages.Stage16, CanyonStages.Stage17, CanyonStages.Stage18, CanyonStages.Stage19, CanyonStages.Stage20,
        JungleStages.Stage21, JungleStages.Stage22, JungleStages.Stage23, JungleStages.Stage24, JungleStages.Stage25,
        JungleStages.Stage26, JungleStages.Stage27, JungleStages.Stage28, JungleStages.Stage29, JungleStages.Stage30,
        VolcanoStages.Stage31, VolcanoStages.Stage32, VolcanoStages.Stage33, VolcanoStages.Stage34, VolcanoStages.Stage35,
        VolcanoStages.Stage36, VolcanoStages.Stage37, VolcanoStages.Stage38, VolcanoStages.Stage39, VolcanoStages.Stage40,
        FortressStages.Stage41, FortressStages.Stage42, FortressStages.Stage43, FortressStages.Stage44, FortressStages.Stage45,
    };
}
