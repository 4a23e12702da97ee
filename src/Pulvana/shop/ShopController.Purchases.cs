using System.Collections;
using System.Globalization;
using Pulvana.Platform;
using Pulvana.Platform.Backend;
using Pulvana.Profile;

namespace Pulvana.Shop;

/// <summary>What a purchase costs as the backend's record stands, or why it cannot be made.</summary>
internal readonly record struct Quote(int price, string? refusal);

/// <summary>One purchase: what it is called, its currency, its price from the stored record, and its grant.</summary>
internal sealed record PurchaseRequest(
    string product,
    string currency,
    bool refreshFirst,
    Func<IReadOnlyDictionary<string, UserDataRecord>?, Quote> quote,
    bool needsUserData,
    Action<Action<BackendError?>> grant,
    bool hideOverlayOnGrant);

// The purchases: aids and the character for koin, koin for cash.
public sealed partial class ShopController
{
    /// <summary>How long a purchase waits for one running in another game process on the same data folder.</summary>
    public const double LockWaitSeconds = 10;

    public const string BusyMessage = "A purchase is already running; please wait for it to finish.";
    public const string OtherProcessMessage = "Another purchase is running in another window of the game. Please try again in a moment.";

    /// <summary>Frames purchases spent waiting for one running in another game process (for the figures).</summary>
    public int lockWaitFrames { get; private set; }

    /// <summary>True from the start of a purchase until its end, on every path.</summary>
    public bool purchasing { get; private set; }

    private IGameBackend Backend => GameBackend.Of(game);

    public void buyLife() => Purchase(Aid("life", "userLife", stored =>
    {
        int held = ParseInt(stored);
        return held >= maxAddedLife ? new Quote(0, ShopTable.Max) : new Quote((held + (P?.userLifeIncrement ?? 1)) * (P?.userLifePriceIncrement ?? 50), null);
    }, done => P!.addLifePaid(done)));

    public void buyShield() => Purchase(Aid("shield", "userShield", stored =>
        ParseInt(stored) >= maxAddedShield ? new Quote(0, ShopTable.Max) : new Quote(P?.userShieldPriceIncrement ?? 100, null),
        done => P!.addShieldPaid(done)));

    public void buyTime() => Purchase(Aid("bonus time", "userTime", stored =>
    {
        float held = ParseFloat(stored);
        return held >= maxAddedTime ? new Quote(0, ShopTable.Max) : new Quote(TimePrice(held + TimeStep, P?.userTimePriceIncrement ?? 25), null);
    }, done => P!.addTimePaid(done)));

    /// <summary>Buys character <paramref name="id"/> for its koin price, once it is for sale and not owned.</summary>
    public void buyChar(int id)
    {
        if (id < 0 || id >= hargaChar.Length || hargaChar[id] <= 0) { game.Log.Info($"character {id} is not for sale"); return; }
        Purchase(new PurchaseRequest("character " + id, BackendSettings.Koin, false, data =>
        {
            var flags = new int[SingleController.CharacterSlots];
            OwnershipList.ParseInto(Stored(data, "userCharString") ?? SingleController.DefaultCharString, flags);
            if (flags[id] == 1) return new Quote(0, "You already own this character.");
            int stage = ParseInt(Stored(data, "userStage"), 1);
            if (stage < ShopTable.CharUnlockStage) return new Quote(0, ShopTable.CharLocked);
            return new Quote(hargaChar[id], null);
        }, true, done => P!.setCharPaid(id, done), hideOverlayOnGrant: false));
    }

    public void buyKoin800() => Exchange(ShopTable.Exchanges[0]);
    public void buyKoin5000() => Exchange(ShopTable.Exchanges[1]);

    private void Exchange(KoinExchange x) =>
        Purchase(new PurchaseRequest($"{x.koin} koin", BackendSettings.Cash, true, _ => new Quote(x.cash, null), false,
            done => P!.addKoinPaid(x.koin, done), hideOverlayOnGrant: true));

    private PurchaseRequest Aid(string product, string key, Func<string?, Quote> quote, Action<Action<BackendError?>> grant) =>
        new(product, BackendSettings.Koin, true, data => quote(Stored(data, key)), true, grant, hideOverlayOnGrant: false);

    private static string? Stored(IReadOnlyDictionary<string, UserDataRecord>? data, string key) =>
        data != null && data.TryGetValue(key, out var r) ? r.Value : null;

