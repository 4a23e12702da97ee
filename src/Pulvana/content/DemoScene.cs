/*
 * Builds a demo scene wholly in code and drives it with two components. Register files Build under
 * the scene's name; Build then makes the camera and light, the course, the player and the UI, in
 * an order that lets the camera and the speed slider be handed the finished player. DemoHopper
 * moves the player in Update, turning round at StartZ and EndZ, and DemoFollowCamera trails it in
 * LateUpdate, once that move is done. The slider writes straight into the hopper's forwardSpeed,
 * which is read again on each frame.
 */
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Audio;
using Pulvana.Platform.Looks;
using Pulvana.Platform.Physics;
using Pulvana.Platform.Ui;
using Camera = Pulvana.Platform.Looks.Camera;

namespace Pulvana.Content;

/// <summary>
/// A small course that shows the engine at work until the real scenes exist: a floor with crates, a ramp, a
/// platform, steps, an arch, a shield bubble, water and lava beside the track, a capsule that hops along it and
/// back, a following camera, a light, a painted sky and a few UI controls.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>Where the course starts and ends along z.</summary>
    public const float StartZ = 0f, EndZ = 78f;

    /// <summary>Preference choosing the demo's sky (0 day, 1 sunset, 2 dusk, 3 night, 4 overcast), to look at each one.</summary>
    public const string SkyPref = "Demo Sky";

    /// <summary>
    /// Hands over Build as a delegate without running it; the scene is made when the registry calls
    /// it.
    /// </summary>
    public static void Register(Game game) => game.Scenes.Register(Name, Build);

    /// <summary>Sunlight to go with each sky: colour, strength, ambient.</summary>
    private static readonly (Color color, float intensity, float ambient)[] SkyLight =
    {
        (new Color(1f, 0.97f, 0.9f), 1f, 0.5f),
        (new Color(1f, 0.72f, 0.48f), 1f, 0.45f),
        (new Color(0.62f, 0.56f, 0.78f), 0.8f, 0.4f),
        (new Color(0.5f, 0.6f, 0.9f), 0.55f, 0.35f),
        (new Color(0.86f, 0.88f, 0.92f), 0.7f, 0.62f),
    };

    private static readonly Color Grass = Color.FromBytes(96, 170, 80);
    private static readonly Color TrackA = Color.FromBytes(236, 214, 160);
    private static readonly Color TrackB = Color.FromBytes(222, 196, 138);
    private static readonly Color Wood = Color.FromBytes(176, 112, 56);
    private static readonly Color Stone = Color.FromBytes(150, 160, 178);

    private static void Build(Game game)
    {
        var camera = new GameObject(game, "Main Camera") { tag = Camera.MainCameraTag };
        var cam = camera.AddComponent<Camera>();
        // The clamp keeps a stray preference inside SkyLight's five entries: 9 becomes 4 and -2
        // becomes 0. A new sky needs both a new entry there and a higher limit here.
        int sky = Math.Clamp(game.Prefs.GetInt(SkyPref, 0), 0, 4);
        cam.skyIndex = sky;
        cam.fieldOfView = 60f;
        // Far enough for the whole ground: from the camera's first place near z -8.5, the ground's
        // far edge at z 250 is about 259 away.
        cam.farClip = 400f;

        var sun = new GameObject(game, "Directional Light");
        sun.transform.rotation = MathUtil.Euler(48f, 28f, 0f);
        var light = sun.AddComponent<Light>();
        (light.color, light.intensity, light.ambient) = SkyLight[sky];

        BuildCourse(game);
        var player = BuildRacer(game);
        var follow = camera.AddComponent<DemoFollowCamera>();
        follow.target = player.transform;
        // The null-forgiving lookup relies on BuildRacer having added the DemoHopper.
        BuildUi(game, player.GetComponent<DemoHopper>()!);

        var music = new GameObject(game, "Music").AddComponent<AudioSource>();
        music.clip = "music";
        music.loop = true;
        music.volume = 0.35f;
        music.playOnAwake = true;
    }

    /// <summary>
    /// Makes one coloured shape centred on position, with size as its full extent. The size is set
    /// on the Visual and the collider, not as a transform scale, so children of a block keep
    /// unscaled offsets.
    /// </summary>
    private static GameObject Block(Game game, string name, Vector3 position, Vector3 size, Color color, Shape shape = Shape.Box,
        Quaternion? rotation = null, bool solid = true, string look = LookNames.Diffuse)
    {
        var o = new GameObject(game, name);
        o.transform.position = position;
        if (rotation is { } r) o.transform.rotation = r;
        var v = o.AddComponent<Visual>();
        v.shape = shape; v.size = size; v.color = color; v.look = look;
        if (solid)
        {
            // The radius comes from X alone, so a solid sphere should have equal sides: size 1.6
            // gives radius 0.8. Other solid shapes, cylinders included, get a box of the full
            // size.
            if (shape == Shape.Sphere) o.AddComponent<SphereCollider>().radius = size.X * 0.5f;
            else o.AddComponent<BoxCollider>().size = size;
        }
        return o;
    }

    private static void BuildCourse(Game game)
    {
        // Scenery without a collider; the solid floor is the row of tiles, whose tops lie at y 0,
        // just above this plane.
        Block(game, "Ground", new Vector3(0, -0.05f, 40), new Vector3(420, 1, 420), Grass, Shape.Plane, solid: false);

        // The track: alternating tiles so speed reads at a glance.
        for (int i = 0; i < 18; i++)
            Block(game, "Floor", new Vector3(0, -0.5f, -5 + i * 5 + 2.5f), new Vector3(10, 1, 5), i % 2 == 0 ? TrackA : TrackB);
        // 36 rails of 2.5 cover the same 90 units as the 18 floor tiles of 5, from z -5 to 85.
        // Their inner faces are at x -5 and 5, the track's edges; change both loops together.
        for (int i = 0; i < 36; i++)
        {
            var c = i % 2 == 0 ? Color.FromBytes(230, 60, 60) : Color.White;
            Block(game, "Rail", new Vector3(-5.25f, 0.25f, -5 + i * 2.5f + 1.25f), new Vector3(0.5f, 0.5f, 2.5f), c);
            Block(game, "Rail", new Vector3(5.25f, 0.25f, -5 + i * 2.5f + 1.25f), new Vector3(0.5f, 0.5f, 2.5f), c);
        }

        // The x value also varies depth and yaw, so the crates look casually placed: x -3 gives z
        // 9.1 and a turn of -27 degrees.
        foreach (var x in new[] { -3f, 0.5f, 3.2f })
            Block(game, "Crate", new Vector3(x, 0.5f, 10f + x * 0.3f), Vector3.One, Wood, rotation: MathUtil.Euler(0, x * 9f, 0));

        // Ramp up to a platform, then steps down.
        const float top = 1.6f;
        // A rise of 1.6 over a run of 6 gives about 14.9 degrees and, by Pythagoras, a slab about
        // 6.21 long, so the tilted ramp still spans z 16 to 22 and meets the platform's front
        // edge.
        float rampLength = 6f, angle = MathF.Atan2(top, rampLength) * MathUtil.Rad2Deg;
        float slope = MathF.Sqrt(rampLength * rampLength + top * top);
        Block(game, "Ramp", new Vector3(0, top / 2 - 0.25f, 16 + rampLength / 2), new Vector3(6, 0.5f, slope), Stone, rotation: MathUtil.Euler(-angle, 0, 0));
        // The height works out as 2.1 around a centre at 0.55, so the block runs from -0.5 up to
        // 1.6, level with the ramp's upper end.
        Block(game, "Platform", new Vector3(0, top / 2 - 0.25f, 25), new Vector3(6, top + 0.5f - 0.5f + 0.5f, 6), Stone);
        for (int i = 0; i < 4; i++)
        {
            // Divides the drop into five equal parts of 0.32, giving steps 1.28, 0.96, 0.64 and
            // 0.32 high; the fifth drop is from the last step to the floor.
            float h = top - (i + 1) * top / 5;
            Block(game, "Step", new Vector3(0, h / 2, 28.6f + i * 1.2f), new Vector3(6, h, 1.2f), i % 2 == 0 ? Stone : Color.FromBytes(170, 178, 195));
        }
        // Heights are 0.3, 0.6 and 0.9, and each centre is at half its height, so the blocks stand
        // on the floor while going up from left to right.
        for (int i = 0; i < 3; i++)
            Block(game, "Step", new Vector3(-2.5f + i * 2.5f, 0.15f + i * 0.15f, 38 + i * 1.1f), new Vector3(2.4f, 0.3f + i * 0.3f, 1.1f), Color.FromBytes(110, 150, 230));

        // An arch to hop through, with sparks rising from its top.
        var arch = Block(game, "Arch", new Vector3(0, 2.4f, 50), new Vector3(7, 4, 7), Color.FromBytes(250, 190, 50), Shape.Torus,
            MathUtil.Euler(90, 0, 0), solid: false);
        var sparks = new GameObject(game, "Sparks", arch.transform);
        // This offset is in the arch's own space, which is turned 90 degrees about X, so local z
        // runs along the world's vertical.
        sparks.transform.localPosition = new Vector3(0, 0, 0.5f);
        var fx = sparks.AddComponent<ParticleEffect>();
        // The end colour has zero alpha, so sparks fade out instead of vanishing at full strength.
        fx.color = new Color(1f, 0.95f, 0.4f, 1f); fx.endColor = new Color(1f, 0.4f, 0.1f, 0f);
        fx.rate = 60; fx.lifetime = 1.2f; fx.speed = 3.5f; fx.size = 0.3f; fx.direction = Vector3.UnitY; fx.spread = 0.6f;
        fx.gravity = 0.5f; fx.loop = true; fx.playOnAwake = true;

        // A gold ball inside a shield bubble.
        Block(game, "Ball", new Vector3(3.2f, 0.8f, 58), new Vector3(1.6f, 1.6f, 1.6f), Color.FromBytes(255, 205, 60), Shape.Sphere);
        // Shares the ball's centre but has no collider, so the player passes through the bubble
        // and is stopped by the ball inside.
        Block(game, "Shield", new Vector3(3.2f, 0.8f, 58), new Vector3(2.8f, 2.8f, 2.8f), new Color(0.4f, 0.8f, 1f, 0.5f), Shape.Sphere,
            solid: false, look: LookNames.ForceShield);

        // Pillars and cones along the way.
        for (int i = 0; i < 6; i++)
        {
            // Pillars stand at z 6, 18 and so on to 66, with a cone 3 units further on across the
            // track, both outside the rails.
            float z = 6 + i * 12;
            Block(game, "Pillar", new Vector3(-6.6f, 1.5f, z), new Vector3(0.8f, 3, 0.8f), Color.FromBytes(240, 240, 245), Shape.Cylinder);
            Block(game, "Cone", new Vector3(6.6f, 0.45f, z + 3), new Vector3(0.7f, 0.9f, 0.7f), Color.FromBytes(255, 130, 30), Shape.Cone, solid: false);
        }

        // Water and lava beside the track.
        Block(game, "Water", new Vector3(-14, 0.02f, 30), new Vector3(12, 1, 34), Color.White, Shape.Plane, solid: false, look: LookNames.Water);
        Block(game, "Lava", new Vector3(14, 0.03f, 52), new Vector3(10, 1, 16), Color.White, Shape.Plane, solid: false, look: LookNames.Lava);
        // Its top is at y 0.02, just under the lava at 0.03, and it reaches 0.75 further on each
        // side, so it shows as a border and not through the surface.
        Block(game, "Rim", new Vector3(14, -0.04f, 52), new Vector3(11.5f, 0.12f, 17.5f), Color.FromBytes(80, 70, 70), solid: false);

        // Trees, placed from the game's own random source so a seed gives the same park.
        for (int i = 0; i < 40; i++)
        {
            float side = i % 2 == 0 ? -1 : 1;
            // The order of the random draws is part of the layout: adding, removing or swapping
            // one moves the trees that follow, even with the same seed.
            float x = side * game.Random.Range(9f, 40f), z = game.Random.Range(-20f, 110f);
            // Keeps trees out of the water (x -20 to -8, z 13 to 47) with a margin of 1. A skipped
            // tree is not replaced, so fewer than 40 may stand, and it uses up two draws but not
            // those for height and leaves.
            if (MathF.Abs(x + 14) < 7 && z > 12 && z < 48) continue;
            // The same for the lava, x 9 to 19 and z 44 to 60. Move these limits along with the
            // pools.
            if (MathF.Abs(x - 14) < 6 && z > 43 && z < 61) continue;
            float h = game.Random.Range(2.5f, 4.5f);
            // The trunk fills the lowest 0.6 of h from the ground up; for h 4 it ends at 2.4.
            Block(game, "Trunk", new Vector3(x, h * 0.3f, z), new Vector3(0.5f, h * 0.6f, 0.5f), Color.FromBytes(120, 80, 45), Shape.Cylinder, solid: false);
            var leaf = Color.FromBytes(50 + game.Random.Range(0, 40), 130 + game.Random.Range(0, 50), 60);
            // The cone's base sits on the trunk's top: for h 4 it spans 2.4 to 6. The round crown
            // below is centred at 3.2 and spans 1.9 to 4.5, swallowing the trunk's end.
            if (i % 3 == 0) Block(game, "Leaves", new Vector3(x, h * 0.6f + h * 0.45f, z), new Vector3(h * 0.75f, h * 0.9f, h * 0.75f), leaf, Shape.Cone, solid: false);
            else Block(game, "Leaves", new Vector3(x, h * 0.8f, z), new Vector3(h * 0.7f, h * 0.65f, h * 0.7f), leaf, Shape.Sphere, solid: false);
        }

        // Finish gate.
        Block(game, "Gate", new Vector3(-4.8f, 2, EndZ), new Vector3(0.6f, 4, 0.6f), Color.FromBytes(60, 60, 70), Shape.Cylinder);
        Block(game, "Gate", new Vector3(4.8f, 2, EndZ), new Vector3(0.6f, 4, 0.6f), Color.FromBytes(60, 60, 70), Shape.Cylinder);
        // Adding row and column shifts the colours by one in the second row, which makes a
        // chequerboard. The banner has no collider, so a hop cannot catch on it.
        for (int i = 0; i < 10; i++)
            for (int j = 0; j < 2; j++)
                Block(game, "Banner", new Vector3(-4.5f + i + 0.5f, 3.65f + j * 0.5f, EndZ), new Vector3(1, 0.5f, 0.2f),
                    (i + j) % 2 == 0 ? Color.FromBytes(30, 30, 30) : Color.White, solid: false);
        var confetti = new GameObject(game, "Confetti");
        confetti.transform.position = new Vector3(0, 4.2f, EndZ);
        var cf = confetti.AddComponent<ParticleEffect>();
        cf.color = new Color(0.3f, 0.8f, 1f, 1f); cf.endColor = new Color(1f, 0.3f, 0.8f, 0f);
        cf.rate = 40; cf.lifetime = 1.6f; cf.speed = 2.5f; cf.size = 0.22f; cf.direction = Vector3.UnitY; cf.spread = 1.2f;
        cf.gravity = 0.3f; cf.loop = true; cf.playOnAwake = true;
    }

    private static GameObject BuildRacer(Game game)
    {
        var player = new GameObject(game, "Player") { tag = "Player" };
        // The capsule is 2 high and centred on this point, so it starts 0.05 above the floor and
        // drops onto it.
        player.transform.position = new Vector3(0, 1.05f, StartZ);
        var body = player.AddComponent<CharacterBody>();
        // Matches the capsule drawn below, 1 wide and 2 high; change both or the player will seem
        // to float or sink.
        body.radius = 0.5f; body.height = 2f;
        var v = player.AddComponent<Visual>();
        v.shape = Shape.Capsule; v.size = new Vector3(1, 2, 1); v.color = Color.FromBytes(240, 120, 40);

        // Eyes, so the way it faces shows.
        foreach (var side in new[] { -1f, 1f })
        {
            var eye = new GameObject(game, "Eye", player.transform);
            // Local +z is the front, the direction LookRotation turns towards the way of travel in
            // DemoHopper.
            eye.transform.localPosition = new Vector3(side * 0.2f, 0.45f, 0.42f);
            var ev = eye.AddComponent<Visual>();
            ev.shape = Shape.Sphere; ev.size = new Vector3(0.26f); ev.color = Color.White;
            var pupil = new GameObject(game, "Pupil", eye.transform);
            // Pushed forward, the pupil reaches 0.16 from the eye's centre, past the white's
            // radius of 0.13, so it is not hidden inside.
            pupil.transform.localPosition = new Vector3(0, 0, 0.1f);
            var pv = pupil.AddComponent<Visual>();
            pv.shape = Shape.Sphere; pv.size = new Vector3(0.12f); pv.color = Color.FromBytes(20, 20, 30);
        }
        var sack = new GameObject(game, "Sack", player.transform);
        sack.transform.localPosition = new Vector3(0, -0.45f, 0);
        var sv = sack.AddComponent<Visual>();
        // Slightly wider than the capsule, so the sack covers its lower half instead of being
        // buried in it.
        sv.shape = Shape.Cylinder; sv.size = new Vector3(1.08f, 1.0f, 1.08f); sv.color = Color.FromBytes(190, 150, 90);

        player.AddComponent<AudioSource>().volume = 0.25f;
        // Added last, so the body and the audio source are there when its Start looks them up.
        player.AddComponent<DemoHopper>();
        return player;
    }

    private static void BuildUi(Game game, DemoHopper hopper)
    {
        var canvasObject = new GameObject(game, "Canvas");
        canvasObject.AddComponent<Canvas>();
        var root = canvasObject.transform;

        var title = Label(game, root, "Title", "Pulvana 3D", 56, new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(700, 74), bold: true);
        title.color = Color.FromBytes(255, 236, 120);
        Label(game, root, "Subtitle", "Demo: hop, hop, hop!", 24, new Vector2(0.5f, 1), new Vector2(0, -84), new Vector2(700, 34));

        // A koin counter to show sprite pictures.
        var panel = Panel(game, root, "Koin Panel", new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -20), new Vector2(190, 60), new Color(0, 0, 0, 0.35f));
        // The icon takes x 8 to 54 of the panel and the text 62 to 182, leaving 8 between them and
        // 8 at the panel's right edge.
        var coin = new GameObject(game, "Koin Icon", panel.transform).AddComponent<Image>();
        coin.sprite = "koin";
        Place(coin.rectTransform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(46, 46));
        var koin = Label(game, panel.transform, "Koin Text", "1,250", 30, new Vector2(0, 0.5f), new Vector2(62, 0), new Vector2(120, 50), bold: true);
        koin.alignment = TextAnchor.MiddleLeft;
        // Label centres the pivot horizontally; moving it to the left edge makes the offset of 62
        // the place where the text begins.
        koin.rectTransform.pivot = new Vector2(0, 0.5f);

        // A button that counts its clicks.
        var buttonImage = Panel(game, root, "Click Button", new Vector2(0, 0), new Vector2(0, 0), new Vector2(28, 28), new Vector2(240, 68), Color.FromBytes(50, 140, 250));
        buttonImage.outline = Color.FromBytes(255, 255, 255, 200);
        var button = buttonImage.gameObject.AddComponent<Button>();
        var clicks = Label(game, buttonImage.transform, "Text", "Clicks: 0", 28, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(230, 60), bold: true);
        var sfx = buttonImage.gameObject.AddComponent<AudioSource>();
        // Captured by the listener, so the count lives as long as the button's listener does and
        // starts from 0 on each build.
        int count = 0;
        button.AddListener(() =>
        {
            count++;
            clicks.text = $"Clicks: {count}";
            sfx.PlayOneShot("click");
        });

        // A slider that sets the hop speed.
        var sliderImage = Panel(game, root, "Speed Slider", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-40, 40), new Vector2(320, 34), Color.Clear);
        var slider = sliderImage.gameObject.AddComponent<Slider>();
        // The hopper's default of 6 puts the handle midway between 2 and 10. The listener is added
        // afterwards, so setting this first value does not call it.
        slider.minValue = 2f; slider.maxValue = 10f; slider.value = hopper.forwardSpeed;
        slider.AddListener(v => hopper.forwardSpeed = v);
        var speed = Label(game, root, "Speed Text", "Hop speed", 22, new Vector2(1, 0), new Vector2(-40, 80), new Vector2(320, 30));
        // Pivots on the right edge like the slider, so both end 40 from the canvas's right side.
        speed.rectTransform.pivot = new Vector2(1, 0);
        speed.alignment = TextAnchor.LowerLeft;

        var help = Label(game, root, "Help Text", "WASD or arrows steer   ·   F11 full screen", 18, new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(700, 26));
        help.color = new Color(1, 1, 1, 0.85f);
    }

    /// <summary>
    /// Pins a rectangle to a single anchor point; with no stretch between anchors, sizeDelta is the
    /// full size.
    /// </summary>
    private static void Place(RectTransform rt, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        rt.SetAnchors(anchor); rt.pivot = pivot; rt.anchoredPosition = position; rt.sizeDelta = size;
    }

    private static Image Panel(Game game, Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, Color color)
    {
        var img = new GameObject(game, name, parent).AddComponent<Image>();
        img.color = color;
        img.shape = ImageShape.Rounded;
        Place(img.rectTransform, anchor, pivot, position, size);
        return img;
    }

    /// <summary>
    /// The pivot takes the anchor's height, so a label anchored at the top hangs down from its
    /// offset and one anchored at the bottom stands up from it. Horizontally it is centred on the
    /// offset until the caller changes the pivot.
    /// </summary>
    private static Text Label(Game game, Transform parent, string name, string text, float fontSize, Vector2 anchor, Vector2 position, Vector2 size, bool bold = false)
    {
        var t = new GameObject(game, name, parent).AddComponent<Text>();
        t.text = text; t.fontSize = fontSize; t.bold = bold; t.color = Color.White;
        Place(t.rectTransform, anchor, new Vector2(0.5f, anchor.Y), position, size);
        return t;
    }
}

