/*
 * Checks accounts, friends' scores, pictures and social sign-in against a SocialStore and a
 * BackendStore kept in SQLite files. Open builds the pair and returns either the stores themselves
 * ("embedded") or HTTP clients to a server running in this process ("http"), so one test body
 * covers both routes. The backend resolves social tokens by asking the social store who owns them.
 * Both stores live in this process, so moving the shared _clock expires tokens on either route.
 * What Open creates for the test is collected in _open and released before the databases.
 */
using System.Text.Json.Nodes;
using Pulvana.Platform.Backend;
using Pulvana.Platform.Social;
using Pulvana.Server.Backend;
using Pulvana.Tests.Profile;
using Pulvana.Tests.Server;

namespace Pulvana.Tests.Social;

/// <summary>The social service, in the game's own process and through a backend server on 127.0.0.1.</summary>
public sealed class SocialServiceTests : IDisposable
{
    private readonly TestDatabases _dbs = new();
    /// <summary>
    /// Kept in order of creation and disposed from the end, so HTTP clients close before the server
    /// they talk to.
    /// </summary>
    private readonly List<IDisposable> _open = new();
    /// <summary>
    /// Stands still until a test moves it, which makes token expiry exact and free of waiting.
    /// </summary>
    private readonly SetClock _clock = new(new DateTimeOffset(2026, 12, 24, 9, 0, 0, TimeSpan.Zero));

    public void Dispose()
    {
        foreach (var d in Enumerable.Reverse(_open)) d.Dispose();
        // Comes last because the database files can be in use until the stores are closed.
        _dbs.Dispose();
    }

    private static readonly IReadOnlyDictionary<string, string> NoForm = new Dictionary<string, string>();

    /// <summary>A social service of the kind named, and the backend store that trusts it for social sign-ins.</summary>
    private (ISocialService social, IBackendStore backend) Open(string kind)
    {
        var social = SocialStore.Open(_dbs.SqlitePath("social.db"), new SocialStoreOptions { Clock = _clock, PasswordIterations = 1000, TokenLifetime = TimeSpan.FromDays(1) });
        // The backend keeps no rule of its own for social tokens: it asks the social store, and a
        // null owner (unknown or expired token) makes the sign-in fail.
        var backend = BackendStore.Open(_dbs.SqlitePath(), new BackendStoreOptions { SocialTokenOwner = t => social.CheckToken(t)?.userId });
        if (kind == "embedded")
        {
            _open.Add(backend); _open.Add(social);
            return (social, backend);
        }
        // Port 0 lets the system pick a free port, so parallel runs do not collide; the real
        // number is read from server.Port afterwards.
        var server = BackendServer.StartAsync(backend, "127.0.0.1", 0, _ => { }, null, social: social).GetAwaiter().GetResult();
        var url = $"http://127.0.0.1:{server.Port}";
        var client = new HttpSocialService(url);
        var backendClient = new HttpBackendStore(url);
        _open.Add(new Stop(server)); _open.Add(client); _open.Add(backendClient);
        return (client, backendClient);
    }

    /// <summary>
    /// Lets the server, which is disposed asynchronously, sit in the list of IDisposables; it
    /// blocks until the shutdown is complete.
    /// </summary>
    private sealed class Stop(BackendServer server) : IDisposable
    {
        public void Dispose() => server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Asks for the scores visible to the token's owner, at most 30, and returns the "data" array
    /// in the order the service gave it.
    /// </summary>
    private static JsonArray Board(ISocialService s, string token) =>
        JsonNode.Parse(s.Graph(token, "/app/scores?fields=score,user.limit(30)", "GET", NoForm))!["data"]!.AsArray();

