using System.Numerics;
using Pulvana.Content.Items;
using Pulvana.Controls;
using Pulvana.Online;
using Pulvana.Platform;
using Pulvana.Platform.Looks;
using Pulvana.Platform.Ui;
using Pulvana.Racer;
using static Pulvana.Content.Ui.UiKit;

namespace Pulvana.Tests.Racer;

/// <summary>
/// The racer yard with the race screen's item parts: power-up and skill buttons, alerts, standings, the oil canvas,
/// a camera and the item sound objects. Racers are spawned from the real templates; items from the real registry.
/// </summary>
public sealed class ItemsFixture : IDisposable
{
    public ItemsFixture(int seed = 7, Action<Game>? extra = null)
    {
        Yard = new RacerFixture(seed, g => { BuildScreen(g); extra?.Invoke(g); });
    }

    public RacerFixture Yard { get; }
    public Game Game => Yard.Game;
    public Pulvana.Platform.Host.HeadlessHost Host => Yard.Host;

    internal static void BuildScreen(Game game)
    {
        var cam = new GameObject(game, "Main Camera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var canvas = game.Find("Canvas")!;
        var fire = Button(canvas, "FireButton", BottomCenter, new Vector2(0, 40), new Vector2(110, 110), "", new Color(1, 1, 1, 0), pivot: BottomCenter);
        fire.gameObject.tag = FireController.Tag;
        Label(fire.gameObject, "FireCount", BottomRight, new Vector2(-6, 6), new Vector2(40, 30), "", 22, pivot: BottomRight);
        foreach (var (name, x) in new[] { ("Skill1Button", -300f), ("Skill2Button", -450f) })
        {
            var b = Button(canvas, name, BottomRight, new Vector2(x, 200), new Vector2(88, 88), "", Color.White);
            Image(b.gameObject, "Image", Center, Vector2.Zero, new Vector2(60, 60), Color.White).raycastTarget = false;
            Label(b.gameObject, "mana", BottomCenter, Vector2.Zero, new Vector2(60, 26), "");
        }
        Image(canvas, "AlertBox", TopCenter, new Vector2(0, -60), new Vector2(760, 90), Color.Clear).raycastTarget = false;
        Label(canvas, "AlertText", TopCenter, new Vector2(0, -60), new Vector2(760, 90), "");
        Label(canvas, "positionText", TopCenter, new Vector2(0, 10), new Vector2(200, 40), "").gameObject.AddComponent<PositionController>();
        Canvas(game, "OilCanvas", 5);
        ItemHud.Build(game, canvas, null);
    }

    public CapsulephotonController Spawn(int character = 0, Vector3? at = null, bool bot = false) => Yard.Spawn(character, at, bot);

    /// <summary>
    /// A bot that stands where it is and never uses a skill: company for a racer, since a racer with nobody
    /// within 60 behind it leads by more than 60 and is penalised at every crate.
    /// </summary>
    public CapsulephotonController Pacer(Vector3 at, int character = CharacterTable.Ndut)
    {
        var r = Spawn(character, at, bot: true);
        r.gameObject.AddComponent<StandStill>();
        r.skill1ManaCost = Enumerable.Repeat(1e9f, 5).ToArray();
        r.skill2ManaCost = Enumerable.Repeat(1e9f, 5).ToArray();
        return r;
    }

    /// <summary>Keeps a bot's stick at rest whatever its set-up draws.</summary>
    private sealed class StandStill : Component
    {
        protected internal override void Start() => Hold();
        protected internal override void Update() => Hold();
        private void Hold() { if (GetComponent<CapsulephotonController>() is { } r) r.botSpeedMultiplier = 0; }
    }

    public FireController Fire => Game.Find("FireButton")!.GetComponent<FireController>()!;
    public Button FireButton => Game.Find("FireButton")!.GetComponent<Button>()!;
    public string FireCount => Game.Find("FireCount")!.GetComponent<Text>()!.text;
    public string AlertText => Game.Find("AlertText")!.GetComponent<Text>()!.text;

    public List<GameObject> Named(string name) => Game.World.Objects.Where(o => o.name == name && !o.destroyed).ToList();

    public int Played(string clip) => Game.Audio.PlayCounts.TryGetValue(clip, out var n) ? n : 0;

    /// <summary>Holds a racer in the air at a height (the yard's floor is far below), so tests need no landing.</summary>
    public static Vector3 Air(float x, float z) => new(x, 60, z);

    public void Dispose() => Yard.Dispose();
}
