using System.Globalization;

namespace Pulvana.Bench;

/// <summary>
/// Child mode of the shop figures: <c>shop-buy DIR CARD N</c> opens the "Shop" scene on DIR, taps CARD N times
/// (each after the last purchase ended) and prints "done PAID REFUSED" with the messages it saw.
/// Run without a folder (with every benchmark) it does nothing.
/// </summary>
public sealed class ShopBuyMode : IBenchmark
{
    public const string ModeName = "shop-buy";
    public string Name => ModeName;

    public void Run(TextWriter output)
    {
        var args = Environment.GetCommandLineArgs();
        int at = Array.IndexOf(args, ModeName);
        if (at < 0 || at + 3 >= args.Length) { output.WriteLine("child mode of shop (shop-buy DIR CARD N); nothing to do"); return; }
        using var g = new ShopGame(args[at + 1]);
        g.Boot();
        int n = int.Parse(args[at + 3], CultureInfo.InvariantCulture), refused = 0;
        var seen = new Dictionary<string, int>();
        for (int i = 0; i < n; i++)
        {
            g.Tap(args[at + 2]);
            g.Settle();
            var m = g.Message();
            if (m != "(no message)") { refused++; seen[m] = seen.GetValueOrDefault(m) + 1; }
        }
        int waits = g.Game.Find("Menu Controller")!.GetComponent<Pulvana.Shop.ShopController>()!.lockWaitFrames;
        output.WriteLine($"done {n - refused} refused {refused} frames-waiting-for-the-other {waits} {string.Join("; ", seen.Select(kv => kv.Key + " x" + kv.Value))}");
    }
}
