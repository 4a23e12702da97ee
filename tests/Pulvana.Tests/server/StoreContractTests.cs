/*
 * Runs one table of named scenarios against a backend store opened in three ways: directly on
 * SQLite, through an HTTP client and server, and directly on PostgreSQL. A scenario receives an
 * opener rather than a store, so it picks its own options, opens the store and disposes it. The
 * theories pass only a scenario name, look up the delegate in the table and hand it an opener from
 * TestDatabases. xUnit creates a new instance of the class for each row, so a scenario starts on
 * an empty database and Dispose removes that database afterwards.
 */
using Pulvana.Platform.Backend;
using Pulvana.Tests.Profile;

namespace Pulvana.Tests.Server;

/// <summary>
/// What every backend store must do, whichever database holds it: each case runs on a SQLite file and on a
/// PostgreSQL database, so a server moved from one to the other answers the game exactly as before.
/// </summary>
public sealed class StoreContractTests : IDisposable
{
    /// <summary>
    /// The title id that sign-in accepts in these cases; the first case shows that another id is
    /// refused with InvalidTitleId.
    /// </summary>
    private const string Title = "PULVANA";
    private readonly TestDatabases _dbs = new();

    public void Dispose() => _dbs.Dispose();

    /// <summary>
    /// Takes the opener and not an open store, because some cases must set caps, a clock or a
    /// session lifetime before the store exists.
    /// </summary>
    private delegate void Case(Func<BackendStoreOptions, IBackendStore> open);

    /// <summary>
    /// Assert.Throws accepts only this exact exception type, so a database or HTTP exception that
    /// leaks through fails the case. The code is returned so that callers can compare it.
    /// </summary>
    private static BackendErrorCode Refused(Action call) => Assert.Throws<BackendStoreException>(call).Code;

