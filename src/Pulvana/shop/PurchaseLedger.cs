using System.Globalization;
using System.Text.Json.Nodes;
using Pulvana.Platform;

namespace Pulvana.Shop;

/// <summary>
/// Every payment the shops take, one JSON line each in "purchases.log" in the data folder (and the game log):
/// what was bought, what was paid in which currency, the balance left and whether the item was granted. A grant
/// that failed after its payment stays there with the amount, so support can restore it.
/// </summary>
public static class PurchaseLedger
{
    public const string FileName = "purchases.log";

    public static void Record(Game game, string product, string currency, int paid, int balanceAfter, string outcome, string? error = null)
    {
        var line = new JsonObject
        {
            ["time"] = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture),
            ["product"] = product,
            ["paid"] = paid,
            ["currency"] = currency,
            ["balanceAfter"] = balanceAfter,
            ["outcome"] = outcome,
        };
        if (error != null) line["error"] = error;
        var text = line.ToJsonString();
        game.Log.Info("purchase " + text);
        if (game.Data == null) return;
        try { File.AppendAllText(game.Data.File(FileName), text + "\n"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            game.Log.Info($"purchase not written to {FileName}: {e.Message}");
        }
    }
}
