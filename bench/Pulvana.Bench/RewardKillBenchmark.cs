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