    /// <summary>
    /// Static, because Names reads the keys before a test instance exists. Each delegate runs once
    /// per kind of store, so it must keep its state in locals.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["sign-in creates the account once per kind of key"] = open =>
        {
            using var store = open(new BackendStoreOptions());
            var first = store.SignIn(LoginKind.AndroidDevice, "device-1", true, Title);
            var again = store.SignIn(LoginKind.AndroidDevice, "device-1", true, Title);
            // The key text is the same and only the kind differs, so accounts must be looked up by
            // kind and key together.
            var ios = store.SignIn(LoginKind.IosDevice, "device-1", true, Title);
            Assert.True(first.newlyCreated);
            Assert.False(again.newlyCreated);
            Assert.Equal(first.playerId, again.playerId);
            // A second sign-in hands out a new ticket but must not cancel the first one, which
            // still reads the inventory at the end of this case.
            Assert.NotEqual(first.sessionTicket, again.sessionTicket);
            Assert.NotEqual(first.playerId, ios.playerId);
            // With createAccount false an unknown key is refused instead of being registered.
            Assert.Equal(BackendErrorCode.AccountNotFound, Refused(() => store.SignIn(LoginKind.AndroidDevice, "device-2", false, Title)));
            // device-1 already exists, so the title id alone causes this refusal.
            Assert.Equal(BackendErrorCode.InvalidTitleId, Refused(() => store.SignIn(LoginKind.AndroidDevice, "device-1", true, "OTHER")));
            // A new account lists both currencies at 0; a currency that was never touched is not
            // left out.
            Assert.Equal(new Dictionary<string, int> { ["KO"] = 0, ["CA"] = 0 }, store.GetInventory(first.sessionTicket).VirtualCurrency);
        },
        ["a player reaches only its own records"] = open =>
        {
            using var store = open(new BackendStoreOptions());
            var a = store.SignIn(LoginKind.AndroidDevice, "a", true, Title).sessionTicket;
            var b = store.SignIn(LoginKind.AndroidDevice, "b", true, Title).sessionTicket;
            // Pasted into SQL text, this would end the quoted value and start a second statement.
            // Used as both key and value, it must come back unchanged, and the user_data table
            // must still answer the reads that follow.
            const string hostile = "x'); DELETE FROM user_data; --";
            store.UpdateUserData(a, new Dictionary<string, string> { ["userExp"] = "900", [hostile] = hostile });
            store.UpdateUserData(b, new Dictionary<string, string> { ["userExp"] = "5" });
            store.AddVirtualCurrency(a, "KO", 70);
            Assert.Equal("900", store.GetUserData(a)["userExp"].Value);
            Assert.Equal(hostile, store.GetUserData(a)[hostile].Value);
            // Player b sees one key, with neither the extra key of a nor its 900.
            Assert.Equal(new[] { "userExp" }, store.GetUserData(b).Keys);
            Assert.Equal(0, store.GetInventory(b).VirtualCurrency["KO"]);
            Assert.Equal(BackendErrorCode.NotAuthenticated, Refused(() => store.GetUserData("forged-ticket")));
            // An empty ticket gets the same answer as an unknown one, and writes check it as reads
            // do.
            Assert.Equal(BackendErrorCode.NotAuthenticated, Refused(() => store.UpdateUserData("", new Dictionary<string, string> { ["k"] = "v" })));
        },
        ["a refused write stores none of its keys"] = open =>
        {
            using var store = open(new BackendStoreOptions());
            var t = store.SignIn(LoginKind.AndroidDevice, "a", true, Title).sessionTicket;
            // userLife is valid and userShield is one character over the limit. A store that wrote
            // key by key without undoing would keep the first.
            var data = new Dictionary<string, string> { ["userLife"] = "3", ["userShield"] = new string('9', BackendRules.MaxValueLength + 1) };
            Assert.Equal(BackendErrorCode.InvalidParams, Refused(() => store.UpdateUserData(t, data)));
            Assert.Empty(store.GetUserData(t));
            store.UpdateUserData(t, new Dictionary<string, string> { ["userLife"] = "3", ["userShield"] = "1" });
            // An update merges into the stored keys: userLife becomes 4 while userShield, not
            // sent, keeps its 1.
            store.UpdateUserData(t, new Dictionary<string, string> { ["userLife"] = "4" });
            Assert.Equal(("4", "1"), (store.GetUserData(t)["userLife"].Value, store.GetUserData(t)["userShield"].Value));
        },
        ["linking a social account claimed by another player is refused with 1012"] = open =>
        {
            using var store = open(new BackendStoreOptions());
            var device = store.SignIn(LoginKind.AndroidDevice, "phone", true, Title);
            // Signing in with the token creates a second player who owns it, which sets up the
            // conflict below.
            var social = store.SignIn(LoginKind.SocialToken, "fb-token", true, Title);
            // Compares the number and not the enum name, so giving this error another value breaks
            // the case.
            Assert.Equal(1012, (int)Refused(() => store.LinkSocial(device.sessionTicket, "fb-token")));
            store.LinkSocial(device.sessionTicket, "fb-token-2");
            // Linking a token again to the player who already has it is accepted without an error.
            store.LinkSocial(device.sessionTicket, "fb-token-2");
            // createAccount is false here, so the sign-in succeeds only if the link was really
            // stored.
            Assert.Equal(device.playerId, store.SignIn(LoginKind.SocialToken, "fb-token-2", false, Title).playerId);
            // The refused link must leave the token with its first owner.
            Assert.Equal(social.playerId, store.SignIn(LoginKind.SocialToken, "fb-token", false, Title).playerId);
        },
        ["purchases pay the catalog price and a short balance is refused"] = open =>
        {
            using var store = open(new BackendStoreOptions());
            var t = store.SignIn(LoginKind.AndroidDevice, "a", true, Title).sessionTicket;
            store.AddVirtualCurrency(t, "CA", 600);
            // 600 - 599 leaves 1 CA, and the refusals below are built around that remainder.
            store.PurchaseItem(t, "SKIN_BUS", "CA", 599, "Item Skin");
            Assert.Equal(BackendErrorCode.InsufficientFunds, Refused(() => store.PurchaseItem(t, "SKIN_BUS", "CA", 599, "Item Skin")));
            Assert.Equal(1, store.GetInventory(t).VirtualCurrency["CA"]);
            // The balance of 1 would cover the offered price of 1, so the refusal comes from
            // comparing the price with the catalog.
            Assert.Equal(BackendErrorCode.WrongPrice, Refused(() => store.PurchaseItem(t, "SKIN_BARREL", "CA", 1, "Item Skin")));
            Assert.Equal(BackendErrorCode.CatalogItemNotFound, Refused(() => store.PurchaseItem(t, "SKIN_GOLD", "CA", 1, "Item Skin")));
            Assert.Equal(BackendErrorCode.CurrencyNotFound, Refused(() => store.AddVirtualCurrency(t, "XX", 1)));
            var inv = store.GetInventory(t);
            // The caller never sent ITEM_SKIN; the store must fill in the item class itself.
            // Single also proves that the refused purchases added no item.
            Assert.Equal(("SKIN_BUS", "ITEM_SKIN", "Item Skin"), (inv.Inventory.Single().ItemId, inv.Inventory.Single().ItemClass, inv.Inventory.Single().CatalogVersion));
            Assert.Equal(BackendErrorCode.InsufficientFunds, Refused(() => store.SubtractVirtualCurrency(t, "CA", 2)));
            // A negative amount is refused, so subtracting can't be used to add.
            Assert.Equal(BackendErrorCode.InvalidParams, Refused(() => store.SubtractVirtualCurrency(t, "CA", -5)));
            // The result holds the balance after the change and the signed change: 1 - 1 = 0,
            // reported as -1.
            Assert.Equal(new CurrencyResult("CA", 0, -1), store.SubtractVirtualCurrency(t, "CA", 1));
            // A negative add counts as spending, so it may not take the balance of 0 below zero.
            Assert.Equal(BackendErrorCode.InsufficientFunds, Refused(() => store.AddVirtualCurrency(t, "KO", -1)));
            store.AddVirtualCurrency(t, "KO", int.MaxValue);
            // One more than int.MaxValue would overflow. The add is refused and the full balance
            // stays as it was, instead of wrapping to a negative number.
            Assert.Equal(BackendErrorCode.InvalidParams, Refused(() => store.AddVirtualCurrency(t, "KO", 1)));
            Assert.Equal(int.MaxValue, store.GetInventory(t).VirtualCurrency["KO"]);
        },
        ["the leaderboard is highest first from position zero"] = open =>
        {
            using var store = open(new BackendStoreOptions());
            // Sixty players are more than the 50 asked for below, so the board has to cut its
            // result as well as sort it.
            var tickets = Enumerable.Range(0, 60).Select(i => store.SignIn(LoginKind.AndroidDevice, "p" + i, true, Title).sessionTicket).ToList();
            for (int i = 0; i < tickets.Count; i++)
            {
                store.UpdateDisplayName(tickets[i], "Player " + i);
                store.UpdatePlayerStatistics(tickets[i], new[] { new StatisticUpdate("Rank", i * 10) });
            }
            // Player 0 held the lowest score, 0, and moves to the top with 10,000, so a later
            // value must replace the earlier one. Player 0 is also the only one to get a Stage
            // value.
            store.UpdatePlayerStatistics(tickets[0], new[] { new StatisticUpdate("Rank", 10_000), new StatisticUpdate("Stage", 3) });
            var board = store.GetLeaderboard(tickets[5], "Rank", 0, 50);
            Assert.Equal(Enumerable.Range(0, 50), board.Select(e => e.Position));
            Assert.Equal(("Player 0", 10_000), (board[0].DisplayName, board[0].StatValue));
            Assert.Equal(("Player 59", 590), (board[1].DisplayName, board[1].StatValue));
            // Pairs each entry with the next one; equal scores are allowed, a rising score is not.
            Assert.True(board.Zip(board.Skip(1)).All(p => p.First.StatValue >= p.Second.StatValue));
            // The order is Player 0, Player 59, Player 58, so a page starting at 2 opens with
            // Player 58. Its Position is 2, counted over the whole board and not within the page.
            Assert.Equal(("Player 58", 2), (store.GetLeaderboard(tickets[5], "Rank", 2, 1).Single().DisplayName, store.GetLeaderboard(tickets[5], "Rank", 2, 1).Single().Position));
            // Players without a Stage value are left out, not listed with 0.
            Assert.Single(store.GetLeaderboard(tickets[5], "Stage", 0, 50));
            // 26 characters are too many, and the next check shows that a control character is
            // refused even in a short name.
            Assert.Equal(BackendErrorCode.InvalidDisplayName, Refused(() => store.UpdateDisplayName(tickets[1], new string('n', 26))));
            Assert.Equal(BackendErrorCode.InvalidDisplayName, Refused(() => store.UpdateDisplayName(tickets[1], "bad\u0007name")));
            // A page of 101 entries is refused, not quietly shortened.
            Assert.Equal(BackendErrorCode.InvalidParams, Refused(() => store.GetLeaderboard(tickets[5], "Rank", 0, 101)));
        },
        ["grants past the caps are refused and cost nothing"] = open =>
        {
            // The clock moves only when the case sets it, so the grants up to the one-hour step
            // fall at the same instant.
            var clock = new SetClock(new DateTimeOffset(2026, 12, 24, 10, 0, 0, TimeSpan.Zero));
            // For KO the first number limits a single grant and the second the sum of grants over
            // a period: 5001 fails at once, while 5000 + 5000 + 2000 reaches exactly 12,000.
            var settings = BackendSettings.Default with
            {
                Caps = new Dictionary<string, CurrencyCap> { ["KO"] = new(5000, 12_000), ["CA"] = new(100, 100) },
            };
            using var store = open(new BackendStoreOptions { Settings = settings, EnforceCaps = true, Clock = clock });
            var t = store.SignIn(LoginKind.AndroidDevice, "a", true, Title).sessionTicket;
            Assert.Equal(BackendErrorCode.CurrencyLimitExceeded, Refused(() => store.AddVirtualCurrency(t, "KO", 5001)));
            store.AddVirtualCurrency(t, "KO", 5000);
            store.AddVirtualCurrency(t, "KO", 5000);
            // 10,000 + 2001 would be 12,001. The refused amount must not count towards the sum, or
            // the 2000 that follows would not fit.
            Assert.Equal(BackendErrorCode.CurrencyLimitExceeded, Refused(() => store.AddVirtualCurrency(t, "KO", 2001)));
            store.AddVirtualCurrency(t, "KO", 2000);
            store.AddVirtualCurrency(t, "KO", -500); // spending is not a grant
            Assert.Equal(11_500, store.GetInventory(t).VirtualCurrency["KO"]);
            clock.Now = clock.Now.AddHours(1);
            // An hour later the sum has started again; otherwise these 5000 would go past 12,000.
            // The balance becomes 11,500 + 5000 = 16,500.
            store.AddVirtualCurrency(t, "KO", 5000);
            Assert.Equal(BackendErrorCode.CurrencyLimitExceeded, Refused(() => store.AddVirtualCurrency(t, "CA", 101)));
            Assert.Equal((16_500, 0), (store.GetInventory(t).VirtualCurrency["KO"], store.GetInventory(t).VirtualCurrency["CA"]));
        },
        ["a ticket stops working when it expires"] = open =>
        {
            var clock = new SetClock(new DateTimeOffset(2026, 12, 24, 10, 0, 0, TimeSpan.Zero));
            using var store = open(new BackendStoreOptions { Clock = clock, SessionLifetime = TimeSpan.FromHours(1) });
            var t = store.SignIn(LoginKind.AndroidDevice, "a", true, Title).sessionTicket;
            Assert.True(store.IsValidSession(t));
            // One minute past the one-hour lifetime. The clock is moved instead of waiting, and
            // the same ticket changes from valid to refused.
            clock.Now = clock.Now.AddMinutes(61);
            Assert.False(store.IsValidSession(t));
            Assert.Equal(BackendErrorCode.NotAuthenticated, Refused(() => store.GetInventory(t)));
        },
        ["a store receipt credits its product's cash once, and only from a store the backend takes"] = open =>
        {
            // The test store has to be switched on in the settings before its receipts are taken.
            using var store = open(new BackendStoreOptions { Settings = BackendSettings.Default with { TestStore = true } });
            var t = store.SignIn(LoginKind.AndroidDevice, "a", true, Title).sessionTicket;
            // The call names a product and no amount, so the 550 comes from the store's own
            // product data.
            Assert.Equal(550, store.RedeemReceipt(t, "test", "diamonds_550", "tx-1").Balance);
            Assert.Equal(BackendErrorCode.InvalidParams, Refused(() => store.RedeemReceipt(t, "test", "diamonds_550", "tx-1")));
            // A fresh transaction id rules out the duplicate check, so the store name is what gets
            // refused.
            Assert.Equal(BackendErrorCode.InvalidParams, Refused(() => store.RedeemReceipt(t, "playstore", "diamonds_550", "tx-2")));
            Assert.Equal(BackendErrorCode.CatalogItemNotFound, Refused(() => store.RedeemReceipt(t, "test", "diamonds_999999", "tx-3")));
            // Still 550 after three refusals: none of them credited anything.
            Assert.Equal(550, store.GetInventory(t).VirtualCurrency["CA"]);
        },
        ["a reward's experience and koin are written together, or not at all"] = open =>
        {
            using var store = open(new BackendStoreOptions());
            var t = store.SignIn(LoginKind.AndroidDevice, "a", true, Title).sessionTicket;
            // Sets the same exp as user data and as the Rank statistic, with a koin change that
            // may be negative, so one call touches three kinds of record.
            RewardWrite Reward(int exp, int koin) => new(new Dictionary<string, string> { ["userExp"] = exp.ToString() }, new[] { new StatisticUpdate("Rank", exp) }, "KO", koin);
            Assert.Equal(57, store.WriteReward(t, Reward(100, 57)).Balance);
            // Taking more koin than the balance holds fails the whole reward: its experience is not written either.
            Assert.Equal(BackendErrorCode.InsufficientFunds, Refused(() => store.WriteReward(t, Reward(30, -100))));
            Assert.Equal("100", store.GetUserData(t)["userExp"].Value);
            Assert.Equal(57, store.GetInventory(t).VirtualCurrency["KO"]);
            // The statistic is undone with the rest: Rank stays at 100 and does not become 30.
            Assert.Equal(100, store.GetLeaderboard(t, "Rank", 0, 10).Single().StatValue);
            // A reward whose experience is held back still pays its koin.
            Assert.Equal(60, store.WriteReward(t, new RewardWrite(new Dictionary<string, string>(), Array.Empty<StatisticUpdate>(), "KO", 3)).Balance);
        },
        ["concurrent adds to one balance are all counted"] = open =>
        {
            using var store = open(new BackendStoreOptions());
            var t = store.SignIn(LoginKind.AndroidDevice, "a", true, Title).sessionTicket;
            // Eight threads share one store and one ticket. If two adds read the same old balance,
            // one would be lost and the total would fall below 200 * 3 = 600.
            Parallel.For(0, 200, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => store.AddVirtualCurrency(t, "KO", 3));
            Assert.Equal(600, store.GetInventory(t).VirtualCurrency["KO"]);
        },
    };

    /// <summary>
    /// Passes names and not delegates, because xUnit can serialize strings and so list and run each
    /// case as a row of its own.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Keys);

    /// <summary>
    /// The opener is made per row from this instance's databases, so rows don't see each other's
    /// accounts.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void On_sqlite(string name) => Cases[name](_dbs.Opener("sqlite"));

    /// <summary>The same cases through the game's HTTP client and a real server: the wire keeps every result and code.</summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void Over_http(string name) => Cases[name](_dbs.Opener("http"));

    /// <summary>
    /// The attribute decides at discovery whether these rows are skipped, before Opener would try
    /// to create a database.
    /// </summary>
    [PostgresTheory]
    [MemberData(nameof(Names))]
    public void On_postgres(string name) => Cases[name](_dbs.Opener("postgres"));
}
