/*
 * Serves the game's requests for sign-in, saved data, currency, purchases, statistics and
 * leaderboards from the SQLite store. A caller first gets a ticket from SignIn and passes it to
 * the player-specific methods. These check their arguments through BackendRules or the reward
 * itself, then enter Run, where PlayerOf turns the ticket into a player id before any of that
 * player's rows are touched. An exception thrown inside Run abandons the whole operation, so a
 * refusal may come after earlier writes. Balance changes meet in ChangeBalance, and capped grants
 * pass through CountGrant first.
 */
using System.Globalization;

namespace Pulvana.Platform.Backend;

// The operations the game calls, each checked and run as one transaction.
public sealed partial class BackendStore
{
    public const int MaxSecretLength = BackendRules.MaxSecretLength;

    /// <summary>
    /// Finds the player by the hash of the login key, or creates one when createAccount is set,
    /// then opens a new session either way. An unknown key without createAccount is refused before
    /// anything is written. Earlier sessions of the player stay valid, since nothing here removes
    /// them.
    /// </summary>
    public SignInResult SignIn(LoginKind kind, string key, bool createAccount, string titleId)
    {
        BackendRules.CheckSecret(key);
        BackendRules.CheckTitle(Settings, titleId);
        // Resolved before Run, so the store's lock is not held while the key is worked out. From
        // here on, key is the value that identifies the account, which need not be the text the
        // caller sent.
        key = BackendRules.LoginKey(_options, kind, key);
        return Run(() =>
        {
            var keyHash = Hash(BackendRules.LoginPrefix(kind), key);
            var found = Sql("SELECT player FROM logins WHERE kind = $k AND key_hash = $h").Bind("$k", (int)kind).Bind("$h", keyHash).ScalarInt64();
            bool created = false;
            long player;
            if (found is long id) player = id;
            else
            {
                if (!createAccount) throw Refuse(BackendErrorCode.AccountNotFound, "User not found");
                player = Sql("INSERT INTO players(public_id, created) VALUES($pid, $now) RETURNING id")
                    .Bind("$pid", BackendRules.NewPublicId()).Bind("$now", NowMs).ScalarInt64()!.Value;
                Sql("INSERT INTO logins(kind, key_hash, player) VALUES($k, $h, $p)").Bind("$k", (int)kind).Bind("$h", keyHash).Bind("$p", player).Execute();
                // The player, login and starting balances are written in the same transaction, so
                // a failure cannot leave an account without its login or currencies.
                foreach (var (code, start) in Settings.Currencies)
                    Sql("INSERT INTO currencies(player, code, balance) VALUES($p, $c, $b)").Bind("$p", player).Bind("$c", code).Bind("$b", start).Execute();
                created = true;
            }
            var ticket = BackendRules.NewTicket();
            // The expiry is fixed at sign-in and use does not extend it: the default 24 hours adds
            // 86,400,000 ms to the current time.
            long expires = NowMs + (long)_options.SessionLifetime.TotalMilliseconds;
            Sql("INSERT INTO sessions(ticket_hash, player, expires) VALUES($h, $p, $e)").Bind("$h", Hash("ticket", ticket)).Bind("$p", player).Bind("$e", expires).Execute();
            // The table holds only the ticket's hash, while this in-memory entry is keyed by the
            // ticket itself and spares PlayerOf a query. After a restart the entry is gone and
            // PlayerOf finds the session by hash instead.
            _sessions[ticket] = (player, expires);
            var publicId = Sql("SELECT public_id FROM players WHERE id = $p").Bind("$p", player).ScalarText()!;
            return new SignInResult(publicId, ticket, created);
        });
    }

    /// <summary>
    /// Answers by trying PlayerOf and treating a refusal as false. A storage failure also arrives
    /// as BackendStoreException and so reads as false too, whereas a disposed store still throws.
    /// </summary>
    public bool IsValidSession(string ticket)
    {
        try { Run(() => PlayerOf(ticket)); return true; }
        catch (BackendStoreException) { return false; }
    }

