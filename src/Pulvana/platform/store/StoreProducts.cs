namespace Pulvana.Platform.Store;

/// <summary>A product of the store: its id, what the store shows, and the cash the backend credits for it.</summary>
public sealed record StoreProduct(string productId, string title, string priceText, int cash);

/// <summary>The cash packs the game sells through the platform's store.</summary>
public static class StoreProducts
{
    /// <summary>The setting that turns the desktop test store on.</summary>
    public const string TestStoreSetting = "TEST_STORE";
    /// <summary>The store name test receipts carry.</summary>
    public const string TestStoreName = "test";

    public static readonly IReadOnlyList<StoreProduct> All = new StoreProduct[]
    {
        new("diamonds_100", "100 Diamonds", "Rp 15.000", 100),
        new("diamonds_550", "550 Diamonds", "Rp 75.000", 550),
        new("diamonds_1200", "1,200 Diamonds", "Rp 150.000", 1200),
    };

    public static readonly IReadOnlyDictionary<string, int> CashById = All.ToDictionary(p => p.productId, p => p.cash, StringComparer.Ordinal);

    /// <summary>A setting's text read as on or off: true, 1, on and yes are on.</summary>
    public static bool IsOn(string text) =>
        text.Trim().ToLowerInvariant() is "true" or "1" or "on" or "yes";
}
