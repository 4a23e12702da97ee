/*
 * Runs the whole program through Program.Run with command-line arguments and reads the result from
 * the UI list it prints. PlayedFolder first plays the "first-start" script in a MenuFixture and
 * copies the data folder it leaves, so that a later run meets a returning player. Run collects
 * exit code, output and errors in memory. Folders made here are noted in _dirs, and Dispose
 * deletes them after each test.
 */
using Pulvana.Desktop;

namespace Pulvana.Tests.Frontend;

/// <summary>The menu from the command line: no flags open it, --scene Shop opens it on the shop, a returning player lands on its main menu.</summary>
public sealed class MenuCommandLineTests : IDisposable
{
    private readonly List<string> _dirs = new();

    /// <summary>
    /// The try stands inside the loop, so a folder that can't be deleted doesn't keep the others
    /// from being removed.
    /// </summary>
    public void Dispose() { foreach (var d in _dirs) try { Directory.Delete(d, true); } catch (IOException) { } }

    /// <summary>A data folder left by a first start that went through the menu: signed in as a guest, named "Budi".</summary>
    private string PlayedFolder()
    {
        string dir;
        using (var f = new MenuFixture())
        {
            // Script returns null on success and the failing line otherwise, so a failure shows
            // its reason in the assertion.
            Assert.Null(f.Script(File.ReadAllText(MenuFixture.ScriptFile("first-start"))));
            // Preferences are written out before the copy. The copy itself has to happen inside
            // the using block, because disposing the fixture deletes its folder; only files at the
            // top level are taken.
            f.Game.Prefs.Save();
            dir = Directory.CreateTempSubdirectory("pulvana-cli-").FullName;
            foreach (var file in Directory.GetFiles(f.Dir)) File.Copy(file, Path.Combine(dir, Path.GetFileName(file)));
        }
        _dirs.Add(dir);
        return dir;
    }

    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void A_returning_player_lands_on_the_main_menu_with_the_labels_of_Lang()
    {
        var dir = PlayedFolder();
        var (code, stdout, stderr) = Run("--headless", "--data-dir", dir, "--pref", "DeviceID=Android", "--pref", "FirstSetup=1", "--pref", "Lang=1",
            "--seconds", "4", "--list-ui");
        // The error output is the assertion message, so a failed start explains itself.
        Assert.True(code == 0, stderr);
        Assert.Contains("ui of scene \"Menu\"", stdout);
        Assert.Contains("Adventure Button  \"Adventure\"  [button]", stdout);
        Assert.Contains("Online Button  \"Online Race\"  [button]", stdout);
        Assert.Contains("Shop Button  \"Shop\"  [button]", stdout);
        Assert.Contains("Name : Budi", stdout);
        // With neither the guest login nor the name button listed, the player was signed in and
        // named from the copied data.
        Assert.DoesNotContain("Guest Login Button", stdout);
        Assert.DoesNotContain("Set Name Button", stdout);
    }

    [Fact]
    public void No_scene_asked_opens_the_menu_and_Shop_opens_it_on_its_shop()
    {
        // An empty data folder has no account, so the menu opens with the guest login.
        var (code, stdout, stderr) = Run("--headless", "--data-dir", Temp(), "--seconds", "1", "--list-ui");
        Assert.True(code == 0, stderr);
        Assert.Contains("ui of scene \"Menu\"", stdout);
        Assert.Contains("Guest Login Button", stdout);

        var dir = PlayedFolder();
        (code, stdout, stderr) = Run("--headless", "--scene", "Shop", "--data-dir", dir, "--pref", "FirstSetup=1", "--seconds", "4", "--list-ui");
        Assert.True(code == 0, stderr);
        Assert.Contains("ui of scene \"Menu\"", stdout);
        Assert.Contains("ShopUI Title  \"Toko\"", stdout);
        Assert.Contains("Product Life", stdout);
        // The shop has to replace the main menu's buttons in the list, not open beside them.
        Assert.DoesNotContain("Adventure Button", stdout);
    }

    private string Temp()
    {
        var d = Directory.CreateTempSubdirectory("pulvana-cli-").FullName;
        _dirs.Add(d);
        return d;
    }
}
