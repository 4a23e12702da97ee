using System.Globalization;
using System.Text.Json;

namespace Pulvana.Platform;

/// <summary>
/// The local key-value store (int, float, string). Saved as JSON in the data folder by writing a temporary
/// file and renaming it over the old one, so a crash mid-write never leaves half a file.
/// </summary>
public sealed class PreferenceStore
{
    private enum Kind { Int, Float, String }
    private readonly record struct Entry(Kind Kind, int I, float F, string S);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Log _log;
    private bool _dirty;

    /// <summary>A store kept in memory only (tests, tools).</summary>
    public PreferenceStore(Log log) { _log = log; }

    /// <summary>A store backed by a file; a damaged file is moved aside and the defaults are used.</summary>
    public PreferenceStore(string path, Log log)
    {
        _path = path;
        _log = log;
        Load();
    }

    public string? FilePath => _path;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key) { if (_values.Remove(key)) _dirty = true; }

    public void DeleteAll() { _values.Clear(); _dirty = true; }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S : defaultValue;

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0, ""));

    /// <summary>Stores a float; an infinity or NaN is refused (one log line) and the stored value stays.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) { _log.Info($"preference \"{key}\" not set: {value.ToString(CultureInfo.InvariantCulture)} is not a finite number"); return; }
        Put(key, new Entry(Kind.Float, 0, value, ""));
    }

    public void SetString(string key, string value) => Put(key, new Entry(Kind.String, 0, 0, value ?? ""));

    private void Put(string key, Entry e)
    {
        // Setting what is already there changes nothing on disk either.
        if (_values.TryGetValue(key, out var old) && old == e) return;
        _values[key] = e;
        _dirty = true;
    }

    /// <summary>True when a change has not been written yet.</summary>
    public bool HasUnsavedChanges => _dirty;

    /// <summary>
    /// Sets a value from text as given on the command line, as the type the game reads that key with
    /// (<see cref="PreferenceKinds"/>). A key of unknown type becomes an integer when the text parses as one, a
    /// float when it has a decimal point, a string otherwise. Text that is no number of the key's type is refused.
    /// </summary>
    /// <returns>Null when set, else why not.</returns>
    public string? SetFromText(string key, string text)
    {
        switch (PreferenceKinds.Of(key))
        {
            case PreferenceKind.String: SetString(key, text); return null;
            case PreferenceKind.Int:
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var wi)) return $"\"{key}\" needs a whole number, not \"{text}\"";
                SetInt(key, wi); return null;
            case PreferenceKind.Float:
                if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var wf) || !float.IsFinite(wf)) return $"\"{key}\" needs a number, not \"{text}\"";
                SetFloat(key, wf); return null;
        }
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) SetInt(key, i);
        else if (LooksLikeFloat(text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) SetFloat(key, f);
        else SetString(key, text);
        return null;
    }

    /// <summary>A decimal point or an exponent ("0.5", "1e50"): meant as a number, so an out-of-range one is refused, not kept as text.</summary>
    private static bool LooksLikeFloat(string text) =>
        text.Contains('.') || (text.Length > 1 && (text.Contains('e') || text.Contains('E')) && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _));

    /// <summary>Writes the file when something changed. Failures are logged, never thrown.</summary>
    public void Save()
    {
        if (_path == null || !_dirty) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var tmp = _path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                // Written by hand rather than through the serializer: its reflection warm-up costs more than the write.
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true, Encoder = JsonEscaper.Instance }))
                {
                    // Key by key: copying the key collection whole would be compiled at start-up.
                    var keys = new List<string>(_values.Count);
                    foreach (var k in _values.Keys) keys.Add(k);
                    keys.Sort(StringComparer.Ordinal);
                    w.WriteStartObject();
                    foreach (var k in keys)
                    {
                        var e = _values[k];
                        w.WriteStartObject(k);
                        switch (e.Kind)
                        {
                            case Kind.Int: w.WriteNumber("i", e.I); break;
                            // Never stored, but a writer that throws here would lose every other preference with it.
                            case Kind.Float: w.WriteNumber("f", float.IsFinite(e.F) ? e.F : 0f); break;
                            default: w.WriteString("s", e.S); break;
                        }
                        w.WriteEndObject();
                    }
                    w.WriteEndObject();
                }
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            _log.Info($"preferences not saved to {_path}: {e.Message}");
        }
    }

    private void Load()
    {
        if (_path == null || !File.Exists(_path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(_path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var k = p.Name;
                if (p.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"bad entry \"{k}\"");
                if (p.Value.TryGetProperty("i", out var iv)) _values[k] = new Entry(Kind.Int, iv.GetInt32(), 0, "");
                else if (p.Value.TryGetProperty("f", out var fv))
                {
                    float f = fv.GetSingle();
                    // 1e50 reads as infinity: refused like any other value that is not a finite number; the rest stays.
                    if (float.IsFinite(f)) _values[k] = new Entry(Kind.Float, 0, f, "");
                    else { _log.Info($"preference \"{k}\" in {_path} is not a finite number ({fv.GetRawText()}); left at its default"); _dirty = true; }
                }
                else if (p.Value.TryGetProperty("s", out var sv)) _values[k] = new Entry(Kind.String, 0, 0, sv.GetString() ?? throw new FormatException($"bad entry \"{k}\""));
                else throw new FormatException($"bad entry \"{k}\"");
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            var aside = _path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(_path, aside); _log.Info($"preferences file {_path} is damaged ({e.Message}); kept as {aside}, defaults in use"); }
            catch (Exception e2) { _log.Info($"preferences file {_path} is damaged ({e.Message}) and could not be moved aside ({e2.Message}); defaults in use"); }
        }
    }
}
