using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pulvana.Platform.Backend;

/// <summary>
/// The game's settings.json in the data folder: one JSON object of what is left to the deployment
/// (title data, catalog, addresses). A missing file, a damaged file or a missing key means the default named where the key is read.
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "settings.json";
    private readonly JsonObject _root;

    private SettingsFile(JsonObject root, string? path) { _root = root; Path = path; }

    /// <summary>The file read, or null when none was (no data folder).</summary>
    public string? Path { get; }

    public static SettingsFile Empty { get; } = new(new JsonObject(), null);

    /// <summary>The game's settings, read once and kept with its services.</summary>
    public static SettingsFile Of(Game game) => game.Services.GetOrAdd(() => Read(game.Data?.Path, game.Log));

    public static SettingsFile Read(string? dataDir, Log? log) =>
        dataDir == null ? Empty : ReadFile(System.IO.Path.Combine(dataDir, FileName), log);

    /// <summary>A settings file at any path (a backend server's own).</summary>
    public static SettingsFile ReadFile(string path, Log? log)
    {
        if (!File.Exists(path)) return new SettingsFile(new JsonObject(), path);
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject o) return new SettingsFile(o, path);
            log?.Info($"{path} is not a JSON object; default settings in use");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log?.Info($"{path} could not be read ({e.Message}); default settings in use");
        }
        return new SettingsFile(new JsonObject(), path);
    }

    /// <summary>A text setting; numbers and booleans are given as their JSON text.</summary>
    public string GetString(string key, string fallback)
    {
        if (_root[key] is not JsonValue v) return fallback;
        return v.GetValueKind() switch
        {
            JsonValueKind.String => v.GetValue<string>(),
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.ToJsonString(),
            _ => fallback,
        };
    }

    public JsonObject? GetObject(string key) => _root[key] as JsonObject;
}