    public void LinkSocial(string ticket, string accessToken)
    {
        BackendRules.CheckSecret(accessToken);
        // Turns away a caller without a session before the token is resolved, which may involve
        // asking the social service. The ticket is looked up again inside Run, because it can
        // expire between the two steps.
        if (!IsValidSession(ticket)) throw Refuse(BackendErrorCode.NotAuthenticated, "Must be logged in to call this method");
        var key = BackendRules.LoginKey(_options, LoginKind.SocialToken, accessToken);
        Run(() =>
        {
            long me = PlayerOf(ticket);
            var keyHash = Hash(BackendRules.LoginPrefix(LoginKind.SocialToken), key);
            var owner = Sql("SELECT player FROM logins WHERE kind = $k AND key_hash = $h").Bind("$k", (int)LoginKind.SocialToken).Bind("$h", keyHash).ScalarInt64();
            if (owner is long o)
            {
                // Linking the same account again is a harmless no-op. Without this return, the
                // insert would break the primary key on kind and key_hash.
                if (o == me) return;
                throw Refuse(BackendErrorCode.LinkedAccountAlreadyClaimed, "This Facebook account is already linked to another game account");
            }
            Sql("INSERT INTO logins(kind, key_hash, player) VALUES($k, $h, $p)").Bind("$k", (int)LoginKind.SocialToken).Bind("$h", keyHash).Bind("$p", me).Execute();
        });
    }

    public IReadOnlyDictionary<string, string> GetTitleData() => Settings.TitleData;

    public IReadOnlyDictionary<string, UserDataRecord> GetUserData(string ticket) => Run(() =>
    {
        long me = PlayerOf(ticket);
        var data = new Dictionary<string, UserDataRecord>(StringComparer.Ordinal);
        using var r = Sql("SELECT key, value, updated FROM user_data WHERE player = $p").Bind("$p", me).Query();
        while (r.Read()) data[r.Text(0)] = new UserDataRecord(r.Text(1), FromMs(r.Int64(2)));
        return (IReadOnlyDictionary<string, UserDataRecord>)data;
    });

    /// <summary>
    /// Inserts or overwrites the given keys and leaves the player's other keys alone. One timestamp
    /// is taken for the batch, so keys saved together carry the same update time.
    /// </summary>
    public void UpdateUserData(string ticket, IReadOnlyDictionary<string, string> data)
    {
        BackendRules.CheckUserData(data);
        void Write()
        {
            long me = PlayerOf(ticket);
            long now = NowMs;
            foreach (var (key, value) in data)
                Sql("""
                    INSERT INTO user_data(player, key, value, updated) VALUES($p, $k, $v, $t)
                    ON CONFLICT(player, key) DO UPDATE SET value = excluded.value, updated = excluded.updated
                    """).Bind("$p", me).Bind("$k", key).Bind("$v", value).Bind("$t", now).Execute();
        }
        // A single key means a single writing statement, which SQLite commits atomically by
        // itself. Two or more need Run's transaction, or a failure midway would leave some keys
        // new and others old.
        if (data.Count == 1) RunOneStatement(Write);
        else Run(Write);
    }

    public InventoryResult GetInventory(string ticket) => Run(() =>
    {
        long me = PlayerOf(ticket);
        var balances = new Dictionary<string, int>(StringComparer.Ordinal);
        // The cast to int loses nothing, because ChangeBalance keeps balances between 0 and
        // 2147483647.
        using (var r = Sql("SELECT code, balance FROM currencies WHERE player = $p").Bind("$p", me).Query())
            while (r.Read()) balances[r.Text(0)] = (int)r.Int64(1);
        var items = new List<ItemInstance>();
        using (var r = Sql("SELECT item_id, item_class, catalog, instance, purchased FROM items WHERE player = $p ORDER BY instance").Bind("$p", me).Query())
            while (r.Read()) items.Add(new ItemInstance(r.Text(0), r.Text(1), r.Text(2), r.Int64(3).ToString(CultureInfo.InvariantCulture), FromMs(r.Int64(4))));
        return new InventoryResult(balances, items);
    });

    public PlayerProfile GetPlayerProfile(string ticket) => Run(() =>
    {
        long me = PlayerOf(ticket);
        using var r = Sql("SELECT public_id, display_name FROM players WHERE id = $p").Bind("$p", me).Query();
        r.Read();
        return new PlayerProfile(r.Text(0), r.Text(1));
    });

