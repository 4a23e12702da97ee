using System.Diagnostics;
using System.Globalization;
using Pulvana.Platform.Backend;

namespace Pulvana.Bench;

/// <summary>
/// 40 SIGKILLs of a process in the middle of writing race rewards to a real backend file, for each of two ways of
/// writing them: the race's experience and koin as two writes (user data, then the koin), and as one reward write.
/// Every reward adds 7 experience and 3 koin, so after any kill the stored values must keep 7 : 3 — a reward torn in
/// two shows as a mismatch. Prints torn rewards per way, side by side, and the rewards written.
/// </summary>
public sealed class RewardKillBenchmark : IBenchmark
{
    public string Name => "reward-kill";

    public const string ChildCommand = "reward-writer-child";
    private const int Kills = 40;
    private const int ExpPerReward = 7, KoinPerReward = 3;

    public void Run(TextWriter output)
    {
        var rng = new Random(40);
        output.WriteLine("way of writing      kills   torn rewards   rewards written   stored exp : koin at the end");
        foreach (var mode in new[] { "two-writes", "one-write" })
        {
            var dir = Directory.CreateTempSubdirectory("pulvana-rewardkill-").FullName;
            try
            {
                int torn = 0;
                long written = 0;
                (int exp, int koin) last = (0, 0);
                for (int k = 0; k < Kills; k++)
                {
                    using var child = StartChild(dir, mode);
                    // Until the child says it writes, then a random moment into its writing.
                    child.StandardOutput.ReadLine();
                    Thread.Sleep(rng.Next(5, 120));
                    Process.Start("kill", new[] { "-KILL", child.Id.ToString(CultureInfo.InvariantCulture) })!.WaitForExit();
                    child.WaitForExit(10_000);
                    last = Read(dir);
                    if (last.exp * KoinPerReward != last.koin * ExpPerReward)
                    {
                        torn++;
                        // Mend it so the next kill is judged on its own.
                        Mend(dir, last);
                        last = Read(dir);
                    }
                    written = last.exp / ExpPerReward;
                }
                output.WriteLine($"{mode,-18} {Kills,6} {torn,14} {written,17:N0}   {last.exp:N0} : {last.koin:N0}");
            }
            finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        }
        output.WriteLine("a torn reward is experience without its koin or koin without its experience; one write keeps every reward whole");
        output.WriteLine();
        RunStages(output, rng);
    }

    /// <summary>
    /// The same kills while stages are paid: each finish pays 3 koin and opens the next stage, with the payment written
    /// down in a note file first (as the game writes its preferences: a temporary file, then a rename) and struck
    /// off after the answer; every start of the writer pays what the note still holds, as the next stage run does.
    /// After any kill, koin must be 3 × (stored stage − 1) and the "Stage" statistic the stored stage: a payment torn in
    /// two, or paid twice, shows as a mismatch.
    /// </summary>
    private static void RunStages(TextWriter output, Random rng)
    {
        output.WriteLine("stage payment       kills   torn or twice  stages paid       stored koin : stage at the end");
        foreach (var mode in new[] { StageBefore, StageOneWrite })
        {
            var dir = Directory.CreateTempSubdirectory("pulvana-stagekill-").FullName;
            try
            {
                int torn = 0;
                (int koin, int stage, int stat) last = (0, 1, 1);
                for (int k = 0; k < Kills; k++)
                {
                    using var child = StartChild(dir, mode);
                    child.StandardOutput.ReadLine();
                    Thread.Sleep(rng.Next(5, 120));
                    Process.Start("kill", new[] { "-KILL", child.Id.ToString(CultureInfo.InvariantCulture) })!.WaitForExit();
                    child.WaitForExit(10_000);
                    // What the next start pays first is part of the state a kill left.
                    last = ReadStage(dir, settle: mode);
                    if (last.koin != StageKoin * (last.stage - 1) || last.stat != last.stage)
                    {
                        torn++;
                        MendStage(dir, last);
                        last = ReadStage(dir, settle: null);
                    }
                }
                output.WriteLine($"{(mode == StageBefore ? "koin, then stage" : "one write + id"),-18} {Kills,6} {torn,14} {last.stage - 1,12:N0}   {last.koin:N0} : {last.stage:N0}");
            }
            finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        }
        output.WriteLine("before: the koin and the stage were separate writes and a note left after a stored payment paid it again; one write with the payment's id stores both or neither, once");
    }

