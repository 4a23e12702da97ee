/*
 * Measures the shop from the outside: it taps scene objects by name, then reads the balances and
 * stored values back from the SQLite file in the same data folder. The purchase, failure and cloud
 * scenarios drive games in this process through ShopGame, while the two-buyer scenario starts two
 * child processes in the ShopBuyMode mode. Each scenario works in a fresh temporary folder that is
 * deleted in a finally block. The usual order is to seed the account, boot the scene, read the
 * file, tap, wait until the game is idle and read the file again.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Pulvana.Platform.Backend;
using Pulvana.Profile;
using Pulvana.Shop;

namespace Pulvana.Bench;

/// <summary>
/// Purchases and cloud saves made by tapping the "Shop" scene's panels on the headless host, over real SQLite files:
/// one purchase per product with the backend balance before and after, short balances, a grant that fails after its
/// payment, two game processes buying at once on one data folder, and a cloud save, damaged saves and a load with
/// the profile after each.
/// </summary>
public sealed class ShopFiguresBenchmark : IBenchmark
{
    public string Name => "shop";

    /// <summary>
    /// The four sections share nothing but the writer, since each makes its own folders. An
    /// exception in one ends the run, so the sections after it print nothing.
    /// </summary>
    public void Run(TextWriter output)
    {
        Products(output);
        Failures(output);
        TwoProcesses(output);
        Cloud(output);
    }

    /// <summary>
    /// The GUID gives each call an empty folder of its own, so no account, trigger or log line
    /// carries over from another scenario.
    /// </summary>
    private static string NewDir() => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "pulvana-shopfig-" + Guid.NewGuid().ToString("N"))).FullName;

    /// <summary>
    /// Called from finally blocks, so a folder that can't be deleted is left behind instead of
    /// replacing the scenario's own exception with one about cleaning up.
    /// </summary>
    private static void Remove(string dir) { try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }

    /// <summary>
    /// An empty key means the row has no stored value to watch and gives "-", while a key the
    /// account doesn't hold gives "?", so the table tells the two apart.
    /// </summary>
    private static string Holding(Dictionary<string, string> d, string key) => key == "" ? "-" : d.GetValueOrDefault(key, "?");

    /// <summary>
    /// Prints one line per row, comparing the file after Boot with the file after the purchase.
    /// </summary>
    private static void Products(TextWriter output)
    {
        output.WriteLine("purchases through the panels (tap on the card; the test store's dialog for cash):");
        output.WriteLine("  card                        | KO before -> after | CA before -> after | stored value        | player sees");
        // The card text is only the label printed; the names in taps are what gets looked up in
        // the scene, in order, such as tab, item, confirm. A row with an empty key is judged by
        // its balances and its inventory items instead of a user data value.
        var rows = new (string card, string key, int koin, int cash, string[] taps)[]
        {
            ("Product Life", "userLife", 500, 0, new[] { "Product Life" }),
            ("Product Shield", "userShield", 500, 0, new[] { "Product Shield" }),
            ("Product Time", "userTime", 500, 0, new[] { "Product Time" }),
            ("Product Char 3", "userCharString", 3500, 0, new[] { "Product Char 3" }),
            ("Buy Koin 800", "", 0, 600, new[] { "Buy Koin 800" }),
            ("Buy Koin 5000", "", 0, 600, new[] { "Buy Koin 5000" }),
            ("Skin Item Barrel", "", 0, 1000, new[] { "Tab Skins", "Skin Item Barrel", "Confirm Buy Button" }),
            ("Skin Item Bus", "", 0, 1000, new[] { "Tab Skins", "Skin Item Bus", "Confirm Buy Button" }),
            ("Skin Item Upacara", "", 0, 1000, new[] { "Tab Skins", "Skin Item Upacara", "Confirm Buy Button" }),
            ("Store diamonds_100", "", 0, 0, new[] { "Tab Diamonds", "Store Product diamonds_100", "Test Store Buy Button" }),
            ("Store diamonds_550", "", 0, 0, new[] { "Tab Diamonds", "Store Product diamonds_550", "Test Store Buy Button" }),
            ("Store diamonds_1200", "", 0, 0, new[] { "Tab Diamonds", "Store Product diamonds_1200", "Test Store Buy Button" }),
            ("Product Life, 49 koin", "userLife", 49, 0, new[] { "Product Life" }),
            ("Buy Koin 800, 99 cash", "", 0, 99, new[] { "Buy Koin 800" }),
            ("Skin Item Bus, 598 cash", "", 0, 598, new[] { "Tab Skins", "Skin Item Bus", "Confirm Buy Button" }),
        };
        foreach (var row in rows)
        {
            var dir = NewDir();
            try
            {
                string before, after, message;
                int ko0, ca0;
                using (var g = new ShopGame(dir))
                {
                    // Seed has to come before Boot, because it writes the account that the scene
                    // then signs in to.
                    g.Seed(row.koin, row.cash, new Dictionary<string, string> { ["userStage"] = "20" });
                    g.Boot();
                    // Read after Boot, so whatever signing in and loading change is already in the
                    // "before" figures and only the taps make the difference.
                    var s0 = ShopGame.Stored(dir);
                    (ko0, ca0, before) = (s0.koin, s0.cash, Holding(s0.data, row.key));
                    // Two frames after each tap let the scene react before the next name is looked
                    // up; Tap throws if that object doesn't exist.
                    foreach (var t in row.taps) { g.Tap(t); g.Host.RunFrames(2); }
                    g.Settle();
                    // The message lives in the scene, so it must be read before the game is
                    // disposed.
                    message = g.Message();
                }
                var s1 = ShopGame.Stored(dir);
                after = Holding(s1.data, row.key);
                // With a key, the cell shows the value before and after. Without one, it lists the
                // account's items, or "-" when there are none, as for a koin purchase that only
                // moves balances.
                string value = row.key == "" ? (s1.items.Length > 0 ? "items " + string.Join(",", s1.items) : "-") : $"{Short(before)} -> {Short(after)}";
                output.WriteLine($"  {row.card,-27} | {ko0,5} -> {s1.koin,-5}     | {ca0,5} -> {s1.cash,-5}     | {value,-19} | {message}");
            }
            finally { Remove(dir); }
        }
    }

    /// <summary>
    /// Up to 12 characters stay whole. A longer text keeps its first 9 plus three dots, which makes
    /// 12 again, so a 13-character value loses its last 4.
    /// </summary>
    private static string Short(string s) => s.Length > 12 ? s[..9] + "..." : s;

    /// <summary>
    /// Runs two purchases that break halfway, each in its own folder, and prints the balances, the
    /// message and the last log line, which together show what became of the payment.
    /// </summary>
    private static void Failures(TextWriter output)
    {
        output.WriteLine("a grant that fails after its payment (a trigger on the SQLite file refuses the write of \"userLife\"):");
        var dir = NewDir();
        try
        {
            using (var g = new ShopGame(dir))
            {
                g.Seed(200, 0);
                g.Boot();
                // The trigger is stored in the database file, so it also binds the game's own
                // connection after this one closes. It is added after Boot so that seeding and
                // loading aren't refused, and it stops only updates of the "userLife" row, which
                // lets the payment through.
                using (var db = SqliteDb.Open(Path.Combine(dir, BackendStore.DefaultFileName)))
                    db.Exec("CREATE TRIGGER no_life BEFORE UPDATE ON user_data WHEN NEW.key = 'userLife' BEGIN SELECT RAISE(ABORT, 'disk refused the write'); END;");
                var s0 = ShopGame.Stored(dir);
                g.Tap("Product Life");
                g.Settle();
                var s1 = ShopGame.Stored(dir);
                output.WriteLine($"  KO {s0.koin} -> {s1.koin}, userLife {s0.data["userLife"]} -> {s1.data["userLife"]}, panel \"{g.Profile.userLife}\" lives");
                output.WriteLine($"  player sees: {g.Message()}");
                // Last() throws on an empty log, so the failed purchase must have left at least
                // one line.
                output.WriteLine($"  purchases.log: {File.ReadAllLines(Path.Combine(dir, PurchaseLedger.FileName)).Last()}");
            }
        }
        finally { Remove(dir); }

        output.WriteLine("an exchange whose koin credit fails after the cash was taken (a trigger refuses changes to \"KO\"):");
        dir = NewDir();
        try
        {
            // The using declaration ends with the try block, so the game is closed before the
            // finally block deletes its folder.
            using var g = new ShopGame(dir);
            g.Seed(0, 150);
            g.Boot();
            // Only updates of the "KO" row are refused. The "CA" row can still change, so the
            // exchange gets past taking the cash and fails at the credit.
            using (var db = SqliteDb.Open(Path.Combine(dir, BackendStore.DefaultFileName)))
                db.Exec("CREATE TRIGGER no_koin BEFORE UPDATE ON currencies WHEN NEW.code = 'KO' BEGIN SELECT RAISE(ABORT, 'disk refused the write'); END;");
            var s0 = ShopGame.Stored(dir);
            g.Tap("Buy Koin 800");
            g.Settle();
            var s1 = ShopGame.Stored(dir);
            output.WriteLine($"  CA {s0.cash} -> {s1.cash}, KO {s0.koin} -> {s1.koin}, koin label {g.Profile.koinText!.text}");
            output.WriteLine($"  player sees: {g.Message()}");
            output.WriteLine($"  purchases.log: {File.ReadAllLines(Path.Combine(dir, PurchaseLedger.FileName)).Last()}");
        }
        finally { Remove(dir); }
    }

    /// <summary>
    /// Compares three sums after two processes have spent from one account: the koin that left the
    /// balance, the payments in the log and the price of the time now held.
    /// </summary>
    private static void TwoProcesses(TextWriter output)
    {
        const int each = 10;
        output.WriteLine($"two game processes on one data folder, each tapping \"Product Time\" {each} times at once:");
        var dir = NewDir();
        try
        {
            // The account is created and loaded once and the game closed before the children
            // start, because ShopBuyMode boots on the folder without seeding it.
            using (var g = new ShopGame(dir)) { g.Seed(100_000, 0); g.Boot(); }
            var before = ShopGame.Stored(dir);
            var sw = Stopwatch.StartNew();
            // ToList starts both processes here. Left lazy, the loop below would start the second
            // only after the first had ended, and the later loop would start two more.
            var children = Enumerable.Range(0, 2).Select(_ =>
            {
                // The order after the mode name is folder, card, count, as ShopBuyMode reads them.
                var psi = BackendDurabilityBenchmark.SelfStart(ShopBuyMode.ModeName, dir, "Product Time", each.ToString(CultureInfo.InvariantCulture));
                psi.RedirectStandardOutput = true;
                psi.UseShellExecute = false;
                var p = Process.Start(psi)!;
                // Reading begins at once, so a child can't stall on a full output pipe while the
                // parent waits for it to exit.
                return (p, text: p.StandardOutput.ReadToEndAsync());
            }).ToList();
            // Each child gets its own 120 seconds from the moment its wait begins; one that
            // overruns is killed and the scenario ends with an exception.
            foreach (var (p, _) in children) if (!p.WaitForExit(120_000)) { p.Kill(); throw new TimeoutException("a buyer did not finish"); }
            var after = ShopGame.Stored(dir);
            var ledger = File.ReadAllLines(Path.Combine(dir, PurchaseLedger.FileName)).Select(l => JsonNode.Parse(l)!).ToList();
            // Payment and grant are separate log lines, so equal counts mean as many grants as
            // payments.
            int paid = ledger.Count(l => (string?)l["outcome"] == "paid"), granted = ledger.Count(l => (string?)l["outcome"] == "granted");
            int paidSum = ledger.Where(l => (string?)l["outcome"] == "paid").Sum(l => (int)l["paid"]!);
            float time = float.Parse(after.data["userTime"], CultureInfo.InvariantCulture);
            // The prices the grants should have cost, step by step from 0.
            int expected = 0;
            // Time is held in steps of 0.5, and each step is priced by the total it reaches. A
            // userTime of 1.5 adds TimePrice for 0.5, 1.0 and 1.5. Halves are exact in a float, so
            // the loop neither skips nor repeats a step.
            for (float t = 0; t < time; t += 0.5f) expected += ShopController.TimePrice(t + 0.5f, 25);
            foreach (var (p, text) in children) output.WriteLine($"  process {p.Id}: {text.Result.Replace("== shop-buy", "").Trim()}");
            // When no update was lost between the processes, the koin taken, the sum paid per the
            // log and the price of the steps held are the same number.
            output.WriteLine($"  {sw.Elapsed.TotalSeconds:F1} s; payments {paid}, grants {granted}; KO {before.koin} -> {after.koin} (taken {before.koin - after.koin}, " +
                             $"paid per the log {paidSum}, price of the {time / 0.5f:F0} steps held {expected}); userTime {before.data["userTime"]} -> {after.data["userTime"]}");
        }
        finally { Remove(dir); }
    }

    /// <summary>
    /// Runs the profile command in this process and parses what it writes, so the output must be a
    /// single JSON object.
    /// </summary>
    private static JsonObject Profile(string dir)
    {
        var w = new StringWriter();
        ProfileCommand.Run(dir, w);
        return (JsonObject)JsonNode.Parse(w.ToString())!;
    }

    private static string Brief(JsonObject p) =>
        $"koin {p["koin"]}, stage {p["stages"]!["highestOpen"]}, cloudSave {p["cloudSave"]!.ToJsonString()}";

    /// <summary>
    /// Every profile line is taken after the game on the folder has been disposed, so it shows what
    /// reached the disk and not what a running scene holds.
    /// </summary>
    private static void Cloud(TextWriter output)
    {
        output.WriteLine("cloud save through the dialog (user \"player\"), then damaged copies, then a load; `pulvana profile` after each:");
        var dir = NewDir();
        try
        {
            // This must be the file the game's saved games service writes, since the damaged
            // copies are put in its place.
            var save = Path.Combine(dir, CloudTexts.SaveName);
            byte[] good;
            using (var g = new ShopGame(dir))
            {
                g.Seed(321, 0, new Dictionary<string, string> { ["userStage"] = "9" });
                g.Boot();
                g.Tap("Cloud Save Button"); g.Host.RunFrames(6);
                output.WriteLine($"  first opening: \"{g.Profile.saveTitleText!.text}\" / \"{g.Profile.saveDescText!.text}\"");
                g.Tap("Cloud Save2 Button"); g.Host.RunFrames(6);
                output.WriteLine($"  save: \"{g.Profile.saveTitleText.text}\" / \"{g.Profile.saveDescText.text}\"");
                g.Tap("Cloud End Button");
            }
            output.WriteLine($"    profile: {Brief(Profile(dir))}");
            // Kept in memory as the source of the truncated copy and for the load at the end. If
            // the dialog wrote no file, this throws and the later cases don't run.
            good = File.ReadAllBytes(save);
            // Cutting 30 bytes needs a save at least that long. The second case carries a koin of
            // 999999 against the seeded 321, so the profile line would show it if it were taken
            // over.
            var damages = new (string what, byte[] bytes)[]
            {
                ("truncated (last 30 bytes cut)", good[..^30]),
                ("wrong format", Encoding.ASCII.GetBytes("<save><koin>999999</koin></save>")),
            };
            foreach (var (what, bytes) in damages)
            {
                File.WriteAllBytes(save, bytes);
                using var g = new ShopGame(dir);
                g.Boot();
                g.Tap("Cloud Save Button"); g.Host.RunFrames(6);
                output.WriteLine($"  {what}: \"{g.Profile.saveTitleText!.text}\" / \"{g.Profile.saveDescText!.text}\"");
                // Closes the game before the profile is read. The using disposes it once more when
                // the iteration ends, so disposing twice has to stay harmless.
                g.Dispose();
                output.WriteLine($"    profile: {Brief(Profile(dir))}");
            }
            // Puts the undamaged bytes back, so the last opening meets the save made at the start.
            File.WriteAllBytes(save, good);
            using (var g = new ShopGame(dir))
            {
                g.Boot();
                g.Tap("Cloud Save Button"); g.Host.RunFrames(6);
                output.WriteLine($"  load of the good copy: \"{g.Profile.saveTitleText!.text}\" / \"{g.Profile.saveDescText!.text}\"");
            }
            output.WriteLine($"    profile: {Brief(Profile(dir))}");
        }
        finally { Remove(dir); }
    }
}
