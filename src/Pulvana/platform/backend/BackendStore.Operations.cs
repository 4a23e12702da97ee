using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Pulvana.Platform.Backend;

// The operations the game calls, each checked and run as one transaction.
public sealed partial class BackendStore
{
    public const int MaxSecretLength = 512;

    /// <summary>Signs in with a device id or social token, creating the account when asked; returns a new session ticket.</summary>
    public SignInResult SignIn(LoginKind kind, string key, bool createAccount, string titleId)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxSecretLength)
            throw Refuse(BackendErrorCode.InvalidParams, "Invalid input parameters");
        if (titleId != Settings.TitleId) throw Refuse(BackendErrorCode.InvalidTitleId, "The title id is not valid");
        return Run(tx =>
        {
            var keyHash = Hash(LoginPrefix(kind), key);
            var found = Cmd("SELECT player FROM logins WHERE kind = $k AND key_hash = $h", tx, ("$k", (int)kind), ("$h", keyHash)).ExecuteScalar();
            bool created = false;
            long player;
            if (found is long id) player = id;
            else
            {
                if (!createAccount) throw Refuse(BackendErrorCode.AccountNotFound, "User not found");
                player = (long)Cmd("INSERT INTO players(public_id, created) VALUES($pid, $now) RETURNING id", tx,
                    ("$pid", Convert.ToHexString(RandomNumberGenerator.GetBytes(8))), ("$now", NowMs)).ExecuteScalar()!;
                Cmd("INSERT INTO logins(kind, key_hash, player) VALUES($k, $h, $p)", tx, ("$k", (int)kind), ("$h", keyHash), ("$p", player)).ExecuteNonQuery();
                foreach (var (code, start) in Settings.Currencies)
                    Cmd("INSERT INTO currencies(player, code, balance) VALUES($p, $c, $b)", tx, ("$p", player), ("$c", code), ("$b", start)).ExecuteNonQuery();
                created = true;
            }
            var ticket = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
            long expires = NowMs + (long)_options.SessionLifetime.TotalMilliseconds;
            Cmd("INSERT INTO sessions(ticket_hash, player, expires) VALUES($h, $p, $e)", tx, ("$h", Hash("ticket", ticket)), ("$p", player), ("$e", expires)).ExecuteNonQuery();
            _sessions[ticket] = (player, expires);
            var publicId = (string)Cmd("SELECT public_id FROM players WHERE id = $p", tx, ("$p", player)).ExecuteScalar()!;
            return new SignInResult(publicId, ticket, created);
        });
    }

    private static string LoginPrefix(LoginKind kind) => kind switch
    {
        LoginKind.AndroidDevice => "android",
        LoginKind.IosDevice => "ios",
        _ => "social",
    };

    /// <summary>True when the ticket is a live session.</summary>
    public bool IsValidSession(string ticket)
    {
        try { Run(tx => PlayerOf(ticket, tx)); return true; }
        catch (BackendStoreException) { return false; }
    }

    /// <summary>Links a social-network account to the ticket's player; refused with 1012 when it belongs to another one.</summary>
    public void LinkSocial(string ticket, string accessToken)
    {
        if (string.IsNullOrEmpty(accessToken) || accessToken.Length > MaxSecretLength)
            throw Refuse(BackendErrorCode.InvalidParams, "Invalid input parameters");
        Run(tx =>
        {
            long me = PlayerOf(ticket, tx);
            var keyHash = Hash(LoginPrefix(LoginKind.SocialToken), accessToken);
            var owner = Cmd("SELECT player FROM logins WHERE kind = $k AND key_hash = $h", tx, ("$k", (int)LoginKind.SocialToken), ("$h", keyHash)).ExecuteScalar();
            if (owner is long o)
            {
                if (o == me) return;
                throw Refuse(BackendErrorCode.LinkedAccountAlreadyClaimed, "This Facebook account is already linked to another game account");
            }
            Cmd("INSERT INTO logins(kind, key_hash, player) VALUES($k, $h, $p)", tx, ("$k", (int)LoginKind.SocialToken), ("$h", keyHash), ("$p", me)).ExecuteNonQuery();
        });
    }

    public IReadOnlyDictionary<string, string> GetTitleData() => Settings.TitleData;

    public Dictionary<string, UserDataRecord> GetUserData(string ticket) => Run(tx =>
    {
        long me = PlayerOf(ticket, tx);
        var data = new Dictionary<string, UserDataRecord>(StringComparer.Ordinal);
        using var r = Cmd("SELECT key, value, updated FROM user_data WHERE player = $p", tx, ("$p", me)).ExecuteReader();
        while (r.Read()) data[r.GetString(0)] = new UserDataRecord(r.GetString(1), FromMs(r.GetInt64(2)));
        return data;
    });

    /// <summary>Writes the keys given in one transaction: all of them or, when one is not acceptable, none.</summary>
    public void UpdateUserData(string ticket, IReadOnlyDictionary<string, string> data)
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
        void Write(SqliteTransaction? tx)
        {
            long me = PlayerOf(ticket, tx);
            long now = NowMs;
            foreach (var (key, value) in data)
                Cmd("""
                    INSERT INTO user_data(player, key, value, updated) VALUES($p, $k, $v, $t)
                    ON CONFLICT(player, key) DO UPDATE SET value = excluded.value, updated = excluded.updated
                    """, tx, ("$p", me), ("$k", key), ("$v", value), ("$t", now)).ExecuteNonQuery();
        }
        if (data.Count == 1) RunOneStatement(Write);
        else Run(tx => Write(tx));
    }

    public InventoryResult GetInventory(string ticket) => Run(tx =>
    {
        long me = PlayerOf(ticket, tx);
        var balances = new Dictionary<string, int>(StringComparer.Ordinal);
        using (var r = Cmd("SELECT code, balance FROM currencies WHERE player = $p", tx, ("$p", me)).ExecuteReader())
            while (r.Read()) balances[r.GetString(0)] = (int)r.GetInt64(1);
        var items = new List<ItemInstance>();
        using (var r = Cmd("SELECT item_id, item_class, catalog, instance, purchased FROM items WHERE player = $p ORDER BY instance", tx, ("$p", me)).ExecuteReader())
            while (r.Read()) items.Add(new ItemInstance(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3).ToString(System.Globalization.CultureInfo.InvariantCulture), FromMs(r.GetInt64(4))));
        return new InventoryResult(balances, items);
    });

    public PlayerProfile GetPlayerProfile(string ticket) => Run(tx =>
    {
        long me = PlayerOf(ticket, tx);
        using var r = Cmd("SELECT public_id, display_name FROM players WHERE id = $p", tx, ("$p", me)).ExecuteReader();
        r.Read();
        return new PlayerProfile(r.GetString(0), r.GetString(1));
    });

    /// <summary>Sets the display name: 1 to 25 characters after trimming, no control characters.</summary>
    public string UpdateDisplayName(string ticket, string displayName)
    {
        var name = (displayName ?? "").Trim();
        if (name.Length == 0 || name.Length > MaxDisplayNameLength || !IsCleanText(name))
            throw Refuse(BackendErrorCode.InvalidDisplayName, $"Display name must be 1 to {MaxDisplayNameLength} characters");
        return Run(tx =>
        {
            long me = PlayerOf(ticket, tx);
            Cmd("UPDATE players SET display_name = $n WHERE id = $p", tx, ("$n", name), ("$p", me)).ExecuteNonQuery();
            return name;
        });
    }

    /// <summary>Adds an amount (negative allowed) to a currency; refused when the balance would go below 0.</summary>
    public CurrencyResult AddVirtualCurrency(string ticket, string currency, int amount) => Run(tx =>
    {
        long me = PlayerOf(ticket, tx);
        return ChangeBalance(tx, me, currency, amount);
    });

    public CurrencyResult SubtractVirtualCurrency(string ticket, string currency, int amount)
    {
        if (amount < 0) throw Refuse(BackendErrorCode.InvalidParams, "Amount must not be negative");
        return Run(tx =>
        {
            long me = PlayerOf(ticket, tx);
            return ChangeBalance(tx, me, currency, -amount);
        });
    }

    private CurrencyResult ChangeBalance(SqliteTransaction tx, long player, string currency, long change)
    {
        if (currency == null || !Settings.Currencies.ContainsKey(currency))
            throw Refuse(BackendErrorCode.CurrencyNotFound, $"Virtual currency {currency} not found");
        var found = Cmd("SELECT balance FROM currencies WHERE player = $p AND code = $c", tx, ("$p", player), ("$c", currency)).ExecuteScalar();
        long balance = found is long b ? b : 0;
        long next = balance + change;
        if (next < 0) throw Refuse(BackendErrorCode.InsufficientFunds, "Insufficient funds");
        if (next > int.MaxValue) throw Refuse(BackendErrorCode.InvalidParams, "Balance would overflow");
        Cmd("""
            INSERT INTO currencies(player, code, balance) VALUES($p, $c, $b)
            ON CONFLICT(player, code) DO UPDATE SET balance = excluded.balance
            """, tx, ("$p", player), ("$c", currency), ("$b", next)).ExecuteNonQuery();
        return new CurrencyResult(currency, (int)next, (int)change);
    }

    public void UpdatePlayerStatistics(string ticket, IReadOnlyList<StatisticUpdate> statistics)
    {
        ArgumentNullException.ThrowIfNull(statistics);
        if (statistics.Count == 0 || statistics.Count > MaxKeysPerWrite) throw Refuse(BackendErrorCode.InvalidParams, "Invalid statistics list");
        foreach (var s in statistics)
            if (string.IsNullOrEmpty(s.StatisticName) || s.StatisticName.Length > MaxKeyLength || !IsCleanText(s.StatisticName))
                throw Refuse(BackendErrorCode.InvalidParams, "Invalid statistic name");
        Run(tx =>
        {
            long me = PlayerOf(ticket, tx);
            foreach (var s in statistics)
                Cmd("""
                    INSERT INTO statistics(player, name, value) VALUES($p, $n, $v)
                    ON CONFLICT(player, name) DO UPDATE SET value = excluded.value
                    """, tx, ("$p", me), ("$n", s.StatisticName), ("$v", s.Value)).ExecuteNonQuery();
        });
    }

    /// <summary>Players by a statistic, highest first (earlier accounts first on a tie), from a 0-based position.</summary>
    public IReadOnlyList<LeaderboardEntry> GetLeaderboard(string ticket, string statistic, int startPosition, int maxResults)
    {
        if (string.IsNullOrEmpty(statistic) || startPosition < 0 || maxResults < 1 || maxResults > MaxLeaderboardResults)
            throw Refuse(BackendErrorCode.InvalidParams, "Invalid input parameters");
        return Run(tx =>
        {
            PlayerOf(ticket, tx);
            var list = new List<LeaderboardEntry>();
            using var r = Cmd("""
                SELECT p.public_id, p.display_name, s.value FROM statistics s JOIN players p ON p.id = s.player
                WHERE s.name = $n ORDER BY s.value DESC, s.player ASC LIMIT $max OFFSET $start
                """, tx, ("$n", statistic), ("$max", maxResults), ("$start", startPosition)).ExecuteReader();
            while (r.Read()) list.Add(new LeaderboardEntry(startPosition + list.Count, r.GetString(0), r.GetString(1), (int)r.GetInt64(2)));
            return (IReadOnlyList<LeaderboardEntry>)list;
        });
    }

    public DateTime GetServerTime() => _options.Clock.GetUtcNow().UtcDateTime;

    /// <summary>Buys a catalog item at its catalog price; refused when the price differs or the balance is short.</summary>
    public IReadOnlyList<ItemInstance> PurchaseItem(string ticket, string itemId, string currency, int price, string catalogVersion)
    {
        if (catalogVersion == null || !Settings.Catalogs.TryGetValue(catalogVersion, out var catalog))
            throw Refuse(BackendErrorCode.CatalogItemNotFound, $"Catalog {catalogVersion} not found");
        var item = catalog.FirstOrDefault(i => i.ItemId == itemId)
            ?? throw Refuse(BackendErrorCode.CatalogItemNotFound, $"Item {itemId} not found in catalog {catalogVersion}");
        if (currency == null || !item.Prices.TryGetValue(currency, out var listed) || listed != price)
            throw Refuse(BackendErrorCode.WrongPrice, $"The price of {itemId} in {currency} is not {price}");
        return Run(tx =>
        {
            long me = PlayerOf(ticket, tx);
            ChangeBalance(tx, me, currency, -(long)price);
            long now = NowMs;
            var instance = (long)Cmd("INSERT INTO items(player, item_id, item_class, catalog, purchased) VALUES($p, $i, $c, $v, $t) RETURNING instance", tx,
                ("$p", me), ("$i", item.ItemId), ("$c", item.ItemClass), ("$v", catalogVersion), ("$t", now)).ExecuteScalar()!;
            return (IReadOnlyList<ItemInstance>)new[]
            {
                new ItemInstance(item.ItemId, item.ItemClass, catalogVersion, instance.ToString(System.Globalization.CultureInfo.InvariantCulture), FromMs(now)),
            };
        });
    }
}