/// <summary>Hops without pause: a jump on every frame it stands on the ground, along the course and back, steered sideways by the stick.</summary>
public sealed class DemoHopper : Component
{
    public float forwardSpeed { get; set; } = 6f;
    /// <summary>
    /// With gravity 20, a speed of 7 gives a hop about 1.2 high (49 / 40) lasting 0.7 seconds on
    /// level ground, or some 4.2 units forward at speed 6.
    /// </summary>
    public float jumpSpeed { get; set; } = 7f;
    public float gravity { get; set; } = 20f;
    public float steerSpeed { get; set; } = 4f;

    private CharacterBody? _body;
    private AudioSource? _sound;
    private Vector3 _spawn;
    /// <summary>
    /// Vertical speed, positive upwards, carried from frame to frame because Move is given a
    /// distance and not a velocity.
    /// </summary>
    private float _vertical;
    /// <summary>
    /// 1 while heading for EndZ, -1 on the way back; it also sets facing and the sense of steering.
    /// </summary>
    private float _direction = 1f;

    protected internal override void Start()
    {
        _body = GetComponent<CharacterBody>();
        _sound = GetComponent<AudioSource>();
        // Taken once as the place to return to after a fall, so the object must be positioned
        // before Start runs.
        _spawn = transform.position;
    }

