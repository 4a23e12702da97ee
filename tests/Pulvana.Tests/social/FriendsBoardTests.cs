/*
 * Runs the friends' board inside a headless game against a real SocialStore, driving it through
 * button clicks and the log-in dialog. The constructor registers the store and a scene holding
 * only the board, boots it and runs one frame; the tests then click, let frames pass and read the
 * rows back from the game world. Accounts, friendships and scores are set up directly on the same
 * store the game uses, so whatever a test writes there is what the board's next query finds.
 */
using System.Text.Json.Nodes;
using Pulvana.Content.Social;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Platform.Social;
using Pulvana.Platform.Ui;
using Pulvana.Social;

namespace Pulvana.Tests.Social;

/// <summary>The friends' board as a player uses it: its buttons, the log-in dialog, the real social service.</summary>
public sealed class FriendsBoardTests : IDisposable
{
    private readonly HeadlessHost _host;
    /// <summary>
    /// One instance serves both sides: it is registered as the game's ISocialService and called
    /// directly by the tests to prepare accounts. The low iteration count keeps the password
    /// hashing in each test short.
    /// </summary>
    private readonly SocialStore _service = SocialStore.Open(null, new SocialStoreOptions { PasswordIterations = 1000 });
    /// <summary>
    /// Filled in by the "Board" scene's builder, so it is null until the constructor has booted
    /// that scene.
    /// </summary>
    private FacebookController _board = null!;

    public FriendsBoardTests()
    {
        _host = new HeadlessHost(new GameOptions(), g =>
        {
            // The service has to be in place before Boot, since the scene built there may look it
            // up.
            g.Services.Set<ISocialService>(_service);
            g.Scenes.Register("Board", game => _board = FriendsBoardPanel.Build(Content.Ui.UiKit.Canvas(game)));
        });
        _host.Boot("Board");
        _host.RunFrame();
    }

    public void Dispose()
    {
        // The game goes first because it holds the store and may still use it while shutting down.
        _host.Dispose();
        _service.Dispose();
    }

    private Game Game => _host.Game;

    private void Frames(int n) { for (int i = 0; i < n; i++) _host.RunFrame(); }

