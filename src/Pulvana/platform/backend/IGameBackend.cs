namespace Pulvana.Platform.Backend;

/// <summary>Error codes the backend answers with.</summary>
public enum BackendErrorCode
{
    InvalidParams = 1000,
    AccountNotFound = 1001,
    NotAuthenticated = 1002,
    InvalidTitleId = 1003,
    /// <summary>The social-network account is already linked to another game account.</summary>
    LinkedAccountAlreadyClaimed = 1012,
    InvalidDisplayName = 1020,
    CurrencyNotFound = 1030,
    InsufficientFunds = 1059,
    CatalogItemNotFound = 1071,
    WrongPrice = 1072,
    /// <summary>A grant larger than the server allows in one call or in one hour.</summary>
    CurrencyLimitExceeded = 1090,
    StorageUnavailable = 1500,
}

/// <summary>A failed backend call: its code, the message meant for the player and a full report for the log.</summary>
public sealed record BackendError(int code, string errorMessage, string errorReport)
{
    public BackendErrorCode? Known => Enum.IsDefined(typeof(BackendErrorCode), code) ? (BackendErrorCode)code : null;

    public static BackendError From(string operation, BackendErrorCode code, string message, string? details = null) =>
        new((int)code, message, $"{operation} failed: {(int)code} {code}: {message}" + (details != null ? "\n" + details : ""));

    public override string ToString() => errorReport;
}

public enum LoginKind { AndroidDevice, IosDevice, SocialToken }

public sealed record SignInResult(string playerId, string sessionTicket, bool newlyCreated);

public sealed record UserDataRecord(string Value, DateTime LastUpdated);

public sealed record ItemInstance(string ItemId, string ItemClass, string CatalogVersion, string ItemInstanceId, DateTime PurchaseDate);

public sealed record InventoryResult(IReadOnlyDictionary<string, int> VirtualCurrency, IReadOnlyList<ItemInstance> Inventory);

public sealed record PlayerProfile(string PlayerId, string DisplayName);

/// <summary>Answer of an add or subtract: the new balance and the change applied.</summary>
public sealed record CurrencyResult(string VirtualCurrency, int Balance, int BalanceChange);

public sealed record StatisticUpdate(string StatisticName, int Value);

public sealed record LeaderboardEntry(int Position, string PlayerId, string DisplayName, int StatValue);

/// <summary>
/// The game backend: accounts, user data, currencies, inventory, catalog, statistics, leaderboards, server time.
/// Every call returns at once; exactly one of its two callbacks runs later on the game's main thread.
/// Calls after a sign-in act for the signed-in player only.
/// </summary>
public interface IGameBackend
{
    /// <summary>True once a sign-in has succeeded (its callback has run).</summary>
    bool IsSignedIn { get; }

    void LoginWithAndroidDeviceId(string deviceId, bool createAccount, string titleId, Action<SignInResult> ok, Action<BackendError> fail);
    void LoginWithIosDeviceId(string deviceId, bool createAccount, string titleId, Action<SignInResult> ok, Action<BackendError> fail);
    void LoginWithSocialToken(string accessToken, bool createAccount, string titleId, Action<SignInResult> ok, Action<BackendError> fail);
    /// <summary>Links the signed-in account to a social-network account; 1012 when that one belongs to another account.</summary>
    void LinkSocialAccount(string accessToken, Action ok, Action<BackendError> fail);

    void GetTitleData(Action<IReadOnlyDictionary<string, string>> ok, Action<BackendError> fail);
    /// <summary>Every key of the player's user data.</summary>
    void GetUserData(Action<IReadOnlyDictionary<string, UserDataRecord>> ok, Action<BackendError> fail);
    /// <summary>Writes the keys given, all or none.</summary>
    void UpdateUserData(IReadOnlyDictionary<string, string> data, Action ok, Action<BackendError> fail);
    void GetInventory(Action<InventoryResult> ok, Action<BackendError> fail);
    void GetPlayerProfile(Action<PlayerProfile> ok, Action<BackendError> fail);
    void UpdateDisplayName(string displayName, Action<string> ok, Action<BackendError> fail);
    /// <summary>Adds an amount (which may be negative or 0) to a currency; a balance never goes below 0.</summary>
    void AddVirtualCurrency(string currency, int amount, Action<CurrencyResult> ok, Action<BackendError> fail);
    void SubtractVirtualCurrency(string currency, int amount, Action<CurrencyResult> ok, Action<BackendError> fail);
    void UpdatePlayerStatistics(IReadOnlyList<StatisticUpdate> statistics, Action ok, Action<BackendError> fail);
    /// <summary>Writes a reward's user data and statistics and adds its currency together: all of them or none.</summary>
    void WriteReward(RewardWrite reward, Action<CurrencyResult> ok, Action<BackendError> fail);
    /// <summary>Players by a statistic, highest first, from a 0-based position.</summary>
    void GetLeaderboard(string statistic, int startPosition, int maxResults, Action<IReadOnlyList<LeaderboardEntry>> ok, Action<BackendError> fail);
    /// <summary>The server's clock (UTC).</summary>
    void GetServerTime(Action<DateTime> ok, Action<BackendError> fail);
    /// <summary>Buys a catalog item for its price in a currency; refused when the balance is short.</summary>
    void PurchaseItem(string itemId, string currency, int price, string catalogVersion, Action<IReadOnlyList<ItemInstance>> ok, Action<BackendError> fail);

    /// <summary>
    /// Credits the cash of a store purchase from its receipt: the backend checks the receipt, credits the cash its
    /// own product table gives and answers with the new "CA" balance; a receipt is credited once only.
    /// </summary>
    void RedeemStoreReceipt(string store, string productId, string transactionId, Action<CurrencyResult> ok, Action<BackendError> fail) =>
        fail(BackendError.From("RedeemStoreReceipt", BackendErrorCode.InvalidParams, "This game server does not take store purchases"));
}