    protected internal override void Update()
    {
        float dt = game.Time.deltaTime;
        // Without a body there is nothing to move, and a frame with no elapsed time must not start
        // a jump or play its sound.
        if (_body == null || dt <= 0) return;
        if (_body.isGrounded)
        {
            _vertical = jumpSpeed;
            _sound?.PlayOneShot("jump");
        }
        _vertical -= gravity * dt;

        float z = transform.position.Z;
        // Testing the direction as well stops a flip on each frame past the end: at z 78.2 it
        // turns back once, and while still beyond 78 on the next frame it keeps going back.
        if (_direction > 0 && z >= DemoScene.EndZ) _direction = -1f;
        else if (_direction < 0 && z <= DemoScene.StartZ) _direction = 1f;

        // Steering is relative to the way it faces, so right stays right on the way back.
        float side = game.Input.stickAxis.X * steerSpeed * _direction;
        _body.Move(new Vector3(side * dt, _vertical * dt, _direction * forwardSpeed * dt));
        // Landing clears the fall speed; the sign test leaves a jump that is still rising
        // untouched.
        if (_body.isGrounded && _vertical < 0) _vertical = 0;

        var p = transform.position;
        // With a body radius of 0.5, a centre at 4.4 reaches 4.9, just short of the rails at 5.
        if (MathF.Abs(p.X) > 4.4f) transform.position = p with { X = Math.Clamp(p.X, -4.4f, 4.4f) };
        var facing = MathUtil.LookRotation(new Vector3(0, 0, _direction));
        // Closes a share of the remaining turn per frame, about 13 percent at 60 frames a second;
        // the clamp stops a frame longer than an eighth of a second from overshooting.
        transform.rotation = Quaternion.Slerp(transform.rotation, facing, MathUtil.Clamp01(dt * 8f));

        // Starts again from the spawn point, heading forwards. Fall speed must be cleared too, or
        // the player would arrive still plunging; its rotation is left for the turn above to
        // correct.
        if (p.Y < -15f)
        {
            transform.position = _spawn;
            _vertical = 0;
            _direction = 1f;
        }
    }
}

