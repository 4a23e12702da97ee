using System.Globalization;
using Pulvana.Platform;
using Pulvana.Profile;

namespace Pulvana.Stages;

/// <summary>
/// Pays a stage (or a trial's purse) through the profile so that nothing is lost and nothing is paid twice. Each
/// payment (the finish's koin with the stage it opens, an ad bonus, a share bonus, a trial's koin) gets an id and is written down (preference
/// "Unpaid Stage Rewards", saved at once) before it is sent; the backend stores the id in the same write as the
/// koin and the stage, and the payment is struck off when the backend holds it. A write that failed is shown by the
/// profile, and the next stage or trial run sends again what is still written down and not already on its way; a payment the
/// backend had stored before the game stopped (or before its answer was lost) is recognised by its id and struck off
/// without paying it again.
/// </summary>
public static class StageReward
{
    public const string NotesKey = "Unpaid Stage Rewards";

    /// <summary>The koin-only note of earlier versions; still paid (once) when found.</summary>
    public const string UnpaidKey = "Unpaid Stage Koin";

    /// <summary>Notes kept at most; a preference file with more is damaged, and the rest is dropped with a log line.</summary>
    public const int MaxNotes = SingleController.PaidStageRewardsKept;

    /// <summary>The largest note made from the old koin-only note (well under the backend's per-call grant cap).</summary>
    private const int LegacyPiece = 1_000;

    private sealed record Note(string id, int koin, int stage, TrialRecord? trial = null);

    /// <summary>Ids of payments sent and not answered yet, in this game.</summary>
    private sealed class Sending { public readonly HashSet<string> ids = new(); }

    /// <summary>Koin written down and not yet confirmed by the backend.</summary>
    public static int Unpaid(Game game) => Math.Max(0, game.Prefs.GetInt(UnpaidKey)) + Read(game).Sum(n => n.koin);

    /// <summary>Stages written down as finished whose opening the backend has not confirmed yet.</summary>
    public static int UnopenedStages(Game game) => Read(game).Count(n => n.stage > 0);

    /// <summary>
    /// Pays <paramref name="amount"/> koin and opens the stage after <paramref name="finishedStage"/> (0: none) in one
    /// backend write; nothing is sent when there is neither. <paramref name="done"/> hears whether the backend holds it.
    /// </summary>
    public static void Pay(Game game, SingleController profile, int amount, int finishedStage = 0, Action<bool>? done = null, TrialRecord? trial = null)
    {
        amount = Math.Max(0, amount);
        if (trial is { score: < 0 }) trial = null;
        if (amount == 0 && finishedStage <= 0 && trial == null) { done?.Invoke(true); return; }
        var note = new Note(NewId(), amount, Math.Max(0, finishedStage), trial);
        var notes = Read(game);
        if (notes.Count < MaxNotes)
        {
            notes.Add(note);
            Write(game, notes);
        }
        else game.Log.Info($"{MaxNotes} stage payments are already waiting; this one is sent without a note");
        Send(game, profile, note, showNow: true, done);
    }

    /// <summary>Sends the payments left by an earlier run (what is written down and not on its way now), oldest first.</summary>
    public static void PayLeftOver(Game game, SingleController profile)
    {
        var notes = Read(game);
        int legacy = Math.Max(0, game.Prefs.GetInt(UnpaidKey));
        if (legacy > 0 || game.Prefs.HasKey(UnpaidKey))
        {
            // The old koin-only note becomes a note with an id, in the same save, so it is paid exactly once from now on.
            // In pieces a backend takes in one call; more than the notes hold is a damaged value, and the rest is dropped.
            while (legacy > 0 && notes.Count < MaxNotes)
            {
                int piece = Math.Min(legacy, LegacyPiece);
                notes.Add(new Note(NewId(), piece, 0));
                legacy -= piece;
            }
            if (legacy > 0) game.Log.Info($"{legacy} koin of an old unpaid note is more than a run pays and is dropped");
            game.Prefs.DeleteKey(UnpaidKey);
            Write(game, notes);
        }
        var sending = game.Services.GetOrAdd(() => new Sending());
        foreach (var n in notes)
        {
            if (sending.ids.Contains(n.id)) continue;
            game.Log.Info($"paying {n.koin} stage koin" + (n.stage > 0 ? $" and opening the stage after {n.stage}" : "") + " left unpaid by an earlier run");
            Send(game, profile, n, showNow: false, null);
        }
    }

    private static void Send(Game game, SingleController profile, Note note, bool showNow, Action<bool>? done)
    {
        var sending = game.Services.GetOrAdd(() => new Sending());
        sending.ids.Add(note.id);
        profile.addStageRewards(note.id, note.koin, note.stage, showNow, trial: note.trial, done: r =>
        {
            sending.ids.Remove(note.id);
            if (r.stored) Write(game, Read(game).Where(n => n.id != note.id).ToList());
            else game.Log.Info($"{note.koin} stage koin not paid yet ({r.error}); paid with the next stage run");
            done?.Invoke(r.stored);
        });
    }

    private static string NewId() => Convert.ToHexString(SecureRandom.GetBytes(8)).ToLowerInvariant();

    /// <summary>
    /// The notes as stored: "id:koin:stage", with ":n:score" or ":r:score" for a trial's best, separated by ";". A
    /// damaged entry is dropped with a log line.
    /// </summary>
    private static List<Note> Read(Game game)
    {
        var list = new List<Note>();
        var text = game.Prefs.GetString(NotesKey);
        if (text.Length == 0) return list;
        foreach (var entry in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = entry.Split(':');
            TrialRecord? trial = null;
            bool trialOk = f.Length == 3;
            if (f.Length == 5 && f[3] is "n" or "r" && int.TryParse(f[4], NumberStyles.None, CultureInfo.InvariantCulture, out var score))
            {
                trial = new TrialRecord(f[3] == "n", score);
                trialOk = true;
            }
            if (list.Count < MaxNotes && trialOk && f[0].Length is > 0 and <= 32 && f[0].All(char.IsAsciiLetterOrDigit)
                && int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out var koin) && koin <= 10_000
                && int.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out var stage) && stage <= 1_000)
                list.Add(new Note(f[0], koin, stage, trial));
            else game.Log.Info("an unpaid stage reward note could not be read and is dropped: " + (entry.Length > 80 ? entry[..80] : entry));
        }
        return list;
    }

    private static void Write(Game game, List<Note> notes)
    {
        if (notes.Count == 0) game.Prefs.DeleteKey(NotesKey);
        else game.Prefs.SetString(NotesKey, string.Join(";", notes.Select(n =>
            string.Create(CultureInfo.InvariantCulture, $"{n.id}:{n.koin}:{n.stage}")
            + (n.trial is { } t ? string.Create(CultureInfo.InvariantCulture, $":{(t.normal ? "n" : "r")}:{t.score}") : ""))));
        game.Prefs.Save();
    }
}
