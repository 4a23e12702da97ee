/*
 * Turns backend calls and their answers into JSON bytes and back. Writing goes through Object,
 * which opens and closes the outer braces around a callback; Data and Error use it for the two
 * answer envelopes, and the Write methods fill in the values. Reading starts from a parsed
 * element: Fields.Of checks the names, its getters check presence and type, and the Read methods
 * build the results. A Write method and the Read method of the same result share field names and
 * must change together, because the reader refuses names it does not know. No state is held
 * between calls.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Pulvana.Platform.Backend;

/// <summary>
/// The backend's HTTP wire: one POST per operation to "/v1/NAME" with a JSON object body, the session ticket in
/// the <see cref="TicketHeader"/> header, and a JSON object answer: {"data": ...} on success, or
/// {"code", "error", "errorMessage"} with a 4xx/5xx status. Both the game's client and the server encode and
/// decode through here, field by field: a body with an unknown field, a missing field or a value of the wrong
/// type is refused (1000), never half-read.
/// </summary>
public static class BackendWire
{
    /// <summary>
    /// HttpBackendStore sends this header only when it has a ticket to pass.
    /// </summary>
    public const string TicketHeader = "X-Session-Ticket";
    /// <summary>
    /// 65,536 bytes. Parse does not measure the body, so a caller that wants the limit applies it
    /// before parsing.
    /// </summary>
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>The operations by their path name.</summary>
    public static class Ops
    {
        /// <summary>
        /// HttpBackendStore appends these values to "v1/", so changing one changes the request
        /// path. They are separate from the labels EmbeddedBackend puts in its errors: GetInventory
        /// here is "GetUserInventory" there.
        /// </summary>
        public const string Login = "Login";
        public const string LinkSocial = "LinkSocial";
        public const string GetTitleData = "GetTitleData";
        public const string GetUserData = "GetUserData";
        public const string UpdateUserData = "UpdateUserData";
        public const string GetInventory = "GetInventory";
        public const string GetPlayerProfile = "GetPlayerProfile";
        public const string UpdateDisplayName = "UpdateDisplayName";
        public const string AddVirtualCurrency = "AddVirtualCurrency";
        public const string SubtractVirtualCurrency = "SubtractVirtualCurrency";
        public const string UpdatePlayerStatistics = "UpdatePlayerStatistics";
        public const string GetLeaderboard = "GetLeaderboard";
        public const string GetServerTime = "GetServerTime";
        public const string PurchaseItem = "PurchaseItem";
        public const string RedeemReceipt = "RedeemReceipt";
        public const string WriteReward = "WriteReward";
    }

    /// <summary>HTTP status of a refusal: the client needs only the code, proxies and logs read the status.</summary>
    public static int StatusOf(BackendErrorCode code) => code switch
    {
        BackendErrorCode.NotAuthenticated => 401,
        BackendErrorCode.AccountNotFound or BackendErrorCode.CatalogItemNotFound or BackendErrorCode.CurrencyNotFound => 404,
        BackendErrorCode.LinkedAccountAlreadyClaimed => 409,
        BackendErrorCode.CurrencyLimitExceeded => 429,
        BackendErrorCode.StorageUnavailable => 503,
        _ => 400,
    };

    /// <summary>
    /// A kind without an arm of its own is sent as "social", so a new LoginKind needs an arm here
    /// and one in ParseLoginKind.
    /// </summary>
    public static string LoginKindName(LoginKind kind) => kind switch
    {
        LoginKind.AndroidDevice => "android",
        LoginKind.IosDevice => "ios",
        _ => "social",
    };

    /// <summary>
    /// The match is exact and case-sensitive: "ios" is accepted, "iOS" is refused.
    /// </summary>
    public static LoginKind ParseLoginKind(string name) => name switch
    {
        "android" => LoginKind.AndroidDevice,
        "ios" => LoginKind.IosDevice,
        "social" => LoginKind.SocialToken,
        _ => throw Bad("unknown login kind"),
    };

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "throw Bad(...)"
    /// inside switch arms and conditional expressions.
    /// </summary>
    public static BackendStoreException Bad(string what) => new(BackendErrorCode.InvalidParams, "Invalid input parameters: " + what);

    // ---- Writing ----

    /// <summary>A JSON object written straight to bytes, no reflection.</summary>
    public static byte[] Object(Action<Utf8JsonWriter> body)
    {
        // 256 bytes is only the starting capacity; the buffer grows as the writer needs it.
        var buffer = new ArrayBufferWriter<byte>(256);
        // The writer must be disposed before the buffer is read: disposing flushes its last bytes,
        // and without that the array below could be cut short.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JsonEscaper.Instance }))
        {
            w.WriteStartObject();
            // The callback writes name and value pairs and must close each object or array it
            // opens, or the writer throws InvalidOperationException at the closing brace.
            body(w);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>A success answer: {"data": value}.</summary>
    public static byte[] Data(Action<Utf8JsonWriter> value) => Object(w => { w.WritePropertyName("data"); value(w); });

    /// <summary>
    /// The client rebuilds the refusal from "code" and "errorMessage"; "error" carries the enum
    /// name for people reading the answer.
    /// </summary>
    public static byte[] Error(BackendErrorCode code, string message) => Object(w =>
    {
        w.WriteNumber("code", (int)code);
        w.WriteString("error", code.ToString());
        w.WriteString("errorMessage", message);
    });

    /// <summary>
    /// Writes a bare value, so inside an object the caller writes the property name first.
    /// </summary>
    public static void WriteStringMap(Utf8JsonWriter w, IReadOnlyDictionary<string, string> map)
    {
        w.WriteStartObject();
        foreach (var (k, v) in map) w.WriteString(k, v);
        w.WriteEndObject();
    }

    /// <summary>
    /// SpecifyKind relabels the time without shifting it. Without it, a DateTime of unspecified
    /// kind would be taken as local time and moved by the machine's offset. One and a half seconds
    /// after the Unix epoch gives 1500; anything finer than a millisecond is dropped.
    /// </summary>
    public static long Ms(DateTime utc) => new DateTimeOffset(DateTime.SpecifyKind(utc, DateTimeKind.Utc)).ToUnixTimeMilliseconds();
    /// <summary>
    /// The result has Kind Utc, so passing it to Ms gives the same number back.
    /// </summary>
    public static DateTime FromMs(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime;

    /// <summary>
    /// Each key holds an object of its own, such as {"k": {"value": "v", "updated": 1500}}, which
    /// ReadUserData takes apart.
    /// </summary>
    public static void WriteUserData(Utf8JsonWriter w, IReadOnlyDictionary<string, UserDataRecord> data)
    {
        w.WriteStartObject();
        foreach (var (k, v) in data)
        {
            w.WriteStartObject(k);
            w.WriteString("value", v.Value);
            w.WriteNumber("updated", Ms(v.LastUpdated));
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// The texts must not be null: the writer would put a JSON null, which Fields.String refuses
    /// when ReadItems reads the list.
    /// </summary>
    public static void WriteItems(Utf8JsonWriter w, IReadOnlyList<ItemInstance> items)
    {
        w.WriteStartArray();
        foreach (var i in items)
        {
            w.WriteStartObject();
            w.WriteString("itemId", i.ItemId);
            w.WriteString("itemClass", i.ItemClass);
            w.WriteString("catalogVersion", i.CatalogVersion);
            w.WriteString("itemInstanceId", i.ItemInstanceId);
            w.WriteNumber("purchased", Ms(i.PurchaseDate));
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    public static void WriteInventory(Utf8JsonWriter w, InventoryResult inv)
    {
        w.WriteStartObject();
        // Balances are keyed by currency code, so the reader needs no fixed list of currencies.
        w.WriteStartObject("currencies");
        foreach (var (k, v) in inv.VirtualCurrency) w.WriteNumber(k, v);
        w.WriteEndObject();
        w.WritePropertyName("items");
        WriteItems(w, inv.Inventory);
        w.WriteEndObject();
    }

    public static void WriteCurrency(Utf8JsonWriter w, CurrencyResult r)
    {
        w.WriteStartObject();
        w.WriteString("currency", r.VirtualCurrency);
        w.WriteNumber("balance", r.Balance);
        w.WriteNumber("balanceChange", r.BalanceChange);
        w.WriteEndObject();
    }

    /// <summary>
    /// Rows keep the order of the list, but each also states its position, so a page that starts
    /// further down needs no counting by the reader.
    /// </summary>
    public static void WriteLeaderboard(Utf8JsonWriter w, IReadOnlyList<LeaderboardEntry> rows)
    {
        w.WriteStartArray();
        foreach (var e in rows)
        {
            w.WriteStartObject();
            w.WriteNumber("position", e.Position);
            w.WriteString("playerId", e.PlayerId);
            w.WriteString("displayName", e.DisplayName);
            w.WriteNumber("value", e.StatValue);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    // ---- Reading ----

    /// <summary>
    /// A JSON object read strictly: only the fields named may appear, each at most once, each of the type asked.
    /// Every problem is a refusal with 1000.
    /// </summary>
    public readonly struct Fields
    {
        /// <summary>
        /// A view into the JsonDocument it came from: read the fields before that document is
        /// disposed. Strings already taken out stay valid.
        /// </summary>
        private readonly JsonElement _o;
        private Fields(JsonElement o) => _o = o;

        /// <summary>
        /// Only names are checked here. An allowed field that is absent, or has the wrong type, is
        /// noticed when its getter asks for it, so a caller must read each field it requires.
        /// </summary>
        public static Fields Of(JsonElement e, params string[] allowed)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Bad("an object was expected");
            // TryGetProperty quietly returns the last of several equal names, so repeats have to
            // be caught here.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in e.EnumerateObject())
            {
                if (Array.IndexOf(allowed, p.Name) < 0) throw Bad($"unknown field \"{Clip(p.Name)}\"");
                if (!seen.Add(p.Name)) throw Bad($"field \"{Clip(p.Name)}\" given twice");
            }
            return new Fields(e);
        }

        /// <summary>
        /// A field given as JSON null counts as present and is returned; the typed getters then
        /// refuse it for its kind.
        /// </summary>
        public JsonElement Get(string name) =>
            _o.TryGetProperty(name, out var v) ? v : throw Bad($"field \"{name}\" is missing");

        public string String(string name)
        {
            var v = Get(name);
            return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Bad($"field \"{name}\" must be text");
        }

        public int Int(string name)
        {
            var v = Get(name);
            // The kind is tested first because TryGetInt32 throws on anything but a number. It
            // returns false for 1.5 and for 2147483648, one above the largest int, and both are
            // refused.
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw Bad($"field \"{name}\" must be a whole number in range");
        }

        /// <summary>
        /// Millisecond timestamps are read with this, as present-day ones do not fit in an int.
        /// </summary>
        public long Long(string name)
        {
            var v = Get(name);
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var i) ? i : throw Bad($"field \"{name}\" must be a whole number in range");
        }

        public bool Bool(string name)
        {
            var v = Get(name);
            // JSON true and false are two separate kinds, so 1 and "true" both end in the refusal.
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Bad($"field \"{name}\" must be true or false"),
            };
        }

        /// <summary>
        /// Reads a nested object whose keys are free, so there is no list of allowed names. An
        /// empty object gives an empty map, and a repeated key is refused.
        /// </summary>
        public Dictionary<string, string> StringMap(string name)
        {
            var v = Get(name);
            if (v.ValueKind != JsonValueKind.Object) throw Bad($"field \"{name}\" must be an object");
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in v.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) throw Bad($"values of \"{name}\" must be text");
                if (!map.TryAdd(p.Name, p.Value.GetString()!)) throw Bad($"key given twice in \"{name}\"");
            }
            return map;
        }
    }

    /// <summary>
    /// Keeps a name chosen by the sender from swelling the error message: 40 characters pass whole,
    /// 41 become the first 40 and an ellipsis.
    /// </summary>
    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";

    /// <summary>Parses a body; malformed JSON is a refusal.</summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> body)
    {
        // Nesting deeper than 8 levels raises JsonException too and is refused as malformed. The
        // document reads from the body's own memory, so the caller must leave that unchanged until
        // it has disposed the document.
        try { return JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException) { throw Bad("malformed JSON"); }
    }

    /// <summary>
    /// Takes the element itself as the map, where Fields.StringMap takes a named field of an
    /// object. A repeated key keeps its last value.
    /// </summary>
    public static Dictionary<string, string> ReadStringMap(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Bad("an object was expected");
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
            map[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw Bad("text values expected");
        return map;
    }

    public static IReadOnlyDictionary<string, UserDataRecord> ReadUserData(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Bad("an object was expected");
        var map = new Dictionary<string, UserDataRecord>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            // The outer keys are free, but each record must hold these two fields and no others.
            var f = Fields.Of(p.Value, "value", "updated");
            map[p.Name] = new UserDataRecord(f.String("value"), FromMs(f.Long("updated")));
        }
        return map;
    }

    /// <summary>
    /// An empty array gives an empty list, and one bad item refuses the whole list.
    /// </summary>
    public static IReadOnlyList<ItemInstance> ReadItems(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Bad("a list was expected");
        var list = new List<ItemInstance>();
        foreach (var i in e.EnumerateArray())
        {
            var f = Fields.Of(i, "itemId", "itemClass", "catalogVersion", "itemInstanceId", "purchased");
            list.Add(new ItemInstance(f.String("itemId"), f.String("itemClass"), f.String("catalogVersion"), f.String("itemInstanceId"), FromMs(f.Long("purchased"))));
        }
        return list;
    }

    public static InventoryResult ReadInventory(JsonElement e)
    {
        var f = Fields.Of(e, "currencies", "items");
        var currencies = new Dictionary<string, int>(StringComparer.Ordinal);
        var c = f.Get("currencies");
        if (c.ValueKind != JsonValueKind.Object) throw Bad("currencies must be an object");
        // TryGetInt32 returns false for a fraction or an overflow and throws
        // InvalidOperationException for a value that is not a number; HttpBackendStore.Data turns
        // both into its own failure.
        foreach (var p in c.EnumerateObject())
            currencies[p.Name] = p.Value.TryGetInt32(out var v) ? v : throw Bad("a balance must be a whole number");
        return new InventoryResult(currencies, ReadItems(f.Get("items")));
    }

    /// <summary>
    /// Shared by the four client calls that change a balance: add, subtract, receipt and reward.
    /// </summary>
    public static CurrencyResult ReadCurrency(JsonElement e)
    {
        var f = Fields.Of(e, "currency", "balance", "balanceChange");
        return new CurrencyResult(f.String("currency"), f.Int("balance"), f.Int("balanceChange"));
    }

    /// <summary>
    /// The names must match WriteLeaderboard; the score travels as "value" and becomes the entry's
    /// last argument.
    /// </summary>
    public static IReadOnlyList<LeaderboardEntry> ReadLeaderboard(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Bad("a list was expected");
        var list = new List<LeaderboardEntry>();
        foreach (var i in e.EnumerateArray())
        {
            var f = Fields.Of(i, "position", "playerId", "displayName", "value");
            list.Add(new LeaderboardEntry(f.Int("position"), f.String("playerId"), f.String("displayName"), f.Int("value")));
        }
        return list;
    }

    /// <summary>
    /// The invariant culture keeps the digits and minus sign the same whatever the machine's
    /// regional settings.
    /// </summary>
    public static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
}
