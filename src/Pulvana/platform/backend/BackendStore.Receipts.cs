namespace Pulvana.Platform.Backend;

// Store receipts: the only way cash bought in a store reaches an account.
public sealed partial class BackendStore
{
    public const int MaxTransactionIdLength = BackendRules.MaxTransactionIdLength;

    /// <summary>
    /// Credits the cash of a store purchase. Only receipts of a store this backend takes are accepted (the test
    /// store while "TEST_STORE" is on); the amount comes from the backend's product table, and a transaction is
    /// credited once, whoever presents it again.
    /// </summary>
    public CurrencyResult RedeemReceipt(string ticket, string store, string productId, string transactionId)
    {
        int cash = BackendRules.CheckReceipt(Settings, store, productId, transactionId);
        return Run(() =>
        {
            long me = PlayerOf(ticket);
            Sql("""
                CREATE TABLE IF NOT EXISTS receipts(
                    store TEXT NOT NULL,
                    transaction_id TEXT NOT NULL,
                    player INTEGER NOT NULL REFERENCES players(id),
                    product TEXT NOT NULL,
                    cash INTEGER NOT NULL,
                    redeemed INTEGER NOT NULL,
                    PRIMARY KEY(store, transaction_id)) WITHOUT ROWID
                """).Execute();
            var used = Sql("SELECT player FROM receipts WHERE store = $s AND transaction_id = $t")
                .Bind("$s", store).Bind("$t", transactionId).ScalarInt64();
            if (used != null) throw Refuse(BackendErrorCode.InvalidParams, "This store purchase was already credited");
            Sql("INSERT INTO receipts(store, transaction_id, player, product, cash, redeemed) VALUES($s, $t, $p, $i, $c, $now)")
                .Bind("$s", store).Bind("$t", transactionId).Bind("$p", me).Bind("$i", productId).Bind("$c", cash).Bind("$now", NowMs).Execute();
            return ChangeBalance(me, BackendSettings.Cash, cash);
        });
    }
}
