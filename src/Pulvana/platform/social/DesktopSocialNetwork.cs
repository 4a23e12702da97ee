/*
 * Keeps one signed-in session and uses its token for the service calls that need an account.
 * Public methods first settle what needs no service, such as being switched off or not signed in,
 * and post that answer through Later. Log-in, share and invite then open a dialog whose local
 * Answer closes it and calls back once. Service work goes through Run, which posts success or
 * failure to the main thread, where the session is changed. The session is restored by Init, saved
 * after each log-in and erased by LogOut.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pulvana.Platform.Credentials;
using Pulvana.Platform.Ui;

namespace Pulvana.Platform.Social;

/// <summary>
/// The social network on the desktop, over the game's own social service (<see cref="ISocialService"/>): a log-in
/// shows a dialog to sign in to a social account or make one (name and password; the password is never kept), the
/// session is kept in the credential store so the player stays signed in across runs, graph requests and invites
/// go to the service, and a link share shows the link and title and reports success when the player presses
/// Share. Service calls of a server run off the main thread; every answer arrives on it, once per call.
/// </summary>
public sealed class DesktopSocialNetwork : ISocialNetwork
{
    /// <summary>Where the session is kept: a credential, like the access token it holds.</summary>
    public const string SessionCredential = "Social Session";
    /// <summary>
    /// The store's own limit, so the name fields accept no more than it does.
    /// </summary>
    public const int NameLimit = SocialStore.MaxNameLength;
    public const string LoginDialogName = "Social Login", ShareDialogName = "Social Share", InviteDialogName = "Social Invite";
    public const int MaxPictureBytes = 1 << 20;

    private readonly Game _game;
    private readonly ISocialService _service;
    /// <summary>
    /// Null means signed out. Read it through IsLoggedIn, which makes sure Init has had its chance
    /// to restore it.
    /// </summary>
    private SocialSession? _session;
    /// <summary>
    /// Number of links shared through this object, used to build the post ids.
    /// </summary>
    private int _shares;

    /// <summary>
    /// A service passed in replaces the game's shared one; its type also decides in Run which
    /// thread the calls use.
    /// </summary>
    public DesktopSocialNetwork(Game game, SocialMode mode, ISocialService? service = null)
    {
        _game = game;
        this.mode = mode;
        _service = service ?? SocialServices.Of(game);
    }

    public SocialMode mode { get; }
    public bool IsInitialized { get; private set; }
    public int activations { get; private set; }

    /// <summary>
    /// Does its work once, so repeated calls are harmless to a session obtained since. When
    /// switched off, the stored credential is neither read nor deleted.
    /// </summary>
    public void Init()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        if (mode != SocialMode.Off) _session = ReadSession();
    }

    public void ActivateApp() => activations++;

    /// <summary>
    /// Calls Init itself, so the properties below give the restored session even if nobody called
    /// Init before.
    /// </summary>
    public bool IsLoggedIn { get { Init(); return mode != SocialMode.Off && _session != null; } }
    public string userName => IsLoggedIn ? _session!.name : "";
    public string userId => IsLoggedIn ? _session!.userId : "";
    public string? AccessToken => IsLoggedIn ? _session!.accessToken : null;

    /// <summary>
    /// The stored copy must go too, or Init would sign the player in again on the next run.
    /// </summary>
    public void LogOut()
    {
        _session = null;
        CredentialStore.Of(_game).Delete(SessionCredential);
    }

    public void LogInWithReadPermissions(IReadOnlyList<string>? permissions, Action<LoginResult> callback) =>
        LogIn(permissions ?? Array.Empty<string>(), "Masuk / Log in", callback);

    public void LogInWithPublishPermissions(IReadOnlyList<string> permissions, Action<LoginResult> callback) =>
        LogIn(permissions, "Izinkan skor & teman / Allow scores & friends", callback);

    /// <summary>
    /// An empty list is satisfied by any session, since All is true on no elements. A session
    /// holding "a" fails a request for "a" and "b".
    /// </summary>
    private bool Has(IReadOnlyList<string> permissions) => _session != null && permissions.All(p => _session.permissions.Contains(p));

    /// <summary>
    /// Shared by both public log-ins. A session that already covers the permissions answers without
    /// a dialog; otherwise the player signs in again, and the session the service returns replaces
    /// the current one.
    /// </summary>
    private void LogIn(IReadOnlyList<string> permissions, string title, Action<LoginResult> callback)
    {
        Init();
        if (mode == SocialMode.Off) { Later(() => callback(new LoginResult(false, "the social network is switched off"))); return; }
        if (Has(permissions)) { Later(() => callback(new LoginResult(false, null))); return; }
        var d = StandInDialog.Open(_game, LoginDialogName, new Vector2(620, 430), new Color(0.23f, 0.35f, 0.6f, 1));
        d.Label("LoginTitle", new Vector2(0, 170), new Vector2(580, 50), title, 30, bold: true);
        var name = d.Field("LoginName", new Vector2(0, 95), new Vector2(460, 56), "Nama / Name", NameLimit);
        // Someone already signed in is here only for more permissions, so the name is filled in
        // and the focus goes to the password.
        if (_session != null) name.text = _session.name;
        var password = d.Field("LoginPassword", new Vector2(0, 25), new Vector2(460, 56), "Kata sandi / Password", SocialStore.MaxPasswordLength);
        password.password = true;
        (_session != null ? password : name).isFocused = true;
        var error = d.Label("LoginError", new Vector2(0, -40), new Vector2(580, 40), "", 22);
        bool answered = false, busy = false;
        // The flag is set before the dialog closes and the callback runs, so a later answer is
        // dropped and the callback runs at most once.
        void Answer(LoginResult r) { if (answered) return; answered = true; d.Close(); callback(r); }
        void Try(bool create)
        {
            // Ignores presses while a call is under way, so two quick presses do not create an
            // account twice. A failure clears busy and leaves the dialog open for another try.
            if (busy || answered) return;
            busy = true;
            error.text = "…";
            // The texts are copied here on the main thread, because the call may run on another
            // one.
            string n = name.text, p = password.text;
            Run(() => create ? _service.CreateAccount(n, p, permissions) : _service.LogIn(n, p, permissions), session =>
            {
                busy = false;
                // The session is set and stored before Answer, so the callback already sees
                // IsLoggedIn as true.
                _session = session;
                KeepSession(session);
                Answer(new LoginResult(false, null));
            }, message => { busy = false; error.text = message; });
        }
        d.Button("LoginOk", new Vector2(-150, -120), new Vector2(240, 60), "Masuk / Log in", new Color(0.2f, 0.7f, 0.35f, 1), () => Try(false));
        d.Button("LoginCreate", new Vector2(150, -120), new Vector2(240, 60), "Akun baru / New account", new Color(0.25f, 0.5f, 0.85f, 1), () => Try(true));
        d.Button("LoginCancel", new Vector2(0, -185), new Vector2(240, 50), "Batal / Cancel", new Color(0.55f, 0.55f, 0.6f, 1),
            () => Answer(new LoginResult(true, null)));
    }

    /// <summary>
    /// Makes no service call: the outcome is decided by the button pressed. Fail mode is tested
    /// after the session, so a signed-out player gets "not signed in" in that mode too.
    /// </summary>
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
        // The post id joins the user id and the running count: the first two shares of user "42"
        // give "42_1" and "42_2".
        d.Button("ShareOk", new Vector2(130, -120), new Vector2(220, 60), "Share", new Color(0.2f, 0.7f, 0.35f, 1),
            () => Answer(new ShareResult(false, null, userId + "_" + (++_shares).ToString(CultureInfo.InvariantCulture))));
        d.Button("ShareCancel", new Vector2(-130, -120), new Vector2(220, 60), "Batal / Cancel", new Color(0.55f, 0.55f, 0.6f, 1),
            () => Answer(new ShareResult(true, null, null)));
    }

    public void AppInvite(string? appLinkUrl, string? previewImageUrl, Action<ShareResult> callback)
    {
        if (!IsLoggedIn) { Later(() => callback(new ShareResult(false, "not signed in", null))); return; }
        // Taken before the dialog opens, so the invite uses the session that passed the check
        // above.
        var token = _session!.accessToken;
        var d = StandInDialog.Open(_game, InviteDialogName, new Vector2(620, 330), new Color(0.23f, 0.35f, 0.6f, 1));
        d.Label("InviteTitle", new Vector2(0, 110), new Vector2(580, 50), "Undang teman / Invite a friend", 30, bold: true);
        var name = d.Field("InviteName", new Vector2(0, 35), new Vector2(460, 56), "Nama teman / Friend's name", NameLimit);
        name.isFocused = true;
        var error = d.Label("InviteError", new Vector2(0, -30), new Vector2(580, 40), "", 22);
        bool answered = false;
        void Answer(ShareResult r) { if (answered) return; answered = true; d.Close(); callback(r); }
        d.Button("InviteOk", new Vector2(130, -110), new Vector2(220, 60), "Undang / Invite", new Color(0.2f, 0.7f, 0.35f, 1), () =>
        {
            var n = name.text;
            // AddFriend's result is not used, so the lambda returns 0 to give Run a value. A
            // failure only fills the error label, and the dialog stays open for another name.
            Run(() => { _service.AddFriend(token, n); return 0; }, _ => Answer(new ShareResult(false, null, null)), m => error.text = m);
        });
        d.Button("InviteCancel", new Vector2(-130, -110), new Vector2(220, 60), "Batal / Cancel", new Color(0.55f, 0.55f, 0.6f, 1),
            () => Answer(new ShareResult(true, null, null)));
    }

    public void GraphRequest(string path, string method, IReadOnlyDictionary<string, string>? form, Action<GraphResult> callback)
    {
        if (!IsLoggedIn) { Later(() => callback(new GraphResult("not signed in", "", null))); return; }
        if (mode == SocialMode.Fail) { Later(() => callback(new GraphResult("No Internet", "", null))); return; }
        // Read on the main thread before Run, since the session may change while a server call is
        // in progress.
        var token = _session!.accessToken;
        // A copy, so the caller may reuse or alter its form while the request runs. A null form
        // becomes an empty one.
        var fields = new Dictionary<string, string>(form ?? new Dictionary<string, string>(), StringComparer.Ordinal);
        Run(() => _service.Graph(token, path, method, fields), raw =>
        {
            // Stays null when the answer is not JSON or is JSON of another kind, such as an array.
            // The request still counts as a success and the callback gets the raw text.
            JsonObject? map = null;
            try { map = JsonNode.Parse(raw) as JsonObject; }
            catch (JsonException) { }
            callback(new GraphResult(null, raw, map));
        }, message =>
        {
            // A token the network no longer honours ends the session, as the network's own SDK does.
            if (message.StartsWith("Error validating access token", StringComparison.Ordinal)) LogOut();
            // Comes after any LogOut, so a callback told of a rejected token already finds the
            // player signed out.
            callback(new GraphResult(message, "", null));
        });
    }

    /// <summary>
    /// Needs no session. Being switched off, a service failure, bytes that are not a PNG and a
    /// picture over 1 MiB all come back as null, so callers have one case to handle.
    /// </summary>
    public void Picture(string id, Action<byte[]?> callback)
    {
        if (mode == SocialMode.Off) { Later(() => callback(null)); return; }
        Run(() => _service.Picture(id), bytes => callback(Avatar.LooksLikePng(bytes) && bytes.Length <= MaxPictureBytes ? bytes : null), _ => callback(null));
    }

    /// <summary>
    /// Runs a service call and hands its answer to the main thread. The service in this process answers in
    /// microseconds, so it is called at once (runs stay reproducible); a server is called off the main thread.
    /// </summary>
    private void Run<T>(Func<T> call, Action<T> ok, Action<string> fail)
    {
        // Runs on whichever thread the last line of Run picks, so it touches no session or dialog
        // and leaves that to the posted handlers.
        void Do()
        {
            try
            {
                var r = call();
                // Posted even when the call ran at once on this thread, so both kinds of service
                // deliver answers the same way.
                _game.MainThread.Post(() => ok(r));
            }
            catch (SocialException e)
            {
                var m = e.Message;
                _game.MainThread.Post(() => fail(m));
            }
        }
        if (_service is HttpSocialService) Task.Run(Do); else Do();
    }

    /// <summary>
    /// Posts early answers too, so they reach callers by the same route as those of Run.
    /// </summary>
    private void Later(Action a) => _game.MainThread.Post(a);

    /// <summary>
    /// The four keys must match those ReadSession looks up; a missing one makes it discard the
    /// credential. If storing fails, the session still holds for this run.
    /// </summary>
    private void KeepSession(SocialSession s)
    {
        var text = new JsonObject
        {
            ["token"] = s.accessToken, ["id"] = s.userId, ["name"] = s.name,
            ["permissions"] = new JsonArray(s.permissions.Select(p => (JsonNode)p).ToArray()),
        }.ToJsonString();
        if (!CredentialStore.Of(_game).Set(SessionCredential, text))
            _game.Log.Info("the social session could not be kept; the next run asks to sign in again");
    }

    /// <summary>
    /// Gives null both when nothing is stored and when the text is unusable. Unusable text is also
    /// deleted, so the next run does not stumble over it again.
    /// </summary>
    private SocialSession? ReadSession()
    {
        var text = CredentialStore.Of(_game).Get(SessionCredential);
        if (text == null) return null;
        try
        {
            var o = JsonNode.Parse(text) as JsonObject;
            var token = o?["token"]?.GetValue<string>();
            var id = o?["id"]?.GetValue<string>();
            var name = o?["name"]?.GetValue<string>();
            var perms = (o?["permissions"] as JsonArray)?.Select(p => p?.GetValue<string>() ?? "").ToArray();
            // JSON that is not an object leaves all four null and ends here as well. An empty name
            // is accepted, an empty token or id is not.
            if (string.IsNullOrEmpty(token) || string.IsNullOrEmpty(id) || name == null || perms == null) throw new FormatException();
            // KeepSession stores no end date, so a restored session gets the latest possible one.
            // It ends at LogOut, which GraphRequest also calls when the service rejects the token.
            return new SocialSession(token, id, name, perms, DateTime.MaxValue);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            _game.Log.Info("the kept social session is damaged; signed out of the social network");
            CredentialStore.Of(_game).Delete(SessionCredential);
            return null;
        }
    }
}
