using System.Text.Json;

namespace Pulvana.Platform.Credentials;

/// <summary>
/// The platform's protected credential storage: named secrets (the social network's access token under
/// "FacebookId") in "credentials.json" in the data folder, a file only its user may read or write (mode 0600),
/// replaced whole on every change (temporary file, then rename). Values are never logged; log lines name the
/// entry only. Without a data folder the secrets live as long as the game. A damaged file is set aside and
/// treated as empty, so the player signs in again rather than being stuck.
/// </summary>
public sealed class CredentialStore
{
    public const string FileName = "credentials.json";
    /// <summary>Longest secret kept; a longer one is refused (nothing real is that long).</summary>
    public const int MaxSecretLength = 4096;

    private readonly string? _path;
    private readonly Log _log;
    private readonly Dictionary<string, string> _secrets = new(StringComparer.Ordinal);

    public CredentialStore(string? path, Log log)
    {
        _path = path;
        _log = log;
        Load();
    }

    /// <summary>The credential store of a game: in its data folder, or in memory.</summary>
    public static CredentialStore Of(Game game) =>
        game.Services.GetOrAdd(() => new CredentialStore(game.Data?.File(FileName), game.Log));

    public bool Has(string name) => _secrets.ContainsKey(name);

    public string? Get(string name) => _secrets.TryGetValue(name, out var v) ? v : null;

    /// <summary>Keeps a secret; false (and nothing kept) for an empty or oversized one or when the file cannot be written.</summary>
    public bool Set(string name, string secret)
    {
        if (string.IsNullOrEmpty(secret) || secret.Length > MaxSecretLength)
        {
            _log.Info($"credential \"{name}\" not kept: empty or too long");
            return false;
        }
        var before = Get(name);
        _secrets[name] = secret;
        if (Save()) return true;
        if (before == null) _secrets.Remove(name); else _secrets[name] = before;
        return false;
    }

    public void Delete(string name)
    {
        if (_secrets.Remove(name)) Save();
    }

    private void Load()
    {
        if (_path == null || !File.Exists(_path)) return;
        try
        {
            var map = JsonSerializer.Deserialize(File.ReadAllText(_path), CredentialJson.Default.DictionaryStringString);
            if (map == null) return;
            foreach (var (k, v) in map) if (!string.IsNullOrEmpty(v) && v.Length <= MaxSecretLength) _secrets[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var aside = _path + ".damaged";
            try { File.Move(_path, aside, overwrite: true); } catch (Exception m) when (m is IOException or UnauthorizedAccessException) { }
            // The exception text is not logged: a parser message can quote the file's content.
            _log.Info($"credentials file {_path} could not be read ({e.GetType().Name}); kept aside as {aside}, signing in afresh");
        }
    }

    private bool Save()
    {
        if (_path == null) return true;
        var tmp = _path + ".tmp";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(tmp, options))
            {
                // A file left by an older run may have wider rights; the new one never does.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fs.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                JsonSerializer.Serialize(fs, _secrets, CredentialJson.Default.DictionaryStringString);
                fs.Flush(true);
            }
            File.Move(tmp, _path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            _log.Info($"credentials not saved to {_path}: {e.Message}");
            return false;
        }
    }
}

/// <summary>The credentials file's shape, compiled ahead so reading and writing it needs no reflection.</summary>
[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class CredentialJson : System.Text.Json.Serialization.JsonSerializerContext
{
}
