using Pulvana.Content;
using Pulvana.Frontend;
using Pulvana.Platform;
using Pulvana.Platform.Automation;
using Pulvana.Platform.Backend;
using Pulvana.Platform.Host;
using Pulvana.Platform.Ui;
using Pulvana.Profile;

namespace Pulvana.Tests.Frontend;

/// <summary>
/// The real game on a fresh data folder in a temporary directory (embedded backend on its own SQLite file),
/// booted on "Menu", with helpers to run UI scripts and to reach the menu's components.
/// </summary>
public sealed class MenuFixture : IDisposable
{
    public MenuFixture(params (string key, string value)[] prefs) : this(null, prefs) { }

    public MenuFixture(Action<string>? prepare, params (string key, string value)[] prefs)
    {
        Dir = Directory.CreateTempSubdirectory("pulvana-menu-").FullName;
        prepare?.Invoke(Dir);
        Host = new HeadlessHost(new GameOptions
        {
            DataDir = Dir, Seed = 4,
            Prefs = prefs.Select(p => KeyValuePair.Create(p.key, p.value)).ToArray(),
        }, GameContent.Register);
        Host.Boot("Menu");
    }

    public const string DeviceId = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// A returning player: this machine's device id and its account in the backend with the display name, the
    /// preferences of an earlier run (device sign-in, language chosen, privacy accepted).
    /// </summary>
    public static MenuFixture Returning(string name = "Budi", params (string, string)[] more) =>
        new(dir =>
        {
            File.WriteAllText(Path.Combine(dir, DeviceIdentity.FileName), DeviceId);
            using var store = BackendStore.Open(Path.Combine(dir, BackendStore.DefaultFileName), new BackendStoreOptions());
            var ticket = store.SignIn(LoginKind.AndroidDevice, DeviceId, true, "PULVANA").sessionTicket;
            store.UpdateDisplayName(ticket, name);
        }, new[] { ("DeviceID", "Android"), ("FirstSetup", "1"), ("Player Name", name), ("Accept PP", "1") }.Concat(more).ToArray());

    public string Dir { get; }
    public HeadlessHost Host { get; }
    public Game Game => Host.Game;
    public SingleController Profile => SingleController.Find(Game)!;
    public LevelController Level => Game.Find(MenuNames.LevelController)!.GetComponent<LevelController>()!;
    public MenuController Menu => Game.Find(MenuNames.MenuController)!.GetComponent<MenuController>()!;
    public LanguageController Language => Game.Find(LanguageController.ObjectName)!.GetComponent<LanguageController>()!;
    public LeaderboardController Board => Game.World.FindIncludingInactive(LeaderboardController.ObjectName)!.GetComponent<LeaderboardController>()!;
    public string Log => string.Join("\n", Game.Log.Recent);

    public bool Until(Func<bool> condition, int maxFrames = 900) => Host.RunUntil(condition, maxFrames);

    /// <summary>Runs a script to its end on this game (which keeps running); the failure line, or null.</summary>
    public string? Script(string text, int maxFrames = 60 * 120)
    {
        var (steps, error) = UiScript.Parse(text);
        Assert.True(steps != null, error);
        var runner = new UiScriptRunner(Game, steps!, _ => { }) { quitWhenDone = false };
        for (int i = 0; i < maxFrames && !runner.done && !Game.Platform.quitRequested; i++) { runner.BeforeStep(); Host.RunFrame(); runner.AfterFrame(); }
        if (!runner.done && !Game.Platform.quitRequested) return "script still at " + runner.current;
        return runner.failure;
    }

    /// <summary>The repository's script file of that name (scripts/menu/NAME.txt).</summary>
    public static string ScriptFile(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "scripts", "menu", name + ".txt");
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("scripts/menu/" + name + ".txt");
    }

    public Text TextOf(string name) => Game.World.FindIncludingInactive(name)!.GetComponent<Text>()!;
    public Button ButtonOf(string name) => Game.Find(name)!.GetComponent<Button>()!;
    public string Caption(string button) => Game.Find(button)!.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text;

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
