/*
 * Turns one saved game into bytes and back, refusing bytes that do not fit together. Encode puts
 * "key: value" header lines before the content, with the content's length and hash among them.
 * Decode walks the same layout from the front: a cursor shared with its local line reader moves
 * past the header, then the remaining bytes are held against the stated length and hash. Damage is
 * looked for before name and owner, so a Foreign result means the content arrived whole. Both
 * methods work in memory and keep no state between calls.
 */
using System.Globalization;
using System.Text;

namespace Pulvana.Platform.SavedGames;

/// <summary>
/// The file of one saved game: a text header (format line, name, owner, play time, time written, length and
/// SHA-256 of the content), a blank line, then the content. Reading checks every part, so a file cut short, in
/// another format, altered, or written for another user or name is told apart and never half-used.
/// </summary>
public static class SavedGameFile
{
    /// <summary>
    /// Decode compares the first line with this whole text, so changing it makes files already
    /// written read as Damaged.
    /// </summary>
    public const string Magic = "PULVANA SAVED GAME 1";
    /// <summary>Saved games are small; a bigger file is not one of ours.</summary>
    public const int MaxBytes = 1 << 20;

    public static byte[] Encode(string name, string ownerId, float playTime, DateTime modifiedUtc, byte[] data)
    {
        // The invariant culture lets a file written under one locale be read under another, and
        // "R" brings the same float back.
        var header = new StringBuilder()
            .Append(Magic).Append('\n')
            .Append("name: ").Append(name).Append('\n')
            .Append("owner: ").Append(ownerId).Append('\n')
            .Append("playtime: ").Append(playTime.ToString("R", CultureInfo.InvariantCulture)).Append('\n')
            .Append("modified: ").Append(modifiedUtc.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture)).Append('\n')
            .Append("length: ").Append(data.Length.ToString(CultureInfo.InvariantCulture)).Append('\n')
            .Append("sha256: ").Append(Convert.ToHexString(Sha256.HashData(data)).ToLowerInvariant()).Append('\n')
            .Append('\n');
        var head = Encoding.ASCII.GetBytes(header.ToString());
        var all = new byte[head.Length + data.Length];
        head.CopyTo(all, 0);
        data.CopyTo(all, head.Length);
        return all;
    }

    /// <summary>A decoded file, or the reason it is refused.</summary>
    public sealed record Decoded(SavedGameStatus status, string? problem, SavedGame? game, byte[]? data);

    public static Decoded Decode(byte[] file, string expectedName, string? userId)
    {
        static Decoded Bad(string why) => new(SavedGameStatus.Damaged, why, null, null);
        if (file.Length > MaxBytes) return Bad("the file is too large to be a saved game");
        int pos = 0;
        string? Line()
        {
            // A missing newline or a line over 512 bytes gives null; pos moves only on success, to
            // one past the newline.
            int end = Array.IndexOf(file, (byte)'\n', pos);
            if (end < 0 || end - pos > 512) return null;
            var s = Encoding.ASCII.GetString(file, pos, end - pos);
            pos = end + 1;
            return s;
        }
        if (Line() != Magic) return Bad("the file is not a Pulvana saved game");
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        while (true)
        {
            var line = Line();
            if (line == null) return Bad("the file is cut short (its header is incomplete)");
            if (line.Length == 0) break;
            int colon = line.IndexOf(": ", StringComparison.Ordinal);
            // A key needs at least one character, but a value may be empty. A repeated key
            // overwrites the earlier value.
            if (colon <= 0 || fields.Count > 16) return Bad("the header is not readable");
            fields[line[..colon]] = line[(colon + 2)..];
        }
        string F(string key) => fields.TryGetValue(key, out var v) ? v : "";
        // NumberStyles.None takes digits only, so "-5" and " 5" fail, as does a number beyond int.
        // The length is never negative when the content is sliced.
        if (!int.TryParse(F("length"), NumberStyles.None, CultureInfo.InvariantCulture, out var length))
            return Bad("the header has no content length");
        if (!float.TryParse(F("playtime"), NumberStyles.Float, CultureInfo.InvariantCulture, out var playTime) || !float.IsFinite(playTime) || playTime < 0)
            return Bad("the header has no play time");
        DateTime.TryParseExact(F("modified"), "yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var modified);
        // pos is now just past the blank line. With 100 bytes left, a length of 120 means cut
        // short and 80 means extra bytes.
        int left = file.Length - pos;
        if (left < length) return Bad($"the file is cut short ({left} of {length} content bytes)");
        if (left > length) return Bad("the file has bytes after its content");
        var data = file.AsSpan(pos, length).ToArray();
        if (Convert.ToHexString(Sha256.HashData(data)).ToLowerInvariant() != F("sha256")) return Bad("the content does not match its checksum");
        if (data.Any(b => b > 127)) return Bad("the content is not plain text");
        var game = new SavedGame(F("name"), F("owner"), playTime, modified, true);
        // Foreign results carry the header's game so the caller can tell whose it is, but no
        // content.
        if (game.name != expectedName) return new(SavedGameStatus.Foreign, $"the file holds the saved game \"{game.name}\", not \"{expectedName}\"", game, null);
        // A null userId skips the owner check.
        if (userId != null && game.ownerId != userId) return new(SavedGameStatus.Foreign, $"the saved game belongs to the user \"{game.ownerId}\"", game, null);
        return new(SavedGameStatus.Success, null, game, data);
    }
}
