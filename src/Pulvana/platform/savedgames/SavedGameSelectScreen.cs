/*
 * Builds its canvas, box and close button once, hidden, and reuses them for each selection. Show
 * replaces the entry buttons, stores the caller's callback and makes the screen visible. A press
 * on an entry or on Close goes through Finish, which hides the screen and answers that callback.
 * The stored callback is the shared state: it is set while a selection is waiting and null
 * otherwise.
 */
using System.Globalization;
using System.Numerics;
using Pulvana.Platform.Ui;

namespace Pulvana.Platform.SavedGames;

/// <summary>The platform's selection screen of saved games: one button per saved game and a close button.</summary>
internal sealed class SavedGameSelectScreen
{
    public const string ScreenName = "Saved Games Screen";
    public const string CloseButton = "Saved Games Close Button";
    public const string EntryPrefix = "Saved Game ";
    // Above the menu's dialog canvas (1100), whose cloud-save dialog opens this screen.
    public const int SortingOrder = 1150;

    private readonly Game _game;
    private readonly GameObject _root;
    private readonly GameObject _box;
    private readonly Text _title;
    /// <summary>
    /// Non-null only while a caller still waits for an answer.
    /// </summary>
    private Action<SelectUIStatus, SavedGame?>? _done;

    public SavedGameSelectScreen(Game game)
    {
        _game = game;
        var holder = new GameObject(game, "Saved Games");
        // The holder outlives scene loads, so one screen object can serve several scenes.
        game.World.DontDestroyOnLoad(holder);
        holder.AddComponent<Canvas>().sortingOrder = SortingOrder;
        _root = new GameObject(game, ScreenName, holder.transform);
        var dim = _root.AddComponent<Image>();
        dim.color = new Color(0, 0, 0, 0.6f);
        dim.shape = ImageShape.Rectangle;
        dim.rectTransform.Stretch();
        _box = Box(_root, "Saved Games Box", Vector2.Zero, new Vector2(760, 520), new Color(0.16f, 0.18f, 0.26f));
        _title = Label(_box, "Saved Games Title", new Vector2(0, 220), new Vector2(700, 50), "", 30);
        var close = Box(_box, CloseButton, new Vector2(0, -215), new Vector2(220, 60), new Color(0.5f, 0.5f, 0.55f));
        close.AddComponent<Button>().AddListener(() => Finish(SelectUIStatus.UserClosedUI, null));
        Label(close, CloseButton + " Text", Vector2.Zero, new Vector2(200, 50), "Close", 26);
        _root.SetActive(false);
    }

    public bool destroyed => _root.destroyed;

    public void Show(string title, IReadOnlyList<SavedGame> games, Action<SelectUIStatus, SavedGame?> done)
    {
        // A caller still waiting is told the screen was closed before its callback is replaced, so
        // it is not left without an answer.
        if (_done != null) Finish(SelectUIStatus.UserClosedUI, null);
        _done = done;
        _title.text = title;
        // The prefix ends in a space, so "Saved Games Title" and the close button do not match and
        // stay. The "none" label does match and goes. ToList takes a snapshot, since destroying
        // children may change the collection being walked.
        foreach (var old in _box.transform.Children.Where(c => c.gameObject.name.StartsWith(EntryPrefix, StringComparison.Ordinal)).ToList())
            _game.Destroy(old.gameObject);
        // Only the first five games get a row, in the order given. Rows sit at 140, 70, 0, -70 and
        // -140; the last ends at -170, just above the close button's edge at -185.
        for (int i = 0; i < Math.Min(games.Count, 5); i++)
        {
            var g = games[i];
            var entry = Box(_box, EntryPrefix + g.name, new Vector2(0, 140 - i * 70), new Vector2(680, 60), new Color(0.95f, 0.63f, 0.15f));
            entry.AddComponent<Button>().AddListener(() => Finish(SelectUIStatus.SavedGameSelected, g));
            // Hours come from the total, so they run past a day: 90061 seconds shows as 25:01:01.
            var played = TimeSpan.FromSeconds(g.totalPlayTime);
            Label(entry, EntryPrefix + g.name + " Text", Vector2.Zero, new Vector2(660, 50),
                $"{g.name}  played {(int)played.TotalHours}:{played.Minutes:00}:{played.Seconds:00}  saved {g.lastModifiedUtc.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)} UTC", 22);
        }
        if (games.Count == 0) Label(_box, EntryPrefix + "none", new Vector2(0, 60), new Vector2(680, 60), "No saved games yet", 24);
        _root.SetActive(true);
    }

    /// <summary>
    /// Clears the callback and hides the screen before invoking, so a callback may call Show again
    /// without having its new selection closed. A second call finds null and answers nobody.
    /// </summary>
    private void Finish(SelectUIStatus status, SavedGame? game)
    {
        var done = _done;
        _done = null;
        _root.SetActive(false);
        done?.Invoke(status, game);
    }

    private static GameObject Box(GameObject parent, string name, Vector2 pos, Vector2 size, Color color)
    {
        var img = CentredGraphic.Add<Image>(parent, name, pos, size);
        img.color = color;
        return img.gameObject;
    }

    private static Text Label(GameObject parent, string name, Vector2 pos, Vector2 size, string text, float fontSize)
    {
        var t = CentredGraphic.Add<Text>(parent, name, pos, size);
        t.text = text; t.fontSize = fontSize; t.color = Color.White;
        return t;
    }
}
