using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pulvana.Platform.Ui;

namespace Pulvana.Platform.Social;

/// <summary>
/// The desktop stand-in for the social network: signing in asks for a name in a small dialog and keeps it in the
/// data folder ("social.json"), so the player stays signed in across runs; a link share shows the link and its
/// title in a dialog and reports success when the player presses Share.
/// </summary>
public sealed class DesktopSocialNetwork : ISocialNetwork
{
    public const string FileName = "social.json";
    public const int NameLimit = 24;
    public const string LoginDialogName = "Social Login", ShareDialogName = "Social Share";

    private readonly Game _game;
    private string _name = "";
    private int _shares;

    public DesktopSocialNetwork(Game game, SocialMode mode)
    {
        _game = game;
        this.mode = mode;
        if (mode != SocialMode.Off) _name = ReadName();
    }

    public SocialMode mode { get; }
    public bool IsLoggedIn => mode != SocialMode.Off && _name.Length > 0;
    public string userName => IsLoggedIn ? _name : "";

    public void LogInWithReadPermissions(IReadOnlyList<string>? permissions, Action<LoginResult> callback)
    {
        if (mode == SocialMode.Off) { Later(() => callback(new LoginResult(false, "the social network is switched off"))); return; }
        if (IsLoggedIn) { Later(() => callback(new LoginResult(false, null))); return; }
        var d = StandInDialog.Open(_game, LoginDialogName, new Vector2(560, 300), new Color(0.23f, 0.35f, 0.6f, 1));
        d.Label("LoginTitle", new Vector2(0, 100), new Vector2(520, 50), "Masuk / Log in", 34, bold: true);
        var field = d.Field("LoginName", new Vector2(0, 20), new Vector2(440, 56), "Nama / Name", NameLimit);
        field.isFocused = true;
        bool answered = false;
        void Answer(LoginResult r) { if (answered) return; answered = true; d.Close(); callback(r); }
        d.Button("LoginOk", new Vector2(110, -90), new Vector2(180, 60), "OK", new Color(0.2f, 0.7f, 0.35f, 1), () =>
        {
            var name = Clean(field.text);
            if (name.Length == 0) return;
            _name = name;
            WriteName(name);
            Answer(new LoginResult(false, null));
        });
        d.Button("LoginCancel", new Vector2(-110, -90), new Vector2(180, 60), "Batal / Cancel", new Color(0.55f, 0.55f, 0.6f, 1),
            () => Answer(new LoginResult(true, null)));
    }

    public void ShareLink(string contentUrl, string title, string description, string? photoUrl, Action<ShareResult> callback)
    {
        if (!IsLoggedIn) { Later(() => callback(new ShareResult(false, "not signed in", null))); return; }
        if (mode == SocialMode.Fail) { Later(() => callback(new ShareResult(false, "No Internet", null))); return; }
        var d = StandInDialog.Open(_game, ShareDialogName, new Vector2(760, 380), new Color(0.23f, 0.35f, 0.6f, 1));
        d.Label("ShareTitle", new Vector2(0, 130), new Vector2(720, 50), title, 32, bold: true);
        d.Label("ShareLink", new Vector2(0, 70), new Vector2(720, 40), contentUrl.Length > 0 ? contentUrl : "(no link set)", 22);
        d.Label("ShareDescription", new Vector2(0, 10), new Vector2(720, 70), description, 24);
        bool answered = false;
        void Answer(ShareResult r) { if (answered) return; answered = true; d.Close(); callback(r); }
        d.Button("ShareOk", new Vector2(130, -120), new Vector2(220, 60), "Share", new Color(0.2f, 0.7f, 0.35f, 1),
            () => Answer(new ShareResult(false, null, "local-" + (++_shares).ToString(System.Globalization.CultureInfo.InvariantCulture))));
        d.Button("ShareCancel", new Vector2(-130, -120), new Vector2(220, 60), "Batal / Cancel", new Color(0.55f, 0.55f, 0.6f, 1),
            () => Answer(new ShareResult(true, null, null)));
    }

    private void Later(Action a) => _game.MainThread.Post(a);

    /// <summary>Printable characters only, trimmed and bounded: the name is shown on screens and stored.</summary>
    private static string Clean(string text)
    {
        var kept = new string(text.Where(c => !char.IsControl(c)).ToArray()).Trim();
        return kept.Length > NameLimit ? kept[..NameLimit] : kept;
    }

    private string ReadName()
    {
        if (_game.Data == null) return "";
        var path = _game.Data.File(FileName);
        try
        {
            if (!File.Exists(path)) return "";
            if (new FileInfo(path).Length > 4096) { _game.Log.Info($"{path} is too large; signed out of the social network"); return ""; }
            var node = JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
            return node?["name"] is JsonValue v && v.TryGetValue(out string? s) ? Clean(s ?? "") : "";
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _game.Log.Info($"{path} could not be read ({e.Message}); signed out of the social network");
            return "";
        }
    }

    private void WriteName(string name)
    {
        if (_game.Data == null) return;
        var path = _game.Data.File(FileName);
        try
        {
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, new JsonObject { ["name"] = name }.ToJsonString());
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Signed in for this run; the next run asks again.
            _game.Log.Info($"{path} could not be written ({e.Message})");
        }
    }
}
