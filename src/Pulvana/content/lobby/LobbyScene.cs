using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Looks;
using Pulvana.Racer;

namespace Pulvana.Content.Lobby;

/// <summary>"Lobby", the online waiting room: a village square where the room's racers hop about until the start.</summary>
public static class LobbyScene
{
    public const string Name = SceneNames.Lobby;

    public static void Register(Game game)
    {
        WaitingRoomBuilder.RegisterTemplates(game);
        game.Scenes.Register(Name, Build);
    }

    private static void Build(Game game)
    {
        var w = new WaitingRoomBuilder(game, floor: new Color(0.78f, 0.66f, 0.48f), wall: new Color(0.75f, 0.68f, 0.38f));
        // A stage at the back with bunting, and trees at the corners.
        w.Box(new Vector3(0, 0.3f, 10), new Vector3(8, 0.6f, 3), new Color(0.6f, 0.35f, 0.2f), "Stage");
        w.Prop(new Vector3(0, 4.5f, HalfSize() + 0.3f), Shape.Box, new Vector3(10, 1.6f, 0.2f), new Color(0.85f, 0.1f, 0.1f), "Banner");
        w.Prop(new Vector3(0, 3.7f, HalfSize() + 0.3f), Shape.Box, new Vector3(10, 0.1f, 0.2f), Color.White, "Banner Stripe");
        foreach (var (x, z) in new[] { (-10f, 10f), (10f, 10f), (-10f, -10f), (10f, -10f) })
        {
            w.Prop(new Vector3(x, 1.2f, z), Shape.Cylinder, new Vector3(0.45f, 2.4f, 0.45f), new Color(0.45f, 0.3f, 0.18f), "Trunk");
            w.Prop(new Vector3(x, 3.3f, z), Shape.Sphere, new Vector3(3f, 2.6f, 3f), new Color(0.2f, 0.55f, 0.22f), "Crown");
        }
    }

    private static float HalfSize() => WaitingRoomBuilder.HalfSize;
}
