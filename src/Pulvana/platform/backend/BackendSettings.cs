using System.Text.Json.Nodes;

namespace Pulvana.Platform.Backend;

/// <summary>A catalog item: its id, class and price per currency.</summary>
public sealed record CatalogItem(string ItemId, string ItemClass, IReadOnlyDictionary<string, int> Prices);

/// <summary>The most of a currency a backend server grants a player in one call and in one clock hour.</summary>
public sealed record CurrencyCap(int PerCall, int PerHour);

/// <summary>
/// What the embedded backend serves as title data and catalog, read from settings.json.
/// Keys (all optional): "TITLE_ID" (default "PULVANA"), "ANDROID_VERSION" and "IOS_VERSION" (default "1.0.0"),
/// "NEWS_URL" and "NEWS_BUTTON_URL" (default "": no news), and "CATALOG": an object of catalog versions, each
/// an array of { "ItemId", "ItemClass", "Prices": { currency: price } }; the default is the "Item Skin" catalog;
/// "CURRENCY_CAPS": { currency: { "perCall": n, "perHour": n } }, what a backend server grants at most (the
/// embedded backend grants what it is asked).
/// </summary>
public sealed record BackendSettings
{
    public const string ItemSkinCatalog = "Item Skin";
    public const string ItemSkinClass = "ITEM_SKIN";
    public const string Koin = "KO";
    public const string Cash = "CA";

    public string TitleId { get; init; } = "PULVANA";
    public IReadOnlyDictionary<string, string> TitleData { get; init; } = DefaultTitleData;
    public IReadOnlyDictionary<string, IReadOnlyList<CatalogItem>> Catalogs { get; init; } = DefaultCatalogs;
    /// <summary>Currencies every account holds, with their starting balance.</summary>
    public IReadOnlyDictionary<string, int> Currencies { get; init; } = new Dictionary<string, int> { [Koin] = 0, [Cash] = 0 };
    /// <summary>Whether receipts of the desktop test store are credited (setting "TEST_STORE"; off when not set).</summary>
    public bool TestStore { get; init; }
    /// <summary>Cash credited per store product id; the store's client never says how much.</summary>
    public IReadOnlyDictionary<string, int> StoreProducts { get; init; } = Store.StoreProducts.CashById;

    /// <summary>
    /// Grants a backend server allows. Koin: the largest single grant the game makes is the 5,000 of the cash
    /// exchange (a race pays at most 120, a stage or a trial 100 plus 100 for a video and 100 for a share); an
    /// hour holds ten such exchanges. Cash: the largest pack the store sells, a few times an hour.
    /// </summary>
    public IReadOnlyDictionary<string, CurrencyCap> Caps { get; init; } = DefaultCaps;

    public static readonly IReadOnlyDictionary<string, CurrencyCap> DefaultCaps = new Dictionary<string, CurrencyCap>(StringComparer.Ordinal)
    {
        [Koin] = new(5_000, 50_000),
        [Cash] = new(5_000, 20_000),
    };

    public static readonly IReadOnlyDictionary<string, string> DefaultTitleData = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["ANDROID_VERSION"] = "1.0.0",
        ["IOS_VERSION"] = "1.0.0",
        ["NEWS_URL"] = "",
        ["NEWS_BUTTON_URL"] = "",
    };

    public static readonly IReadOnlyDictionary<string, IReadOnlyList<CatalogItem>> DefaultCatalogs =
        new Dictionary<string, IReadOnlyList<CatalogItem>>(StringComparer.Ordinal)
        {
            [ItemSkinCatalog] = new[]
            {
                new CatalogItem("SKIN_BARREL", ItemSkinClass, new Dictionary<string, int> { [Cash] = 299 }),
                new CatalogItem("SKIN_BUS", ItemSkinClass, new Dictionary<string, int> { [Cash] = 599 }),
                new CatalogItem("SKIN_UPACARA", ItemSkinClass, new Dictionary<string, int> { [Cash] = 499 }),
            },
        };

    public static BackendSettings Default { get; } = new();

    public static BackendSettings From(SettingsFile file, Log? log = null)
    {
        var title = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, fallback) in DefaultTitleData) title[key] = file.GetString(key, fallback);
        return new BackendSettings
        {
            TitleId = file.GetString("TITLE_ID", "PULVANA"),
            TitleData = title,
            Catalogs = ReadCatalogs(file.GetObject("CATALOG"), log) ?? DefaultCatalogs,
            Caps = ReadCaps(file.GetObject("CURRENCY_CAPS"), log) ?? DefaultCaps,
            TestStore = Store.StoreProducts.IsOn(file.GetString(Store.StoreProducts.TestStoreSetting, "")),
        };
    }

    private static Dictionary<string, CurrencyCap>? ReadCaps(JsonObject? node, Log? log)
    {
        if (node == null) return null;
        try
        {
            var caps = new Dictionary<string, CurrencyCap>(DefaultCaps, StringComparer.Ordinal);
            foreach (var (currency, value) in node)
            {
                int perCall = value?["perCall"]?.GetValue<int>() ?? throw new FormatException($"no perCall for {currency}");
                int perHour = value["perHour"]?.GetValue<int>() ?? throw new FormatException($"no perHour for {currency}");
                if (perCall < 0 || perHour < perCall) throw new FormatException($"caps of {currency} out of order");
                caps[currency] = new CurrencyCap(perCall, perHour);
            }
            return caps;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            log?.Info($"settings CURRENCY_CAPS is not usable ({e.Message}); the default caps are in use");
            return null;
        }
    }

    private static Dictionary<string, IReadOnlyList<CatalogItem>>? ReadCatalogs(JsonObject? node, Log? log)
    {
        if (node == null) return null;
        try
        {
            var catalogs = new Dictionary<string, IReadOnlyList<CatalogItem>>(StringComparer.Ordinal);
            foreach (var (version, items) in node)
            {
                var list = new List<CatalogItem>();
                foreach (var item in (items as JsonArray) ?? throw new FormatException($"catalog \"{version}\" is not an array"))
                {
                    var id = item?["ItemId"]?.GetValue<string>() ?? throw new FormatException("catalog item without ItemId");
                    var cls = item["ItemClass"]?.GetValue<string>() ?? "";
                    var prices = new Dictionary<string, int>(StringComparer.Ordinal);
                    if (item["Prices"] is JsonObject p)
                        foreach (var (cur, v) in p) prices[cur] = v?.GetValue<int>() ?? throw new FormatException($"no price of {id} in {cur}");
                    list.Add(new CatalogItem(id, cls, prices));
                }
                catalogs[version] = list;
            }
            return catalogs;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            log?.Info($"settings CATALOG is not usable ({e.Message}); the default catalog is in use");
            return null;
        }
    }
}
