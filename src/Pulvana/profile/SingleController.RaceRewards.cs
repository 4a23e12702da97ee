using Pulvana.Platform.Backend;

namespace Pulvana.Profile;

/// <summary>What a race's reward left in the backend: both parts or neither.</summary>
/// <param name="stored">True when the experience and the koin were written; false when neither was.</param>
/// <param name="expChange">The change of the stored experience (0 when a stage gate held it, or when not stored).</param>
/// <param name="koin">The koin credited (0 when not stored).</param>
/// <param name="error">Why it could not be written, when it could not.</param>
public sealed record RaceRewardResult(bool stored, int expChange, int koin, string? error);

// A race's experience and koin, written together.
public sealed partial class SingleController
{
    /// <summary>
    /// The race reward as one backend write: reads the stored experience, applies the stage gates and the limits of
    /// <see cref="addExp"/>, then writes "userExp", posts "Rank" and credits the koin in one transaction, so a kill or
    /// a full disk never leaves one without the other. The koin shows at once (local first); <paramref name="done"/>
    /// hears what was stored.
    /// </summary>
    public void addRaceRewards(int exp, int koinAmount, Action<RaceRewardResult>? done = null)
    {
        if (exp > MaxExpGain) exp = MaxExpGain;
        koin += koinAmount;
        setKoin(koin);
        Serial(next =>
        {
            void Finish(RaceRewardResult r)
            {
                try { done?.Invoke(r); }
                finally { next(); }
            }
            backend.GetUserData(data =>
            {
                if (!TryStoredInt(data, "userExp", out var stored)) stored = userExp;
                bool held = RankTable.IsHeldBack(stored, userStage);
                int written = held ? stored : Math.Max(0, stored + exp);
                var reward = held
                    ? new RewardWrite(new Dictionary<string, string>(), Array.Empty<StatisticUpdate>(), BackendSettings.Koin, koinAmount)
                    : new RewardWrite(new Dictionary<string, string> { ["userExp"] = Text(written) }, new[] { new StatisticUpdate("Rank", written) }, BackendSettings.Koin, koinAmount);
                backend.WriteReward(reward, r =>
                {
                    userExp = written;
                    setKoin(r.Balance);
                    if (game.Scenes.activeScene == ProfileSceneNames.MenuScene)
                    {
                        checkRank();
                        setDisplayProfile();
                    }
                    Finish(new RaceRewardResult(true, written - stored, koinAmount, null));
                }, e =>
                {
                    showErrorMessage("E112 " + e.errorMessage);
                    Finish(new RaceRewardResult(false, 0, 0, e.errorMessage));
                });
            }, e =>
            {
                game.Log.Info("Failed to update" + "userExp");
                Finish(new RaceRewardResult(false, 0, 0, e.errorMessage));
            });
        });
    }
}