    private const string StageBefore = "stage-before", StageOneWrite = "stage-one-write";
    private const int StageKoin = 3;
    private const string PaidKey = "paidStageRewards";

    private static string NotePath(string dir) => Path.Combine(dir, "note.txt");

    private static (int koin, int stage, int stat) ReadStage(string dir, string? settle)
    {
        using var store = Open(dir);
        var t = store.SignIn(LoginKind.AndroidDevice, "kill-bench", true, BackendSettings.Default.TitleId).sessionTicket;
        if (settle != null) PayNote(store, t, dir, settle);
        var data = store.GetUserData(t);
        int stage = data.TryGetValue("userStage", out var r) ? int.Parse(r.Value, CultureInfo.InvariantCulture) : 1;
        var board = store.GetLeaderboard(t, "Stage", 0, 1);
        int stat = board.Count > 0 ? board[0].StatValue : 1;
        return (store.GetInventory(t).VirtualCurrency.GetValueOrDefault(BackendSettings.Koin), stage, stat);
    }

    private static void MendStage(string dir, (int koin, int stage, int stat) v)
    {
        using var store = Open(dir);
        var t = store.SignIn(LoginKind.AndroidDevice, "kill-bench", true, BackendSettings.Default.TitleId).sessionTicket;
        store.UpdatePlayerStatistics(t, new[] { new StatisticUpdate("Stage", v.stage) });
        store.AddVirtualCurrency(t, BackendSettings.Koin, StageKoin * (v.stage - 1) - v.koin);
        File.Delete(NotePath(dir));
    }

    private static void WriteNote(string dir, string text)
    {
        var tmp = NotePath(dir) + ".tmp";
        File.WriteAllText(tmp, text);
        File.Move(tmp, NotePath(dir), overwrite: true);
    }

    /// <summary>Pays what the note holds, as the next run would: before, the koin again; now, unless its id is stored.</summary>
    private static void PayNote(BackendStore store, string t, string dir, string mode)
    {
        if (!File.Exists(NotePath(dir))) return;
        var f = File.ReadAllText(NotePath(dir)).Split(':');
        if (f.Length != 3) { File.Delete(NotePath(dir)); return; }
        if (mode == StageBefore) store.AddVirtualCurrency(t, BackendSettings.Koin, int.Parse(f[1], CultureInfo.InvariantCulture));
        else StageOneWriteOf(store, t, f[0], int.Parse(f[1], CultureInfo.InvariantCulture), int.Parse(f[2], CultureInfo.InvariantCulture));
        File.Delete(NotePath(dir));
    }

    private static void StageOneWriteOf(BackendStore store, string t, string id, int koin, int finished)
    {
        var data = store.GetUserData(t);
        var paid = data.TryGetValue(PaidKey, out var p) ? p.Value.Split(',', StringSplitOptions.RemoveEmptyEntries).ToList() : new List<string>();
        if (paid.Contains(id)) return;
        paid.Add(id);
        if (paid.Count > 64) paid.RemoveRange(0, paid.Count - 64);
        int stored = data.TryGetValue("userStage", out var r) ? int.Parse(r.Value, CultureInfo.InvariantCulture) : 1;
        var user = new Dictionary<string, string> { [PaidKey] = string.Join(",", paid) };
        var stats = new List<StatisticUpdate>();
        if (finished >= stored)
        {
            user["userStage"] = (finished + 1).ToString(CultureInfo.InvariantCulture);
            stats.Add(new StatisticUpdate("Stage", finished + 1));
        }
        store.WriteReward(t, new RewardWrite(user, stats, BackendSettings.Koin, koin));
    }

