using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Pulvana.Platform;
using Pulvana.Platform.Social;
using Pulvana.Platform.Ui;
using Pulvana.Profile;

namespace Pulvana.Social;

/// <summary>
/// The friends' score board, the plain share and the invite: posts the player's highest opened stage as the app
/// score, fills the board from the friends' scores with their pictures, and remembers which action a log-in was
/// started for. Driven by the buttons of its panel.
/// </summary>
public sealed class FacebookController : Component
{
    public const string RowTag = "FBPlayerList";
    public const string ScoresQuery = "/app/scores?fields=score,user.limit(30)";

    /// <summary>Action to resume after a log-in started here: "SHARE", "LEADERBOARD" or "".</summary>
    public string next = "";
    /// <summary>Template name of one board row, with children "name" (text), "score" (text) and "pp" (picture).</summary>
    public string playerList = "";
    /// <summary>Parent of the rows.</summary>
    public RectTransform? container;
    /// <summary>Not filled by the game.</summary>
    public List<object> scoreList = new();
    /// <summary>Height of a row as laid out under <see cref="container"/>.</summary>
    public float rowHeight = 86;

    private ISocialNetwork _social = null!;

    protected internal override void Awake()
    {
        _social = SocialNetwork.Of(game);
        if (_social.IsInitialized) _social.ActivateApp();
        else _social.Init();
    }

    protected internal override void Start()
    {
        if (!_social.IsLoggedIn) return;
        var profile = SingleController.Find(game);
        if (profile == null) return;
        var value = profile.getData()[5];
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var stage)) fbSetScore(stage);
        game.Log.Info("FB Data set to " + value);
    }

    public void fbSetScore(int score) =>
        _social.GraphRequest("/me/scores", "POST", new Dictionary<string, string> { ["score"] = score.ToString(CultureInfo.InvariantCulture) },
            r => game.Log.Info("posted " + (r.ok ? r.rawResult : r.error)));

    public void fbLogin() =>
        _social.LogInWithPublishPermissions(SocialPermissions.Publish, _ =>
        {
            if (!_social.IsLoggedIn) { game.Log.Info("Canceled login"); return; }
            if (next == "SHARE") Share();
            else if (next == "LEADERBOARD") Query();
        });

    public void fbShare()
    {
        next = "SHARE";
        if (_social.IsLoggedIn) Share(); else fbLogin();
    }

    private void Share() =>
        _social.ShareLink(ProfileSettings.StorePageUrl(game), "Pulvana Page Message", "Pulvana Desc", null, r =>
        {
            if (r.cancelled || r.error != null) game.Log.Info("ShareLink error : " + (r.error ?? "cancelled"));
            else if (string.IsNullOrEmpty(r.postId)) game.Log.Info("Share Error");
            else game.Log.Info(r.postId);
        });

    public void queryScore()
    {
        next = "LEADERBOARD";
        if (!_social.IsLoggedIn) { fbLogin(); return; }
        Query();
    }

    private void Query() => _social.GraphRequest(ScoresQuery, "GET", null, ScoresCallback);

    /// <summary>Rebuilds the board from a scores answer; an answer without a usable "data" list leaves the board as it was.</summary>
    public void ScoresCallback(GraphResult result)
    {
        if (!result.ok) { game.Log.Info("score query failed: " + result.error); return; }
        if (result.resultDictionary?["data"] is not JsonArray list) { game.Log.Info("score query answered without a data list"); return; }
        var entries = new List<(long score, string id, string name)>();
        foreach (var e in list)
        {
            // A row the network garbled is left out; the rest still show.
            if (e is not JsonObject o || o["user"] is not JsonObject user) continue;
            if (!TryLong(o["score"], out var score)) continue;
            entries.Add((score, user["id"] is JsonValue i && i.TryGetValue(out string? id) ? id ?? "" : "",
                user["name"] is JsonValue n && n.TryGetValue(out string? name) ? name ?? "" : ""));
        }
        foreach (var old in game.World.FindGameObjectsWithTag(RowTag)) game.Destroy(old);
        int index = 0;
        foreach (var (score, id, name) in entries)
        {
            game.Log.Info("Name => " + name + "\nScore => " + score);
            var row = game.Instantiate(playerList, Vector3.Zero, Quaternion.Identity);
            if (row == null) return;
            row.tag = RowTag;
            if (container != null)
            {
                row.transform.SetParent(container.transform, false);
                if (row.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = new Vector2(0, -index * rowHeight);
                container.sizeDelta = new Vector2(container.sizeDelta.X, (index + 1) * rowHeight);
            }
            SetText(row, "name", name);
            SetText(row, "score", score.ToString("N0", CultureInfo.InvariantCulture));
            if (Child(row, "pp")?.GetComponent<Image>() is { } picture)
                StartCoroutine(fetchProfilePic(SocialGraph.PictureAddress(SocialServices.PictureHost(game), id), picture));
            index++;
        }
    }

    private static bool TryLong(JsonNode? node, out long value)
    {
        value = 0;
        if (node is not JsonValue v) return false;
        if (v.TryGetValue(out long l)) { value = l; return true; }
        return v.TryGetValue(out string? s) && long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Downloads a picture into a row; a failed or unusable download leaves the picture as it was.</summary>
    public IEnumerator<object?> fetchProfilePic(string address, Image image)
    {
        byte[]? bytes = null;
        bool done = false;
        var id = SocialGraph.PictureUserId(SocialServices.PictureHost(game), address);
        if (id != null) _social.Picture(id, b => { bytes = b; done = true; });
        else game.Platform.DownloadImage(address, b => { bytes = b; done = true; });
        while (!done) yield return null;
        if (!Avatar.LooksLikePng(bytes) || bytes!.Length > DesktopSocialNetwork.MaxPictureBytes)
        {
            game.Log.Info("profile picture not used: " + (bytes == null ? "download failed" : "not a PNG or too large"));
            yield break;
        }
        if (image != null && image.gameObject != null) image.pictureBytes = bytes;
    }

    public void fbInvite() => _social.AppInvite("", "", _ => { });

    private static GameObject? Child(GameObject row, string name)
    {
        foreach (var c in row.transform.Children) if (c.gameObject.name == name) return c.gameObject;
        return null;
    }

    private static void SetText(GameObject row, string child, string text)
    {
        if (Child(row, child)?.GetComponent<Text>() is { } t) t.text = text;
    }
}
