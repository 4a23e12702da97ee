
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
        return Run(() =>
        {
            var keyHash = Hash(LoginPrefix(kind), key);
            var found = Sql("SELECT player FROM logins WHERE kind = $k AND key_hash = $h").Bind("$k", (int)kind).Bind("$h", keyHash).ScalarInt64();
            bool created = false;
            long player;
            if (found is long id) player = id;
            else
            {
                if (!createAccount) throw Refuse(BackendErrorCode.AccountNotFound, "User not found");
                player = Sql("INSERT INTO players(public_id, created) VALUES($pid, $now) RETURNING id")
                    .Bind("$pid", Convert.ToHexString(SecureRandom.GetBytes(8))).Bind("$now", NowMs).ScalarInt64()!.Value;
                Sql("INSERT INTO logins(kind, key_hash, player) VALUES($k, $h, $p)").Bind("$k", (int)kind).Bind("$h", keyHash).Bind("$p", player).Execute();
                foreach (var (code, start) in Settings.Currencies)
                    Sql("INSERT INTO currencies(player, code, balance) VALUES($p, $c, $b)").Bind("$p", player).Bind("$c", code).Bind("$b", start).Execute();
                created = true;
            }
            var ticket = Convert.ToBase64String(SecureRandom.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
            long expires = NowMs + (long)_options.SessionLifetime.TotalMilliseconds;
            Sql("INSERT INTO sessions(ticket_hash, player, expires) VALUES($h, $p, $e)").Bind("$h", Hash("ticket", ticket)).Bind("$p", player).Bind("$e", expires).Execute();
            _sessions[ticket] = (player, expires);
            var publicId = Sql("SELECT public_id FROM players WHERE id = $p").Bind("$p", player).ScalarText()!;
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
        try { Run(() => PlayerOf(ticket)); return true; }
        catch (BackendStoreException) { return false; }
    }

    /// <summary>Links a social-network account to the ticket's player; refused with 1012 when it belongs to another one.</summary>
    public void LinkSocial(string ticket, string accessToken)
    {
        if (string.IsNullOrEmpty(accessToken) || accessToken.Length > MaxSecretLength)
            throw Refuse(BackendErrorCode.InvalidParams, "Invalid input parameters");
        Run(() =>
        {
            long me = PlayerOf(ticket);
            var keyHash = Hash(LoginPrefix(LoginKind.SocialToken), accessToken);
            var owner = Sql("SELECT player FROM logins WHERE kind = $k AND key_hash = $h").Bind("$k", (int)LoginKind.SocialToken).Bind("$h", keyHash).ScalarInt64();
            if (owner is long o)
            {
                if (o == me) return;
                throw Refuse(BackendErrorCode.LinkedAccountAlreadyClaimed, "This Facebook account is already linked to another game account");
            }
            Sql("INSERT INTO logins(kind, key_hash, player) VALUES($k, $h, $p)").Bind("$k", (int)LoginKind.SocialToken).Bind("$h", keyHash).Bind("$p", me).Execute();
        });
    }

    public IReadOnlyDictionary<string, string> GetTitleData() => Settings.TitleData;

    public Dictionary<string, UserDataRecord> GetUserData(string ticket) => Run(() =>
    {
        long me = PlayerOf(ticket);
        var data = new Dictionary<string, UserDataRecord>(StringComparer.Ordinal);
        using var r = Sql("SELECT key, value, updated FROM user_data WHERE player = $p").Bind("$p", me).Query();
        while (r.Read()) data[r.Text(0)] = new UserDataRecord(r.Text(1), FromMs(r.Int64(2)));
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
        if (data.Count == 1) RunOneStatement(Write);
        else Run(Write);
    }

    public InventoryResult GetInventory(string ticket) => Run(() =>
    {
        long me = PlayerOf(ticket);
        var balances = new Dictionary<string, int>(StringComparer.Ordinal);
        using (var r = Sql("SELECT code, balance FROM currencies WHERE player = $p").Bind("$p", me).Query())
            while (r.Read()) balances[r.Text(0)] = (int)r.Int64(1);
        var items = new List<ItemInstance>();
        using (var r = Sql("SELECT item_id, item_class, catalog, instance, purchased FROM items WHERE player = $p ORDER BY instance").Bind("$p", me).Query())
            while (r.Read()) items.Add(new ItemInstance(r.Text(0), r.Text(1), r.Text(2), r.Int64(3).ToString(System.Globalization.CultureInfo.InvariantCulture), FromMs(r.Int64(4))));
        return new InventoryResult(balances, items);
    });

    public PlayerProfile GetPlayerProfile(string ticket) => Run(() =>
    {
        long me = PlayerOf(ticket);
        using var r = Sql("SELECT public_id, display_name FROM players WHERE id = $p").Bind("$p", me).Query();
        r.Read();
        return new PlayerProfile(r.Text(0), r.Text(1));
    });

    /// <summary>Sets the display name: 1 to 25 characters after trimming, no control characters.</summary>
    public string UpdateDisplayName(string ticket, string displayName)
    {
        var name = (displayName ?? "").Trim();
        if (name.Length == 0 || name.Length > MaxDisplayNameLength || !IsCleanText(name))
            throw Refuse(BackendErrorCode.InvalidDisplayName, $"Display name must be 1 to {MaxDisplayNameLength} characters");
        return Run(() =>
        {
            long me = PlayerOf(ticket);
            Sql("UPDATE players SET display_name = $n WHERE id = $p").Bind("$n", name).Bind("$p", me).Execute();
            return name;
        });
    }

    /// <summary>Adds an amount (negative allowed) to a currency; refused when the balance would go below 0.</summary>
    public CurrencyResult AddVirtualCurrency(string ticket, string currency, int amount) => Run(() =>
    {
        long me = PlayerOf(ticket);
        return ChangeBalance(me, currency, amount);
    });

    public CurrencyResult SubtractVirtualCurrency(string ticket, string currency, int amount)
    {
        if (amount < 0) throw Refuse(BackendErrorCode.InvalidParams, "Amount must not be negative");
        return Run(() =>
        {
            long me = PlayerOf(ticket);
            return ChangeBalance(me, currency, -amount);
        });
    }

    private CurrencyResult ChangeBalance(long player, string currency, long change)
    {
        if (currency == null || !Settings.Currencies.ContainsKey(currency))
            throw Refuse(BackendErrorCode.CurrencyNotFound, $"Virtual currency {currency} not found");
        long balance = Sql("SELECT balance FROM currencies WHERE player = $p AND code = $c").Bind("$p", player).Bind("$c", currency).ScalarInt64() ?? 0;
        long next = balance + change;
        if (next < 0) throw Refuse(BackendErrorCode.InsufficientFunds, "Insufficient funds");
        if (next > int.MaxValue) throw Refuse(BackendErrorCode.InvalidParams, "Balance would overflow");
        Sql("""
            INSERT INTO currencies(player, code, balance) VALUES($p, $c, $b)
            ON CONFLICT(player, code) DO UPDATE SET balance = excluded.balance
            """).Bind("$p", player).Bind("$c", currency).Bind("$b", next).Execute();
        return new CurrencyResult(currency, (int)next, (int)change);
    }

    public void UpdatePlayerStatistics(string ticket, IReadOnlyList<StatisticUpdate> statistics)
    {
        ArgumentNullException.ThrowIfNull(statistics);
        if (statistics.Count == 0 || statistics.Count > MaxKeysPerWrite) throw Refuse(BackendErrorCode.InvalidParams, "Invalid statistics list");
        foreach (var s in statistics)
            if (string.IsNullOrEmpty(s.StatisticName) || s.StatisticName.Length > MaxKeyLength || !IsCleanText(s.StatisticName))
                throw Refuse(BackendErrorCode.InvalidParams, "Invalid statistic name");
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

    /// <summary>Players by a statistic, highest first (earlier accounts first on a tie), from a 0-based position.</summary>
    public IReadOnlyList<LeaderboardEntry> GetLeaderboard(string ticket, string statistic, int startPosition, int maxResults)
    {
        if (string.IsNullOrEmpty(statistic) || startPosition < 0 || maxResults < 1 || maxResults > MaxLeaderboardResults)
            throw Refuse(BackendErrorCode.InvalidParams, "Invalid input parameters");
        return Run(() =>
        {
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

    /// <summary>Buys a catalog item at its catalog price; refused when the price differs or the balance is short.</summary>
    public IReadOnlyList<ItemInstance> PurchaseItem(string ticket, string itemId, string currency, int price, string catalogVersion)
    {
        if (catalogVersion == null || !Settings.Catalogs.TryGetValue(catalogVersion, out var catalog))
            throw Refuse(BackendErrorCode.CatalogItemNotFound, $"Catalog {catalogVersion} not found");
        var item = catalog.FirstOrDefault(i => i.ItemId == itemId)
            ?? throw Refuse(BackendErrorCode.CatalogItemNotFound, $"Item {itemId} not found in catalog {catalogVersion}");
        if (currency == null || !item.Prices.TryGetValue(currency, out var listed) || listed != price)
            throw Refuse(BackendErrorCode.WrongPrice, $"The price of {itemId} in {currency} is not {price}");
        return Run(() =>
        {
            long me = PlayerOf(ticket);
            ChangeBalance(me, currency, -(long)price);
            long now = NowMs;
            long instance = Sql("INSERT INTO items(player, item_id, item_class, catalog, purchased) VALUES($p, $i, $c, $v, $t) RETURNING instance")
                .Bind("$p", me).Bind("$i", item.ItemId).Bind("$c", item.ItemClass).Bind("$v", catalogVersion).Bind("$t", now).ScalarInt64()!.Value;
            return (IReadOnlyList<ItemInstance>)new[]
            {
                new ItemInstance(item.ItemId, item.ItemClass, catalogVersion, instance.ToString(System.Globalization.CultureInfo.InvariantCulture), FromMs(now)),
            };
        });
    }
}
