using System.Diagnostics;
using System.Globalization;

namespace Pulvana.Platform.Host;

/// <summary>
/// Where a command-line run's start-up goes: with PULVANA_TRACE=1 in the environment, named marks (process age in
/// milliseconds and the step since the previous mark) are written to standard error as the run passes them.
/// Off by default, when a mark costs one static bool test.
/// </summary>
public static class StartTrace
{
    public static readonly bool enabled = Environment.GetEnvironmentVariable("PULVANA_TRACE") == "1";
    private static double _last = -1;

    /// <summary>Writes one mark line when tracing is on.</summary>
    public static void Mark(string what)
    {
        if (!enabled) return;
        double age = ProcessAgeMs();
        double step = _last < 0 ? age : age - _last;
        _last = age;
        // What the runtime compiled on the spot so far (methods not precompiled) and how long that took.
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"trace {age,8:F1} ms  +{step,7:F1}  {what}  (compiled {System.Runtime.JitInfo.GetCompiledMethodCount(),5} methods in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds,6:F1} ms, {GC.CollectionCount(0)} collections)"));
    }

    private static double ProcessAgeMs()
    {
        try { return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { return 0; }
    }
}
