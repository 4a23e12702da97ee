/*
 * Keeps saved games as encoded files in the game's data folder, or as the same encoded bytes in a
 * dictionary when there is no folder. Authenticate has to set a user id first, since opening,
 * reading, writing and selecting answer NotSignedIn without one. Open gives a handle without
 * reading any content; Read and Write take its name through Load and Store, with SavedGameFile
 * turning content into bytes and back. The storage work runs inside the call itself, and just the
 * callback goes through the main thread's queue.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Pulvana.Platform.SavedGames;

/// <summary>
/// Saved games on this computer: the signed-in user is the desktop user (the system user name is the id), and a
/// saved game is a file of its name in the data folder, written to a temporary file and renamed over the old
/// one, so a crash or a full disk never leaves half a saved game. Without a data folder they live in memory.
/// </summary>
public sealed partial class LocalSavedGames : ISavedGames
{
    private readonly Game _game;
    private readonly Func<string?> _userName;
    /// <summary>
    /// Holds what Encode returned, the same bytes a file would have, so Read and List decode both
    /// kinds alike.
    /// </summary>
    private readonly Dictionary<string, byte[]> _memory = new(StringComparer.Ordinal);
    private SavedGameSelectScreen? _screen;

    /// <param name="userName">Where the user's id comes from; the system user name by default.</param>
    public LocalSavedGames(Game game, Func<string?>? userName = null)
    {
        _game = game;
        _userName = userName ?? (() => Environment.UserName);
    }

    public bool isSignedIn => userId != null;
    public string? userId { get; private set; }
    public string? lastProblem { get; private set; }

    /// <summary>
    /// No dot or slash can pass, so a valid name cannot point outside the data folder, and a
    /// leftover "slot1.tmp" from Store is not taken for a saved game in List.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex NamePattern();

    public static bool IsValidName(string name) => name != null && NamePattern().IsMatch(name);

    private void Post(Action a) => _game.MainThread.Post(a);

    public void Authenticate(Action<bool> done)
    {
        string? name = null;
        try { name = _userName(); } catch (Exception e) { _game.Log.Info("saved games: no user name: " + e.Message); }
        name = name?.Trim();
        // A name source that threw, or gave blank text or control characters, leaves the user
        // signed out, and done gets false instead of an exception.
        userId = string.IsNullOrEmpty(name) || name.Any(char.IsControl) ? null : name;
        // Taken now, so a SignOut before the callback runs does not change what this attempt
        // reports.
        bool ok = userId != null;
        Post(() => done(ok));
    }

    public void SignOut() => userId = null;

    public void Open(string name, bool createIfMissing, Action<SavedGameStatus, SavedGame?> done)
    {
        if (!isSignedIn) { Post(() => done(SavedGameStatus.NotSignedIn, null)); return; }
        if (!IsValidName(name)) { Post(() => done(SavedGameStatus.StorageError, null)); return; }
        bool exists = Exists(name);
        if (!exists && !createIfMissing) { Post(() => done(SavedGameStatus.NotFound, null)); return; }
        // Nothing is stored for a missing game: exists is false and the file appears at the first
        // Write. The play time of 0 and the current time are fillers, even for a game that exists;
        // List returns the decoded record instead.
        var game = new SavedGame(name, userId!, 0, DateTime.UtcNow, exists);
        Post(() => done(SavedGameStatus.Success, game));
    }

    public void Read(SavedGame game, Action<SavedGameStatus, byte[]?> done)
    {
        lastProblem = null;
        if (!isSignedIn) { Post(() => done(SavedGameStatus.NotSignedIn, null)); return; }
        byte[]? file;
        try { file = Load(game.name); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lastProblem = e.Message;
            Post(() => done(SavedGameStatus.StorageError, null));
            return;
        }
        // Opened to be written and not written yet: a saved game with no content.
        if (file == null) { Post(() => done(game.exists ? SavedGameStatus.NotFound : SavedGameStatus.Success, game.exists ? null : Array.Empty<byte>())); return; }
        var decoded = SavedGameFile.Decode(file, game.name, userId);
        lastProblem = decoded.problem;
        if (decoded.problem != null) _game.Log.Info($"saved game {game.name} refused: {decoded.problem}");
        Post(() => done(decoded.status, decoded.data));
    }

    public void Write(SavedGame game, byte[] data, float totalPlayTime, Action<SavedGameStatus, SavedGame?> done)
    {
        if (!isSignedIn) { Post(() => done(SavedGameStatus.NotSignedIn, null)); return; }
        // The content may fill half of MaxBytes at most, because Load and SafeFiles measure the
        // encoded file, which also carries the name, owner, play time and time.
        if (!IsValidName(game.name) || data.Length > SavedGameFile.MaxBytes / 2) { Post(() => done(SavedGameStatus.StorageError, null)); return; }
        var now = DateTime.UtcNow;
        var bytes = SavedGameFile.Encode(game.name, userId!, totalPlayTime, now, data);
        try { Store(game.name, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _game.Log.Info($"saved game {game.name} not written: {e.Message}");
            Post(() => done(SavedGameStatus.StorageError, null));
            return;
        }
        // With exists now true, a later Read through this handle answers NotFound if the file has
        // gone, where a handle opened before the first write would get empty content.
        var written = new SavedGame(game.name, userId!, totalPlayTime, now, true);
        Post(() => done(SavedGameStatus.Success, written));
    }

    public void ShowSelectUI(string title, Action<SelectUIStatus, SavedGame?> done)
    {
        if (!isSignedIn) { Post(() => done(SelectUIStatus.NotSignedIn, null)); return; }
        if (_screen == null || _screen.destroyed) _screen = new SavedGameSelectScreen(_game);
        _screen.Show(title, List(), (status, game) => Post(() => done(status, game)));
    }

    /// <summary>The signed-in user's saved games, newest first; files of other users or not saved games are left out.</summary>
    public IReadOnlyList<SavedGame> List()
    {
        var found = new List<SavedGame>();
        // Names in memory need no check here, as Write validated them before storing; the folder
        // may hold unrelated files.
        IEnumerable<string> names = _game.Data == null
            ? _memory.Keys.ToList()
            : SafeFiles(_game.Data.Path).Select(Path.GetFileName).Where(n => n != null && IsValidName(n)).Select(n => n!);
        foreach (var name in names)
        {
            byte[]? file;
            try { file = Load(name); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            // An unrelated file with a valid name, such as "notes", is passed over before any
            // decoding.
            if (file == null || !StartsWithMagic(file)) continue;
            var d = SavedGameFile.Decode(file, name, userId);
            if (d.game != null && d.status == SavedGameStatus.Success) found.Add(d.game);
        }
        return found.OrderByDescending(g => g.lastModifiedUtc).ToList();
    }

    private static IEnumerable<string> SafeFiles(string dir)
    {
        // ToList runs the size checks inside the try; a lazy query would throw later, in List,
        // past this catch.
        try { return Directory.GetFiles(dir).Where(f => new FileInfo(f).Length <= SavedGameFile.MaxBytes).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Array.Empty<string>(); }
    }

    private static bool StartsWithMagic(byte[] file)
    {
        var magic = Encoding.ASCII.GetBytes(SavedGameFile.Magic + "\n");
        return file.Length >= magic.Length && file.AsSpan(0, magic.Length).SequenceEqual(magic);
    }

    private bool Exists(string name) => _game.Data == null ? _memory.ContainsKey(name) : File.Exists(_game.Data.File(name));

    private byte[]? Load(string name)
    {
        if (_game.Data == null) return _memory.TryGetValue(name, out var b) ? b : null;
        var path = _game.Data.File(name);
        if (!File.Exists(path)) return null;
        var info = new FileInfo(path);
        // An oversized file is not read into memory: a zeroed array one byte over the limit stands
        // for it, so callers still see a file that is too large, not a missing one.
        if (info.Length > SavedGameFile.MaxBytes) return new byte[SavedGameFile.MaxBytes + 1];
        return File.ReadAllBytes(path);
    }

    private void Store(string name, byte[] bytes)
    {
        if (_game.Data == null) { _memory[name] = bytes; return; }
        var path = _game.Data.File(name);
        // Beside the target, so the move is a rename within one folder. A leftover from a crash is
        // overwritten by FileMode.Create.
        var tmp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                // The content must reach the disk before the rename, or a power loss could leave
                // the new name on an incomplete file.
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            // A failed clean-up is swallowed so that the first exception is the one rethrown,
            // which Write turns into StorageError.
            try { File.Delete(tmp); } catch (Exception) { }
            throw;
        }
    }
}
