namespace Pulvana.Platform.SavedGames;

public enum SavedGameStatus
{
    Success,
    /// <summary>No saved game of that name (opened for reading).</summary>
    NotFound,
    /// <summary>The saved game is cut short, not in the saved-game format, or fails its checksum.</summary>
    Damaged,
    /// <summary>The saved game belongs to another user or is another saved game under this name.</summary>
    Foreign,
    NotSignedIn,
    /// <summary>The saved game could not be read or written (disk, permissions).</summary>
    StorageError,
}

public enum SelectUIStatus { SavedGameSelected, UserClosedUI, NotSignedIn }

/// <summary>An opened saved game: its name, owner, the play time written with it and when it was last written.</summary>
public sealed record SavedGame(string name, string ownerId, float totalPlayTime, DateTime lastModifiedUtc, bool exists);

/// <summary>
/// The platform game services' saved games: sign-in of the local user, open, read and write of a saved game by
/// name, and the selection screen. Every answer arrives on the main thread.
/// </summary>
public interface ISavedGames
{
    bool isSignedIn { get; }
    /// <summary>The signed-in user's id, or null.</summary>
    string? userId { get; }
    /// <summary>Why the last read was refused (shown to the player), or null.</summary>
    string? lastProblem { get; }

    void Authenticate(Action<bool> done);
    void SignOut();
    /// <summary>Opens a saved game; a missing one is made (empty) only when <paramref name="createIfMissing"/>.</summary>
    void Open(string name, bool createIfMissing, Action<SavedGameStatus, SavedGame?> done);
    void Read(SavedGame game, Action<SavedGameStatus, byte[]?> done);
    /// <summary>Replaces the saved game's content, all or nothing.</summary>
    void Write(SavedGame game, byte[] data, float totalPlayTime, Action<SavedGameStatus, SavedGame?> done);
    /// <summary>Shows the platform's list of the user's saved games; the player picks one or closes it.</summary>
    void ShowSelectUI(string title, Action<SelectUIStatus, SavedGame?> done);
}
