using System.Diagnostics;

namespace Pulvana.Bench;

/// <summary>
/// A <c>pulvana-server backend</c> child process, optionally held to some cores with taskset, its port read from
/// its first line. Killed (SIGKILL) or stopped (SIGTERM) by the benchmarks that own it.
/// </summary>
public sealed class BackendServerProcess : IDisposable
{
    private readonly Process _process;
    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}";
    public int Pid => _process.Id;

    private BackendServerProcess(Process process, int port) { _process = process; Port = port; }

    public static string ServerDll()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Pulvana.slnx")))
                return Path.Combine(d.FullName, "src/Pulvana.Server/bin/Release/net10.0/pulvana-server.dll");
        throw new FileNotFoundException("no Pulvana.slnx above the benchmark");
    }

    /// <summary>Starts the server on a free port; <paramref name="cores"/> like "3" or "2,3" pins it (null: not pinned).</summary>
    public static BackendServerProcess Start(string db, string? cores, int port = 0, string? settings = null)
    {
        var dll = ServerDll();
        if (!File.Exists(dll)) throw new FileNotFoundException($"build first (dotnet build -c Release Pulvana.slnx): {dll}");
        bool pin = cores != null && File.Exists("/usr/bin/taskset");
        var info = new ProcessStartInfo(pin ? "/usr/bin/taskset" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (pin) { info.ArgumentList.Add("-c"); info.ArgumentList.Add(cores!); info.ArgumentList.Add("dotnet"); }
        foreach (var a in new[] { dll, "backend", "--port", port.ToString(), "--db", db, "--quiet" }) info.ArgumentList.Add(a);
        if (settings != null) { info.ArgumentList.Add("--settings"); info.ArgumentList.Add(settings); }
        info.Environment["DOTNET_gcServer"] = "0";
        var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var readLine = p.StandardOutput.ReadLineAsync();
        if (!readLine.Wait(TimeSpan.FromSeconds(20)) || readLine.Result is not { } line || !line.Contains("http://"))
        {
            try { p.Kill(true); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("the backend server did not start: " + (readLine.IsCompleted ? readLine.Result : "no answer"));
        }
        // Keep draining standard output so a full pipe never blocks the server.
        _ = Task.Run(async () => { while (await p.StandardOutput.ReadLineAsync() != null) { } });
        return new BackendServerProcess(p, int.Parse(line[(line.LastIndexOf(':') + 1)..]));
    }

    public TimeSpan CpuTime { get { _process.Refresh(); return _process.TotalProcessorTime; } }
    public long WorkingSetBytes { get { _process.Refresh(); return _process.WorkingSet64; } }

    public void Kill()
    {
        try { _process.Kill(); } catch (InvalidOperationException) { }
        _process.WaitForExit(10_000);
    }

    /// <summary>SIGTERM, then waits for the graceful stop; the exit code.</summary>
    public int Terminate()
    {
        Process.Start("kill", new[] { "-TERM", _process.Id.ToString() })!.WaitForExit();
        return _process.WaitForExit(30_000) ? _process.ExitCode : -1;
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}
