using Pulvana.Platform;

namespace Pulvana.Profile;

/// <summary>
/// This machine's device id for the device sign-in: a random id made once and kept in the data folder
/// ("device-id", readable only by the user), so every run with the same folder signs in to the same account.
/// Without a data folder the id lives as long as the game.
/// </summary>
public static class DeviceIdentity
{
    public const string FileName = "device-id";

    private sealed class Held { public string Id = ""; }

    public static string Get(Game game)
    {
        var held = game.Services.GetOrAdd(() => new Held());
        if (held.Id.Length > 0) return held.Id;
        held.Id = game.Data != null ? ReadOrCreate(game.Data.Path, game.Log) : NewId();
        return held.Id;
    }

    /// <summary>The id stored in a data folder, or null when there is none (nothing is created).</summary>
    public static string? Read(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            if (!File.Exists(path)) return null;
            var text = File.ReadAllText(path).Trim();
            return IsValid(text) ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static string ReadOrCreate(string dataDir, Log log)
    {
        var existing = Read(dataDir);
        if (existing != null) return existing;
        var id = NewId();
        var path = Path.Combine(dataDir, FileName);
        try
        {
            var tmp = path + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(tmp, options))
            using (var w = new StreamWriter(fs)) w.Write(id);
            // Never replace an id another run wrote meanwhile: that one already has an account.
            try { File.Move(tmp, path, overwrite: false); }
            catch (IOException) { File.Delete(tmp); return Read(dataDir) ?? id; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Info($"device id not kept in {dataDir} ({e.Message}); this run signs in to a new account");
        }
        return id;
    }

    private static string NewId() => Convert.ToHexString(SecureRandom.GetBytes(16)).ToLowerInvariant();

    private static bool IsValid(string s) => s.Length == 32 && s.All(char.IsAsciiHexDigit);
}
