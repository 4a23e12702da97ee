/*
 * Exercises PreferenceStore as a typed key and value file: each value keeps its kind (int, float
 * or string) across a save and a reload. SetFromText picks the kind from the key where the game
 * knows it, and otherwise from the look of the text. A file that cannot be read is moved aside
 * under a new name, so the store starts empty and can save again. Stores built with only a Log are
 * used where no file is needed.
 */
using Pulvana.Platform;

namespace Pulvana.Tests.Platform;

public class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pulvana-prefs-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Values_round_trip_through_the_file_with_their_kinds()
    {
        var path = Path.Combine(_dir, "prefs.json");
        var a = new PreferenceStore(path, new Log());
        a.SetInt("JoyPos", 1);
        a.SetFloat("Volume", 0.25f);
        a.SetString("Player Name", "Budi \"B\" | 7");
        a.Save();
        // No temporary file may remain beside the real one once Save has returned.
        Assert.False(File.Exists(path + ".tmp"));

        var b = new PreferenceStore(path, new Log());
        Assert.Equal(1, b.GetInt("JoyPos"));
        Assert.Equal(0.25f, b.GetFloat("Volume"));
        Assert.Equal("Budi \"B\" | 7", b.GetString("Player Name"));
        Assert.Equal(5, b.GetInt("Volume", 5)); // a float is not read as an int
        Assert.False(b.HasKey("missing"));
    }

    [Theory]
    [InlineData("Room Name", "1234", "s:1234")] // the matchmaker reads the room number as text
    [InlineData("Join Type", "Join", "s:Join")]
    [InlineData("Player Name", "007", "s:007")]
    [InlineData("Practice Bots", "0", "i:0")]
    [InlineData("JoyPos", "1", "i:1")]
    [InlineData("Volume", "1", "f:1")] // read as a fraction even when written whole
    [InlineData("Some Key", "12", "i:12")] // a key the game does not name: by how the text looks
    [InlineData("Some Key", "0.5", "f:0.5")]
    [InlineData("Some Key", "abc", "s:abc")]
    public void Text_values_take_the_type_the_game_reads_the_key_with(string key, string text, string stored)
    {
        var store = new PreferenceStore(new Log());
        Assert.Null(store.SetFromText(key, text));
        // Finds the stored kind by asking for each in turn with a default that no row stores; a
        // getter of the wrong kind returns that default. For Volume set to "1", GetString gives
        // "\0" and GetInt gives int.MinValue, so the float branch reports "f:1".
        string got = store.GetString(key, "\0") is var s && s != "\0" ? "s:" + s
            : store.GetInt(key, int.MinValue) is var i && i != int.MinValue ? "i:" + i
            : "f:" + store.GetFloat(key, float.NaN).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(stored, got);
    }

    [Theory]
    [InlineData("Practice Bots", "five")]
    [InlineData("Volume", "loud")]
    public void Text_that_is_no_number_for_a_number_key_is_refused(string key, string text)
    {
        var store = new PreferenceStore(new Log());
        // SetFromText returns null on success and a message on refusal; the message must name the
        // key, and nothing may be stored.
        Assert.Contains(key, store.SetFromText(key, text));
        Assert.False(store.HasKey(key));
    }

    /// <summary>
    /// The rows are broken syntax, a root that is not an object, an entry without its kind wrapper,
    /// and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"k\": 5}")]
    [InlineData("")]
    public void A_damaged_file_is_kept_aside_and_defaults_are_used(string content)
    {
        var path = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(path, content);
        var log = new Log();
        var store = new PreferenceStore(path, log);
        Assert.False(store.HasKey("k"));
        Assert.False(File.Exists(path));
        // The name ends in a part that varies, hence the search by pattern.
        var aside = Directory.GetFiles(_dir, "prefs.json.damaged-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Single(log.Recent, l => l.Contains("damaged"));
        // The damage must not block later saves: a new file takes the freed path.
        store.SetInt("k", 2);
        store.Save();
        Assert.Equal(2, new PreferenceStore(path, log).GetInt("k"));
    }

    [Fact]
    public void A_missing_data_folder_is_created()
    {
        var nested = Path.Combine(_dir, "a", "b");
        var game = new Game(new GameOptions { DataDir = nested });
        game.Prefs.SetString("x", "y");
        // Shutdown alone must create both folder levels and write the file, as no frame runs and
        // Save is not called here.
        game.Shutdown();
        Assert.True(File.Exists(Path.Combine(nested, "prefs.json")));
    }
}
