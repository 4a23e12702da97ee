/*
 * Starts the command named by the first argument and returns its exit code, or prints both usages
 * and returns 2.
 */
using System.Runtime.InteropServices;

namespace Pulvana.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        var stop = new CancellationTokenSource();
        // Both signals only cancel the token instead of ending the process, so the command can
        // shut down and return.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stop.Cancel(); });
        if (args.Length > 0 && args[0] == "rooms") return RoomsCommand.Run(args[1..], Console.Out, Console.Error, stop.Token);
        if (args.Length > 0 && args[0] == "backend") return Backend.BackendCommand.Run(args[1..], Console.Out, Console.Error, stop.Token);
        Console.Error.WriteLine(RoomsCommand.Usage);
        Console.Error.WriteLine(Backend.BackendCommand.Usage);
        return 2;
    }
}
