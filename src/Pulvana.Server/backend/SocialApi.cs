/*
 * Turns an operation name, a token and a JSON body into an HTTP status and a JSON answer. Handle
 * parses the body and owns the mapping of failures to statuses; Dispatch checks the fields, makes
 * the matching ISocialService call and writes its result. The service reference is the sole field,
 * so nothing is remembered here from one request to the next.
 */
using System.Text.Json;
using Pulvana.Platform.Backend;
using Pulvana.Platform.Social;
using static Pulvana.Platform.Backend.BackendWire;

namespace Pulvana.Server.Backend;

/// <summary>
/// The social service over HTTP beside the backend: account creation and log-in, token checks, graph requests
/// and friend invites as POST "/social/v1/NAME", pictures as GET "/social/v1/picture/ID". Refusals are 400 (401
/// for a token) with {"error": message}; passwords and tokens are never logged or echoed.
/// </summary>
public sealed class SocialApi
{
    private readonly ISocialService _social;

    public SocialApi(ISocialService social) => _social = social;

    /// <summary>
    /// A SocialException gives 401 when its message starts with "Error validating access token" and
    /// 400 otherwise, so rewording that message in the service changes the status clients see.
    /// Exceptions other than the two caught types go on to the caller.
    /// </summary>
    public (int status, byte[] body) Handle(string op, string? token, ReadOnlyMemory<byte> body)
    {
        try
        {
            // An empty body is read as an empty object, so CheckToken can be posted without one.
            // The document is disposed on return, so Dispatch must finish its bytes before then.
            using var doc = Parse(body.Length == 0 ? "{}"u8.ToArray() : body);
            return (200, Dispatch(op, token ?? "", doc.RootElement));
        }
        catch (BackendStoreException e) { return (400, Error(e.Message)); }
        catch (SocialException e) { return (e.Message.StartsWith("Error validating access token", StringComparison.Ordinal) ? 401 : 400, Error(e.Message)); }
    }

    private static byte[] Error(string message) => Object(w => w.WriteString("error", message));

    private byte[] Dispatch(string op, string token, JsonElement body)
    {
        switch (op)
        {
            case "CreateAccount":
            case "LogIn":
            {
                var f = Fields.Of(body, "name", "password", "permissions");
                var list = f.Get("permissions");
                // An empty list passes, and so does one of 8; a ninth entry is refused.
                if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > 8) throw Bad("permissions must be a short list");
                // ToArray runs the per-item check here, before the service is called; left lazy,
                // it would run wherever the list was first read.
                var perms = list.EnumerateArray().Select(p => p.ValueKind == JsonValueKind.String ? p.GetString()! : throw Bad("permissions are text")).ToArray();
                var s = op == "LogIn" ? _social.LogIn(f.String("name"), f.String("password"), perms) : _social.CreateAccount(f.String("name"), f.String("password"), perms);
                return Data(w =>
                {
                    w.WriteStartObject();
                    w.WriteString("accessToken", s.accessToken);
                    w.WriteString("userId", s.userId);
                    w.WriteString("name", s.name);
                    w.WriteStartArray("permissions");
                    foreach (var p in s.permissions) w.WriteStringValue(p);
                    w.WriteEndArray();
                    w.WriteNumber("expires", Ms(s.expires));
                    w.WriteEndObject();
                });
            }
            case "CheckToken":
            {
                Fields.Of(body);
                var u = _social.CheckToken(token);
                return Data(w =>
                {
                    // An unknown token that the service reports as null is a normal 200 answer
                    // holding JSON null, not a 401.
                    if (u == null) { w.WriteNullValue(); return; }
                    w.WriteStartObject();
                    w.WriteString("userId", u.userId);
                    w.WriteString("name", u.name);
                    w.WriteStartArray("permissions");
                    foreach (var p in u.permissions) w.WriteStringValue(p);
                    w.WriteEndArray();
                    w.WriteEndObject();
                });
            }
            case "Graph":
            {
                var f = Fields.Of(body, "path", "method", "form");
                var answer = _social.Graph(token, f.String("path"), f.String("method"), f.StringMap("form"));
                // The answer goes out as one JSON string, so a client must unwrap that string
                // before reading what is inside.
                return Data(w => w.WriteStringValue(answer));
            }
            case "AddFriend":
                _social.AddFriend(token, Fields.Of(body, "name").String("name"));
                // There is nothing to return, so null data with status 200 stands for success.
                return Data(w => w.WriteNullValue());
            default:
                throw Bad("unknown operation");
        }
    }
}
