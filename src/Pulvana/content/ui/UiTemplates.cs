/*
 * Registers named factories with game.Templates, each building a new object when invoked. The
 * UiKit builders need a parent, so UI templates start under a temporary holder, and Detach then
 * frees the result and destroys that holder. The effect template needs no rectangle and is created
 * without a parent.
 */
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Looks;
using Pulvana.Platform.Ui;
using static Pulvana.Content.Ui.UiKit;

namespace Pulvana.Content.Ui;

/// <summary>Templates of small UI and effect objects spawned during a race.</summary>
public static class UiTemplates
{
    /// <summary>
    /// IconNames, Portraits and IconColors share one index, so index 2 pairs "Icon Ndut" with
    /// "portrait_ndut" and the third colour. Register loops over the names alone; a name without a
    /// matching entry in the others would fail only when its icon is built.
    /// </summary>
    public static readonly string[] IconNames = { "Icon Bro", "Icon Sis", "Icon Ndut", "Icon Mak", "Icon Ndul" };
    public static readonly string[] Portraits = { "portrait_bro", "portrait_sis", "portrait_ndut", "portrait_mak", "portrait_ndul" };
    private static readonly Color[] IconColors =
    {
        new(0.85f, 0.12f, 0.12f), new(0.95f, 0.4f, 0.7f), new(0.2f, 0.7f, 0.35f), new(0.6f, 0.35f, 0.7f), new(0.95f, 0.55f, 0.1f),
    };

    public static void Register(Game game)
    {
        for (int i = 0; i < IconNames.Length; i++)
        {
            // The lambda runs later and a for loop has one shared variable, so capturing i would
            // give every factory the final value 5, past the end of the arrays.
            int index = i;
            game.Templates.Register(IconNames[i], g => MapIcon(g, index));
        }
        game.Templates.Register("Chat Button", ChatButton);
        game.Templates.Register("Chat Message", ChatMessage);
        game.Templates.Register("Shining Effect", ShiningEffect);
    }

    // UI templates are built under a temporary holder, then re-parented by the spawner.
    private static GameObject Holder(Game game) => new(game, "template");

    private static GameObject MapIcon(Game game, int index)
    {
        var icon = Image(Holder(game), IconNames[index], new Vector2(0, 0.5f), Vector2.Zero, new Vector2(26, 26), IconColors[index],
            shape: ImageShape.Circle, sprite: Portraits[index]);
        icon.outline = Color.White;
        icon.raycastTarget = false;
        // Anchor and pivot are both the top centre, so the 18-high strip runs from 16 above the
        // icon's top edge to 2 below it.
        var bg = Rect(icon.gameObject, "playerIconBgText", TopCenter, new Vector2(0, 16), new Vector2(80, 18));
        Label(bg, "PlayerName", Center, Vector2.Zero, new Vector2(80, 18), "", 12);
        return Detach(icon.gameObject);
    }

    private static GameObject ChatButton(Game game)
    {
        var b = Button(Holder(game), "Chat Button", TopRight, Vector2.Zero, new Vector2(160, 30), "", new Color(1, 1, 1, 0.8f), 16);
        // Button leaves its caption white, which would hardly show on this nearly white
        // background.
        b.transform.Find("Text")!.gameObject.GetComponent<Text>()!.color = new Color(0.1f, 0.1f, 0.2f);
        return Detach(b.gameObject);
    }

    private static GameObject ChatMessage(Game game)
    {
        var bubble = Image(Holder(game), "Chat Message", TopRight, Vector2.Zero, new Vector2(320, 56), new Color(1, 1, 1, 0.92f));
        Image(bubble.gameObject, "ChatImage", new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(44, 44), Color.White, new Vector2(0, 0.5f), ImageShape.Circle);
        // The picture spans 8 to 52 across the bubble, so text from 60 to 310 leaves a gap of 8
        // and a right margin of 10 in the width of 320.
        Label(bubble.gameObject, "ChatText", new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(250, 50), "", 18,
            new Color(0.1f, 0.1f, 0.2f), TextAnchor.MiddleLeft, pivot: new Vector2(0, 0.5f));
        return Detach(bubble.gameObject);
    }

    private static GameObject Detach(GameObject o)
    {
        // The holder must be read before SetParent clears the link to it, and is destroyed only
        // once the object has left it.
        var holder = o.transform.parent?.gameObject;
        o.transform.SetParent(null, false);
        if (holder != null) o.game.Destroy(holder);
        return o;
    }

    private static GameObject ShiningEffect(Game game)
    {
        var o = new GameObject(game, "Shining Effect");
        var v = o.AddComponent<Visual>();
        v.shape = Shape.Sphere;
        v.size = new Vector3(0.5f);
        v.color = new Color(1f, 0.9f, 0.3f, 0.25f);
        v.look = LookNames.ForceShield;
        var p = o.AddComponent<ParticleEffect>();
        p.loop = true;
        p.rate = 12;
        p.color = new Color(1f, 0.95f, 0.5f, 1f);
        // Same warm tint as the start colour but with alpha 0, against 1 at the start.
        p.endColor = new Color(1f, 0.8f, 0.2f, 0f);
        p.direction = Vector3.UnitY;
        p.spread = 1f;
        p.speed = 0.6f;
        p.size = 0.08f;
        p.Play();
        return o;
    }
}
