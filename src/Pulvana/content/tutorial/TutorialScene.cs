using System.Numerics;
using Pulvana.Content.Lobby;
using Pulvana.Platform;
using Pulvana.Platform.Looks;
using Pulvana.Racer;

namespace Pulvana.Content.Tutorial;

/// <summary>
/// "Tutorial", the online tutorial room: a private yard of one racer where the race controller's script teaches
/// the Gear button step by step (the texts show on "AlertText").
/// </summary>
public static class TutorialScene
{
    public const string Name = SceneNames.Tutorial;

    public static void Register(Game game)
    {
        WaitingRoomBuilder.RegisterTemplates(game);
        game.Scenes.Register(Name, Build);
    }

    private static void Build(Game game)
    {
        var w = new WaitingRoomBuilder(game, floor: new Color(0.45f, 0.72f, 0.36f), wall: new Color(0.55f, 0.38f, 0.22f));
        // Stepping stones in a ring: something to hop along while practising the timing.
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12;
            w.Prop(new Vector3(MathF.Cos(a) * 7, 0.03f, MathF.Sin(a) * 7), Shape.Cylinder, new Vector3(1.6f, 0.06f, 1.6f),
                i % 3 == 0 ? new Color(1f, 0.55f, 0.1f) : new Color(0.9f, 0.9f, 0.85f), "Stone");
        }
        w.Prop(new Vector3(0, 2.2f, WaitingRoomBuilder.HalfSize + 0.3f), Shape.Box, new Vector3(9, 2.4f, 0.2f), new Color(0.15f, 0.3f, 0.6f), "Board");
        w.Prop(new Vector3(0, 2.2f, WaitingRoomBuilder.HalfSize + 0.15f), Shape.Cone, new Vector3(1.4f, 1.4f, 0.1f), new Color(1f, 0.55f, 0.1f), "Gear Sign");
    }
}
