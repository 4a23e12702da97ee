using Pulvana.Platform.Backend;
using Pulvana.Shop;

namespace Pulvana.Profile;

// Grants that end a purchase already paid at the backend. They take the same steps as addLife, addShield, addTime,
// setChar, addKoin and purchase, and tell the caller how they ended on every path, so the shop can show and record
// a payment whose grant failed instead of leaving it unnoticed.
public sealed partial class SingleController
{
    /// <summary>addLife for a paid purchase; <paramref name="finished"/> gets null on success or the failure.</summary>
    public void addLifePaid(Action<BackendError?> finished) =>
        GrantPaid("userLife", stored => Text(ParseInt(stored) + userLifeIncrement), v => userLife = ParseInt(v), finished);

    public void addShieldPaid(Action<BackendError?> finished) =>
        GrantPaid("userShield", stored => Text(ParseInt(stored) + userShieldIncrement), v => userShield = ParseInt(v), finished);

    public void addTimePaid(Action<BackendError?> finished) =>
        GrantPaid("userTime", stored => Text(ParseFloat(stored) + userTimeIncrement), v => userTime = ParseFloat(v), finished);

    /// <summary>setChar for a paid purchase.</summary>
    public void setCharPaid(int index, Action<BackendError?> finished)
    {
        if (index < 0 || index >= CharacterSlots)
        {
            finished(BackendError.From("UpdateUserData", BackendErrorCode.InvalidParams, $"No character {index}"));
            return;
        }
        GrantPaid("userCharString", stored =>
        {
            var flags = new int[CharacterSlots];
            OwnershipList.ParseInto(stored ?? userCharString, flags);
            flags[index] = 1;
            return OwnershipList.Format(flags);
        }, v => { userCharString = v; getDataChar(); }, finished);
    }

    /// <summary>addKoin for koin bought with cash: shown at once, taken back from the label if the backend refuses.</summary>
    public void addKoinPaid(int amount, Action<BackendError?> finished)
    {
        koin += amount;
        setKoin(koin);
        backend.AddVirtualCurrency(BackendSettings.Koin, amount, r =>
        {
            setKoin(r.Balance);
            finished(null);
        }, e =>
        {
            setKoin(koin - amount);
            finished(e);
        });
    }

    /// <summary>purchase with a report of how it ended; the backend takes the cash and adds the item in one step.</summary>
    public void purchasePaid(string itemid, int price, string catalog, Action<BackendError?> finished)
    {
        softLoadingScreen(true);
        backend.PurchaseItem(itemid, BackendSettings.Cash, price, catalog, _ =>
        {
            showErrorMessage("Buy Succeed");
            setCash(cash - price);
            if (catalog == BackendSettings.ItemSkinCatalog)
            {
                if (!itemSkin.Contains(itemid)) itemSkin.Add(itemid);
                SkinPanel()?.setInventory();
            }
            softLoadingScreen(false);
            finished(null);
        }, e =>
        {
            softLoadingScreen(false);
            showErrorMessage(e.errorMessage);
            finished(e);
        });
    }

    /// <summary>
    /// The template a race uses for a skin slot: the stored one when anyone may use it or its skin is owned,
    /// otherwise the slot's default. Stored slots can name a paid skin the account does not hold (an edited record,
    /// an old account); that never puts the paid look in a race.
    /// </summary>
    public string raceSkin(string slot)
    {
        var stored = SkinSlots.Get(this, slot);
        var paid = SkinTable.PaidByTemplate(slot, stored);
        return paid == null || itemSkin.Contains(paid.itemId!) ? stored : SkinSlots.Defaults[slot];
    }

    /// <summary>
    /// Read, change, write of one holding after its payment. The local field changes only when the write is
    /// stored, so a failed grant never shows a holding the backend does not have.
    /// </summary>
    private void GrantPaid(string key, Func<string?, string> next, Action<string> apply, Action<BackendError?> finished)
    {
        Serial(done => backend.GetUserData(data =>
        {
            string value;
            try { value = next(data.TryGetValue(key, out var r) ? r.Value : null); }
            catch (Exception e)
            {
                done();
                finished(BackendError.From("GetUserData", BackendErrorCode.InvalidParams, $"The stored {key} could not be read: {e.Message}"));
                return;
            }
            backend.UpdateUserData(new Dictionary<string, string> { [key] = value }, () =>
            {
                try
                {
                    apply(value);
                    ItemShop()?.initiateProduct(userTime, userLife, userShield);
                    softLoadingScreen(false);
                    game.Log.Info("Successfully updated " + key);
                    finished(null);
                }
                finally { done(); }
            }, e =>
            {
                try { finished(e); }
                finally { done(); }
            });
        }, e =>
        {
            game.Log.Info("Failed to update" + key);
            try { finished(e); }
            finally { done(); }
        }));
    }
}
