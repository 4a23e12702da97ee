namespace Pulvana.Platform.Backend;

/// <summary>
/// Everything one reward changes (a race's experience and koin; a stage's later), written in one transaction:
/// user-data keys, statistics and one currency grant, all of them or none.
/// </summary>
public sealed record RewardWrite(
    IReadOnlyDictionary<string, string> data,
    IReadOnlyList<StatisticUpdate> statistics,
    string currency,
    int amount)
{
    /// <summary>The checks every store makes before it opens the transaction.</summary>
    public void Check(BackendSettings settings, bool enforceCaps)
    {
        BackendRules.CheckUserData(data);
        if (statistics.Count > 0) BackendRules.CheckStatistics(statistics);
        BackendRules.CheckCurrency(settings, currency);
        if (enforceCaps) BackendRules.CheckGrant(settings, currency, amount);
    }
}
