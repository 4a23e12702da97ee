using System.Globalization;
using Pulvana.Platform.Backend;

namespace Pulvana.Profile;

/// <summary>Koin paid for an online race place: r + base − perBot × bots, r drawn from 1 to 5.</summary>
public sealed record RaceKoinRow(int place, int baseKoin, int perBot);

// Wallet and belongings: currencies, lives, shields, bonus time, characters, stages, trial records, skins, membership.
public sealed partial class SingleController
{
    public const int MembershipDays = 30;

    public static readonly IReadOnlyList<RaceKoinRow> RaceKoin = new RaceKoinRow[]
    {
        new(1, 55, 5),
        new(2, 35, 3),
        new(3, 15, 1),
    };

    /// <summary>
    /// Adds koin at once, then on the backend; the answer corrects the label. A caller that must not lose the amount
    /// hears whether the backend took it (<paramref name="paid"/>) or not (<paramref name="failed"/>, after the
    /// message is shown).
    /// </summary>
    public void addKoin(int amount, Action? paid = null, Action<BackendError>? failed = null)
    {
        koin += amount;
        setKoin(koin);
        backend.AddVirtualCurrency(BackendSettings.Koin, amount, r => { setKoin(r.Balance); paid?.Invoke(); }, e =>
        {
            showErrorMessage(e.errorMessage);
            failed?.Invoke(e);
        });
    }

    /// <summary>Subtracts koin on the backend; the balance changes only from its answer.</summary>
    public void subtractKoin(int amount)
    {
        backend.SubtractVirtualCurrency(BackendSettings.Koin, amount, r =>
        {
            game.Log.Info("Koin subtracted succeed " + r.BalanceChange.ToString(CultureInfo.InvariantCulture));
            setKoin(r.Balance);
        }, e => showErrorMessage(e.errorMessage));
    }

    public void addCash(int amount)
    {
        cash += amount;
        setCash(cash);
        backend.AddVirtualCurrency(BackendSettings.Cash, amount, r =>
        {
            setCash(r.Balance);
            showErrorMessage("Thank you, you've grant " + amount.ToString("N0", CultureInfo.InvariantCulture) + " Diamonds");
            softLoadingScreen(false);
        }, e =>
        {
            softLoadingScreen(false);
            showErrorMessage(e.errorMessage);
        });
    }

    /// <summary>The koin for a finishing place (doubled for members), paid through <see cref="addKoin"/> and returned.</summary>
    public int calculateOnlineRaceKoin(int place, int botCount)
    {
        int amount = onlineRaceKoinAmount(place, botCount);
        addKoin(amount);
        return amount;
    }

    /// <summary>The koin of <see cref="calculateOnlineRaceKoin"/>, drawn but not paid (the race pays it with its experience).</summary>
    public int onlineRaceKoinAmount(int place, int botCount)
    {
        int r = game.Random.Range(1, 6);
        var row = RaceKoin.FirstOrDefault(x => x.place == place);
        // A reward never takes koin away, whatever the bot count.
        int amount = row == null ? 0 : Math.Max(0, r + row.baseKoin - row.perBot * botCount);
        if (isMember == 1) amount *= 2;
        return amount;
    }

    public void addLife() => AddHolding("userLife", stored => userLife = ParseInt(stored) + userLifeIncrement, () => Text(userLife));

    public void addShield() => AddHolding("userShield", stored => userShield = ParseInt(stored) + userShieldIncrement, () => Text(userShield));

    public void addTime() => AddHolding("userTime", stored => userTime = ParseFloat(stored) + userTimeIncrement, () => Text(userTime));

    /// <summary>Exists for the shop's wiring; has no effect.</summary>
    public void addFixedLife(int amount) { }

    /// <summary>Exists for the shop's wiring; the speed upgrade cannot be bought.</summary>
    public void addSpeed() { }