    /// <summary>The stage writer: pays what an earlier start left, then finishes stage after stage until it is killed.</summary>
    private static int StageChild(string dir, string mode)
    {
        using var store = Open(dir);
        var t = store.SignIn(LoginKind.AndroidDevice, "kill-bench", true, BackendSettings.Default.TitleId).sessionTicket;
        Console.Out.WriteLine("writing");
        Console.Out.Flush();
        PayNote(store, t, dir, mode);
        while (true)
        {
            var data = store.GetUserData(t);
            int stage = data.TryGetValue("userStage", out var r) ? int.Parse(r.Value, CultureInfo.InvariantCulture) : 1;
            var id = Convert.ToHexString(Guid.NewGuid().ToByteArray()[..8]).ToLowerInvariant();
            WriteNote(dir, $"{id}:{StageKoin}:{stage}");
            if (mode == StageOneWrite) StageOneWriteOf(store, t, id, StageKoin, stage);
            else
            {
                // As a stage paid before: the koin, then the stage opened (read, statistic, user data), each its own write.
                store.AddVirtualCurrency(t, BackendSettings.Koin, StageKoin);
                // The note was struck off on the koin's answer; the stage's writes came after.
                File.Delete(NotePath(dir));
                var again = store.GetUserData(t);
                int stored = again.TryGetValue("userStage", out var s) ? int.Parse(s.Value, CultureInfo.InvariantCulture) : 1;
                if (stage >= stored)
                {
                    store.UpdatePlayerStatistics(t, new[] { new StatisticUpdate("Stage", stage + 1) });
                    store.UpdateUserData(t, new Dictionary<string, string> { ["userStage"] = (stage + 1).ToString(CultureInfo.InvariantCulture) });
                }
            }
            File.Delete(NotePath(dir));
        }
    }

    private static Process StartChild(string dir, string mode)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(RewardKillBenchmark).Assembly.Location);
        info.ArgumentList.Add(ChildCommand);
        info.ArgumentList.Add(dir);
        info.ArgumentList.Add(mode);
        return Process.Start(info)!;
    }

    private static BackendStore Open(string dir) => BackendStore.Open(Path.Combine(dir, BackendStore.DefaultFileName));

    private static (int exp, int koin) Read(string dir)
    {
        using var store = Open(dir);
        var t = store.SignIn(LoginKind.AndroidDevice, "kill-bench", true, BackendSettings.Default.TitleId).sessionTicket;
        var data = store.GetUserData(t);
        int exp = data.TryGetValue("userExp", out var r) ? int.Parse(r.Value, CultureInfo.InvariantCulture) : 0;
        return (exp, store.GetInventory(t).VirtualCurrency.GetValueOrDefault(BackendSettings.Koin));
    }

    private static void Mend(string dir, (int exp, int koin) v)
    {
        using var store = Open(dir);
        var t = store.SignIn(LoginKind.AndroidDevice, "kill-bench", true, BackendSettings.Default.TitleId).sessionTicket;
        int rewards = Math.Min(v.exp / ExpPerReward, v.koin / KoinPerReward);
        store.UpdateUserData(t, new Dictionary<string, string> { ["userExp"] = (rewards * ExpPerReward).ToString(CultureInfo.InvariantCulture) });
        store.AddVirtualCurrency(t, BackendSettings.Koin, rewards * KoinPerReward - v.koin);
    }

    /// <summary>The child: writes rewards one after another until it is killed.</summary>
    public static int Child(string dir, string mode)
    {
        if (mode is StageBefore or StageOneWrite) return StageChild(dir, mode);
        using var store = Open(dir);
        var t = store.SignIn(LoginKind.AndroidDevice, "kill-bench", true, BackendSettings.Default.TitleId).sessionTicket;
        Console.Out.WriteLine("writing");
        Console.Out.Flush();
        while (true)
        {
            var data = store.GetUserData(t);
            int exp = (data.TryGetValue("userExp", out var r) ? int.Parse(r.Value, CultureInfo.InvariantCulture) : 0) + ExpPerReward;
            var user = new Dictionary<string, string> { ["userExp"] = exp.ToString(CultureInfo.InvariantCulture) };
            var rank = new[] { new StatisticUpdate("Rank", exp) };
            if (mode == "one-write") store.WriteReward(t, new RewardWrite(user, rank, BackendSettings.Koin, KoinPerReward));
            else
            {
                // As the race paid before: experience (with its statistic), then the koin, each its own transaction.
                store.UpdateUserData(t, user);
                store.UpdatePlayerStatistics(t, rank);
                store.AddVirtualCurrency(t, BackendSettings.Koin, KoinPerReward);
            }
        }
    }
}
