namespace Pulvana.Platform.Host;

/// <summary>
/// A mode controller that can tell a command-line run when its run is over and what the report should say.
/// The run monitor looks for the first active component implementing it in the scene.
/// </summary>
public interface IRunReporter
{
    /// <summary>True once the mode's run has ended (every racer finished, the stage won or lost ...).</summary>
    bool RunOver { get; }

    /// <summary>"finished" or "lost" once <see cref="RunOver"/> holds.</summary>
    string Outcome { get; }

    /// <summary>Adds the racers and the mode's extras to the report.</summary>
    void FillReport(RunReport report);
}