    private void Click(string name)
    {
        // A missing object and an object without a Button both end in the exception, so a wrong
        // name fails by that name and not with a null reference.
        var button = Game.World.Find(name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no button {name} on screen");
        button.Click();
        Frames(2);
    }

    private void LogInThroughTheDialog(string name, string password)
    {
        // Requires the dialog to be open already; the click that needs a login must come before
        // this call.
        Assert.NotNull(Game.World.Find(DesktopSocialNetwork.LoginDialogName));
        Game.World.Find("LoginName")!.GetComponent<InputField>()!.text = name;
        Game.World.Find("LoginPassword")!.GetComponent<InputField>()!.text = password;
        Click("LoginOk");
    }

    /// <summary>
    /// Reads the rows as seen from top to bottom: sorting by falling Y puts the uppermost row at
    /// index 0. The picture flag turns true only once the image has received its bytes, which is
    /// why callers run extra frames first.
    /// </summary>
    private List<(string name, string score, bool picture)> Rows() =>
        Game.World.FindGameObjectsWithTag(FacebookController.RowTag)
            .OrderByDescending(r => r.GetComponent<RectTransform>()!.anchoredPosition.Y)
            .Select(r => (Text(r, "name"), Text(r, "score"), r.transform.Children.First(c => c.gameObject.name == "pp").gameObject.GetComponent<Image>()!.pictureBytes != null))
            .ToList();

    private static string Text(GameObject row, string child) => row.transform.Children.First(c => c.gameObject.name == child).gameObject.GetComponent<Text>()!.text;

    [Fact]
    public void The_board_logs_in_first_then_shows_friends_with_pictures_and_scores_in_full()
    {
        var ayu = _service.CreateAccount("Ayu", "sack-race", SocialPermissions.Publish);
        _service.CreateAccount("Budi", "karung!", SocialPermissions.Publish);
        _service.AddFriend(ayu.accessToken, "Budi");
        _service.Graph(ayu.accessToken, "/me/scores", "POST", new Dictionary<string, string> { ["score"] = "3000000000" });

        Click("fbBoardButton");           // not signed in: the log-in comes first
        Assert.Equal("LEADERBOARD", _board.next);
        LogInThroughTheDialog("Budi", "karung!");
        Frames(3);
        // Budi's own score is not posted yet: the board shows his friend.
        Assert.Equal(new[] { ("Ayu", "3,000,000,000", true) }, Rows());

        // Budi now has a score of 12, so the next query should list him below Ayu's 3,000,000,000.
        _board.fbSetScore(12);
        Frames(2);
        Click("fbBoardButton");           // signed in now: the query runs at once
        Frames(3);
        Assert.Equal(new[] { ("Ayu", "3,000,000,000", true), ("Budi", "12", true) }, Rows());
        // The session's access token must not leak into the recent log lines.
        Assert.DoesNotContain(SocialNetwork.Of(Game).AccessToken!, string.Join("\n", Game.Log.Recent));
    }

    [Fact]
    public void Thirty_friends_fill_thirty_rows_and_a_second_query_replaces_them()
    {
        var me = _service.CreateAccount("Me", "secret", SocialPermissions.Publish);
        // 35 friends score 1000 to 1034, five more than the board shows. The best, F34 with 1034,
        // must therefore lead, while "Me" has posted no score and takes no row.
        for (int i = 0; i < 35; i++)
        {
            var f = _service.CreateAccount("F" + i, "secret", SocialPermissions.Publish);
            _service.Graph(f.accessToken, "/me/scores", "POST", new Dictionary<string, string> { ["score"] = (1000 + i).ToString() });
            _service.AddFriend(me.accessToken, "F" + i);
        }
        Click("fbBoardButton");
        LogInThroughTheDialog("Me", "secret");
        Frames(3);
        Assert.Equal(30, Rows().Count);
        Assert.Equal("F34", Rows()[0].name);
        Click("fbBoardButton");
        Frames(3);
        // Still 30 and not 60: the rows of the first query must be gone once the second has filled
        // the board.
        Assert.Equal(30, Game.World.FindGameObjectsWithTag(FacebookController.RowTag).Count);
    }

    /// <summary>
    /// Three ways an answer can be unusable: an object without "data", "data" of the wrong type,
    /// and text that does not parse at all.
    /// </summary>
    public static TheoryData<string, string> BadAnswers => new()
    {
        { "no data list", """{"paging":{}}""" },
        { "data is not a list", """{"data":"none"}""" },
        { "not JSON", "<html>busy</html>" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_malformed_answer_leaves_the_board_as_it_was(string why, string raw)
    {
        var me = _service.CreateAccount("Me", "secret", SocialPermissions.Publish);
        _service.Graph(me.accessToken, "/me/scores", "POST", new Dictionary<string, string> { ["score"] = "7" });
        Click("fbBoardButton");
        LogInThroughTheDialog("Me", "secret");
        Frames(3);
        // One good row has to be there first, otherwise "left as it was" would also hold for an
        // empty board.
        Assert.Single(Rows());
        JsonObject? map = null;
        // For the HTML case the parser throws and map stays null, so the callback gets the raw
        // text with no parsed object.
        try { map = JsonNode.Parse(raw) as JsonObject; } catch (System.Text.Json.JsonException) { }
        _board.ScoresCallback(new GraphResult(null, raw, map));
        Assert.True(Rows().Count == 1, why);
        // The same must hold when the result carries an error and no map.
        _board.ScoresCallback(new GraphResult("(#803) Cannot query users by their username", "", null));
        Assert.Single(Rows());
    }

    [Fact]
    public void Share_while_signed_out_logs_in_with_publish_permissions_then_shares()
    {
        // The account starts with no permissions, so the right to publish has to come from the
        // login that the share button opens.
        _service.CreateAccount("Ayu", "sack-race", Array.Empty<string>());
        Click("fbShareButton");
        Assert.Equal("SHARE", _board.next);
        LogInThroughTheDialog("Ayu", "sack-race");
        Frames(2);
        Assert.NotNull(Game.World.Find(DesktopSocialNetwork.ShareDialogName));
        Click("ShareOk");
        // A completed share logs a line that starts with the user's id and an underscore.
        Assert.Contains(Game.Log.Recent, l => l.StartsWith(SocialNetwork.Of(Game).userId + "_", StringComparison.Ordinal));
    }
}
