using Pulvana.Platform;
using Pulvana.Platform.Looks;

namespace Pulvana.Content.Tracks;

// The tracks' scenery pieces for a scene that brings its own camera, light and ground.
public sealed partial class TrackBuilder
{
    /// <summary>
    /// A builder that only places scenery (houses, trees, lamps, bunting, hills, props) under <paramref name="scenery"/>,
    /// for a scene that already has its camera ("Main Camera") and light ("Sun"), such as the tutorial yard.
    /// </summary>
    public static TrackBuilder SceneryOnly(Game game, GameObject scenery) => new(game, scenery);

    private TrackBuilder(Game game, GameObject scenery)
    {
        _game = game;
        _scenery = scenery;
        Camera = game.Find("Main Camera")?.GetComponent<Camera>() ?? throw new InvalidOperationException("the scene has no main camera");
        Sun = game.Find("Sun")?.GetComponent<Light>() ?? throw new InvalidOperationException("the scene has no sun");
        VergesOutOfBounds = false;
    }
}
