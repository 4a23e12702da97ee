using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pulvana.Platform.Host;

/// <summary>Outcome words of a run report.</summary>
public static class RunOutcomes
{
    public const string Finished = "finished";
    public const string Lost = "lost";
    /// <summary>The time or frame limit came first.</summary>
    public const string Timeout = "timeout";
    /// <summary>The game asked to quit (or the window was closed) before its run was over.</summary>
    public const string Quit = "quit";
}

/// <summary>One racer's line in a run report.</summary>
public sealed record RunRacer(string name, int character, bool bot, int place, int laps, float? finishSeconds, bool local);

/// <summary>What a command-line run reports when it ends, written as one JSON object.</summary>
public sealed class RunReport
{
    public string scene { get; set; } = "";
    public int seed { get; set; }
    public int frames { get; set; }
    /// <summary>Simulated seconds (the game's unscaled clock), so simulatedSeconds / wallSeconds is the run's speed.</summary>
    public double simulatedSeconds { get; set; }
    /// <summary>Wall seconds from the run's first frame to its end.</summary>
    public double wallSeconds { get; set; }
    /// <summary>Wall seconds from the process's start to the run's first frame (runtime, scene build, sign-in).</summary>
    public double startupSeconds { get; set; }
    public string outcome { get; set; } = RunOutcomes.Timeout;
    public List<RunRacer> racers { get; } = new();
    /// <summary>Per-mode values (online race: expChange, koinGained; stage: koin and lives left; trial: score).</summary>
    public JsonObject extras { get; } = new();
    /// <summary>
    /// The mode's headline values (online race: expChange, koinGained, progressStored; stage: koin, lives; trial:
    /// score, koin), written at the top of the report beside the fixed fields so a reader needs no knowledge of the
    /// mode to find them; <see cref="extras"/> keeps the whole per-mode detail.
    /// </summary>
    public JsonObject headline { get; } = new();
    /// <summary>Set when the player's progress from this run could not be written (why); the run then exits non-zero.</summary>
    public string? progressNotStored { get; set; }

    public JsonObject ToJson()
    {
        var list = new JsonArray();
        foreach (var r in racers)
            list.Add((JsonNode)new JsonObject
            {
                ["name"] = r.name,
                ["character"] = r.character,
                ["bot"] = r.bot,
                ["place"] = r.place,
                ["laps"] = r.laps,
                ["finishSeconds"] = r.finishSeconds is { } f ? JsonValue.Create(Math.Round(f, 3)) : null,
                ["local"] = r.local,
            });
        var json = new JsonObject
        {
            ["scene"] = scene,
            ["seed"] = seed,
            ["frames"] = frames,
            ["simulatedSeconds"] = Math.Round(simulatedSeconds, 3),
            ["wallSeconds"] = Math.Round(wallSeconds, 3),
            ["startupSeconds"] = Math.Round(startupSeconds, 3),
            ["outcome"] = outcome,
            ["racers"] = list,
            ["extras"] = extras.DeepClone(),
        };
        // A headline value never replaces a fixed field.
        foreach (var (key, value) in headline)
            if (!json.ContainsKey(key)) json[key] = value?.DeepClone();
        return json;
    }

    public string ToJsonText() => JsonText.Indented(ToJson());

    /// <summary>Writes the report to a temporary file beside <paramref name="path"/> and renames it into place.</summary>
    public void WriteTo(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = full + ".tmp";
        File.WriteAllText(tmp, ToJsonText() + "\n");
        File.Move(tmp, full, overwrite: true);
    }
}
