using System.Text;

namespace Pulvana.Platform.Backend;

/// <summary>
/// The checks every store makes before it touches its records, in one place so the SQLite and PostgreSQL stores
/// refuse exactly the same input with the same codes.
/// </summary>
public static class BackendRules
{
    public const int MaxKeyLength = 64;
    public const int MaxValueLength = 10_000;
    public const int MaxKeysPerWrite = 64;
    public const int MaxDisplayNameLength = 25;
    public const int MaxLeaderboardResults = 100;
    public const int MaxSecretLength = 512;

    internal static BackendStoreException Refuse(BackendErrorCode code, string message) => new(code, message);

    public static bool IsCleanText(string s) => s.All(c => !char.IsControl(c));

    public static void CheckSecret(string key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxSecretLength)
            throw Refuse(BackendErrorCode.InvalidParams, "Invalid input parameters");
    }

    public static void CheckTitle(BackendSettings settings, string titleId)
    {
        if (titleId != settings.TitleId) throw Refuse(BackendErrorCode.InvalidTitleId, "The title id is not valid");
    }

    public static void CheckUserData(IReadOnlyDictionary<string, string> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Count > MaxKeysPerWrite) throw Refuse(BackendErrorCode.InvalidParams, $"At most {MaxKeysPerWrite} keys per update");
        foreach (var (key, value) in data)
        {
            if (string.IsNullOrEmpty(key) || key.Length > MaxKeyLength || !IsCleanText(key))
                throw Refuse(BackendErrorCode.InvalidParams, "Invalid user data key");
            if (value == null || value.Length > MaxValueLength)
                throw Refuse(BackendErrorCode.InvalidParams, $"Invalid value for user data key {key}");
        }
    }

    /// <summary>The name as stored (trimmed), or a refusal.</summary>
    public static string CheckDisplayName(string? displayName)
    {
        var name = (displayName ?? "").Trim();
        if (name.Length == 0 || name.Length > MaxDisplayNameLength || !IsCleanText(name))
            throw Refuse(BackendErrorCode.InvalidDisplayName, $"Display name must be 1 to {MaxDisplayNameLength} characters");
        return name;
    }

    public static void CheckCurrency(BackendSettings settings, string? currency)
    {
        if (currency == null || !settings.Currencies.ContainsKey(currency))
            throw Refuse(BackendErrorCode.CurrencyNotFound, $"Virtual currency {currency} not found");
    }

    public static void CheckSubtraction(int amount)
    {
        if (amount < 0) throw Refuse(BackendErrorCode.InvalidParams, "Amount must not be negative");
    }

    /// <summary>The per-call cap on a grant; the per-hour cap needs the store's running total.</summary>
    public static void CheckGrant(BackendSettings settings, string currency, long amount)
    {
        if (amount <= 0 || !settings.Caps.TryGetValue(currency, out var cap)) return;
        if (amount > cap.PerCall)
            throw Refuse(BackendErrorCode.CurrencyLimitExceeded, $"At most {cap.PerCall} {currency} may be added in one call");
    }

    /// <summary>Refuses a grant that takes the hour's total past its cap.</summary>
    public static void CheckHourlyTotal(BackendSettings settings, string currency, long totalThisHour)
    {
        if (settings.Caps.TryGetValue(currency, out var cap) && totalThisHour > cap.PerHour)
            throw Refuse(BackendErrorCode.CurrencyLimitExceeded, $"At most {cap.PerHour} {currency} may be added in one hour");
    }

    public static void CheckStatistics(IReadOnlyList<StatisticUpdate> statistics)
    {
        ArgumentNullException.ThrowIfNull(statistics);
        if (statistics.Count == 0 || statistics.Count > MaxKeysPerWrite) throw Refuse(BackendErrorCode.InvalidParams, "Invalid statistics list");
        foreach (var s in statistics)
            if (s == null || string.IsNullOrEmpty(s.StatisticName) || s.StatisticName.Length > MaxKeyLength || !IsCleanText(s.StatisticName))
                throw Refuse(BackendErrorCode.InvalidParams, "Invalid statistic name");
    }

    public static void CheckLeaderboard(string statistic, int startPosition, int maxResults)
    {
        if (string.IsNullOrEmpty(statistic) || statistic.Length > MaxKeyLength || startPosition < 0 || maxResults < 1 || maxResults > MaxLeaderboardResults)
            throw Refuse(BackendErrorCode.InvalidParams, "Invalid input parameters");
    }

    /// <summary>The catalog entry of a purchase, checked against the catalog's own price (never the caller's).</summary>
    public static CatalogItem CheckPurchase(BackendSettings settings, string itemId, string currency, int price, string catalogVersion)
    {
        if (catalogVersion == null || !settings.Catalogs.TryGetValue(catalogVersion, out var catalog))
            throw Refuse(BackendErrorCode.CatalogItemNotFound, $"Catalog {catalogVersion} not found");
        var item = catalog.FirstOrDefault(i => i.ItemId == itemId)
            ?? throw Refuse(BackendErrorCode.CatalogItemNotFound, $"Item {itemId} not found in catalog {catalogVersion}");
        if (currency == null || !item.Prices.TryGetValue(currency, out var listed) || listed != price)
            throw Refuse(BackendErrorCode.WrongPrice, $"The price of {itemId} in {currency} is not {price}");
        return item;
    }

    public const int MaxTransactionIdLength = 128;

    /// <summary>The cash a store receipt is worth, from the backend's own product table; a refusal otherwise.</summary>
    public static int CheckReceipt(BackendSettings settings, string store, string productId, string transactionId)
    {
        if (store != Store.StoreProducts.TestStoreName || !settings.TestStore)
            throw Refuse(BackendErrorCode.InvalidParams, $"Purchases from the {store} store are not accepted by this game server");
        if (productId == null || !settings.StoreProducts.TryGetValue(productId, out var cash))
            throw Refuse(BackendErrorCode.CatalogItemNotFound, $"Store product {productId} not found");
        if (string.IsNullOrEmpty(transactionId) || transactionId.Length > MaxTransactionIdLength || !IsCleanText(transactionId))
            throw Refuse(BackendErrorCode.InvalidParams, "Invalid store receipt");
        return cash;
    }

    /// <summary>The secret a login is keyed by: the device id, or the social account a token stands for.</summary>
    public static string LoginKey(BackendStoreOptions options, LoginKind kind, string key)
    {
        if (kind != LoginKind.SocialToken || options.SocialTokenOwner == null) return key;
        var owner = options.SocialTokenOwner(key);
        if (string.IsNullOrEmpty(owner)) throw Refuse(BackendErrorCode.NotAuthenticated, "The social network token is not valid");
        return "account:" + owner;
    }

    public static string LoginPrefix(LoginKind kind) => kind switch
    {
        LoginKind.AndroidDevice => "android",
        LoginKind.IosDevice => "ios",
        _ => "social",
    };

    /// <summary>Sign-in keys and tickets are kept only as hashes: a copy of the database signs nobody in.</summary>
    public static byte[] Hash(string prefix, string secret) => Sha256.HashData(Encoding.UTF8.GetBytes(prefix + "\n" + secret));

    /// <summary>A new session ticket: 256 random bits, URL-safe.</summary>
    public static string NewTicket() => Base64Url(SecureRandom.GetBytes(32));

    public static string NewPublicId() => UpperHex(SecureRandom.GetBytes(8));

    // By hand, as the library writes them: its vectorised encoders would be compiled at the first sign-in of every run.

    /// <summary>Base64 with '-' and '_' for '+' and '/', without padding.</summary>
    internal static string Base64Url(byte[] data)
    {
        const string digits = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        var s = new System.Text.StringBuilder((data.Length * 4 + 2) / 3);
        for (int i = 0; i < data.Length; i += 3)
        {
            int n = data.Length - i;
            int v = data[i] << 16 | (n > 1 ? data[i + 1] << 8 : 0) | (n > 2 ? data[i + 2] : 0);
            s.Append(digits[v >> 18 & 63]).Append(digits[v >> 12 & 63]);
            if (n > 1) s.Append(digits[v >> 6 & 63]);
            if (n > 2) s.Append(digits[v & 63]);
        }
        return s.ToString();
    }

    /// <summary>Two upper-case hex digits a byte.</summary>
    internal static string UpperHex(byte[] data)
    {
        const string digits = "0123456789ABCDEF";
        var chars = new char[data.Length * 2];
        for (int i = 0; i < data.Length; i++)
        {
            chars[2 * i] = digits[data[i] >> 4];
            chars[2 * i + 1] = digits[data[i] & 15];
        }
        return new string(chars);
    }
}
