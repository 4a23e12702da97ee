using System.Text;
using Pulvana.Platform.Ui;

namespace Pulvana.Platform.Automation;

/// <summary>One object of the active UI: its name, the text it shows, and whether it can be pressed now.</summary>
public sealed record UiNode(GameObject obj, int depth, string name, string? text, bool isButton, bool interactable);

/// <summary>
/// The active UI as a list: every active object under the canvases, in drawing order, with the text it shows (its
/// own label, or a button's caption) and whether it is a button that takes a press now.
/// </summary>
public static class UiTree
{
    public static List<UiNode> Active(Game game)
    {
        var list = new List<UiNode>();
        var canvases = game.World.FindObjectsOfType<Canvas>()
            .Where(c => c.gameObject.activeInHierarchy && (c.transform.parent == null || c.transform.parent.gameObject.GetComponent<RectTransform>() == null))
            .OrderBy(c => c.sortingOrder).ThenBy(c => c.gameObject.id);
        foreach (var c in canvases) Walk(c.gameObject, 0, list);
        return list;
    }

    private static void Walk(GameObject o, int depth, List<UiNode> list)
    {
        if (!o.activeSelf || o.destroyed) return;
        var button = o.GetComponent<Button>();
        list.Add(new UiNode(o, depth, o.name, ShownText(o), button != null, button is { enabled: true, interactable: true }));
        foreach (var child in o.transform.Children) Walk(child.gameObject, depth + 1, list);
    }

    /// <summary>The text an object shows: its own label, else (for a button) the label of its caption child.</summary>
    public static string? ShownText(GameObject o)
    {
        if (o.GetComponent<Text>() is { enabled: true } t) return t.text;
        if (o.GetComponent<Button>() != null)
            foreach (var child in o.transform.Children)
                if (child.gameObject.activeSelf && child.gameObject.GetComponent<Text>() is { enabled: true } caption) return caption.text;
        return null;
    }

    /// <summary>The tree as text, one object a line, indented by depth: name, "shown text", [button] or [button, disabled].</summary>
    public static string Print(Game game, bool onlyLabelled = false)
    {
        var sb = new StringBuilder();
        foreach (var n in Active(game))
        {
            if (onlyLabelled && n.text is null or "" && !n.isButton) continue;
            sb.Append(' ', onlyLabelled ? 0 : n.depth * 2).Append(n.name);
            if (!string.IsNullOrEmpty(n.text)) sb.Append("  \"").Append(n.text.Replace("\n", "\\n")).Append('"');
            if (n.isButton) sb.Append(n.interactable ? "  [button]" : "  [button, disabled]");
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
