namespace Pulvana.Platform.Store;

public enum StorePurchaseStatus { Success, Cancelled, Failed }

/// <summary>Proof of a paid store purchase, for the backend to check and credit.</summary>
public sealed record StoreReceipt(string store, string productId, string transactionId);

/// <summary>How a store purchase ended; a success carries its receipt.</summary>
public sealed record StorePurchaseResult(StorePurchaseStatus status, StoreReceipt? receipt, string message);

/// <summary>
/// The platform's in-app store: its products and a purchase with a result. The store only takes the payment;
/// the cash is credited by the backend from the receipt, never by the game itself. Results arrive on the main thread.
/// </summary>
public interface IStore
{
    /// <summary>Whether purchases can be made now.</summary>
    bool isAvailable { get; }
    /// <summary>The store's name, carried by its receipts.</summary>
    string storeName { get; }
    void GetProducts(Action<IReadOnlyList<StoreProduct>> ok, Action<string> fail);
    /// <summary>Asks the player to buy a product; one purchase at a time.</summary>
    void Purchase(string productId, Action<StorePurchaseResult> done);
}
