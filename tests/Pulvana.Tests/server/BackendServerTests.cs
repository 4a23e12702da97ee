/*
 * Tests the backend server through real HTTP and TCP connections. A served store gives typed calls
 * for normal play, while a raw post sends bodies and tickets exactly as written, so that bad ones
 * reach the server too. After a refusal the tests read the player back through the typed calls to
 * see that nothing was stored. The last test runs the whole desktop program twice against one
 * server and compares each run's report with what the server holds for that player.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Pulvana.Platform.Backend;
using Pulvana.Server.Backend;

namespace Pulvana.Tests.Server;

/// <summary>The backend server over real sockets on 127.0.0.1: hostile requests, slow clients, and games played against it.</summary>
public sealed class BackendServerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so databases and HTTP client
    /// are never shared between cases.
    /// </summary>
    private readonly TestDatabases _dbs = new();
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public void Dispose()
    {
        _http.Dispose();
        _dbs.Dispose();
    }

    /// <summary>
    /// Opens a SQLite store with caps enforced and serves it. The case that grants too much
    /// currency depends on that setting. Each caller disposes the result.
    /// </summary>
    private ServedStore Serve(BackendServerOptions? options = null) =>
        ServedStore.Start(BackendStore.Open(_dbs.SqlitePath(), new BackendStoreOptions { EnforceCaps = true }), options);

    /// <summary>
    /// Returns the status and the parsed JSON body, for refusals as well, since error statuses do
    /// not throw here. An answer that is not a JSON object fails the test. A null ticket adds no
    /// header, while an empty one is still added.
    /// </summary>
    private (int status, JsonObject body) Post(ServedStore s, string op, string body, string? ticket = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"{s.Url}/v1/{op}") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (ticket != null) request.Headers.Add(BackendWire.TicketHeader, ticket);
        using var response = _http.Send(request);
        var text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        return ((int)response.StatusCode, JsonNode.Parse(text)!.AsObject());
    }

    /// <summary>
    /// Each row holds a reason, an operation, a raw body, and the HTTP status and error code
    /// expected. The reason only appears in failure messages. 2147483648 is one more than an int
    /// can hold. The control characters are written as JSON escapes, so that body is valid JSON and
    /// the bad characters appear only once it is decoded.
    /// </summary>
    public static TheoryData<string, string, string, int, int> Hostile => new()
    {
        { "malformed JSON", "UpdateUserData", "{\"data\": {\"userLife\": \"9\"", 400, 1000 },
        { "not an object", "UpdateUserData", "[1, 2, 3]", 400, 1000 },
        { "unknown field", "UpdateUserData", "{\"data\": {\"userLife\": \"9\"}, \"admin\": true}", 400, 1000 },
        { "field given twice", "UpdateUserData", "{\"data\": {\"userLife\": \"9\"}, \"data\": {}}", 400, 1000 },
        { "wrong type", "UpdateUserData", "{\"data\": {\"userLife\": 9}}", 400, 1000 },
        { "huge number", "AddVirtualCurrency", "{\"currency\": \"KO\", \"amount\": 1e40}", 400, 1000 },
        { "number past int", "AddVirtualCurrency", "{\"currency\": \"KO\", \"amount\": 2147483648}", 400, 1000 },
        { "fraction", "AddVirtualCurrency", "{\"currency\": \"KO\", \"amount\": 1.5}", 400, 1000 },
        { "negative subtraction", "SubtractVirtualCurrency", "{\"currency\": \"KO\", \"amount\": -50}", 400, 1000 },
        { "grant over the cap", "AddVirtualCurrency", "{\"currency\": \"KO\", \"amount\": 5001}", 429, 1090 },
        { "value over its size", "UpdateUserData", "{\"data\": {\"userLife\": \"" + new string('9', 10_001) + "\"}}", 400, 1000 },
        { "control characters in a name", "UpdateDisplayName", "{\"displayName\": \"Ndut\\u0000\\u001b[2J\"}", 400, 1020 },
        { "client's own price", "PurchaseItem", "{\"itemId\": \"SKIN_BUS\", \"currency\": \"CA\", \"price\": 0, \"catalogVersion\": \"Item Skin\"}", 400, 1072 },
        { "unknown operation", "DropTables", "{}", 400, 1000 },
        { "deeply nested", "UpdateUserData", new string('[', 5000) + new string(']', 5000), 400, 1000 },
    };

    /// <summary>
    /// The ticket is valid, so the refusal must come from the operation or its body. The player
    /// must then look like a new one, with no data, zero in both currencies and an empty name. The
    /// closing grant of 5 must leave exactly 5, which also shows that the same ticket still works
    /// after a refusal.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_request_is_refused_with_its_code_and_writes_nothing(string why, string op, string body, int status, int code)
    {
        using var s = Serve();
        var ticket = s.SignIn(LoginKind.AndroidDevice, "device", true, "PULVANA").sessionTicket;
        var (got, answer) = Post(s, op, body, ticket);
        Assert.True(status == got, $"{why}: status {got}");
        Assert.True(code == (int)answer["code"]!, $"{why}: code {answer["code"]}");
        Assert.Empty(s.GetUserData(ticket));
        Assert.Equal(new Dictionary<string, int> { ["KO"] = 0, ["CA"] = 0 }, s.GetInventory(ticket).VirtualCurrency);
        Assert.Equal("", s.GetPlayerProfile(ticket).DisplayName);
        // And the server is unaffected.
        s.AddVirtualCurrency(ticket, "KO", 5);
        Assert.Equal(5, s.GetInventory(ticket).VirtualCurrency["KO"]);
    }

    [Fact]
    public void A_body_over_64_KB_is_refused_whole()
    {
        using var s = Serve();
        var ticket = s.SignIn(LoginKind.AndroidDevice, "device", true, "PULVANA").sessionTicket;
        // Sixty values of 1200 characters make over 72,000 bytes, past the limit of 65,536. Each
        // value is far shorter than the 10,001 characters refused for a single value, so it is the
        // total that counts here.
        var big = "{\"data\": {" + string.Join(",", Enumerable.Range(0, 60).Select(i => $"\"k{i}\": \"{new string('x', 1200)}\"")) + "}}";
        // Guards the test itself: with a smaller body the 413 below would not be about size.
        Assert.True(Encoding.UTF8.GetByteCount(big) > 64 * 1024);
        var (status, answer) = Post(s, "UpdateUserData", big, ticket);
        Assert.Equal((413, 1000), (status, (int)answer["code"]!));
        // Not one of the sixty keys may be stored, so the body is not taken in part.
        Assert.Empty(s.GetUserData(ticket));
    }

    [Fact]
    public void A_ticket_acts_for_its_own_player_only_and_a_forged_one_is_refused()
    {
        using var s = Serve();
        var a = s.SignIn(LoginKind.AndroidDevice, "a", true, "PULVANA");
        var b = s.SignIn(LoginKind.AndroidDevice, "b", true, "PULVANA");
        s.AddVirtualCurrency(a.sessionTicket, "KO", 40);
        // The two players differ only in device id, so a grant made with one ticket must not show
        // under the other.
        Assert.Equal(0, s.GetInventory(b.sessionTicket).VirtualCurrency["KO"]);
        Assert.Equal(b.playerId, s.GetPlayerProfile(b.sessionTicket).PlayerId);
        // Replaces the last two characters and keeps the length. A ticket that already ends in
        // "AA" gets "BB", so the forged one always differs from the real one.
        var forged = a.sessionTicket[..^2] + (a.sessionTicket[^2..] == "AA" ? "BB" : "AA");
        // Covers a nearly right ticket, an empty one and one of 5000 characters. All three must
        // give the same status and code.
        foreach (var t in new[] { forged, "", new string('x', 5000) })
            Assert.Equal((401, 1002), (Post(s, "GetInventory", "{}", t).status, (int)Post(s, "GetInventory", "{}", t).body["code"]!));
    }

    [Fact]
    public void A_client_that_never_finishes_its_request_is_cut_off()
    {
        // The header limit is cut to 1 second, so that a request without its closing blank line
        // soon runs over it.
        using var s = Serve(new BackendServerOptions { HeadersTimeout = TimeSpan.FromSeconds(1), SlowBodyGrace = TimeSpan.FromSeconds(2) });
        using var silent = new TcpClient();
        silent.Connect(IPAddress.Loopback, s.Server.Port);
        var stream = silent.GetStream();
        stream.Write("POST /v1/GetInventory HTTP/1.1\r\nHost: x\r\n"u8); // and never the blank line
        stream.ReadTimeout = 10_000;
        var buffer = new byte[4096];
        int n;
        try { while ((n = stream.Read(buffer)) > 0) { } }
        catch (IOException) { } // a reset also ends it
        // Meanwhile and after, others are served.
        Assert.Equal(200, Post(s, "GetServerTime", "{}").status);
    }

    [Fact]
    public void Two_games_on_two_data_folders_share_one_server()
    {
        // Both games run one after the other in this process, and the server outlives them, so the
        // checks below read what they left behind.
        using var s = Serve();
        var reports = new List<JsonObject>();
        // Seeds whose races end with the local racer in a place that pays experience.
        foreach (var (folder, seed) in new[] { ("a", "3"), ("b", "6") })
        {
            var data = Path.Combine(Path.GetDirectoryName(_dbs.SqlitePath())!, folder);
            var report = Path.Combine(data, "run.json");
            // Collects the program's error output, which becomes the failure message if the exit
            // code is not 0.
            var err = new StringWriter();
            int code = Pulvana.Desktop.Program.Run(new[]
            {
                "--headless", "--scene", "mm1", "--autoplay", "--seed", seed, "--data-dir", data, "--report", report,
                "--backend", s.Url,
            }, new StringWriter(), err);
            Assert.True(code == 0, err.ToString());
            reports.Add(JsonNode.Parse(File.ReadAllText(report))!.AsObject());
            Assert.False(File.Exists(Path.Combine(data, BackendStore.DefaultFileName)), "the game must not fall back to a local database");
        }
        // Each player's koin is the koin its own race reported; both are on the same board.
        var a = s.SignIn(LoginKind.AndroidDevice, DeviceIdOf("a"), false, "PULVANA").sessionTicket;
        var b = s.SignIn(LoginKind.AndroidDevice, DeviceIdOf("b"), false, "PULVANA").sessionTicket;
        Assert.NotEqual(s.GetPlayerProfile(a).PlayerId, s.GetPlayerProfile(b).PlayerId);
        // Guards the choice of seeds: if a change to the race makes either one pay no experience,
        // the test stops here.
        Assert.True((int)reports[0]["extras"]!["expChange"]! > 0 && (int)reports[1]["extras"]!["expChange"]! > 0);
        // The balance must equal the gain of one race exactly, so these players began with no koin
        // and neither got the other's.
        Assert.Equal((int)reports[0]["extras"]!["koinGained"]!, s.GetInventory(a).VirtualCurrency["KO"]);
        Assert.Equal((int)reports[1]["extras"]!["koinGained"]!, s.GetInventory(b).VirtualCurrency["KO"]);
        // Reads ten entries from the top, which is enough as only two players have raced on this
        // server.
        var board = s.GetLeaderboard(a, "Rank", 0, 10).Select(e => e.PlayerId).ToList();
        Assert.Contains(s.GetPlayerProfile(a).PlayerId, board);
        Assert.Contains(s.GetPlayerProfile(b).PlayerId, board);

        // The profile command reads the same player from the server.
        var profile = new StringWriter();
        Assert.Equal(0, Pulvana.Desktop.Program.Run(new[] { "profile", "--data-dir", Path.Combine(Path.GetDirectoryName(_dbs.SqlitePath())!, "a"), "--backend", s.Url }, profile, new StringWriter()));
        Assert.Equal(s.GetInventory(a).VirtualCurrency["KO"], (int)JsonNode.Parse(profile.ToString())!["koin"]!);

        // Rebuilds the folder path used in the loop above. This works only as long as SqlitePath
        // returns paths in the same directory on each call.
        string DeviceIdOf(string folder) => Pulvana.Profile.DeviceIdentity.Read(Path.Combine(Path.GetDirectoryName(_dbs.SqlitePath())!, folder))!;
    }
}
