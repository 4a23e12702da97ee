using Pulvana.Platform;
using Pulvana.Profile;

namespace Pulvana.Stages;

/// <summary>
/// Pays stage koin through the profile so that none is lost to a failed backend write: the amount is written down
/// (preference "Unpaid Stage Koin", saved at once) before it is sent, and struck off only when the backend took it.
/// A write that failed is shown by the profile, and the next stage run pays what is still written down and not
/// already on its way, so nothing is paid twice.
/// </summary>
public static class StageReward
{
    public const string UnpaidKey = "Unpaid Stage Koin";

    /// <summary>Koin sent and not answered yet, in this game.</summary>
    private sealed class Sending { public int amount; }

    /// <summary>Koin written down and not yet confirmed by the backend.</summary>
    public static int Unpaid(Game game) => Math.Max(0, game.Prefs.GetInt(UnpaidKey));

    /// <summary>Pays <paramref name="amount"/> (nothing for 0 or less); <paramref name="done"/> hears whether it was taken.</summary>
    public static void Pay(Game game, SingleController profile, int amount, Action<bool>? done = null)
    {
        if (amount <= 0) { done?.Invoke(true); return; }
        Note(game, amount);
        Send(game, profile, amount, done);
    }

    /// <summary>Sends koin left unpaid by an earlier run (what is written down and not on its way now).</summary>
    public static void PayLeftOver(Game game, SingleController profile)
    {
        int left = Unpaid(game) - game.Services.GetOrAdd(() => new Sending()).amount;
        if (left <= 0) return;
        game.Log.Info($"paying {left} stage koin left unpaid by an earlier run");
        Send(game, profile, left, null);
    }

    private static void Send(Game game, SingleController profile, int amount, Action<bool>? done)
    {
        var sending = game.Services.GetOrAdd(() => new Sending());
        sending.amount += amount;
        profile.addKoin(amount, () =>
        {
            sending.amount -= amount;
            Note(game, -amount);
            done?.Invoke(true);
        }, e =>
        {
            sending.amount -= amount;
            game.Log.Info($"{amount} stage koin not paid yet ({e.errorMessage}); paid with the next stage run");
            done?.Invoke(false);
        });
    }

    private static void Note(Game game, int change)
    {
        game.Prefs.SetInt(UnpaidKey, Math.Max(0, Unpaid(game) + change));
        game.Prefs.Save();
    }
}
