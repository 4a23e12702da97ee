using System.Text.Json.Nodes;
using Pulvana.Platform.Host;
using Pulvana.Racer;

namespace Pulvana.Trial;

/// <summary>What a command-line trial reports: the local racer and the run's score, koin, best and cause.</summary>
public sealed partial class GametrialController : IRunReporter
{
    private int _lostFrames;

    /// <summary>
    /// Over a few frames after the loss, once the profile has sent what the loss changed: a run that ends at once
    /// would leave the best score unwritten.
    /// </summary>
    public bool RunOver
    {
        get
        {
            if (!lose) return false;
            if (++_lostFrames < 3) return false;
            return singleGlobal == null || !singleGlobal.profileWritesPending || _lostFrames > 600;
        }
    }

    public string Outcome => RunOutcomes.Lost;

    public void FillReport(RunReport report)
    {
        var racer = player?.GetComponent<CapsuletrialController>();
        int character = Math.Clamp(singleGlobal?.counterChar ?? 0, 0, player_temp.Length - 1);
        report.racers.Add(new RunRacer(PrefKeys.LocalPlayerName(game), character, false, 1, 0, null, true));
        var trial = new JsonObject
        {
            ["kind"] = Normal switch { true => "normal", false => "reverse", null => "" },
            ["score"] = lose ? finalScore : scoreController?.getIntScore() ?? 0,
            ["scoreText"] = lose ? finalScoreText : scoreController?.getScore() ?? "0",
            ["koin"] = paidKoin,
            ["best"] = Normal switch
            {
                true => singleGlobal?.userNormalTrialScore ?? 0,
                false => singleGlobal?.userReverseTrialScore ?? 0,
                null => 0,
            },
            ["cause"] = racer?.lossCause is { Length: > 0 } cause ? cause : null,
        };
        report.extras["trial"] = trial;
        report.headline["score"] = trial["score"]!.DeepClone();
        report.headline["koin"] = trial["koin"]!.DeepClone();
    }
}
