using System.Numerics;
using Pulvana.Content;
using Pulvana.Content.Ui;
using Pulvana.Controls;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Platform.Looks;
using Pulvana.Platform.Physics;
using Pulvana.Platform.Rooms;
using Pulvana.Racer;

namespace Pulvana.Tests.Racer;

/// <summary>
/// A flat test yard: a long floor, the race screen's controls, and racers spawned from the real templates.
/// No race controller, so racers move from their first frame.
/// </summary>
public sealed class RacerFixture : IDisposable
{
    public const string Scene = "Yard";

    public RacerFixture(int seed = 7, Action<Game>? extra = null)
    {
        Host = new HeadlessHost(new GameOptions { Seed = seed }, g =>
        {
            GameContent.Register(g);
            g.Scenes.Register(Scene, game =>
            {
                BuildYard(game);
                extra?.Invoke(game);
            });
        });
        Host.Boot(Scene);
        Assert.True(Host.RunUntil(() => Pulvana.Online.PracticeRoom.Ready(Game), 120), "joined a practice room");
    }

    /// <summary>The profile, a long floor, the stick and the Gear button with its labels: what a racer needs around it.</summary>
    public static void BuildYard(Game game)
    {
        Pulvana.Profile.SingleController.Ensure(game);
        var floor = new GameObject(game, "Floor");
        floor.transform.position = new Vector3(0, -0.5f, 200);
        floor.AddComponent<BoxCollider>().size = new Vector3(100, 1, 500);
        var canvas = UiKit.Canvas(game);
        var stick = UiKit.Image(canvas, "Background Joystick", UiKit.BottomLeft, new Vector2(50, 50), new Vector2(200, 200), Color.White);
        UiKit.Image(stick.gameObject, "Knob", UiKit.Center, Vector2.Zero, new Vector2(80, 80), Color.White).raycastTarget = false;
        stick.gameObject.AddComponent<JoystickController>();
        var boost = UiKit.Button(canvas, "BoostButton", UiKit.BottomRight, new Vector2(-40, 40), new Vector2(120, 120), "", Color.White);
        boost.gameObject.tag = ManualboostController.Tag;
        boost.gameObject.AddComponent<ManualboostController>();
        UiKit.Label(boost.gameObject, "BoostCount", UiKit.Center, Vector2.Zero, new Vector2(100, 50), "0");
        UiKit.Label(canvas, "BoostText", UiKit.Center, Vector2.Zero, new Vector2(300, 60), "");
    }

    public HeadlessHost Host { get; }
    public Game Game => Host.Game;
    public JoystickController Stick => Game.Find("Background Joystick")!.GetComponent<JoystickController>()!;
    public ManualboostController GearButton => Game.Find("BoostButton")!.GetComponent<ManualboostController>()!;

    public CapsulephotonController Spawn(int character = 0, Vector3? at = null, bool bot = false)
    {
        var o = RoomClient.Of(Game).Instantiate(RacerTemplatesNames[character], at ?? new Vector3(0, 0.61f, 0), Quaternion.Identity,
            new object[] { character, "Racer" + character, bot ? 1 : 0 })!;
        var r = o.GetComponent<CapsulephotonController>()!;
        if (bot) r.setBot(1);
        return r;
    }

    private static readonly string[] RacerTemplatesNames = Content.Racers.RacerTemplates.Names;

    /// <summary>Runs until the racer's next landing frame (its body reported ground on the last move); false if none came.</summary>
    public bool RunToLanding(CapsulephotonController r, int maxFrames = 240)
    {
        bool wasGrounded = r.body.isGrounded;
        for (int i = 0; i < maxFrames; i++)
        {
            Host.RunFrame();
            if (r.body.isGrounded && !wasGrounded) return true;
            wasGrounded = r.body.isGrounded;
        }
        return false;
    }

    /// <summary>Runs to the racer's next take-off and through it, leaving the racer just off the ground.</summary>
    public bool Hop(CapsulephotonController r)
    {
        if (r.body.isGrounded) { Host.RunFrame(); }
        if (!RunToLanding(r)) return false;
        Host.RunFrame();
        return true;
    }

    public void Dispose() => Host.Dispose();
}
