namespace Pulvana.Platform.Backend;

/// <summary>
/// The backend's records and operations, answered at once on the calling thread. Every operation after a sign-in
/// takes the session ticket it returned and acts for that ticket's player only; a refused or failed operation
/// throws <see cref="BackendStoreException"/> with the code the game is answered with. The embedded SQLite file,
/// the server's PostgreSQL database and the HTTP client of a backend server all stand behind this one shape, so
/// the game's callbacks and errors are the same whichever is in use.
/// </summary>
public interface IBackendStore : IDisposable
{
    /// <summary>Signs in with a device id or social token, creating the account when asked; returns a new session ticket.</summary>
    SignInResult SignIn(LoginKind kind, string key, bool createAccount, string titleId);
    /// <summary>True when the ticket is a live session.</summary>
    bool IsValidSession(string ticket);
    /// <summary>Links a social-network account to the ticket's player; 1012 when it belongs to another one.</summary>
    void LinkSocial(string ticket, string accessToken);
    IReadOnlyDictionary<string, string> GetTitleData();
    IReadOnlyDictionary<string, UserDataRecord> GetUserData(string ticket);
    /// <summary>Writes the keys given in one transaction: all of them or, when one is not acceptable, none.</summary>
    void UpdateUserData(string ticket, IReadOnlyDictionary<string, string> data);
    InventoryResult GetInventory(string ticket);
    PlayerProfile GetPlayerProfile(string ticket);
    /// <summary>Sets the display name: 1 to 25 characters after trimming, no control characters; returns it as stored.</summary>
    string UpdateDisplayName(string ticket, string displayName);
    /// <summary>Adds an amount (negative allowed) to a currency; refused when the balance would go below 0.</summary>
    CurrencyResult AddVirtualCurrency(string ticket, string currency, int amount);
    CurrencyResult SubtractVirtualCurrency(string ticket, string currency, int amount);
    void UpdatePlayerStatistics(string ticket, IReadOnlyList<StatisticUpdate> statistics);
    /// <summary>Players by a statistic, highest first (earlier accounts first on a tie), from a 0-based position.</summary>
    IReadOnlyList<LeaderboardEntry> GetLeaderboard(string ticket, string statistic, int startPosition, int maxResults);
    DateTime GetServerTime();
    /// <summary>Buys a catalog item at its catalog price; refused when the price differs or the balance is short.</summary>
    IReadOnlyList<ItemInstance> PurchaseItem(string ticket, string itemId, string currency, int price, string catalogVersion);
    /// <summary>Credits the cash of a store purchase once per transaction, the amount from the backend's product table.</summary>
    CurrencyResult RedeemReceipt(string ticket, string store, string productId, string transactionId);
    /// <summary>Writes a reward's user data and statistics and adds its currency in one transaction: all or none.</summary>
    CurrencyResult WriteReward(string ticket, RewardWrite reward);
}
