/*
 * Turns social operations into HTTP exchanges with the backend server, and the JSON that comes
 * back into the records the game uses. Account, token, graph and friend operations go through
 * Call, which posts a JSON body and unwraps the "data" property of the answer; Picture is a plain
 * GET of PNG bytes. Transport failures, timeouts and refusals leave Call as SocialException. One
 * HttpClient serves the instance until Dispose, and no session is kept here, so the caller passes
 * the token each time.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Pulvana.Platform.Backend;

namespace Pulvana.Platform.Social;

/// <summary>
/// The game's client of the social service a backend server hosts ("/social/v1/..."): one blocking request per
/// call, made off the main thread by <see cref="DesktopSocialNetwork"/>. The token travels in its header only.
/// </summary>
public sealed class HttpSocialService : ISocialService
{
    public const string TokenHeader = "X-Social-Token";
    private readonly HttpClient _http;
    private readonly Uri _base;

    public HttpSocialService(string backendUrl)
    {
        // The final slash matters: "LogIn" resolved against "/social/v1/" gives
        // "/social/v1/LogIn", while against "/social/v1" it would replace "v1".
        _base = new Uri(backendUrl.TrimEnd('/') + "/social/v1/");
        _http = new HttpClient { Timeout = TimeSpan.FromSeconds(15) };
    }

    private JsonElement Call(string op, string? token, byte[] body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_base, op)) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        // Creating an account and logging in pass null, since they have no token yet; the header
        // is then left out.
        if (token != null) request.Headers.TryAddWithoutValidation(TokenHeader, token);
        try
        {
            using var response = _http.Send(request);
            var bytes = response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
            if (bytes.Length > 4 * 1024 * 1024) throw new SocialException("the social network's answer is too large");
            // Parsing comes before the status check because a refusal carries its text in "error".
            // An error page that is not JSON therefore ends in the catch below as a JsonException,
            // without its status code.
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (!response.IsSuccessStatusCode)
                throw new SocialException(root.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString()! : $"the social network answered {(int)response.StatusCode}");
            // Clone detaches the element from doc, which is disposed on return. A missing "data"
            // throws KeyNotFoundException, which the catch below translates.
            return root.GetProperty("data").Clone();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // HttpClient reports its timeout as a TaskCanceledException, hence the separate
            // wording. A SocialException thrown above does not match the filter and passes
            // unchanged.
            throw new SocialException("cannot reach the social network: " + (e is TaskCanceledException ? "no answer in time" : e.Message));
        }
    }

    private static SocialSession Session(JsonElement d) => new(
        d.GetProperty("accessToken").GetString()!, d.GetProperty("userId").GetString()!, d.GetProperty("name").GetString()!,
        d.GetProperty("permissions").EnumerateArray().Select(p => p.GetString()!).ToArray(),
        BackendWire.FromMs(d.GetProperty("expires").GetInt64()));

    private static byte[] Credentials(string name, string password, IReadOnlyList<string> permissions) => BackendWire.Object(w =>
    {
        w.WriteString("name", name);
        w.WriteString("password", password);
        w.WriteStartArray("permissions");
        foreach (var p in permissions) w.WriteStringValue(p);
        w.WriteEndArray();
    });

    public SocialSession CreateAccount(string name, string password, IReadOnlyList<string> permissions) =>
        Session(Call("CreateAccount", null, Credentials(name, password, permissions)));

    public SocialSession LogIn(string name, string password, IReadOnlyList<string> permissions) =>
        Session(Call("LogIn", null, Credentials(name, password, permissions)));

    public SocialUser? CheckToken(string accessToken)
    {
        var d = Call("CheckToken", accessToken, "{}"u8.ToArray());
        // JSON null here is a valid answer meaning that the token has no account, so it becomes
        // null and not an exception.
        if (d.ValueKind == JsonValueKind.Null) return null;
        return new SocialUser(d.GetProperty("userId").GetString()!, d.GetProperty("name").GetString()!,
            d.GetProperty("permissions").EnumerateArray().Select(p => p.GetString()!).ToArray());
    }

    public string Graph(string accessToken, string path, string method, IReadOnlyDictionary<string, string> form)
    {
        var d = Call("Graph", accessToken, BackendWire.Object(w =>
        {
            w.WriteString("path", path);
            w.WriteString("method", method);
            w.WritePropertyName("form");
            BackendWire.WriteStringMap(w, form);
        }));
        // The "data" value is a string that itself holds JSON text; it is handed on unparsed, and
        // JSON null becomes an empty object.
        return d.GetString() ?? "{}";
    }

    public void AddFriend(string accessToken, string friendName) =>
        Call("AddFriend", accessToken, BackendWire.Object(w => w.WriteString("name", friendName)));

    public byte[] Picture(string userId)
    {
        try
        {
            // Escaping keeps the id a single path segment: "a/b" is sent as "a%2Fb".
            var bytes = _http.GetByteArrayAsync(new Uri(_base, "picture/" + Uri.EscapeDataString(userId))).GetAwaiter().GetResult();
            return Avatar.LooksLikePng(bytes) ? bytes : throw new SocialException("the picture is not a PNG");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            throw new SocialException("cannot reach the social network: " + e.Message);
        }
    }

    public void Dispose() => _http.Dispose();
}