    private static int ParseInt(string? s, int fallback = 0) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    private static float ParseFloat(string? s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : 0;

    /// <summary>The name players know a currency by.</summary>
    public static string CurrencyName(string code) => code == BackendSettings.Cash ? "Diamonds" : "Koin";

    /// <summary>
    /// Why a balance the backend sent cannot be used, or null when it can. A missing or negative balance is never
    /// compared with a price: the purchase stops with this message.
    /// </summary>
    public static string? BalanceProblem(InventoryResult inventory, string currency, out int balance)
    {
        if (!inventory.VirtualCurrency.TryGetValue(currency, out balance))
            return $"The game server sent no {CurrencyName(currency)} balance, so nothing was bought. Please try again later.";
        if (balance < 0)
            return $"The game server sent a {CurrencyName(currency)} balance of {balance.ToString(CultureInfo.InvariantCulture)}, which cannot be right, so nothing was bought.";
        return null;
    }

    private void Purchase(PurchaseRequest request)
    {
        var profile = P;
        if (profile == null) { game.Log.Info("shop: no profile"); return; }
        if (purchasing) { profile.showErrorMessage(BusyMessage); return; }
        purchasing = true;
        profile.softLoadingScreen(true);
        if (request.refreshFirst) refreshProduct();
        StartCoroutine(WithLock(request, profile));
    }

    private IEnumerator WithLock(PurchaseRequest request, SingleController profile)
    {
        var held = PurchaseLock.TryTake(game);
        _waitingForLock = true;
        long deadline = Environment.TickCount64 + (long)(LockWaitSeconds * 1000);
        while (held == null && Environment.TickCount64 < deadline)
        {
            lockWaitFrames++;
            yield return null;
            held = PurchaseLock.TryTake(game);
        }
        _waitingForLock = false;
        if (held == null)
        {
            End(null, profile, hide: true);
            profile.showErrorMessage(OtherProcessMessage);
            yield break;
        }
        try { Quoting(request, profile, held); }
        catch (Exception e)
        {
            End(held, profile, hide: true);
            game.Log.Info("shop: purchase failed: " + e);
        }
    }

    private void Quoting(PurchaseRequest request, SingleController profile, PurchaseLock held)
    {
        if (!request.needsUserData) { Paying(request, profile, held, request.quote(null)); return; }
        Backend.GetUserData(data => Guard(held, profile, () => Paying(request, profile, held, request.quote(data))),
            e => Failed(held, profile, e));
    }

    private void Paying(PurchaseRequest request, SingleController profile, PurchaseLock held, Quote quote)
    {
        if (quote.refusal != null)
        {
            End(held, profile, hide: true);
            profile.showErrorMessage(quote.refusal);
            return;
        }
        var currency = request.currency;
        Backend.GetInventory(inv => Guard(held, profile, () =>
        {
            var problem = BalanceProblem(inv, currency, out var balance);
            if (problem != null)
            {
                game.Log.Info("shop: " + problem);
                End(held, profile, hide: true);
                profile.showErrorMessage(problem);
                return;
            }
            if (balance < quote.price)
            {
                End(held, profile, hide: true);
                profile.showErrorMessage(ShopTable.NotEnoughMoney);
                SetBalance(profile, currency, balance);
                return;
            }
            Backend.SubtractVirtualCurrency(currency, quote.price, paid => Guard(held, profile, () =>
            {
                SetBalance(profile, currency, paid.Balance);
                PurchaseLedger.Record(game, request.product, currency, quote.price, paid.Balance, "paid");
                Granting(request, profile, held, quote.price, paid.Balance);
            }), e => Failed(held, profile, e));
        }), e => Failed(held, profile, e));
    }

    private void Granting(PurchaseRequest request, SingleController profile, PurchaseLock held, int price, int balanceAfter)
    {
        request.grant(error =>
        {
            if (error == null)
            {
                PurchaseLedger.Record(game, request.product, request.currency, price, balanceAfter, "granted");
                End(held, profile, hide: request.hideOverlayOnGrant);
                cashSound?.Play();
                return;
            }
            PurchaseLedger.Record(game, request.product, request.currency, price, balanceAfter, "grant failed", error.errorReport);
            End(held, profile, hide: true);
            profile.showErrorMessage(GrantFailedMessage(request.product, request.currency, price, error));
        });
    }

    /// <summary>What the player sees when the price was taken but the item could not be stored.</summary>
    public static string GrantFailedMessage(string product, string currency, int price, BackendError error) =>
        $"{error.errorMessage}\n{price.ToString("N0", CultureInfo.InvariantCulture)} {CurrencyName(currency)} were paid but the {product} could not be stored. " +
        "The payment is written down; show this message to support to get it back.";

    private static void SetBalance(SingleController profile, string currency, int balance)
    {
        if (currency == BackendSettings.Cash) profile.setCash(balance);
        else profile.setKoin(balance);
    }

    private void Failed(PurchaseLock held, SingleController profile, BackendError e)
    {
        End(held, profile, hide: true);
        profile.showErrorMessage(e.errorMessage);
    }

    /// <summary>Runs a backend answer; a fault in it still ends the purchase.</summary>
    private void Guard(PurchaseLock held, SingleController profile, Action step)
    {
        try { step(); }
        catch (Exception e)
        {
            game.Log.Info("shop: purchase step failed: " + e);
            End(held, profile, hide: true);
        }
    }

    private void End(PurchaseLock? held, SingleController profile, bool hide)
    {
        held?.Dispose();
        purchasing = false;
        if (hide) profile.softLoadingScreen(false);
    }

    private bool _waitingForLock;

    /// <summary>
    /// A shop removed while its purchase waits for another window's ends that wait (nothing was paid) and takes the
    /// overlay down, which would otherwise cover the next scene. A purchase already at the backend ends by its answers.
    /// </summary>
    protected internal override void OnDestroy()
    {
        if (!_waitingForLock) return;
        _waitingForLock = false;
        purchasing = false;
        P?.softLoadingScreen(false);
    }
}