    public static TheoryData<string> Kinds => new() { "embedded", "http" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Friends_see_each_others_scores_highest_first_in_full(string kind)
    {
        var (s, _) = Open(kind);
        var ayu = s.CreateAccount("Ayu", "sack-race", SocialPermissions.Publish);
        var budi = s.CreateAccount("Budi", "karung!", SocialPermissions.Publish);
        var stranger = s.CreateAccount("Citra", "pass1234", SocialPermissions.Publish);
        // One call by Ayu is enough for both sides: the loop below expects the same two rows on
        // Budi's board.
        s.AddFriend(ayu.accessToken, "budi"); // names match regardless of case
        s.Graph(ayu.accessToken, "/me/scores", "POST", new Dictionary<string, string> { ["score"] = "3000000000" });
        s.Graph(budi.accessToken, "/me/scores", "POST", new Dictionary<string, string> { ["score"] = "12" });
        // A score of 99 would rank between Ayu and Budi, so a leak of strangers' scores would show
        // up as a third row.
        s.Graph(stranger.accessToken, "/me/scores", "POST", new Dictionary<string, string> { ["score"] = "99" });

        foreach (var who in new[] { ayu, budi })
        {
            var rows = Board(s, who.accessToken);
            Assert.Equal(new[] { "Ayu", "Budi" }, rows.Select(r => (string)r!["user"]!["name"]!));
            // 3,000,000,000 is above the int maximum of 2,147,483,647, so the value must travel as
            // a long the whole way.
            Assert.Equal(3_000_000_000L, (long)rows[0]!["score"]!);
            Assert.Equal(ayu.userId, (string)rows[0]!["user"]!["id"]!);
        }
        // A read-only login sees only its own score, and cannot post.
        var readOnly = s.LogIn("Ayu", "sack-race", Array.Empty<string>());
        Assert.Single(Board(s, readOnly.accessToken));
        Assert.Contains("publish_actions", Assert.Throws<SocialException>(() => s.Graph(readOnly.accessToken, "/me/scores", "POST", new Dictionary<string, string> { ["score"] = "1" })).Message);
        Assert.True(Avatar.LooksLikePng(s.Picture(ayu.userId)));
        // The picture depends on the user alone: asking twice gives identical bytes, and another
        // user gets different ones.
        Assert.Equal(s.Picture(ayu.userId), s.Picture(ayu.userId));
        Assert.NotEqual(s.Picture(ayu.userId), s.Picture(budi.userId));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_board_holds_as_many_rows_as_asked_up_to_thirty_by_default(string kind)
    {
        var (s, _) = Open(kind);
        var me = s.CreateAccount("Me", "secret", SocialPermissions.Publish);
        // 34 friends score 0, 1000 and so on up to 33000. With a limit of 30 the four lowest (0 to
        // 3000) drop out and Friend33 leads.
        for (int i = 0; i < 34; i++)
        {
            var f = s.CreateAccount("Friend" + i, "secret", SocialPermissions.Publish);
            s.Graph(f.accessToken, "/me/scores", "POST", new Dictionary<string, string> { ["score"] = (i * 1000).ToString() });
            s.AddFriend(me.accessToken, "Friend" + i);
        }
        var rows = Board(s, me.accessToken);
        Assert.Equal(30, rows.Count);
        Assert.Equal("Friend33", (string)rows[0]!["user"]!["name"]!);
        // The row count follows the number in the query, so the 30 above is not a fixed size.
        Assert.Equal(5, JsonNode.Parse(s.Graph(me.accessToken, "/app/scores?fields=score,user.limit(5)", "GET", NoForm))!["data"]!.AsArray().Count);
    }

    /// <summary>
    /// The test sends score "lots" with each of these, but only the last row has a path and method
    /// for which the score matters; the others must fail on path or method.
    /// </summary>
    public static TheoryData<string, string, string> BadRequests => new()
    {
        { "unknown path", "/me/photos", "GET" },
        { "not a path", "me/scores", "GET" },
        { "post to a reading path", "/app/scores", "POST" },
        { "another method", "/me", "DELETE" },
        { "score that is not a number", "/me/scores", "POST" },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public void A_bad_graph_request_is_refused_with_a_message(string why, string path, string method)
    {
        var (s, _) = Open("embedded");
        var me = s.CreateAccount("Me", "secret", SocialPermissions.Publish);
        var e = Assert.Throws<SocialException>(() => s.Graph(me.accessToken, path, method, new Dictionary<string, string> { ["score"] = "lots" }));
        Assert.False(string.IsNullOrEmpty(e.Message), why);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_backend_takes_a_social_sign_in_only_from_a_token_the_service_vouches_for(string kind)
    {
        var (s, backend) = Open(kind);
        var ayu = s.CreateAccount("Ayu", "sack-race", Array.Empty<string>());
        var budi = s.CreateAccount("Budi", "karung!", Array.Empty<string>());
        var first = backend.SignIn(LoginKind.SocialToken, ayu.accessToken, true, "PULVANA");
        // A fresh token of the same account reaches the same game account: the account is the key, not the token.
        var again = backend.SignIn(LoginKind.SocialToken, s.LogIn("ayu", "sack-race", Array.Empty<string>()).accessToken, false, "PULVANA");
        Assert.Equal(first.playerId, again.playerId);

        // Same length and same beginning as a real token, so a check of the form or of a prefix
        // alone would let it through.
        var forged = ayu.accessToken[..^3] + "xyz";
        Assert.Equal(BackendErrorCode.NotAuthenticated, Assert.Throws<BackendStoreException>(() => backend.SignIn(LoginKind.SocialToken, forged, true, "PULVANA")).Code);
        // Another account's token signs in to that account only.
        Assert.NotEqual(first.playerId, backend.SignIn(LoginKind.SocialToken, budi.accessToken, true, "PULVANA").playerId);
        // And cannot be linked to a device account once it has its own game account.
        var device = backend.SignIn(LoginKind.AndroidDevice, "phone", true, "PULVANA");
        // The sign-in just above gave Budi's social account a game account, which is why linking
        // it to the phone's account must now be refused.
        Assert.Equal(BackendErrorCode.LinkedAccountAlreadyClaimed, Assert.Throws<BackendStoreException>(() => backend.LinkSocial(device.sessionTicket, budi.accessToken)).Code);

        // Tokens last one day here, so two days is well past the end. CheckToken then returns
        // null, and the backend, which relies on it, refuses the sign-in as well.
        _clock.Now = _clock.Now.AddDays(2); // both tokens expired
        Assert.Null(s.CheckToken(ayu.accessToken));
        Assert.Equal(BackendErrorCode.NotAuthenticated, Assert.Throws<BackendStoreException>(() => backend.SignIn(LoginKind.SocialToken, ayu.accessToken, true, "PULVANA")).Code);
    }

    [Fact]
    public void Accounts_keep_no_password_or_token_in_clear_and_refuse_wrong_ones()
    {
        var (s, _) = Open("embedded");
        var made = s.CreateAccount("Ayu", "sack-race-pw", Array.Empty<string>());
        // "AYU" differs from "Ayu" only in case and counts as the same name.
        Assert.Equal("That name is taken", Assert.Throws<SocialException>(() => s.CreateAccount("AYU", "other-pw", Array.Empty<string>())).Message);
        var wrong = Assert.Throws<SocialException>(() => s.LogIn("Ayu", "not-it", Array.Empty<string>())).Message;
        // A wrong password and an unknown name must give the same message, so that the answer does
        // not reveal which names exist.
        Assert.Equal(wrong, Assert.Throws<SocialException>(() => s.LogIn("Nobody", "not-it", Array.Empty<string>())).Message);
        Assert.Throws<SocialException>(() => s.CreateAccount("bad\u0000name", "password", Array.Empty<string>()));
        Assert.Throws<SocialException>(() => s.CreateAccount("Short", "pw", Array.Empty<string>()));
        // The password is right; the login is refused for asking for a permission the service does
        // not offer.
        Assert.Throws<SocialException>(() => s.LogIn("Ayu", "sack-race-pw", new[] { "manage_pages" }));
        // Closes the store before its file is read. Dispose of the test closes it once more, so
        // the store has to accept a second call.
        s.Dispose();
        var path = _dbs.SqlitePath("social.db");
        // SQLite may still hold recent writes in the "-wal" file beside the database, so both are
        // searched when it exists.
        var bytes = File.ReadAllBytes(path).Concat(File.Exists(path + "-wal") ? File.ReadAllBytes(path + "-wal") : Array.Empty<byte>()).ToArray();
        // Latin-1 turns each byte into exactly one character, so plain ASCII text stays findable
        // in the middle of binary data.
        var text = System.Text.Encoding.Latin1.GetString(bytes);
        Assert.DoesNotContain("sack-race-pw", text);
        Assert.DoesNotContain(made.accessToken, text);
    }
}
