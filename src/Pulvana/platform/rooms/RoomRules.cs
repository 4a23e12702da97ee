namespace Pulvana.Platform.Rooms;

/// <summary>A networked object as the server or a peer knows it when it judges a message or a spawn.</summary>
public readonly record struct ViewFacts(int viewId, bool sceneView, string template, int owner, int creator, object[] data);

/// <summary>What a judge may ask about the room: its master and its networked objects.</summary>
public interface IRoomFacts
{
    int master { get; }
    /// <summary>The spawned object with that identifier, if the room holds one.</summary>
    bool TryView(int viewId, out ViewFacts view);
    /// <summary>Every spawned object of the current level, in spawn order.</summary>
    IEnumerable<ViewFacts> Views { get; }
    /// <summary>How many players are in the room now.</summary>
    int playerCount { get; }
    int maxPlayers { get; }
}

/// <summary>
/// Who may send which room message and spawn which template: a game's catalogue, judged the same way by the server
/// (before it relays) and by every receiving peer (before it runs what the server relayed, stamped with its sender).
/// Without rules the service is a plain relay.
/// </summary>
public abstract class RoomRules
{
    /// <summary>Null when <paramref name="sender"/> may send the message; otherwise why not.</summary>
    public abstract string? CheckMessage(IRoomFacts room, int sender, in ViewFacts view, string name, object[] args);

    /// <summary>
    /// Null when <paramref name="sender"/> may spawn the template with that creation data; otherwise why not.
    /// <paramref name="overLimit"/> tells a spawn the game makes but has too many of now (refused, not held against the sender).
    /// </summary>
    public abstract string? CheckSpawn(IRoomFacts room, int sender, string template, object[] data, out bool overLimit);

    /// <summary>A nick (display name) the room accepts.</summary>
    public virtual bool IsValidNick(string nick) => RoomRules.PlainName(nick, MaxNickChars);

    /// <summary>Refused messages or spawns after which the server closes the sender's connection.</summary>
    public virtual int RefusalsBeforeDrop => 20;

    /// <summary>Longest nick, in characters.</summary>
    public const int MaxNickChars = 32;

    /// <summary>
    /// A name cut down to what <see cref="PlainName"/> accepts: control and format characters left out, surrounding
    /// space trimmed, at most <paramref name="max"/> characters (never splitting a surrogate pair); empty when nothing is left.
    /// </summary>
    public static string SafeName(string? s, int max = MaxNickChars)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var b = new System.Text.StringBuilder(s.Length);
        foreach (char c in s)
        {
            var cat = char.GetUnicodeCategory(c);
            if (char.IsControl(c) || cat is System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.LineSeparator
                or System.Globalization.UnicodeCategory.ParagraphSeparator) continue;
            b.Append(c);
        }
        var t = b.ToString().Trim();
        if (t.Length > max) t = t[..(char.IsHighSurrogate(t[max - 1]) ? max - 1 : max)].TrimEnd();
        return t;
    }

    /// <summary>Text shown to other players as a name: 1 to <paramref name="max"/> characters, no control or format characters.</summary>
    public static bool PlainName(string s, int max)
    {
        if (s.Length == 0 || s.Length > max || string.IsNullOrWhiteSpace(s)) return false;
        foreach (char c in s)
        {
            var cat = char.GetUnicodeCategory(c);
            if (char.IsControl(c) || cat is System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.LineSeparator
                or System.Globalization.UnicodeCategory.ParagraphSeparator) return false;
        }
        return true;
    }
}
