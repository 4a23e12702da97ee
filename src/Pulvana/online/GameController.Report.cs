using Pulvana.Platform.Host;
using Pulvana.Racer;

namespace Pulvana.Online;

/// <summary>What a command-line run of a race reports: every racer's place, laps and finish time.</summary>
public sealed partial class GameController : IRunReporter
{
    private List<CapsulephotonController> Racers() => RacerRegistry.Of(game).Active.ToList();

    /// <summary>An online race run is over once every racer in the room has finished.</summary>
    public bool RunOver
    {
        get
        {
            // A command-line tutorial is over when its last lesson shows (the room is left 5 s later).
            if (tutorial) return TutorialDone;
            if (lobby || !gameStarted) return false;
            // The report says what was stored: it waits for the reward's answer.
            if (rewardPending) return false;
            // Asked after every frame of a command-line run: count without building a list.
            RacerRegistry.Of(game).CopyActive(_runOverRacers);
            if (_runOverRacers.Count == 0) return false;
            foreach (var r in _runOverRacers) if (!r.finish) return false;
            return true;
        }
    }

    private readonly List<CapsulephotonController> _runOverRacers = new();

    public string Outcome => RunOutcomes.Finished;

    public void FillReport(RunReport report)
    {
        var racers = Racers();
        foreach (var r in racers)
        {
            // By identity: two racers may carry the same display name.
            int finished = _finishViews.IndexOf(r.viewID);
            int place = finished >= 0 ? finished + 1 : (_position?.calculatePosition(r) ?? 0);
            bool bot = r.photonView.instantiationData.Length > 2 && Convert.ToString(r.photonView.instantiationData[2], System.Globalization.CultureInfo.InvariantCulture) == "1";
            report.racers.Add(new RunRacer(r.displayName, r.charIndex, bot, place, Math.Min(r.lap - 1, gameLap), r.finishSeconds, r.isMine && !bot));
        }
        report.racers.Sort((a, b) => a.place.CompareTo(b.place));
        if (tutorial)
        {
            report.extras["tutorialStep"] = tutorialStep;
            report.extras["tutorialDone"] = TutorialDone;
            report.headline["tutorialDone"] = TutorialDone;
        }
        if (rewardResult is { } stored)
        {
            // What the backend holds now, not what the race promised.
            report.extras["expChange"] = stored.expChange;
            report.extras["koinGained"] = stored.koin;
            report.extras["progressStored"] = stored.stored;
            if (!stored.stored) report.progressNotStored = "the race's experience and koin could not be stored: " + stored.error;
        }
        else
        {
            if (lastExpChange is { } exp) report.extras["expChange"] = exp;
            if (lastKoinGained is { } koin) report.extras["koinGained"] = koin;
        }
        foreach (var key in new[] { "expChange", "koinGained", "progressStored" })
            if (report.extras[key] is { } value) report.headline[key] = value.DeepClone();
    }
}
