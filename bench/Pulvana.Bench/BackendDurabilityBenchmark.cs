using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Pulvana.Platform.Backend;

namespace Pulvana.Bench;

/// <summary>
/// Durability of acknowledged writes: a child process writes a stream of user-data keys and acknowledges each
/// one after its commit returned; it is killed (SIGKILL) mid-stream; the store is reopened (integrity check)
/// and every acknowledged key must be there.
/// </summary>
public sealed class BackendDurabilityBenchmark : IBenchmark
{
    public string Name => "backend-durability";

    public void Run(TextWriter output)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pulvana-bench-durability-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            for (int round = 1; round <= 3; round++) Round(Path.Combine(dir, "r" + round), round * 700, output);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void Round(string dir, int killAfterAcks, TextWriter output)
    {
        Directory.CreateDirectory(dir);
        var psi = SelfStart(BackendWriterMode.ModeName, dir);
        psi.RedirectStandardOutput = true;
        psi.UseShellExecute = false;
        using var child = Process.Start(psi) ?? throw new InvalidOperationException("child did not start");
        int lastAck = 0;
        bool killed = false;
        var sw = Stopwatch.StartNew();
        string? line;
        while ((line = child.StandardOutput.ReadLine()) != null)
        {
            if (!line.StartsWith("ack ", StringComparison.Ordinal)) continue;
            lastAck = int.Parse(line.AsSpan(4), CultureInfo.InvariantCulture);
            if (!killed && (lastAck >= killAfterAcks || sw.Elapsed > TimeSpan.FromSeconds(20)))
            {
                child.Kill(); // SIGKILL: no clean-up runs in the writer
                killed = true;
            }
        }
        child.WaitForExit(10_000);

        using var store = BackendStore.Open(Path.Combine(dir, BackendStore.DefaultFileName)); // runs the integrity check
        var ticket = store.SignIn(LoginKind.AndroidDevice, BackendWriterMode.DeviceId, false, "PULVANA").sessionTicket;
        var data = store.GetUserData(ticket);
        int missing = 0;
        for (int i = 1; i <= lastAck; i++)
            if (!data.TryGetValue("w" + i, out var r) || r.Value != i.ToString(CultureInfo.InvariantCulture)) missing++;
        int beyond = data.Keys.Count(k => k.StartsWith('w') && int.Parse(k.AsSpan(1), CultureInfo.InvariantCulture) > lastAck);
        output.WriteLine($"killed writer after {lastAck} acknowledged writes: integrity ok, {lastAck - missing}/{lastAck} acknowledged present, " +
                         $"{missing} missing, {beyond} committed but not yet acknowledged  {(missing == 0 ? "PASS" : "FAIL")}");
    }

    /// <summary>Starts this benchmark program again with the given arguments (apphost or "dotnet exe.dll").</summary>
    internal static ProcessStartInfo SelfStart(params string[] args)
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(exe);
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }
}

/// <summary>
/// Child mode of the durability run: <c>backend-writer DIR</c> writes keys w1, w2, ... to the store in DIR, printing
/// "ack N" after each commit, until it is killed. Run without a folder (with every benchmark) it does nothing.
/// </summary>
public sealed class BackendWriterMode : IBenchmark
{
    public const string ModeName = "backend-writer";
    public const string DeviceId = "durability-writer";

    public string Name => ModeName;

    public void Run(TextWriter output)
    {
        var args = Environment.GetCommandLineArgs();
        int at = Array.IndexOf(args, ModeName);
        if (at < 0 || at + 1 >= args.Length)
        {
            output.WriteLine("child mode of backend-durability (backend-writer DIR); nothing to do");
            return;
        }
        using var store = BackendStore.Open(Path.Combine(args[at + 1], BackendStore.DefaultFileName));
        var ticket = store.SignIn(LoginKind.AndroidDevice, DeviceId, true, "PULVANA").sessionTicket;
        var stdout = Console.OpenStandardOutput();
        for (int i = 1; i < 10_000_000; i++)
        {
            var n = i.ToString(CultureInfo.InvariantCulture);
            store.UpdateUserData(ticket, new Dictionary<string, string> { ["w" + n] = n });
            var ack = System.Text.Encoding.ASCII.GetBytes("ack " + n + "\n");
            stdout.Write(ack);
            stdout.Flush();
        }
    }
}
