/*
 * Covers what happens to bad values and unfinished sessions in the preference and settings files.
 * Tests write a file or set a value, then open a second PreferenceStore on the same path to see
 * what really reached the disk. A bad preference entry costs only that entry, while a settings
 * file with a repeated key is refused whole and left as it was.
 */
using Pulvana.Platform;
using Pulvana.Platform.Backend;
using Pulvana.Platform.Host;

namespace Pulvana.Tests.Platform;

public class PreferenceDamageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every data row gets its own folder and
    /// Dispose removes it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("pulvana-prefdamage-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("1e50")]
    [InlineData("-1e50")]
    [InlineData("3.5e38")]
    public void A_stored_float_out_of_range_is_refused_on_read_and_the_store_still_saves(string number)
    {
        var path = Path.Combine(_dir, "prefs.json");
        // All rows exceed float's range, whose limit is about 3.4028e38, so 3.5e38 is only just
        // outside. JoyPos is valid and must survive beside the bad entry.
        File.WriteAllText(path, $"{{\"Volume\": {{\"f\": {number}}}, \"JoyPos\": {{\"i\": 0}}}}");
        var log = new Log();
        var store = new PreferenceStore(path, log);
        Assert.False(store.HasKey("Volume"));
        // The stored 0 comes back rather than the default 7, which proves the entry was read and
        // not just missing.
        Assert.Equal(0, store.GetInt("JoyPos", 7));
        Assert.Contains(log.Recent, l => l.Contains("\"Volume\"") && l.Contains("not a finite number"));
        store.SetInt("JoyPos", 1);
        store.Save();
        var again = new PreferenceStore(path, new Log());
        Assert.Equal(1, again.GetInt("JoyPos"));
        Assert.False(again.HasKey("Volume"));
    }

    [Theory]
    [InlineData("1e50")]
    [InlineData("1.0e50")]
    [InlineData("-1e39")]
    [InlineData("1e39")]
    public void A_float_that_is_not_finite_is_refused_when_set(string text)
    {
        var path = Path.Combine(_dir, "prefs.json");
        var store = new PreferenceStore(path, new Log());
        store.SetFloat("SFX", 0.5f);
        store.SetFromText("SFX", text);
        // The parse yields an infinity for these texts, so SetFloat is tried with infinity and
        // then NaN; the earlier 0.5 must outlast each attempt.
        store.SetFloat("SFX", float.Parse(text, System.Globalization.CultureInfo.InvariantCulture));
        store.SetFloat("SFX", float.NaN);
        Assert.Equal(0.5f, store.GetFloat("SFX"));
        store.Save();
        Assert.Equal(0.5f, new PreferenceStore(path, new Log()).GetFloat("SFX"));
    }

    private sealed class Setter : Component
    {
        public int frames;
        /// <summary>
        /// Changes the preference in its third Update, and nothing here calls Save.
        /// </summary>
        protected internal override void Update() { if (++frames == 3) game.Prefs.SetString("Last Room", "4321"); }
    }

    [Fact]
    public void A_change_is_on_disk_by_the_end_of_the_frame_that_made_it()
    {
        using var host = new HeadlessHost(new GameOptions { DataDir = _dir }, g => g.Scenes.Register("S", game => new GameObject(game, "x").AddComponent<Setter>()));
        host.Boot("S");
        host.RunFrame(); host.RunFrame();
        // After two frames the key is still absent, so the empty default comes back; the third
        // frame both makes the change and writes it.
        Assert.Equal("", new PreferenceStore(Path.Combine(_dir, "prefs.json"), new Log()).GetString("Last Room"));
        host.RunFrame();
        // Read as the next start would after a kill: no shutdown ran.
        Assert.Equal("4321", new PreferenceStore(Path.Combine(_dir, "prefs.json"), new Log()).GetString("Last Room"));
    }

    [Theory]
    [InlineData("{\"ROOM_SERVER\": \"127.0.0.1:1\", \"ROOM_SERVER\": \"127.0.0.1:2\"}")]
    [InlineData("{\"titleData\": {\"a\": 1, \"a\": 2}}")]
    public void A_settings_file_with_a_key_given_twice_is_damaged_defaults_are_used_and_the_file_is_kept(string content)
    {
        var path = Path.Combine(_dir, SettingsFile.FileName);
        File.WriteAllText(path, content);
        var log = new Log();
        var settings = SettingsFile.Read(_dir, log);
        // Neither of the two addresses wins: the caller's default is returned. The second row
        // shows that a repeat inside a nested object counts as well.
        Assert.Equal("none", settings.GetString("ROOM_SERVER", "none"));
        Assert.Null(settings.GetObject("titleData"));
        Assert.Contains(log.Recent, l => l.StartsWith("settings file") && l.Contains("damaged"));
        Assert.Equal(content, File.ReadAllText(path));
        Assert.Equal(1, Pulvana.Profile.ProfileCommand.Run(_dir, new StringWriter())); // no account here, and no crash
    }
}
