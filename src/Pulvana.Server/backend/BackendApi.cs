/*
 * Turns an operation name, a session ticket and a JSON body into one store call and an encoded
 * answer. Handle parses the body and calls Dispatch, which reads the operation's fields through
 * Fields.Of, runs the store method and encodes its result with Data. A BackendStoreException
 * raised on the way becomes a Refusal carrying its code and message, while exceptions of other
 * types pass to the caller. The store and the log are the only things an instance holds, so calls
 * share nothing else here but the constant Ok body.
 */
using System.Text.Json;
using Pulvana.Platform.Backend;
using static Pulvana.Platform.Backend.BackendWire;

namespace Pulvana.Server.Backend;

/// <summary>One answer of the API: its HTTP status and JSON body, and the error code when it is a refusal.</summary>
public readonly record struct ApiAnswer(int Status, byte[] Body, BackendErrorCode? Refused);

/// <summary>
/// The backend's operations over HTTP, without the HTTP: decodes a request body strictly, runs the store
/// operation for the ticket's player and encodes the answer. Every refusal is a status with its code; nothing
/// from a request reaches the store unchecked, and the ticket is used, never echoed.
/// </summary>
public sealed class BackendApi
{
    private readonly IBackendStore _store;
    private readonly Action<string> _log;

    public BackendApi(IBackendStore store, Action<string> log)
    {
        _store = store;
        _log = log;
    }

    public ApiAnswer Handle(string op, string? ticket, ReadOnlyMemory<byte> body)
    {
        try
        {
            // An empty body is read as an empty object, so operations without fields can be called
            // with no body at all.
            using var doc = Parse(body.Length == 0 ? "{}"u8.ToArray() : body);
            // The document is disposed on return, so Dispatch must hand back finished bytes and
            // keep no JsonElement. A missing ticket goes on as an empty string and is left to the
            // store to judge.
            var bytes = Dispatch(op, ticket ?? "", doc.RootElement);
            return new ApiAnswer(200, bytes, null);
        }
        catch (BackendStoreException e)
        {
            // Of the refusals, only this one is logged, and with the player's id in place of the
            // ticket.
            if (e.Code == BackendErrorCode.CurrencyLimitExceeded) _log($"grant refused for player {PlayerIdOf(ticket)}: {e.Message}");
            return Refusal(e.Code, e.Message);
        }
    }

    public static ApiAnswer Refusal(BackendErrorCode code, string message) => new(StatusOf(code), Error(code, message), code);

    /// <summary>
    /// Asks the store again just for the log line. A null ticket or a failed lookup gives "?", so
    /// that a store refusal here cannot replace the one being reported.
    /// </summary>
    private string PlayerIdOf(string? ticket)
    {
        try { return ticket == null ? "?" : _store.GetPlayerProfile(ticket).PlayerId; }
        catch (BackendStoreException) { return "?"; }
    }

