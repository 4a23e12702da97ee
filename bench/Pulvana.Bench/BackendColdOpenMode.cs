using System.Diagnostics;
using System.Globalization;
using Pulvana.Platform.Backend;

namespace Pulvana.Bench;

/// <summary>
/// Child mode of the backend benchmark: <c>backend-cold-open DIR</c> opens the store in DIR and signs in, the first
/// time in this process, then once more, and prints "cold WALL CPU warm WALL" in milliseconds. The first round
/// carries everything a game start pays once (native library, statements, code compiled on first call).
/// Run without a folder (with every benchmark) it does nothing.
/// </summary>
public sealed class BackendColdOpenMode : IBenchmark
{
    public const string ModeName = "backend-cold-open";
    public const string DeviceId = "cold-open";

    public string Name => ModeName;

    public void Run(TextWriter output)
    {
        var args = Environment.GetCommandLineArgs();
        int at = Array.IndexOf(args, ModeName);
        if (at < 0 || at + 1 >= args.Length)
        {
            output.WriteLine("child mode of backend (backend-cold-open DIR); nothing to do");
            return;
        }
        var path = Path.Combine(args[at + 1], BackendStore.DefaultFileName);
        var process = Process.GetCurrentProcess();
        var cpu = process.TotalProcessorTime;
        double cold = OpenAndSignIn(path);
        process.Refresh();
        double coldCpu = (process.TotalProcessorTime - cpu).TotalMilliseconds;
        double warm = OpenAndSignIn(path);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cold {cold:F2} {coldCpu:F2} warm {warm:F2}"));
    }

    private static double OpenAndSignIn(string path)
    {
        var sw = Stopwatch.StartNew();
        using (var store = BackendStore.Open(path)) store.SignIn(LoginKind.AndroidDevice, DeviceId, true, "PULVANA");
        return sw.Elapsed.TotalMilliseconds;
    }
}
