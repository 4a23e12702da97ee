using System.Globalization;
using System.Text.RegularExpressions;

namespace Pulvana.Platform.Social;

/// <summary>
/// Graph requests by path over the social records: "/me", "/me/scores" (GET, or POST with the form field
/// "score"), "/app/scores" (the scores of the player and its friends, highest first; "user.limit(N)" in the
/// fields sets how many, 30 by default), "/me/friends". Answers are JSON text in the network's shape
/// ({"data": [...]}); anything else is refused with the network's own kind of message.
/// </summary>
public static partial class SocialGraph
{
    public const int DefaultLimit = 30, MaxLimit = 100;
    public const int MaxPathLength = 512;

    [GeneratedRegex(@"limit\((\d{1,4})\)")]
    private static partial Regex LimitPattern();

    public static string Answer(SocialStore store, string token, string path, string method, IReadOnlyDictionary<string, string> form)
    {
        if (string.IsNullOrEmpty(path) || path.Length > MaxPathLength || path[0] != '/') throw new SocialException("Unknown path components");
        int q = path.IndexOf('?');
        string route = (q < 0 ? path : path[..q]).TrimEnd('/');
        string query = q < 0 ? "" : Uri.UnescapeDataString(path[(q + 1)..]);
        bool post = string.Equals(method, "POST", StringComparison.OrdinalIgnoreCase);
        if (!post && !string.Equals(method, "GET", StringComparison.OrdinalIgnoreCase)) throw new SocialException($"Unsupported method {method}");

        switch (route, post)
        {
            case ("/me", false):
            {
                var me = store.Me(token);
                return SocialStore.Json(w => { w.WriteString("id", me.userId); w.WriteString("name", me.name); });
            }
            case ("/me/scores", true):
            {
                if (!form.TryGetValue("score", out var text) || !long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var score) || score < 0)
                    throw new SocialException("(#100) The parameter score is required and must be a whole number");
                store.PostScore(token, score);
                return SocialStore.Json(w => w.WriteBoolean("success", true));
            }
            case ("/me/scores", false):
            {
                var me = store.Me(token);
                var mine = store.AppScores(token, MaxLimit).Where(s => s.id == me.userId).ToList();
                return Scores(mine);
            }
            case ("/app/scores", false):
            {
                var m = LimitPattern().Match(query);
                int limit = m.Success ? Math.Clamp(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), 1, MaxLimit) : DefaultLimit;
                return Scores(store.AppScores(token, limit));
            }
            case ("/me/friends", false):
            {
                var friends = store.Friends(token, MaxLimit);
                return SocialStore.Json(w =>
                {
                    w.WriteStartArray("data");
                    foreach (var (id, name) in friends)
                    {
                        w.WriteStartObject();
                        w.WriteString("id", id);
                        w.WriteString("name", name);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                    w.WriteStartObject("summary");
                    w.WriteNumber("total_count", friends.Count);
                    w.WriteEndObject();
                });
            }
            default:
                store.Me(token); // an invalid token is the first thing the network reports
                throw new SocialException($"Unsupported {(post ? "post" : "get")} request. Object with ID '{Clip(route)}' does not exist");
        }
    }

    private static string Scores(IEnumerable<(string id, string name, long score)> rows) => SocialStore.Json(w =>
    {
        w.WriteStartArray("data");
        foreach (var (id, name, score) in rows)
        {
            w.WriteStartObject();
            w.WriteNumber("score", score);
            w.WriteStartObject("user");
            w.WriteString("id", id);
            w.WriteString("name", name);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
    });

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40];

    /// <summary>The picture address of an account: the network's picture endpoint under the host the settings name.</summary>
    public static string PictureAddress(string host, string userId) => host.TrimEnd('/') + "/" + userId + "/picture?type=square";

    /// <summary>The account id in a picture address of ours, or null when the address is not one.</summary>
    public static string? PictureUserId(string host, string address)
    {
        var prefix = host.TrimEnd('/') + "/";
        if (!address.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var rest = address[prefix.Length..];
        int slash = rest.IndexOf('/');
        if (slash <= 0 || !rest[slash..].StartsWith("/picture", StringComparison.Ordinal)) return null;
        var id = rest[..slash];
        return id.Length <= 32 && id.All(char.IsAsciiDigit) ? id : null;
    }
}
