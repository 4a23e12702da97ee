/*
 * Hands the game one factory per template name, so objects are built when a factory runs, not
 * during Register. Racer factories add the solo components to a sack from RacerTemplates; icon
 * factories share one builder that varies only name, sprite and tint.
 */
using System.Numerics;
using Pulvana.Content.Racers;
using Pulvana.Platform;
using Pulvana.Platform.Ui;
using Pulvana.Stages;

namespace Pulvana.Content.StageKit;

/// <summary>The templates a stage run spawns by name: the five stage racers and the life and shield icons.</summary>
public static class StageTemplates
{
    /// <summary>
    /// Order matters: a name's position is also the index passed to BuildSack, so reordering pairs
    /// names with different indices.
    /// </summary>
    public static readonly string[] RacerNames = { "Boy Solo", "Girl Solo", "Fat Solo", "Grandma Solo", "Bald Solo" };
    public const string LifeIcon = "Life Icon", ShieldIcon = "Shield Icon";

    public static void Register(Game game)
    {
        for (int i = 0; i < RacerNames.Length; i++)
        {
            // Each lambda needs its own copy: all would share i, which is 5 once the loop ends,
            // and RacerNames[5] would throw.
            int index = i;
            game.Templates.Register(RacerNames[i], g => Racer(g, index));
        }
        game.Templates.Register(LifeIcon, g => Icon(g, LifeIcon, "life", new Color(0.95f, 0.2f, 0.3f)));
        game.Templates.Register(ShieldIcon, g => Icon(g, ShieldIcon, "shield", new Color(0.35f, 0.7f, 1f)));
    }

    /// <summary>A character in its sack with the stage racer on it (tag "Player").</summary>
    private static GameObject Racer(Game game, int index)
    {
        var root = RacerTemplates.BuildSack(game, index, RacerNames[index], networked: false, out var model);
        root.AddComponent<SoloRacerLook>().model = model;
        root.AddComponent<CapsulesoloController>();
        return root;
    }

    private static GameObject Icon(Game game, string name, string sprite, Color color)
    {
        var o = new GameObject(game, name);
        var rt = o.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(40, 40);
        var img = o.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.raycastTarget = false;
        return o;
    }
}
