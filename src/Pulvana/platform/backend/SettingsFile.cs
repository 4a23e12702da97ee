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

    /// <summary>
    /// The settings of a game's data folder. A folder without settings gets the fresh defaults written (the test
    /// store on); a backend server's own file (<see cref="ReadFile"/>) never does, so no server turns it on by itself.
    /// </summary>
    public static SettingsFile Read(string? dataDir, Log? log)
    {
        if (dataDir == null) return Empty;
        var path = System.IO.Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return new SettingsFile(WriteFreshDefaults(path, log), path);
        return ReadFile(path, log);
    }

    /// <summary>A settings file at any path (a backend server's own); a missing one means every default, test store off.</summary>
    public static SettingsFile ReadFile(string path, Log? log)
    {
        if (!File.Exists(path)) return new SettingsFile(new JsonObject(), path);
        try
        {
            // A key given twice is as damaged as a missing brace: which of the two was meant cannot be told.
            // The whole tree is built here, so nothing surfaces later, when a setting is first read.
            var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false });
            if (node is JsonObject o) { Materialise(o); return new SettingsFile(o, path); }
            log?.Info(DamagedMessage(path, "it is not a JSON object"));
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            log?.Info(DamagedMessage(path, e.Message));
        }
        return new SettingsFile(new JsonObject(), path);
    }

    /// <summary>The line said about a settings file that cannot be used; the file itself is left as it is, for the player to mend.</summary>
    public static string DamagedMessage(string path, string why) => $"settings file {path} is damaged ({why}); default settings in use, the file is kept as it is";

    private static void Materialise(JsonNode? n)
    {
        switch (n)
        {
            case JsonObject o: foreach (var (_, v) in o) Materialise(v); break;
            case JsonArray a: foreach (var v in a) Materialise(v); break;
        }
    }

    /// <summary>What a data folder without settings starts with: the test store on, so a newcomer can try every purchase.</summary>
    public static JsonObject FreshDefaults() => new() { [Store.StoreProducts.TestStoreSetting] = true };

    /// <summary>Writes the defaults of a fresh data folder (temporary file, then rename); a folder that cannot take it keeps none.</summary>
    private static JsonObject WriteFreshDefaults(string path, Log? log)
    {
        var defaults = FreshDefaults();
        var dir = System.IO.Path.GetDirectoryName(path);
        if (dir == null || !Directory.Exists(dir)) return new JsonObject();
        try
        {
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonText.Indented(defaults) + "\n");
            File.Move(tmp, path, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(path + ".tmp"); } catch (Exception) { }
            // Another process may have written its own meanwhile: read what is there now.
            if (File.Exists(path))
                try { if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject o) return o; } catch (Exception) { }
            log?.Info($"{path} not written ({e.Message}); default settings in use");
            return new JsonObject();
        }
        return defaults;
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
