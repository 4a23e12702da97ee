using Pulvana.Platform;
using Pulvana.Profile;

namespace Pulvana.Stages;

/// <summary>
/// Pays stage koin through the profile so that none is lost to a failed backend write: the amount is written down
/// (preference "Unpaid Stage Koin", saved at once) before it is sent, and struck off only when the backend took it.
/// A write that failed is shown by the profile, and the next stage run pays what is still written down.
/// </summary>
public static class StageReward
{
    public const string UnpaidKey = "Unpaid Stage Koin";

    /// <summary>Koin written down and not yet confirmed by the backend.</summary>
    public static int Unpaid(Game game) => Math.Max(0, game.Prefs.GetInt(UnpaidKey));

    /// <summary>Pays <paramref name="amount"/> (nothing for 0 or less); <paramref name="done"/> hears whether it was taken.</summary>
    public static void Pay(Game game, SingleController profile, int amount, Action<bool>? done = null)
    {
        if (amount <= 0) { done?.Invoke(true); return; }
        Note(game, amount);
        profile.addKoin(amount, () => { Note(game, -amount); done?.Invoke(true); }, e =>
        {
            game.Log.Info($"{amount} stage koin not paid yet ({e.errorMessage}); paid with the next stage run");
            done?.Invoke(false);
        });
    }

    /// <summary>Sends koin left unpaid by an earlier run, once per call.</summary>
    public static void PayLeftOver(Game game, SingleController profile)
    {
        int left = Unpaid(game);
        if (left <= 0) return;
        game.Log.Info($"paying {left} stage koin left unpaid by an earlier run");
        // Struck off first and written down again by Pay, so a retry never counts the same koin twice.
        Note(game, -left);
        Pay(game, profile, left);
    }

    private static void Note(Game game, int change)
    {
        game.Prefs.SetInt(UnpaidKey, Math.Max(0, Unpaid(game) + change));
        game.Prefs.Save();
    }
}
