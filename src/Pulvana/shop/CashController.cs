using System.Globalization;
using Pulvana.Platform;
using Pulvana.Platform.Backend;
using Pulvana.Platform.Store;
using Pulvana.Profile;

namespace Pulvana.Shop;

/// <summary>
/// Cash ("Diamonds") bought in the platform store. The store takes the payment and hands back a receipt; the
/// backend checks the receipt and credits the cash, and the balance shown is the one the backend answers with.
/// The game never credits cash by itself.
/// </summary>
public sealed class CashController : Component
{
    public const string NoStoreMessage = "The store is not available on this computer.";

    public SingleController? singleController;
    /// <summary>True from the store's dialog until the backend's answer.</summary>
    public bool purchasing { get; private set; }
    /// <summary>The products the store listed, once it answered.</summary>
    public IReadOnlyList<StoreProduct> products { get; private set; } = Array.Empty<StoreProduct>();

    /// <summary>Called with the products when the store has listed them (the panel draws its buttons).</summary>
    public Action<IReadOnlyList<StoreProduct>>? productsListed;

    private SingleController? P => singleController ??= SingleController.Find(game);

    protected internal override void Start() => listProducts();

    public void listProducts()
    {
        var store = GameStore.Of(game);
        if (store == null) { products = Array.Empty<StoreProduct>(); productsListed?.Invoke(products); return; }
        store.GetProducts(list => { products = list; productsListed?.Invoke(list); }, e => game.Log.Info("store: " + e));
    }

    /// <summary>Buys a cash pack through the store; the backend credits it from the receipt.</summary>
    public void buyCash(string productId)
    {
        var p = P;
        if (p == null) return;
        if (purchasing) { p.showErrorMessage(ShopController.BusyMessage); return; }
        var store = GameStore.Of(game);
        if (store == null || !store.isAvailable) { p.showErrorMessage(NoStoreMessage); return; }
        purchasing = true;
        p.softLoadingScreen(true);
        store.Purchase(productId, result =>
        {
            if (result.status != StorePurchaseStatus.Success || result.receipt == null)
            {
                purchasing = false;
                p.softLoadingScreen(false);
                if (result.status == StorePurchaseStatus.Failed) p.showErrorMessage(result.message);
                return;
            }
            var receipt = result.receipt;
            GameBackend.Of(game).RedeemStoreReceipt(receipt.store, receipt.productId, receipt.transactionId, credited =>
            {
                purchasing = false;
                p.setCash(credited.Balance);
                PurchaseLedger.Record(game, receipt.productId, "store:" + receipt.store, 0, credited.Balance, "credited " + credited.BalanceChange.ToString(CultureInfo.InvariantCulture) + " CA");
                p.softLoadingScreen(false);
                p.showErrorMessage("Thank you, you've grant " + credited.BalanceChange.ToString("N0", CultureInfo.InvariantCulture) + " Diamonds");
            }, e =>
            {
                purchasing = false;
                PurchaseLedger.Record(game, receipt.productId, "store:" + receipt.store, 0, p.cash, "not credited", $"{e.errorReport} (receipt {receipt.transactionId})");
                p.softLoadingScreen(false);
                p.showErrorMessage($"{e.errorMessage}\nThe store purchase (receipt {receipt.transactionId}) was not credited. It is written down; show this message to support.");
            });
        });
    }
}
