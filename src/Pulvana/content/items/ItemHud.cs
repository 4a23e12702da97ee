using System.Numerics;
using Pulvana.Controls;
using Pulvana.Online;
using Pulvana.Platform;
using Pulvana.Platform.Audio;
using Pulvana.Platform.Ui;
using Pulvana.Racer;
using static Pulvana.Content.Ui.UiKit;

namespace Pulvana.Content.Items;

/// <summary>
/// The race screen's parts for power-ups, skills and hits: the power-up button's icons, the skill buttons' shades
/// and description panel, the oil splats and the "Freezed" note, and the sound objects they play.
/// </summary>
public static class ItemHud
{
    /// <summary>Icon sprites of the power-up button, by power-up value − 1.</summary>
    public static readonly string[] PowerUpIcons =
    {
        "icon_rocket", "icon_bomb", "icon_tornado", "icon_poison", "icon_turbo", "icon_shield", "icon_freeze", "icon_superjump", "icon_oil",
    };

    /// <summary>The thief's picture on a robbed player's power-up button: Mak herself.</summary>
    public const string ThiefPicture = "portrait_mak";

    public static void RegisterTemplates(Game game)
    {
        game.Templates.Register(ItemTemplates.OilSplat, g => Splat(g, ItemTemplates.OilSplat, new Color(0.07f, 0.06f, 0.04f, 0.92f), ""));
        game.Templates.Register(ItemTemplates.EggSplat, g => Splat(g, ItemTemplates.EggSplat, new Color(1f, 0.85f, 0.3f, 0.92f), ""));
        game.Templates.Register(ItemTemplates.DebuffText, DebuffText);
    }

    /// <summary>Adds the item parts to a race screen whose buttons the race screen already made.</summary>
    public static void Build(Game game, GameObject canvas, GameController? gc)
    {
        BuildSounds(game);
        var fire = canvas.transform.Find("FireButton")?.gameObject;
        if (fire != null)
        {
            var fc = fire.AddComponent<FireController>();
            fc.iconImage = (string[])PowerUpIcons.Clone();
            fc.makSkillImage = ThiefPicture;
        }
        foreach (var name in new[] { "Skill1Button", "Skill2Button" })
            if (canvas.transform.Find(name)?.gameObject is { } button) DecorateSkillButton(button);

        var desc = Image(canvas, "skillDesc", BottomRight, new Vector2(-30, 260), new Vector2(420, 120), new Color(0.05f, 0.07f, 0.15f, 0.88f), pivot: BottomRight);
        desc.raycastTarget = false;
        desc.outline = new Color(1f, 0.8f, 0.15f, 1f);
        var text = Label(desc.gameObject, "Text", Center, Vector2.Zero, new Vector2(400, 110), "", 20);
        text.raycastTarget = false;
        desc.gameObject.SetActive(false);

        if (gc == null) return;
        gc.skillDesc = desc.gameObject;
        gc.shield = new[] { ItemTemplates.ForceShield };
        gc.obj = new[] { ItemTemplates.PurifyEffect, ItemTemplates.AntidoteEffect };
        gc.DebuffText = ItemTemplates.DebuffText;
    }

    /// <summary>Cooldown shade with its seconds, and the shade shown while the Gear is short.</summary>
    private static void DecorateSkillButton(GameObject button)
    {
        var noMana = Image(button, "NoMana", Center, Vector2.Zero, new Vector2(88, 88), Color.Clear, shape: ImageShape.Circle);
        noMana.raycastTarget = false;
        var cd = Image(button, "CD", Center, Vector2.Zero, new Vector2(88, 88), Color.Clear, shape: ImageShape.Circle);
        cd.raycastTarget = false;
        Label(cd.gameObject, "CDText", Center, Vector2.Zero, new Vector2(80, 60), "", 34, bold: true);
        button.AddComponent<SkillbuttonController>();
    }

    /// <summary>The one-shot sound objects of skills, power-ups and hits.</summary>
    public static void BuildSounds(Game game)
    {
        Sound(game, ItemSounds.Drop, "drop");
        Sound(game, ItemSounds.Shield, "shield");
        Sound(game, ItemSounds.Freeze, "freeze");
        Sound(game, ItemSounds.Upacara, "upacara");
        Sound(game, ItemSounds.Slap, "slap");
        Sound(game, ItemSounds.EvilLaugh, "evil_laugh");
        Sound(game, ItemSounds.TargetMissile, "rocket", "alert");
    }

    private static void Sound(Game game, string name, params string[] clips)
    {
        var o = new GameObject(game, name);
        foreach (var c in clips) o.AddComponent<AudioSource>().clip = c;
    }

    private static GameObject Splat(Game game, string name, Color color, string sprite)
    {
        var holder = new GameObject(game, "template");
        var img = Image(holder, name, Center, Vector2.Zero, new Vector2(220, 170), color, shape: ImageShape.Rounded, sprite: sprite);
        var o = img.gameObject;
        o.tag = ItemTags.Oil;
        o.AddComponent<OilController>();
        o.transform.SetParent(null, false);
        game.Destroy(holder);
        return o;
    }

    private static GameObject DebuffText(Game game)
    {
        var holder = new GameObject(game, "template");
        var label = Label(holder, ItemTemplates.DebuffText, Center, Vector2.Zero, new Vector2(220, 50), "Freezed", 30, new Color(0.6f, 0.9f, 1f), bold: true);
        label.raycastTarget = false;
        var o = label.gameObject;
        o.AddComponent<FloatingLabel>();
        o.transform.SetParent(null, false);
        game.Destroy(holder);
        return o;
    }
}