    private static int ParseInt(string? s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    private static float ParseFloat(string? s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : 0;

    /// <summary>Read, change, write of one purchased holding; success refreshes the shop and hides the overlay.</summary>
    private void AddHolding(string key, Action<string?> change, Func<string> written)
    {
        Serial(done => ReadThen(key, done, data =>
        {
            change(data.TryGetValue(key, out var r) ? r.Value : null);
            WriteThen(key, written(), done);
        }));
    }

    /// <summary>The write that ends a purchase: success hands the holdings to the shop, failure shows the report.</summary>
    private void WriteThen(string key, string value, Action done)
    {
        backend.UpdateUserData(new Dictionary<string, string> { [key] = value }, Finally(done, () =>
        {
            ItemShop()?.initiateProduct(userTime, userLife, userShield);
            softLoadingScreen(false);
            game.Log.Info("Successfully updated " + key);
        }), Finally<BackendError>(done, e => showErrorMessage(e.errorReport)));
    }

    /// <summary>Writes a value with no read (it is the caller's); kept in order with the read-change-writes.</summary>
    private void WriteInOrder(string key, string value)
    {
        Serial(done => backend.UpdateUserData(new Dictionary<string, string> { [key] = value }, done, _ => done()));
    }

    public void setLife(int n)
    {
        userLife = n;
        WriteInOrder("userLife", Text(n));
    }

    public void setShield(int n)
    {
        userShield = n;
        WriteInOrder("userShield", Text(n));
    }

    /// <summary>Marks a character owned: reads the stored list, sets the flag, writes the list back.</summary>
    public void setChar(int index)
    {
        if (index < 0 || index >= CharacterSlots) { game.Log.Info($"no character index {index}"); return; }
        Serial(done => ReadThen("userCharString", done, data =>
        {
            if (data.TryGetValue("userCharString", out var stored)) userCharString = stored.Value;
            getDataChar();
            playerUnlock[index] = 1;
            userCharString = OwnershipList.Format(playerUnlock);
            WriteThen("userCharString", userCharString, done);
        }));
    }

    /// <summary>After a stage is finished: opens the next one when it was the highest open stage.</summary>
    public void openStage(int finished)
    {
        Serial(done => ReadThen("userStage", done, data =>
        {
            if (TryStoredInt(data, "userStage", out var stored)) userStage = stored;
            if (finished < userStage) { done(); return; }
            userStage = finished + 1;
            backend.UpdatePlayerStatistics(new[] { new StatisticUpdate("Stage", userStage) }, () => { }, e => game.Log.Info(e.errorMessage));
            backend.UpdateUserData(new Dictionary<string, string> { ["userStage"] = Text(userStage) },
                Finally(done, () => game.Log.Info("Successfully updated user data")),
                Finally<BackendError>(done, e => game.Log.Info(e.errorReport)));
        }));
    }

    public void setLastStage(int stage)
    {
        userLastStage = stage;
        WriteInOrder("userLastStage", Text(stage));
    }

    /// <summary>Keeps a trial score when it beats the record held in the profile: posts the statistic and writes the key.</summary>
    public void setTrialScore(int score, bool normal)
    {
        int record = normal ? userNormalTrialScore : userReverseTrialScore;
        if (record >= score) return;
        if (normal) userNormalTrialScore = score; else userReverseTrialScore = score;
        // A refused record is the player's to know: the run's result would otherwise vanish without a word.
        backend.UpdatePlayerStatistics(new[] { new StatisticUpdate(normal ? "Trial" : "Reverse Trial", score) }, () => { },
            e => { game.Log.Info(e.errorReport); showErrorMessage(e.errorMessage); });
        string key = normal ? "userNormalTrialScore" : "userReverseTrialScore";
        Serial(done => backend.UpdateUserData(new Dictionary<string, string> { [key] = Text(score) }, done, e =>
        {
            game.Log.Info(e.errorReport);
            showErrorMessage(e.errorMessage);
            done();
        }));
    }

    /// <summary>Buys a catalog item with cash; the backend refuses a short balance.</summary>
    public void purchase(string itemid, int price, string catalog)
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
        }, e =>
        {
            softLoadingScreen(false);
            showErrorMessage(e.errorMessage);
        });
    }

    /// <summary>Grants 30 days of membership from the server clock of the grant.</summary>
    public void beVip()
    {
        backend.GetServerTime(now =>
        {
            // A grant always starts a fresh period at the server time; days left of a running membership are not added.
            memberExpire = now.AddDays(MembershipDays).ToString(DateFormat, CultureInfo.InvariantCulture);
            SetUserData("memberExpire", memberExpire);
            isMember = 1;
            softLoadingScreen(false);
            MainMenu()?.refreshMembership();
        }, _ => softLoadingScreen(false));
    }

    /// <summary>Re-evaluates membership against the server clock.</summary>
    public void checkMember()
    {
        backend.GetServerTime(now =>
        {
            serverTime = now.ToString(DateFormat, CultureInfo.InvariantCulture);
            isMember = TryParseDate(memberExpire, out var expires) && now < expires ? 1 : 0;
            MainMenu()?.refreshMembership();
        }, _ => MainMenu()?.refreshMembership());
    }

    private static bool TryParseDate(string text, out DateTime value) =>
        DateTime.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out value);
}