    /// <summary>
    /// Returns the name as CheckDisplayName gave it back, which is also what is stored, so callers
    /// should show the result and not their own input.
    /// </summary>
    public string UpdateDisplayName(string ticket, string displayName)
    {
        var name = BackendRules.CheckDisplayName(displayName);
        return Run(() =>
        {
            long me = PlayerOf(ticket);
            Sql("UPDATE players SET display_name = $n WHERE id = $p").Bind("$n", name).Bind("$p", me).Execute();
            return name;
        });
    }

    public CurrencyResult AddVirtualCurrency(string ticket, string currency, int amount)
    {
        BackendRules.CheckCurrency(Settings, currency);
        if (_options.EnforceCaps) BackendRules.CheckGrant(Settings, currency, amount);
        return Run(() =>
        {
            long me = PlayerOf(ticket);
            // Counted in the same transaction as the balance change: if ChangeBalance then
            // refuses, the hour's total goes back as well. Zero or negative amounts do not touch
            // the total.
            if (_options.EnforceCaps && amount > 0) CountGrant(me, currency, amount);
            return ChangeBalance(me, currency, amount);
        });
    }

    public CurrencyResult SubtractVirtualCurrency(string ticket, string currency, int amount)
    {
        BackendRules.CheckSubtraction(amount);
        BackendRules.CheckCurrency(Settings, currency);
        return Run(() =>
        {
            long me = PlayerOf(ticket);
            return ChangeBalance(me, currency, -amount);
        });
    }

    /// <summary>Adds a grant to its hour's total in the database, refused (with the transaction) past the hour's cap.</summary>
    private void CountGrant(long player, string currency, int amount)
    {
        // Whole clock hours since the Unix epoch, not a sliding window: 7,199,999 ms falls in hour
        // 1 and 7,200,000 ms in hour 2, where a new total begins.
        long hour = NowMs / 3_600_000;
        long total = Sql("""
            INSERT INTO grants(player, code, hour, total) VALUES($p, $c, $h, $a)
            ON CONFLICT(player, code, hour) DO UPDATE SET total = total + excluded.total
            RETURNING total
            """).Bind("$p", player).Bind("$c", currency).Bind("$h", hour).Bind("$a", amount).ScalarInt64()!.Value;
        // The total already includes this grant. With the default Koin cap of 50,000, a stored
        // 48,000 plus 5,000 gives 53,000 and is refused; the rollback restores 48,000.
        BackendRules.CheckHourlyTotal(Settings, currency, total);
    }

    /// <summary>The change is made by the database on its own row, so no two writers can lose one another's update.</summary>
    private CurrencyResult ChangeBalance(long player, string currency, long change)
    {
        // No returned row means one of three things: too little money, too large a result, or no
        // row for this currency. The lines below tell them apart. A balance of 100 with a change
        // of -150 matches nothing, is read back as 100, and is refused because the sum is -50.
        var next = Sql("""
            UPDATE currencies SET balance = balance + $d
            WHERE player = $p AND code = $c AND balance + $d >= 0 AND balance + $d <= 2147483647
            RETURNING balance
            """).Bind("$p", player).Bind("$c", currency).Bind("$d", change).ScalarInt64();
        if (next is long balance) return new CurrencyResult(currency, (int)balance, (int)change);
        long current = Sql("SELECT balance FROM currencies WHERE player = $p AND code = $c").Bind("$p", player).Bind("$c", currency).ScalarInt64() ?? 0;
        if (current + change < 0) throw Refuse(BackendErrorCode.InsufficientFunds, "Insufficient funds");
        if (current + change > int.MaxValue) throw Refuse(BackendErrorCode.InvalidParams, "Balance would overflow");
        // A currency added to the settings after the account was made: its row starts now.
        Sql("INSERT INTO currencies(player, code, balance) VALUES($p, $c, $b)").Bind("$p", player).Bind("$c", currency).Bind("$b", change).Execute();
        return new CurrencyResult(currency, (int)change, (int)change);
    }

