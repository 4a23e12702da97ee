using Pulvana.Platform;
using Pulvana.Racer;

namespace Pulvana.Online;

/// <summary>What the race controller keeps for the racers' skills and hits.</summary>
public sealed partial class GameController
{
    /// <summary>Shield templates; the first is shown around a shielded racer whatever its skin.</summary>
    public string[] shield = { ItemTemplates.ForceShield };

    /// <summary>The skill description panel the skill buttons show on a long press (its child "Text" holds the text).</summary>
    public GameObject? skillDesc;
}
