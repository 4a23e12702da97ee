/*
 * Changes one stored profile value by running the game without a display for as long as the change
 * takes. Run validates the input with Check, boots a small scene that signs in, and pumps frames
 * until the profile is loaded. Apply then starts the backend requests for the key, and their
 * callbacks report back through two delegates while Run pumps more frames. Once the host is
 * closed, ProfileCommand signs in again and prints the stored result.
 */
using System.Globalization;
using Pulvana.Platform;
using Pulvana.Platform.Backend;
using Pulvana.Platform.Host;

namespace Pulvana.Profile;

/// <summary>
/// <c>pulvana profile --data-dir DIR [--backend URL] set KEY VALUE</c>: sets one profile value for a tester or for
/// support, signed in as the data folder's own player (on its embedded backend or on the backend server given) and
/// written through the profile's wallet operations, as the game writes it.
/// </summary>
public static class ProfileEdit
{
    /// <summary>The keys that can be set, with what each takes.</summary>
    public static readonly IReadOnlyDictionary<string, string> Keys = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["koin"] = "a whole number from 0 to 1000000000 (the koin balance)",
        ["cash"] = "a whole number from 0 to 1000000000 (the diamonds balance)",
        ["userLife"] = "a whole number from 0 to 999 (bought lives)",
        ["userShield"] = "a whole number from 0 to 999 (bought shields)",
        ["userTime"] = "a number of seconds from 0 to 3600 (bought time)",
        ["userSpeed"] = "a whole number from 0 to 30 (speed level)",
        ["userStage"] = "a whole number from 1 to 46 (highest open stage; 46 = every stage finished)",
        ["memberDays"] = "a whole number of days from 0 to 3650 (0 ends the membership)",
        ["displayName"] = "1 to 25 printable characters",
    };

    /// <summary>
    /// Keeps koin and cash arithmetic inside an int: a target from 0 to this limit minus a balance
    /// that is not negative cannot overflow.
    /// </summary>
    public const int MaxBalance = 1_000_000_000;
    /// <summary>
    /// Limits each of the two waits in Run separately, so one call can pump up to 7200 frames.
    /// </summary>
    private const int MaxFrames = 60 * 60;

    /// <summary>Why a key and value cannot be set, or null when they can.</summary>
    public static string? Check(string key, string value)
    {
        if (!Keys.TryGetValue(key, out var takes))
            return $"unknown key \"{key}\" (keys: {string.Join(", ", Keys.Keys)})";
        // The ranges here repeat the texts in Keys, so change both together. A key added to Keys
        // without an arm here falls to the last one and is refused for every value.
        bool ok = key switch
        {
            "koin" or "cash" => Int(value, 0, MaxBalance, out _),
            "userLife" or "userShield" => Int(value, 0, 999, out _),
            "userSpeed" => Int(value, 0, 30, out _),
            "userStage" => Int(value, 1, 46, out _),
            "memberDays" => Int(value, 0, 3650, out _),
            "userTime" => float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) && float.IsFinite(t) && t >= 0 && t <= 3600,
            "displayName" => value.Trim().Length is >= 1 and <= 25 && !value.Any(char.IsControl),
            _ => false,
        };
        return ok ? null : $"{key} takes {takes}, not \"{value}\"";
    }

    /// <summary>
    /// NumberStyles.None allows digits only, so "-5", "+5", " 5" and "1,000" all fail. A number too
    /// large for an int fails in TryParse as well.
    /// </summary>
    private static bool Int(string text, int min, int max, out int v) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out v) && v >= min && v <= max;

    /// <summary>
    /// Sets the value and prints the profile as <see cref="ProfileCommand"/> does. Returns 0; 2 for an unknown key or
    /// a bad value (nothing is written); 1 when the backend refused or could not be reached.
    /// </summary>
    public static int Run(string dataDir, string key, string value, TextWriter output, TextWriter errors, string? backendUrl = null)
    {
        // Runs before the host exists, so a bad key or value returns 2 without opening the data
        // folder.
        if (Check(key, value) is { } why) { errors.WriteLine("pulvana profile set: " + why); return 2; }
        string? failure = null;
        try
        {
            // The host lives until the end of the try block, so it is disposed before
            // ProfileCommand opens the same data folder at the end of the method.
            using var host = new HeadlessHost(new GameOptions { DataDir = dataDir, Headless = true, BackendUrl = backendUrl });
            var game = host.Game;
            // Sign-in goes through the game's normal start-up path, which creates the account when
            // it is missing, unlike the read-only command.
            game.Scenes.Register("Profile", g => ProfileBoot.SignInAtStart(g, showLoadingScreen: false));
            host.Boot("Profile");
            var profile = SingleController.Find(game)!;
            // The wait also ends when the game asks to quit, so userDataLoaded is tested again to
            // tell a loaded profile from a failed start.
            if (!host.RunUntil(() => profile.userDataLoaded || game.Platform.quitRequested, MaxFrames) || !profile.userDataLoaded)
            {
                errors.WriteLine("pulvana profile set: could not sign in to the data folder's backend");
                return 1;
            }
            bool done = false;
            // The callbacks arrive while frames are pumped below. Both set done, so a refusal ends
            // the wait as promptly as a success.
            Apply(game, profile, key, value, () => done = true, e => { failure = e; done = true; });
            var backend = GameBackend.Of(game) as EmbeddedBackend;
            // An answer for the main request is not enough to stop: the profile's own writes and
            // the embedded backend's open requests must also drain before the host closes. For
            // another kind of backend only the profile's pending writes are watched.
            host.RunUntil(() => done && !profile.profileWritesPending && (backend == null || backend.inFlight == 0), MaxFrames);
            if (!done) failure ??= "no answer from the backend";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"pulvana profile set: cannot use the data folder: {e.Message}");
            return 1;
        }
        if (failure != null)
        {
            errors.WriteLine($"pulvana profile set: {key} not set: {failure}");
            return 1;
        }
        // Prints what a fresh sign-in reads back, not the values in memory, and passes on that
        // command's exit code.
        return ProfileCommand.Run(dataDir, output, backendUrl);
    }

    /// <summary>
    /// Expects a pair that Check has accepted, which is why the parses here have no failure path.
    /// Most requests finish after this method has returned, so the outcome is known only through ok
    /// or fail.
    /// </summary>
    private static void Apply(Game game, SingleController p, string key, string value, Action ok, Action<string> fail)
    {
        var backend = GameBackend.Of(game);
        var ci = CultureInfo.InvariantCulture;
        void Written() => ok();
        void Failed(BackendError e) => fail(e.errorMessage);
        switch (key)
        {
            case "koin":
            {
                int target = int.Parse(value, ci);
                // The balance the backend holds, not the label: the change is made against it.
                backend.GetInventory(inv =>
                {
                    int now = inv.VirtualCurrency.GetValueOrDefault(BackendSettings.Koin);
                    // The backend takes changes, not totals: with 1200 held and a target of 500
                    // the change is -700, so 700 is subtracted.
                    int change = target - now;
                    if (change == 0) { ok(); return; }
                    if (change > 0) p.addKoin(change, ok, Failed);
                    else backend.SubtractVirtualCurrency(BackendSettings.Koin, -change, r => { p.setKoin(r.Balance); ok(); }, Failed);
                }, Failed);
                break;
            }
            case "cash":
            {
                int target = int.Parse(value, ci);
                backend.GetInventory(inv =>
                {
                    // Works as for koin, but increases also go straight to the backend. With 50
                    // held and a target of 80, 30 is added and the balance in the answer is put
                    // into the profile.
                    int change = target - inv.VirtualCurrency.GetValueOrDefault(BackendSettings.Cash);
                    if (change == 0) { ok(); return; }
                    if (change > 0) backend.AddVirtualCurrency(BackendSettings.Cash, change, r => { p.setCash(r.Balance); ok(); }, Failed);
                    else backend.SubtractVirtualCurrency(BackendSettings.Cash, -change, r => { p.setCash(r.Balance); ok(); }, Failed);
                }, Failed);
                break;
            }
            // Here ok runs at once without waiting for an answer, so Run's wait on pending writes
            // is what gives the change time to be stored.
            case "userLife": p.setLife(int.Parse(value, ci)); ok(); break;
            case "userShield": p.setShield(int.Parse(value, ci)); ok(); break;
            case "userTime":
                p.userTime = float.Parse(value, NumberStyles.Float, ci);
                // Writes the parsed number in invariant form, not the typed text, so "1e2" is
                // stored as "100".
                Write(backend, key, p.userTime.ToString(ci), Written, Failed);
                break;
            case "userSpeed":
                p.userSpeed = int.Parse(value, ci);
                Write(backend, key, value, Written, Failed);
                break;
            case "userStage":
                p.userStage = int.Parse(value, ci);
                // The statistic goes out beside the user data write. Its failure is only logged,
                // and the result reported to Run depends on the write alone.
                backend.UpdatePlayerStatistics(new[] { new StatisticUpdate("Stage", p.userStage) }, () => { }, e => game.Log.Info(e.errorMessage));
                Write(backend, key, value, Written, Failed);
                break;
            case "memberDays":
            {
                int days = int.Parse(value, ci);
                // Counts from the server's clock, because membership is judged against server time
                // when the profile is printed. With 30 days at 10:00 on 1 March, the expiry is
                // 10:00 on 31 March.
                backend.GetServerTime(now =>
                {
                    p.memberExpire = days == 0 ? SingleController.DefaultMemberExpire
                        : now.AddDays(days).ToString(SingleController.DateFormat, ci);
                    p.isMember = days == 0 ? 0 : 1;
                    Write(backend, "memberExpire", p.memberExpire, Written, Failed);
                }, Failed);
                break;
            }
            case "displayName":
                // Trimmed here because Check measures the trimmed length; sending the raw text
                // could exceed the 25 characters it allowed.
                backend.UpdateDisplayName(value.Trim(), _ => ok(), Failed);
                break;
        }
    }

    private static void Write(IGameBackend backend, string key, string value, Action ok, Action<BackendError> fail) =>
        backend.UpdateUserData(new Dictionary<string, string> { [key] = value }, ok, fail);
}
