using Pulvana.Platform.Backend;

namespace Pulvana.Profile;

/// <summary>What a stage payment left in the backend.</summary>
/// <param name="stored">True when the backend holds the payment (written now or by an earlier attempt); false when it does not.</param>
/// <param name="alreadyStored">True when an earlier attempt had written it (its answer was lost), so nothing was written now.</param>
/// <param name="error">Why it could not be written, when it could not.</param>
public sealed record StageRewardResult(bool stored, bool alreadyStored, string? error);

/// <summary>A trial's score to keep with the run's koin: the normal or the reverse trial's best, when it beats it.</summary>
public sealed record TrialRecord(bool normal, int score);

// A stage's koin and the stage it opens, written together and at most once.
public sealed partial class SingleController
{
    /// <summary>User-data key listing the last stage payments the backend took, so a payment sent again is known.</summary>
    public const string PaidStageRewardsKey = "paidStageRewards";

    /// <summary>How many payment ids the backend keeps; more than a run could ever leave unanswered.</summary>
    public const int PaidStageRewardsKept = 64;

    /// <summary>
    /// A stage payment as one backend write: reads the stored user data; when the payment's <paramref name="id"/> is
    /// already listed there, an earlier attempt was stored and nothing is written again. Otherwise writes, in one
    /// transaction, the koin, the stage opened by finishing <paramref name="finishedStage"/> (0: none; with the
    /// "Stage" statistic, as <see cref="openStage"/> does), a trial's best (<paramref name="trial"/>, with its
    /// statistic, when it beats the stored one, as <see cref="setTrialScore"/> does) and the id. With
    /// <paramref name="showNow"/> the koin and the best show at once (local first). A failure is shown;
    /// <paramref name="done"/> hears what the backend holds.
    /// </summary>
    public void addStageRewards(string id, int koinAmount, int finishedStage, bool showNow, Action<StageRewardResult>? done = null, TrialRecord? trial = null)
    {
        if (showNow)
        {
            koin += koinAmount;
            setKoin(koin);
            if (trial != null) KeepTrialBest(trial);
        }
        Serial(next =>
        {
            void Finish(StageRewardResult r)
            {
                try { done?.Invoke(r); }
                finally { next(); }
            }
            backend.GetUserData(data =>
            {
                if (TryStoredInt(data, "userStage", out var storedStage)) userStage = storedStage;
                var paid = data.TryGetValue(PaidStageRewardsKey, out var p) ? PaidIds(p.Value) : new List<string>();
                if (paid.Contains(id))
                {
                    game.Log.Info($"stage payment {id} was already stored");
                    Finish(new StageRewardResult(true, true, null));
                    return;
                }
                paid.Add(id);
                if (paid.Count > PaidStageRewardsKept) paid.RemoveRange(0, paid.Count - PaidStageRewardsKept);
                var user = new Dictionary<string, string> { [PaidStageRewardsKey] = string.Join(",", paid) };
                var stats = new List<StatisticUpdate>();
                int opened = userStage;
                // A stage finished again opens nothing; there is no upper limit (finishing the last stores one past it).
                if (finishedStage > 0 && finishedStage >= userStage)
                {
                    opened = finishedStage + 1;
                    user["userStage"] = Text(opened);
                    stats.Add(new StatisticUpdate("Stage", opened));
                }
                if (trial != null)
                {
                    string key = trial.normal ? "userNormalTrialScore" : "userReverseTrialScore";
                    // A score that does not beat the stored best writes nothing, as a tie never did.
                    if (!TryStoredInt(data, key, out var best) || trial.score > best)
                    {
                        user[key] = Text(trial.score);
                        stats.Add(new StatisticUpdate(trial.normal ? "Trial" : "Reverse Trial", trial.score));
                    }
                }
                backend.WriteReward(new RewardWrite(user, stats, BackendSettings.Koin, koinAmount), r =>
                {
                    userStage = opened;
                    if (trial != null) KeepTrialBest(trial);
                    setKoin(r.Balance);
                    Finish(new StageRewardResult(true, false, null));
                }, e =>
                {
                    showErrorMessage(e.errorMessage);
                    Finish(new StageRewardResult(false, false, e.errorMessage));
                });
            }, e =>
            {
                game.Log.Info("Failed to update" + "userStage");
                showErrorMessage(e.errorMessage);
                Finish(new StageRewardResult(false, false, e.errorMessage));
            });
        });
    }

    private void KeepTrialBest(TrialRecord trial)
    {
        if (trial.normal) userNormalTrialScore = Math.Max(userNormalTrialScore, trial.score);
        else userReverseTrialScore = Math.Max(userReverseTrialScore, trial.score);
    }

    /// <summary>The ids in a stored list; anything damaged in it is dropped, never trusted to mean "paid".</summary>
    private static List<string> PaidIds(string? stored)
    {
        var ids = new List<string>();
        foreach (var s in (stored ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (s.Length <= 32 && s.All(char.IsAsciiLetterOrDigit)) ids.Add(s);
        if (ids.Count > PaidStageRewardsKept) ids.RemoveRange(0, ids.Count - PaidStageRewardsKept);
        return ids;
    }
}