    /// <summary>
    /// Saves user data, statistics and a currency grant as one unit, so a grant refused by the cap
    /// or the balance limits also undoes the data and statistics written before it.
    /// </summary>
    public CurrencyResult WriteReward(string ticket, RewardWrite reward)
    {
        reward.Check(Settings, _options.EnforceCaps);
        return Run(() =>
        {
            long me = PlayerOf(ticket);
            long now = NowMs;
            foreach (var (key, value) in reward.data)
                Sql("""
                    INSERT INTO user_data(player, key, value, updated) VALUES($p, $k, $v, $t)
                    ON CONFLICT(player, key) DO UPDATE SET value = excluded.value, updated = excluded.updated
                    """).Bind("$p", me).Bind("$k", key).Bind("$v", value).Bind("$t", now).Execute();
            foreach (var s in reward.statistics)
                Sql("""
                    INSERT INTO statistics(player, name, value) VALUES($p, $n, $v)
                    ON CONFLICT(player, name) DO UPDATE SET value = excluded.value
                    """).Bind("$p", me).Bind("$n", s.StatisticName).Bind("$v", s.Value).Execute();
            if (_options.EnforceCaps && reward.amount > 0) CountGrant(me, reward.currency, reward.amount);
            return ChangeBalance(me, reward.currency, reward.amount);
        });
    }

    /// <summary>
    /// Replaces stored values and does not add to them or keep the higher one; if a name appears
    /// twice in the list, the later value stays.
    /// </summary>
    public void UpdatePlayerStatistics(string ticket, IReadOnlyList<StatisticUpdate> statistics)
    {
        BackendRules.CheckStatistics(statistics);
        Run(() =>
        {
            long me = PlayerOf(ticket);
            foreach (var s in statistics)
                Sql("""
                    INSERT INTO statistics(player, name, value) VALUES($p, $n, $v)
                    ON CONFLICT(player, name) DO UPDATE SET value = excluded.value
                    """).Bind("$p", me).Bind("$n", s.StatisticName).Bind("$v", s.Value).Execute();
        });
    }

    public IReadOnlyList<LeaderboardEntry> GetLeaderboard(string ticket, string statistic, int startPosition, int maxResults)
    {
        BackendRules.CheckLeaderboard(statistic, startPosition, maxResults);
        return Run(() =>
        {
            // Called only to refuse an invalid ticket; the board itself covers all players. Equal
            // scores are ordered by player id, which keeps pages consistent: starting at 10, the
            // first row gets position 10 and the next 11.
            PlayerOf(ticket);
            var list = new List<LeaderboardEntry>();
            using var r = Sql("""
                SELECT p.public_id, p.display_name, s.value FROM statistics s JOIN players p ON p.id = s.player
                WHERE s.name = $n ORDER BY s.value DESC, s.player ASC LIMIT $max OFFSET $start
                """).Bind("$n", statistic).Bind("$max", maxResults).Bind("$start", startPosition).Query();
            while (r.Read()) list.Add(new LeaderboardEntry(startPosition + list.Count, r.Text(0), r.Text(1), (int)r.Int64(2)));
            return (IReadOnlyList<LeaderboardEntry>)list;
        });
    }

    public DateTime GetServerTime() => _options.Clock.GetUtcNow().UtcDateTime;

    public IReadOnlyList<ItemInstance> PurchaseItem(string ticket, string itemId, string currency, int price, string catalogVersion)
    {
        var item = BackendRules.CheckPurchase(Settings, itemId, currency, price, catalogVersion);
        return Run(() =>
        {
            long me = PlayerOf(ticket);
            // Takes the payment first, so a refused debit throws before an item exists. Sharing
            // one transaction also means a failed item insert gives the money back. The database
            // assigns the instance number, which tells apart two purchases of the same item.
            ChangeBalance(me, currency, -(long)price);
            long now = NowMs;
            long instance = Sql("INSERT INTO items(player, item_id, item_class, catalog, purchased) VALUES($p, $i, $c, $v, $t) RETURNING instance")
                .Bind("$p", me).Bind("$i", item.ItemId).Bind("$c", item.ItemClass).Bind("$v", catalogVersion).Bind("$t", now).ScalarInt64()!.Value;
            return (IReadOnlyList<ItemInstance>)new[]
            {
                new ItemInstance(item.ItemId, item.ItemClass, catalogVersion, instance.ToString(CultureInfo.InvariantCulture), FromMs(now)),
            };
        });
    }
}