/// <summary>Follows a target from behind and above, looking a little ahead of it, after everything has moved.</summary>
public sealed class DemoFollowCamera : Component
{
    public Transform? target { get; set; }
    /// <summary>
    /// In the target's terms, not the world's: z is multiplied by the facing, so the camera stays
    /// behind on the way back, while x is not mirrored.
    /// </summary>
    public Vector3 offset { get; set; } = new(0, 4.2f, -8.5f);

    /// <summary>
    /// False until the first placement, so the camera jumps straight to its place once instead of
    /// gliding in from where it was created.
    /// </summary>
    private bool _placed;

    protected internal override void LateUpdate()
    {
        if (target == null) return;
        float dt = game.Time.deltaTime;
        // Reduced to a sign, so the camera's side changes once, when the target's turn passes
        // halfway.
        var facing = target.forward.Z >= 0 ? 1f : -1f;
        var focus = target.position;
        // Below the floor (a fall) the camera stays at floor height rather than dive after it.
        focus.Y = MathF.Max(focus.Y, 1f) * 0.35f;
        var want = focus + new Vector3(offset.X, offset.Y, offset.Z * facing);
        transform.position = _placed ? Vector3.Lerp(transform.position, want, MathUtil.Clamp01(dt * 4f)) : want;
        _placed = true;
        // Aims at the unsmoothed focus, 4 units ahead, so the view turns at once while the
        // position is still catching up.
        transform.LookAt(focus + new Vector3(0, 1f, 4f * facing));
    }
}
