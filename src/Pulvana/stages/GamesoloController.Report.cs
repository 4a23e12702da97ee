using System.Text.Json.Nodes;
using Pulvana.Platform.Backend;
using Pulvana.Platform.Host;
using Pulvana.Profile;
using Pulvana.Racer;

namespace Pulvana.Stages;

// What a command-line run of a stage reports: the outcome, the one racer and the run's figures.
public sealed partial class GamesoloController : IRunReporter
{
    /// <summary>
    /// A stage run is over once it is finished or lost and the profile's writes of it (koin, opened stage, the stock
    /// taken) have been answered, so the data folder holds the run when the process ends.
    /// </summary>
    public bool RunOver
    {
        get
        {
            if (!finish && !lose) return false;
            if (singleGlobal != null && singleGlobal.profileWritesPending) return false;
            return GameBackend.Of(game) is not EmbeddedBackend embedded || embedded.inFlight == 0;
        }
    }

    public string Outcome => finish ? RunOutcomes.Finished : lose ? RunOutcomes.Lost : RunOutcomes.Timeout;

    public void FillReport(RunReport report)
    {
        var r = racer;
        if (r != null)
        {
            var name = singleGlobal != null ? PrefKeys.LocalPlayerName(game) : "Player";
            report.racers.Add(new RunRacer(name, singleGlobal?.counterChar ?? 0, false, finish ? 1 : 0, finish ? 1 : 0,
                finish ? finishRunTime : null, true));
        }
        var t = timerController;
        var stage = new JsonObject
        {
            ["number"] = _stageNumber,
            ["timeLimit"] = getTimeLimit(),
            ["totalTime"] = t?.totalTime ?? 0,
            ["runTime"] = Math.Round(t?.runTime ?? 0, 3),
            ["koin"] = finish ? koinCollected : koin,
            ["koinPaid"] = koinPaid ?? 0,
            ["lives"] = r?.life ?? 0,
            ["shields"] = r?.shield ?? 0,
            ["cause"] = loseCause,
        };
        report.extras["stage"] = stage;
        report.headline["koin"] = stage["koin"]!.DeepClone();
        report.headline["lives"] = stage["lives"]!.DeepClone();
    }
}
