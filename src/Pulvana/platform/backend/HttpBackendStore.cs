/*
 * Carries out each store operation as a POST to a backend server. A public method builds its body
 * with BackendWire.Object and hands it to Data, which returns a decoded result, or to Done, which
 * needs only success; both go through Call, which sends the request and sorts out failures.
 * Transport trouble and unreadable answers surface as BackendStoreException with
 * StorageUnavailable, while a refusal keeps the server's code if the enum defines it. The session
 * ticket is passed in by the caller each time and not kept here.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using static Pulvana.Platform.Backend.BackendWire;

namespace Pulvana.Platform.Backend;

/// <summary>
/// The client of a backend server (<c>pulvana-server backend</c>): each operation is one blocking HTTP request,
/// made on the backend's worker thread (<see cref="EmbeddedBackend"/>), so the game gets the same callbacks on
/// its main thread as with the embedded store. Refusals come back with the server's code and message; a server
/// that cannot be reached is 1500 with its address. The ticket travels only in its header and is never logged.
/// </summary>
public sealed class HttpBackendStore : IBackendStore
{
    /// <summary>
    /// One client serves the whole life of the store, so connections are reused between calls.
    /// </summary>
    private readonly HttpClient _http;
    private readonly Uri _base;

    public HttpBackendStore(string baseUrl, TimeSpan? timeout = null)
    {
        if (!Uri.TryCreate(baseUrl.TrimEnd('/') + "/", UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
            throw new ArgumentException($"a backend address is http:// or https://, not \"{baseUrl}\"", nameof(baseUrl));
        _base = uri;
        // Pooled connections are replaced after five minutes, so a changed DNS entry is noticed
        // while the game runs. Connecting may take 5 seconds of the 15 allowed by default for the
        // request.
        _http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), ConnectTimeout = TimeSpan.FromSeconds(5) })
        {
            Timeout = timeout ?? TimeSpan.FromSeconds(15),
        };
    }

    /// <summary>The server's address, as given.</summary>
    public Uri Address => _base;

    /// <summary>
    /// On success the caller owns the returned document and must dispose it; every other outcome
    /// handled here is thrown as BackendStoreException.
    /// </summary>
    private JsonDocument Call(string op, string? ticket, byte[] body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_base, "v1/" + op)) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        // The ticket is added as it stands, without header-format checks. Sign-in, title data and
        // server time pass null and send no header.
        if (ticket != null) request.Headers.TryAddWithoutValidation(TicketHeader, ticket);
        HttpResponseMessage response;
        try { response = _http.Send(request); }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            // GetLeftPart keeps the scheme, host and port and leaves out the path.
            throw new BackendStoreException(BackendErrorCode.StorageUnavailable, $"cannot reach the backend server {_base.GetLeftPart(UriPartial.Authority)} ({Reason(e)})");
        }
        using (response)
        {
            byte[] bytes;
            try
            {
                using var stream = response.Content.ReadAsStream();
                // 16 MiB, or 16,777,216 bytes. A longer answer raises IOException and is reported
                // by the catch below.
                bytes = ReadBounded(stream, 16 * 1024 * 1024);
            }
            catch (Exception e) when (e is IOException or HttpRequestException or TaskCanceledException)
            {
                throw new BackendStoreException(BackendErrorCode.StorageUnavailable, $"the backend server's answer was cut off ({Reason(e)})");
            }
            JsonDocument doc;
            // Parsed before the status is looked at, because refusals carry a JSON body too. An
            // HTML page from a proxy, or an empty body, ends in this catch even with a success
            // status.
            try { doc = JsonDocument.Parse(bytes); }
            catch (JsonException)
            {
                throw new BackendStoreException(BackendErrorCode.StorageUnavailable, $"the backend server answered {(int)response.StatusCode} without a readable body");
            }
            if (response.IsSuccessStatusCode) return doc;
            using (doc)
            {
                var root = doc.RootElement;
                // The code comes from the body because the status is too coarse: StatusOf gives
                // 404 for three different codes. A body without a code counts as
                // StorageUnavailable.
                int code = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("code", out var c) && c.TryGetInt32(out var ci) ? ci : (int)BackendErrorCode.StorageUnavailable;
                string message = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("errorMessage", out var m) && m.ValueKind == JsonValueKind.String
                    ? m.GetString()! : $"the backend server answered {(int)response.StatusCode}";
                // A number the client's enum does not define is replaced by StorageUnavailable,
                // but the server's message is kept.
                throw new BackendStoreException(Enum.IsDefined(typeof(BackendErrorCode), code) ? (BackendErrorCode)code : BackendErrorCode.StorageUnavailable, message);
            }
        }
    }

    /// <summary>
    /// No cancellation token is passed to Send, so a cancelled task means the timeout ran out.
    /// Otherwise the inner exception, when there is one, names the nearer cause.
    /// </summary>
    private static string Reason(Exception e) => e is TaskCanceledException ? "no answer in time" : (e.InnerException ?? e).Message;

    private static byte[] ReadBounded(Stream s, int max)
    {
        using var ms = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = s.Read(buffer, 0, buffer.Length)) > 0)
        {
            // Checked before the block is stored, so an answer of exactly max bytes passes and one
            // byte more fails.
            if (ms.Length + n > max) throw new IOException("answer too large");
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }

    /// <summary>Runs an operation and reads its "data" member; an answer of the wrong shape is a failure, not a crash.</summary>
    private T Data<T>(string op, string? ticket, byte[] body, Func<JsonElement, T> read)
    {
        // Call stays outside the try so that a refusal keeps its code and message. The document is
        // disposed on return, so read must hand back finished values, not a JsonElement.
        using var doc = Call(op, ticket, body);
        try
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("data", out var data)) throw Bad("no data");
            return read(data);
        }
        catch (Exception e) when (e is BackendStoreException or InvalidOperationException or FormatException)
        {
            // Bad marks its errors as InvalidParams, which would blame the caller's input for a
            // faulty answer, so the code is replaced here. The other two types come from
            // JsonElement getters meeting a wrong kind or number format.
            throw new BackendStoreException(BackendErrorCode.StorageUnavailable, $"the backend server's answer to {op} could not be read");
        }
    }

    /// <summary>
    /// The answer must still be readable JSON, since Call parses it, but its content is not
    /// examined.
    /// </summary>
    private void Done(string op, string? ticket, byte[] body) { using var _ = Call(op, ticket, body); }

    /// <summary>
    /// Shared body of the operations without parameters; it is only read, so one array serves all
    /// of them.
    /// </summary>
    private static readonly byte[] Empty = "{}"u8.ToArray();

    /// <summary>
    /// No ticket goes out, as this call is what obtains one. EmbeddedBackend stores the returned
    /// ticket on the main thread and passes it to later calls.
    /// </summary>
    public SignInResult SignIn(LoginKind kind, string key, bool createAccount, string titleId) =>
        Data(Ops.Login, null, Object(w =>
        {
            w.WriteString("kind", LoginKindName(kind));
            w.WriteString("key", key);
            w.WriteBoolean("createAccount", createAccount);
            w.WriteString("titleId", titleId);
        }), d =>
        {
            var f = Fields.Of(d, "playerId", "sessionTicket", "newlyCreated");
            return new SignInResult(f.String("playerId"), f.String("sessionTicket"), f.Bool("newlyCreated"));
        });

    /// <summary>
    /// Asks for the profile and discards it. Only NotAuthenticated means false; an unreachable
    /// server still throws, so an outage is not mistaken for an expired session.
    /// </summary>
    public bool IsValidSession(string ticket)
    {
        try { GetPlayerProfile(ticket); return true; }
        catch (BackendStoreException e) when (e.Code == BackendErrorCode.NotAuthenticated) { return false; }
    }

    public void LinkSocial(string ticket, string accessToken) =>
        Done(Ops.LinkSocial, ticket, Object(w => w.WriteString("accessToken", accessToken)));

    public IReadOnlyDictionary<string, string> GetTitleData() => Data(Ops.GetTitleData, null, Empty, ReadStringMap);

    public IReadOnlyDictionary<string, UserDataRecord> GetUserData(string ticket) => Data(Ops.GetUserData, ticket, Empty, ReadUserData);

    /// <summary>
    /// This "data" is a field of the request body, unrelated to the "data" envelope of answers.
    /// </summary>
    public void UpdateUserData(string ticket, IReadOnlyDictionary<string, string> data) =>
        Done(Ops.UpdateUserData, ticket, Object(w => { w.WritePropertyName("data"); WriteStringMap(w, data); }));

    public InventoryResult GetInventory(string ticket) => Data(Ops.GetInventory, ticket, Empty, ReadInventory);

    public PlayerProfile GetPlayerProfile(string ticket) => Data(Ops.GetPlayerProfile, ticket, Empty, d =>
    {
        var f = Fields.Of(d, "playerId", "displayName");
        return new PlayerProfile(f.String("playerId"), f.String("displayName"));
    });

    /// <summary>
    /// The answer's data is a bare string, so it is checked here without Fields.
    /// </summary>
    public string UpdateDisplayName(string ticket, string displayName) =>
        Data(Ops.UpdateDisplayName, ticket, Object(w => w.WriteString("displayName", displayName)), d =>
            d.ValueKind == JsonValueKind.String ? d.GetString()! : throw Bad("name"));

    public CurrencyResult AddVirtualCurrency(string ticket, string currency, int amount) =>
        Data(Ops.AddVirtualCurrency, ticket, Object(w => { w.WriteString("currency", currency); w.WriteNumber("amount", amount); }), ReadCurrency);

    /// <summary>
    /// The amount is sent as given, not negated; the operation name alone tells the server to
    /// subtract.
    /// </summary>
    public CurrencyResult SubtractVirtualCurrency(string ticket, string currency, int amount) =>
        Data(Ops.SubtractVirtualCurrency, ticket, Object(w => { w.WriteString("currency", currency); w.WriteNumber("amount", amount); }), ReadCurrency);

    /// <summary>
    /// Entries go out in list order, and a name given twice is sent twice.
    /// </summary>
    public void UpdatePlayerStatistics(string ticket, IReadOnlyList<StatisticUpdate> statistics) =>
        Done(Ops.UpdatePlayerStatistics, ticket, Object(w =>
        {
            w.WriteStartArray("statistics");
            foreach (var s in statistics)
            {
                w.WriteStartObject();
                w.WriteString("name", s.StatisticName);
                w.WriteNumber("value", s.Value);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }));

    public IReadOnlyList<LeaderboardEntry> GetLeaderboard(string ticket, string statistic, int startPosition, int maxResults) =>
        Data(Ops.GetLeaderboard, ticket, Object(w =>
        {
            w.WriteString("statistic", statistic);
            w.WriteNumber("start", startPosition);
            w.WriteNumber("max", maxResults);
        }), ReadLeaderboard);

    /// <summary>
    /// The data is a bare number of milliseconds. GetInt64 throws on text or a fraction, and Data
    /// reports that as an unreadable answer.
    /// </summary>
    public DateTime GetServerTime() => Data(Ops.GetServerTime, null, Empty, d => FromMs(d.GetInt64()));

    public IReadOnlyList<ItemInstance> PurchaseItem(string ticket, string itemId, string currency, int price, string catalogVersion) =>
        Data(Ops.PurchaseItem, ticket, Object(w =>
        {
            w.WriteString("itemId", itemId);
            w.WriteString("currency", currency);
            w.WriteNumber("price", price);
            w.WriteString("catalogVersion", catalogVersion);
        }), ReadItems);

    public CurrencyResult RedeemReceipt(string ticket, string store, string productId, string transactionId) =>
        Data(Ops.RedeemReceipt, ticket, Object(w =>
        {
            w.WriteString("store", store);
            w.WriteString("productId", productId);
            w.WriteString("transactionId", transactionId);
        }), ReadCurrency);

    /// <summary>
    /// Player data, statistics and currency travel in one request, so the caller gets one outcome
    /// for all three. Only the currency result comes back.
    /// </summary>
    public CurrencyResult WriteReward(string ticket, RewardWrite reward) =>
        Data(Ops.WriteReward, ticket, Object(w =>
        {
            w.WritePropertyName("data"); WriteStringMap(w, reward.data);
            w.WriteStartArray("statistics");
            foreach (var s in reward.statistics)
            {
                w.WriteStartObject();
                w.WriteString("name", s.StatisticName);
                w.WriteNumber("value", s.Value);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteString("currency", reward.currency);
            w.WriteNumber("amount", reward.amount);
        }), ReadCurrency);

    /// <summary>
    /// EmbeddedBackend waits up to ten seconds for its worker to finish before calling this, so
    /// queued requests get a chance to complete.
    /// </summary>
    public void Dispose() => _http.Dispose();
}
