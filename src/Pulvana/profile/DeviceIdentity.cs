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

    /// <summary>What the player is told when the stored id could not be read: their progress is not found.</summary>
    public static string ProgressNotFoundMessage(string keptAt) =>
        $"Your progress was not found: this computer's player identity file was damaged. It is kept as {keptAt}; a new account was started.";

    private sealed class Held { public string Id = ""; public string? Notice; }

    public static string Get(Game game)
    {
        var held = game.Services.GetOrAdd(() => new Held());
        if (held.Id.Length > 0) return held.Id;
        held.Id = game.Data != null ? ReadOrCreate(game.Data.Path, game.Log, out held.Notice) : NewId();
        return held.Id;
    }

    /// <summary>The message for the player when this run could not use the stored id (shown once, after the sign-in), or null.</summary>
    public static string? TakeNotice(Game game)
    {
        var held = game.Services.Get<Held>();
        var n = held?.Notice;
        if (held != null) held.Notice = null;
        return n;
    }

    /// <summary>Whether the data folder has an id file that does not hold an id (damaged), as opposed to none at all.</summary>
    public static bool IsDamaged(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        try { return File.Exists(path) && !IsValid(File.ReadAllText(path).Trim()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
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

    private static string ReadOrCreate(string dataDir, Log log, out string? notice)
    {
        notice = null;
        var existing = Read(dataDir);
        if (existing != null) return existing;
        var id = NewId();
        var path = Path.Combine(dataDir, FileName);
        try
        {
            // A file that is there but holds no id is set aside, never overwritten: it may be mended by hand, and the
            // account it named still has the player's progress.
            if (IsDamaged(dataDir))
            {
                var keptAt = SetAside(path);
                notice = ProgressNotFoundMessage(keptAt);
                log.Info($"device id file {path} is damaged; kept as {keptAt}, a new account is made");
            }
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

    private static string SetAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.damaged-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}.damaged-{stamp}-{n}";
        File.Move(path, aside);
        return aside;
    }

    private static string NewId() => LowerHex(SecureRandom.GetBytes(16));

    /// <summary>Two lower-case hex digits a byte. By hand: the library's vectorised encoder would be compiled at a first start.</summary>
    internal static string LowerHex(byte[] bytes)
    {
        const string digits = "0123456789abcdef";
        var chars = new char[bytes.Length * 2];
        for (int i = 0; i < bytes.Length; i++)
        {
            chars[2 * i] = digits[bytes[i] >> 4];
            chars[2 * i + 1] = digits[bytes[i] & 15];
        }
        return new string(chars);
    }

    private static bool IsValid(string s) => s.Length == 32 && s.All(char.IsAsciiHexDigit);
}
