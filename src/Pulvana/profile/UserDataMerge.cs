using System.Globalization;
using Pulvana.Platform.Backend;

namespace Pulvana.Profile;

/// <summary>One user-data key of the sign-in merge: how to write the field's current value, how to read a stored one.</summary>
internal sealed record MergeKey(
    string key,
    Func<SingleController, string> current,
    Func<SingleController, string, bool> apply,
    Action<SingleController>? then = null);

/// <summary>
/// The merge of the user data read at sign-in, in three groups. A stored key is read into its field (then its
/// follow-up runs); a missing key goes into its group's map with the field's current value, and each group's
/// map is written in one request. A stored value that cannot be read counts as missing, so it is repaired.
/// </summary>
internal static class UserDataMerge
{
    private static readonly CultureInfo Ci = CultureInfo.InvariantCulture;

    private static string Text(int v) => v.ToString(Ci);

    private static MergeKey Int(string key, Func<SingleController, int> get, Action<SingleController, int> set, Action<SingleController>? then = null) =>
        new(key, p => Text(get(p)), (p, s) =>
        {
            if (!int.TryParse(s, NumberStyles.Integer, Ci, out var v)) return false;
            set(p, v);
            return true;
        }, then);

    /// <summary>A best score: a distance, so a negative one is as damaged as one that is not a number.</summary>
    private static MergeKey Best(string key, Func<SingleController, int> get, Action<SingleController, int> set) =>
        new(key, p => Text(Math.Max(0, get(p))), (p, s) =>
        {
            if (!int.TryParse(s, NumberStyles.Integer, Ci, out var v) || v < 0) return false;
            set(p, v);
            return true;
        });

    public static readonly IReadOnlyList<IReadOnlyList<MergeKey>> Groups = new[]
    {
        new[]
        {
            new MergeKey("userTime", p => p.userTime.ToString(Ci), (p, s) =>
            {
                if (!float.TryParse(s, NumberStyles.Float, Ci, out var v) || !float.IsFinite(v)) return false;
                p.userTime = v;
                return true;
            }),
            Int("userLife", p => p.userLife, (p, v) => p.userLife = v),
            Int("userStage", p => p.userStage, (p, v) => p.userStage = v),
            Int("userLastStage", p => p.userLastStage, (p, v) => p.userLastStage = v),
            Int("userShield", p => p.userShield, (p, v) => p.userShield = v),
            Best("userNormalTrialScore", p => p.userNormalTrialScore, (p, v) => p.userNormalTrialScore = v),
            Best("userReverseTrialScore", p => p.userReverseTrialScore, (p, v) => p.userReverseTrialScore = v),
            Int("userExp", p => p.userExp, (p, v) => p.userExp = v, p => p.checkRank()),
            new MergeKey("userCharString", p => p.userCharString, (p, s) => { p.userCharString = s; return true; }, p => p.getDataChar()),
            Int("isDeveloper", p => p.isDeveloper, (p, v) => p.isDeveloper = v, p => { if (p.isDeveloper == 1) p.devButton?.SetActive(true); }),
        },
        new[]
        {
            new MergeKey("isMember", p => Text(p.isMember), (_, _) => true),
            new MergeKey("memberExpire", p => p.memberExpire, (p, s) => { p.memberExpire = s; return true; }, p => p.checkMember()),
        },
        SkinSlots.Keys.Select(k => new MergeKey(k, p => SkinSlots.Get(p, k), (p, s) => { SkinSlots.Set(p, k, s); return true; })).ToArray(),
    };

    /// <summary>Every key the merge knows, in order.</summary>
    public static IEnumerable<string> AllKeys => Groups.SelectMany(g => g.Select(k => k.key));

    public static void Run(SingleController p, IReadOnlyDictionary<string, UserDataRecord> data)
    {
        foreach (var group in Groups)
        {
            var missing = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var k in group)
            {
                if (data.TryGetValue(k.key, out var stored) && k.apply(p, stored.Value))
                {
                    k.then?.Invoke(p);
                    continue;
                }
                if (stored != null) p.game.Log.Info($"user data {k.key} = \"{stored.Value}\" is not readable; writing {k.current(p)}");
                missing[k.key] = k.current(p);
            }
            p.SetBulkUserData(missing);
        }
    }
}