    /// <summary>
    /// In each case the fields are read before the store method runs, so a field that is rejected
    /// leaves the store untouched; a new operation should keep that order. Login, title data and
    /// server time do not pass the ticket on.
    /// </summary>
    private byte[] Dispatch(string op, string ticket, JsonElement body)
    {
        switch (op)
        {
            case Ops.Login:
            {
                var f = Fields.Of(body, "kind", "key", "createAccount", "titleId");
                var r = _store.SignIn(ParseLoginKind(f.String("kind")), f.String("key"), f.Bool("createAccount"), f.String("titleId"));
                return Data(w =>
                {
                    w.WriteStartObject();
                    w.WriteString("playerId", r.playerId);
                    w.WriteString("sessionTicket", r.sessionTicket);
                    w.WriteBoolean("newlyCreated", r.newlyCreated);
                    w.WriteEndObject();
                });
            }
            case Ops.LinkSocial:
                _store.LinkSocial(ticket, Fields.Of(body, "accessToken").String("accessToken"));
                return Ok;
            case Ops.GetTitleData:
                // The result is dropped: naming no fields, the call is there to check the body of
                // an operation that takes none. The other cases without fields do the same.
                Fields.Of(body);
                var title = _store.GetTitleData();
                return Data(w => WriteStringMap(w, title));
            case Ops.GetUserData:
                Fields.Of(body);
                var data = _store.GetUserData(ticket);
                return Data(w => WriteUserData(w, data));
            case Ops.UpdateUserData:
                _store.UpdateUserData(ticket, Fields.Of(body, "data").StringMap("data"));
                return Ok;
            case Ops.GetInventory:
                Fields.Of(body);
                var inventory = _store.GetInventory(ticket);
                return Data(w => WriteInventory(w, inventory));
            case Ops.GetPlayerProfile:
            {
                Fields.Of(body);
                var p = _store.GetPlayerProfile(ticket);
                return Data(w =>
                {
                    w.WriteStartObject();
                    w.WriteString("playerId", p.PlayerId);
                    w.WriteString("displayName", p.DisplayName);
                    w.WriteEndObject();
                });
            }
            case Ops.UpdateDisplayName:
                var name = _store.UpdateDisplayName(ticket, Fields.Of(body, "displayName").String("displayName"));
                return Data(w => w.WriteStringValue(name));
            case Ops.AddVirtualCurrency:
            case Ops.SubtractVirtualCurrency:
            {
                var f = Fields.Of(body, "currency", "amount");
                // Both operations take the same fields and give the same answer, so only the store
                // call depends on op.
                var r = op == Ops.AddVirtualCurrency
                    ? _store.AddVirtualCurrency(ticket, f.String("currency"), f.Int("amount"))
                    : _store.SubtractVirtualCurrency(ticket, f.String("currency"), f.Int("amount"));
                return Data(w => WriteCurrency(w, r));
            }
            case Ops.UpdatePlayerStatistics:
            {
                var list = Fields.Of(body, "statistics").Get("statistics");
                // Get hands back a raw element, so its kind must be checked here: EnumerateArray
                // throws InvalidOperationException on anything but an array, and Handle does not
                // catch that.
                if (list.ValueKind != JsonValueKind.Array) throw Bad("statistics must be a list");
                var updates = new List<StatisticUpdate>();
                foreach (var s in list.EnumerateArray())
                {
                    // Checked before adding, so a list of exactly MaxKeysPerWrite entries passes
                    // and the next entry is refused without being read.
                    if (updates.Count >= BackendRules.MaxKeysPerWrite) throw Bad("too many statistics");
                    var sf = Fields.Of(s, "name", "value");
                    updates.Add(new StatisticUpdate(sf.String("name"), sf.Int("value")));
                }
                // Called once, after the whole list has been read, so a bad last entry means that
                // none of the earlier ones are written.
                _store.UpdatePlayerStatistics(ticket, updates);
                return Ok;
            }
            case Ops.GetLeaderboard:
            {
                var f = Fields.Of(body, "statistic", "start", "max");
                var rows = _store.GetLeaderboard(ticket, f.String("statistic"), f.Int("start"), f.Int("max"));
                return Data(w => WriteLeaderboard(w, rows));
            }
            case Ops.GetServerTime:
                Fields.Of(body);
                var now = _store.GetServerTime();
                return Data(w => w.WriteNumberValue(Ms(now)));
            case Ops.PurchaseItem:
            {
                var f = Fields.Of(body, "itemId", "currency", "price", "catalogVersion");
                var items = _store.PurchaseItem(ticket, f.String("itemId"), f.String("currency"), f.Int("price"), f.String("catalogVersion"));
                return Data(w => WriteItems(w, items));
            }
            case Ops.RedeemReceipt:
            {
                var f = Fields.Of(body, "store", "productId", "transactionId");
                var r = _store.RedeemReceipt(ticket, f.String("store"), f.String("productId"), f.String("transactionId"));
                return Data(w => WriteCurrency(w, r));
            }
            case Ops.WriteReward:
            {
                var f = Fields.Of(body, "data", "statistics", "currency", "amount");
                var list = f.Get("statistics");
                if (list.ValueKind != JsonValueKind.Array) throw Bad("statistics must be a list");
                var updates = new List<StatisticUpdate>();
                foreach (var s in list.EnumerateArray())
                {
                    if (updates.Count >= BackendRules.MaxKeysPerWrite) throw Bad("too many statistics");
                    var sf = Fields.Of(s, "name", "value");
                    updates.Add(new StatisticUpdate(sf.String("name"), sf.Int("value")));
                }
                // Data, statistics and currency go to the store as one write, not three, so no
                // part is sent without the others. The remaining fields are read while the
                // arguments are built, still ahead of the call.
                var r = _store.WriteReward(ticket, new RewardWrite(f.StringMap("data"), updates, f.String("currency"), f.Int("amount")));
                return Data(w => WriteCurrency(w, r));
            }
            default:
                // Goes through the catch in Handle, so an unknown name is answered as an ordinary
                // refusal. Names are matched exactly, including case.
                throw new BackendStoreException(BackendErrorCode.InvalidParams, "Unknown operation");
        }
    }

    /// <summary>
    /// Encoded once and shared by the operations that have nothing to return. The same array goes
    /// out in each such answer, so callers must not write into Body.
    /// </summary>
    private static readonly byte[] Ok = Data(w => w.WriteNullValue());
}
