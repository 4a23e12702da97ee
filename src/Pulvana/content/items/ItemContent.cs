/*
 * Builds the game objects behind items, their effects and the crates. Register ties template names
 * to builder methods, which take the Game and return a newly assembled object. Items that peers
 * share start from Networked; effects and display pieces start from a plain GameObject. A builder
 * then adds what it needs of colliders through Sphere or Box, shapes through Part, particles and
 * sound, with the controller near the end. Crate is not registered: it is called directly with a
 * parent row and a position.
 */
using System.Numerics;
using Pulvana.Online.Items;
using Pulvana.Platform;
using Pulvana.Platform.Audio;
using Pulvana.Platform.Looks;
using Pulvana.Platform.Physics;
using Pulvana.Platform.Rooms;
using Pulvana.Racer;
using static Pulvana.Content.Items.Parts;

namespace Pulvana.Content.Items;

/// <summary>
/// Templates of everything skills and power-ups put on the track: each with its behaviour, trigger volume, tag and
/// look. The crates of the tracks are built here too.
/// </summary>
public static class ItemContent
{
    /// <summary>
    /// Binds names to builders without building anything yet. A lambda is used where one builder
    /// serves two templates, and its flag or colour picks the variant. Where the name is also an
    /// argument it must match the key, because the builder gives it to the object; Tornado derives
    /// its name from the flag instead.
    /// </summary>
    public static void Register(Game game)
    {
        var t = game.Templates;
        t.Register(ItemTemplates.Rocket, Rocket);
        t.Register(ItemTemplates.BombPhoton, g => Bomb(g, ItemTemplates.BombPhoton, barrel: false));
        t.Register(ItemTemplates.Barrel, g => Bomb(g, ItemTemplates.Barrel, barrel: true));
        t.Register(ItemTemplates.Tornado, g => Tornado(g, bus: false));
        t.Register(ItemTemplates.Bus, g => Tornado(g, bus: true));
        t.Register(ItemTemplates.PoisonReverse, Poison);
        t.Register(ItemTemplates.OilProjectile, OilProjectile);
        t.Register(ItemTemplates.OilPanel, g => OilPanel(g, ItemTemplates.OilPanel, egg: false));
        t.Register(ItemTemplates.EggPanel, g => OilPanel(g, ItemTemplates.EggPanel, egg: true));
        t.Register(ItemTemplates.Sandal, Sandal);
        t.Register(ItemTemplates.FenceSingle, FenceSingle);
        t.Register(ItemTemplates.FenceMultiple, FenceMultiple);
        t.Register(ItemTemplates.BowlingPhoton, Bowling);
        t.Register(ItemTemplates.Upacara, Upacara);
        t.Register(ItemTemplates.GrandmaVanishCrate, Grandma);
        t.Register(ItemTemplates.ForceShield, ForceShield);
        t.Register(ItemTemplates.Freeze, Freeze);
        t.Register(ItemTemplates.Turbo, Turbo);
        t.Register(ItemTemplates.Explosion, Explosion);
        t.Register(ItemTemplates.PurifyEffect, g => Sparkles(g, ItemTemplates.PurifyEffect, new Color(1f, 0.35f, 0.45f)));
        t.Register(ItemTemplates.AntidoteEffect, g => Sparkles(g, ItemTemplates.AntidoteEffect, new Color(0.4f, 1f, 0.5f)));
        ItemHud.RegisterTemplates(game);
    }

    /// <summary>
    /// A networked item: every peer's copy moves by the item's own rule from the same spawn, so the owner sends no
    /// position updates that would drag the copies behind.
    /// </summary>
    private static GameObject Networked(Game game, string name, string tag = "Untagged")
    {
        // Callers that pass no tag, such as Sandal, the fences, Bowling and Upacara, leave the
        // root "Untagged", so code that sorts hits by tag will not recognise those roots.
        var o = new GameObject(game, name) { tag = tag };
        o.AddComponent<NetworkView>().synchronize = false;
        o.AddComponent<OrphanedItemAdopter>();
        return o;
    }

    /// <summary>
    /// The collider is centred on the object's own origin. It is a trigger unless told otherwise,
    /// so it reports overlaps without blocking movement, and the callers here keep that default.
    /// </summary>
    private static void Sphere(GameObject o, float radius, bool trigger = true)
    {
        var c = o.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
    }

    /// <summary>
    /// The centre is local to the object, which lets an item whose origin lies at ground level
    /// carry a raised box. Passing trigger: false makes the box solid, as the fences need.
    /// </summary>
    private static void Box(GameObject o, Vector3 size, Vector3 center = default, bool trigger = true)
    {
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.center = center;
        c.isTrigger = trigger;
    }

    /// <summary>
    /// Modelled to point along local +Z: the 90 degree turns lay the upright cylinder and cone
    /// forward, the nose sits at z 0.7, the fins at -0.45, and the trail leaves towards -Z.
    /// Changing the forward axis means changing these together.
    /// </summary>
    private static GameObject Rocket(Game game)
    {
        var o = Networked(game, ItemTemplates.Rocket, ItemTags.Rocket);
        Sphere(o, 0.35f);
        Part(o, Shape.Cylinder, Vector3.Zero, new Vector3(0.3f, 1.1f, 0.3f), new Color(0.9f, 0.9f, 0.92f), MathUtil.Euler(90, 0, 0));
        Part(o, Shape.Cone, new Vector3(0, 0, 0.7f), new Vector3(0.3f, 0.35f, 0.3f), new Color(0.9f, 0.15f, 0.1f), MathUtil.Euler(90, 0, 0));
        // The plates are turned to 45, 135, 225 and 315 degrees about the long axis. Each is 0.6
        // wide and centred on that axis, so it sticks out on both sides of the 0.3 thick body and
        // the fins form an X.
        for (int i = 0; i < 4; i++)
            Part(o, Shape.Box, new Vector3(0, 0, -0.45f), new Vector3(0.6f, 0.04f, 0.25f), new Color(0.9f, 0.15f, 0.1f), MathUtil.Euler(0, 0, 45 + i * 90));
        // The end colour has zero alpha, so the smoke fades out as it ages instead of vanishing at
        // once. Play comes after the settings are in place.
        var trail = o.AddComponent<ParticleEffect>();
        trail.loop = true; trail.rate = 60; trail.speed = 3; trail.size = 0.22f; trail.lifetime = 0.5f;
        trail.direction = -Vector3.UnitZ; trail.color = new Color(1f, 0.85f, 0.4f); trail.endColor = new Color(0.4f, 0.4f, 0.4f, 0f);
        trail.Play();
        o.AddComponent<RocketController>();
        return o;
    }

    /// <summary>
    /// Both variants share the tag, trigger radius, drag and BombphotonController, so a change to
    /// those affects bomb and barrel alike. The flag selects the look, and the barrel alone also
    /// gets BombmovephotonController, added before the shared controller.
    /// </summary>
    private static GameObject Bomb(Game game, string name, bool barrel)
    {
        var o = Networked(game, name, ItemTags.Bomb);
        Sphere(o, 0.6f);
        o.AddComponent<Rigidbody>().drag = 0.5f;
        if (barrel)
        {
            // The barrel's shapes hang on a child, so they can be turned without turning the root
            // and its collider. The barrel lies on its side with its axis along x; its radius is
            // 0.4, so the red patch at y 0.41 rests on the top of the curve.
            var body = new GameObject(game, "Barrel Body", o.transform);
            Part(body, Shape.Cylinder, Vector3.Zero, new Vector3(0.8f, 1f, 0.8f), new Color(0.55f, 0.33f, 0.15f), MathUtil.Euler(0, 0, 90));
            Part(body, Shape.Torus, new Vector3(-0.3f, 0, 0), new Vector3(0.82f, 0.08f, 0.82f), new Color(0.3f, 0.3f, 0.32f), MathUtil.Euler(0, 0, 90));
            Part(body, Shape.Torus, new Vector3(0.3f, 0, 0), new Vector3(0.82f, 0.08f, 0.82f), new Color(0.3f, 0.3f, 0.32f), MathUtil.Euler(0, 0, 90));
            Part(body, Shape.Box, new Vector3(0, 0.41f, 0), new Vector3(0.3f, 0.02f, 0.3f), new Color(0.9f, 0.1f, 0.1f));
            o.AddComponent<BombmovephotonController>();
        }
        else
        {
            Part(o, Shape.Sphere, Vector3.Zero, new Vector3(0.75f), new Color(0.12f, 0.12f, 0.14f));
            Part(o, Shape.Cylinder, new Vector3(0, 0.42f, 0), new Vector3(0.2f, 0.15f, 0.2f), new Color(0.35f, 0.35f, 0.35f));
            Part(o, Shape.Cylinder, new Vector3(0.05f, 0.58f, 0), new Vector3(0.04f, 0.22f, 0.04f), new Color(0.8f, 0.7f, 0.5f), MathUtil.Euler(0, 0, -20));
            var spark = o.AddComponent<ParticleEffect>();
            spark.loop = true; spark.rate = 20; spark.size = 0.08f; spark.speed = 1; spark.lifetime = 0.3f; spark.direction = Vector3.UnitY;
            spark.Play();
        }
        o.AddComponent<BombphotonController>();
        return o;
    }

    /// <summary>
    /// The flag changes only the name, the look and the tornado's dust and sound. Tag, capsule and
    /// TornadoController are common, so a hit is decided by the same trigger volume whichever body
    /// is drawn.
    /// </summary>
    private static GameObject Tornado(Game game, bool bus)
    {
        var o = Networked(game, bus ? ItemTemplates.Bus : ItemTemplates.Tornado, ItemTags.Tornado);
        var c = o.AddComponent<CapsuleCollider>();
        c.radius = 1.1f; c.height = 3.4f; c.center = new Vector3(0, 1f, 0); c.isTrigger = true;
        var look = new GameObject(game, bus ? "Bus Body" : "Funnel", o.transform);
        if (bus)
        {
            // The body is 2.2 wide and 4.6 long. The window band is 2.24 wide and the windscreen
            // is centred at z 2.31, just past the front face at 2.3, so both stand slightly proud
            // and are not hidden inside the body.
            Part(look, Shape.Box, new Vector3(0, 1.2f, 0), new Vector3(2.2f, 2.2f, 4.6f), new Color(0.98f, 0.8f, 0.1f));
            Part(look, Shape.Box, new Vector3(0, 1.7f, 0.05f), new Vector3(2.24f, 0.7f, 3.8f), new Color(0.55f, 0.8f, 0.95f));
            Part(look, Shape.Box, new Vector3(0, 1.5f, 2.31f), new Vector3(1.8f, 0.8f, 0.04f), new Color(0.55f, 0.8f, 0.95f));
            // The 90 degree turn points each wheel's axle along x. A wheel is 0.8 across and
            // centred at height 0.4, so it just touches y 0.
            foreach (var (x, z) in new[] { (-1.1f, 1.5f), (1.1f, 1.5f), (-1.1f, -1.5f), (1.1f, -1.5f) })
                Part(look, Shape.Cylinder, new Vector3(x, 0.4f, z), new Vector3(0.8f, 0.3f, 0.8f), new Color(0.1f, 0.1f, 0.1f), MathUtil.Euler(0, 0, 90));
        }
        else
        {
            // Stacks rings that widen and lighten upwards. The first has radius 0.5 at height
            // 0.25; the last, i = 5, has radius 0.5 + 1.6 = 2.1 at height 3.0. Part takes full
            // sizes, hence r * 2.
            for (int i = 0; i < 6; i++)
            {
                float r = 0.5f + i * 0.32f;
                Part(look, Shape.Torus, new Vector3(0, 0.25f + i * 0.55f, 0), new Vector3(r * 2, 0.35f, r * 2), new Color(0.6f + i * 0.04f, 0.62f + i * 0.04f, 0.68f + i * 0.03f, 0.85f));
            }
            // The spinner sits on the funnel child, so the root with its capsule and controller
            // does not turn. The dust is on the root for the same reason: its upward stream is
            // independent of the spin.
            look.AddComponent<Spinner>().degreesPerSecond = 540f;
            var dust = o.AddComponent<ParticleEffect>();
            dust.loop = true; dust.rate = 30; dust.size = 0.3f; dust.speed = 2; dust.lifetime = 0.8f; dust.spread = 1.2f;
            dust.direction = Vector3.UnitY; dust.color = new Color(0.75f, 0.7f, 0.6f); dust.endColor = new Color(0.75f, 0.7f, 0.6f, 0f);
            dust.Play();
            var sound = o.AddComponent<AudioSource>();
            sound.clip = "tornado"; sound.loop = true; sound.playOnAwake = true; sound.volume = 0.5f;
        }
        o.AddComponent<TornadoController>();
        return o;
    }

    /// <summary>
    /// A flask built from overlapping shapes: the body reaches y 0.3, the neck starts at about
    /// 0.255 and the cork starts at 0.49, below the neck's top of 0.505. Resizing one part means
    /// shifting the next, or a gap opens.
    /// </summary>
    private static GameObject Poison(Game game)
    {
        var o = Networked(game, ItemTemplates.PoisonReverse, ItemTags.Glass);
        Sphere(o, 0.5f);
        o.AddComponent<Rigidbody>().drag = 0.5f;
        Part(o, Shape.Sphere, Vector3.Zero, new Vector3(0.6f), new Color(0.6f, 0.15f, 0.85f, 0.85f));
        Part(o, Shape.Cylinder, new Vector3(0, 0.38f, 0), new Vector3(0.18f, 0.25f, 0.18f), new Color(0.85f, 0.9f, 0.95f, 0.8f));
        Part(o, Shape.Cylinder, new Vector3(0, 0.53f, 0), new Vector3(0.2f, 0.08f, 0.2f), new Color(0.5f, 0.3f, 0.15f));
        // Part returns the Visual it made, so the look can be set in the same statement. Unlit
        // keeps this highlight bright whatever the scene's lighting.
        Part(o, Shape.Sphere, new Vector3(0.12f, 0.08f, 0.2f), new Vector3(0.12f), new Color(1, 1, 1, 0.7f)).look = LookNames.Unlit;
        o.AddComponent<PoisonController>();
        return o;
    }

    /// <summary>
    /// The oil and egg skins are both built as children of the same root, and neither is hidden
    /// here. OilProjectileLook is added after them, so both children already exist when it arrives.
    /// </summary>
    private static GameObject OilProjectile(Game game)
    {
        var o = Networked(game, ItemTemplates.OilProjectile, ItemTags.OilProjectile);
        Sphere(o, 0.45f);
        var oil = new GameObject(game, "Oil Look", o.transform);
        Part(oil, Shape.Sphere, Vector3.Zero, new Vector3(0.55f, 0.45f, 0.65f), new Color(0.08f, 0.07f, 0.05f));
        Part(oil, Shape.Sphere, new Vector3(0, 0, -0.35f), new Vector3(0.3f), new Color(0.1f, 0.09f, 0.06f));
        var egg = new GameObject(game, "Egg Look", o.transform);
        Part(egg, Shape.Sphere, Vector3.Zero, new Vector3(0.42f, 0.55f, 0.42f), new Color(0.98f, 0.95f, 0.88f));
        o.AddComponent<OilProjectileController>();
        o.AddComponent<OilProjectileLook>();
        return o;
    }

    /// <summary>The oil skins as the shop shows them: a slick of oil or of broken egg.</summary>
    private static GameObject OilPanel(Game game, string name, bool egg)
    {
        // This object has no collider, controller or network view, so it is purely something to
        // look at. The egg variant adds a yolk whose upper part rises above the thin slick.
        var o = new GameObject(game, name);
        Part(o, Shape.Cylinder, Vector3.Zero, new Vector3(1.6f, 0.04f, 1.3f), egg ? new Color(0.98f, 0.93f, 0.75f) : new Color(0.08f, 0.07f, 0.05f));
        if (egg) Part(o, Shape.Sphere, new Vector3(0.1f, 0.05f, 0), new Vector3(0.5f, 0.15f, 0.5f), new Color(1f, 0.75f, 0.1f));
        return o;
    }

    /// <summary>
    /// The tumbling is done by the look child, end over end about x at 900 degrees a second, or two
    /// and a half turns. The trigger box stays on the root, so its reach does not change as the
    /// sandal flips.
    /// </summary>
    private static GameObject Sandal(Game game)
    {
        var o = Networked(game, ItemTemplates.Sandal);
        Box(o, new Vector3(0.5f, 0.5f, 0.9f));
        var look = new GameObject(game, "Sandal Look", o.transform);
        Part(look, Shape.Box, Vector3.Zero, new Vector3(0.34f, 0.06f, 0.8f), new Color(0.2f, 0.45f, 0.9f));
        Part(look, Shape.Torus, new Vector3(0, 0.05f, 0.18f), new Vector3(0.3f, 0.05f, 0.22f), new Color(0.95f, 0.95f, 0.95f), MathUtil.Euler(90, 0, 0));
        var spin = look.AddComponent<Spinner>();
        spin.axis = Vector3.UnitX;
        spin.degreesPerSecond = 900f;
        o.AddComponent<SandalController>();
        return o;
    }

    /// <summary>
    /// Shared by the fences and by the box that the Grandma figure holds, so a new shade changes
    /// both.
    /// </summary>
    private static readonly Color Wood = new(0.7f, 0.5f, 0.28f);

    /// <summary>A fence section of posts and rails spanning <paramref name="width"/> along local x from its centre.</summary>
    private static void FenceLook(GameObject o, float width, Vector3 at)
    {
        // Allows one post per 0.9 of width plus one, and at least two, because the loop divides by
        // posts - 1 and a single post would give 0 / 0. A width of 2.4 gives 2 + 1 = 3 posts at x
        // -1.2, 0 and 1.2; a width of 1.7 gives two, at the ends.
        int posts = Math.Max(2, (int)(width / 0.9f) + 1);
        for (int i = 0; i < posts; i++)
            Part(o, Shape.Box, at + new Vector3(-width / 2 + i * width / (posts - 1), 0.55f, 0), new Vector3(0.14f, 1.1f, 0.14f), Wood);
        // The rails are 0.08 deep against 0.14 for the posts, so the posts stand out in front and
        // behind.
        Part(o, Shape.Box, at + new Vector3(0, 0.8f, 0), new Vector3(width, 0.14f, 0.08f), TrackLooks.Darker(Wood));
        Part(o, Shape.Box, at + new Vector3(0, 0.4f, 0), new Vector3(width, 0.14f, 0.08f), TrackLooks.Darker(Wood));
    }

    /// <summary>
    /// The root's own box is solid here, where FenceMultiple has a trigger on its root. It spans y
    /// 0.05 to 1.15, close to the 1.1 high posts, and its width must stay equal to the one given to
    /// FenceLook.
    /// </summary>
    private static GameObject FenceSingle(Game game)
    {
        var o = Networked(game, ItemTemplates.FenceSingle);
        Box(o, new Vector3(2.4f, 1.1f, 0.3f), new Vector3(0, 0.6f, 0), trigger: false);
        FenceLook(o, 2.4f, Vector3.Zero);
        o.AddComponent<FenceMovingController>();
        return o;
    }

    /// <summary>
    /// Uses two layers of colliders: one trigger on the root round the whole row, and a solid box
    /// on each section. The trigger is 0.7 deep against 0.3, so something coming from the front or
    /// back enters it 0.2 before it meets the wood.
    /// </summary>
    private static GameObject FenceMultiple(Game game)
    {
        var o = Networked(game, ItemTemplates.FenceMultiple);
        // Three sections side by side, centred 1.8 to the left of the spawn point, so they stand behind the caster.
        Box(o, new Vector3(5.6f, 1.2f, 0.7f), new Vector3(-1.8f, 0.75f, 0));
        // Sections are centred at x -3.6, -1.8 and 0. With a width of 1.7 they cover -4.45 to 0.85
        // with gaps of 0.1, and the root trigger, from -4.6 to 1.0, reaches 0.15 past both ends.
        // Changing the spacing means resizing that trigger and the red bar.
        for (int i = 0; i < 3; i++)
        {
            var section = new GameObject(game, "Fence", o.transform);
            section.transform.localPosition = new Vector3(-3.6f + i * 1.8f, 0, 0);
            Box(section, new Vector3(1.7f, 1.1f, 0.3f), new Vector3(0, 0.6f, 0), trigger: false);
            FenceLook(section, 1.7f, Vector3.Zero);
        }
        Part(o, Shape.Box, new Vector3(-1.8f, 1.15f, 0), new Vector3(5.4f, 0.1f, 0.1f), new Color(0.95f, 0.3f, 0.2f));
        o.AddComponent<FenceController>();
        return o;
    }

    /// <summary>
    /// The work is split over two objects: the root has the network view and BowlingController,
    /// while the ball child has the bomb tag, the trigger and BombphotonController. Code that
    /// checks the tag must therefore look at the ball and not at the root.
    /// </summary>
    private static GameObject Bowling(Game game)
    {
        var o = Networked(game, ItemTemplates.BowlingPhoton);
        var ball = new GameObject(game, "Bowling Ball", o.transform) { tag = ItemTags.Bomb };
        Sphere(ball, 0.55f);
        Part(ball, Shape.Sphere, Vector3.Zero, new Vector3(0.9f), new Color(0.15f, 0.1f, 0.35f));
        // The finger holes are small black spheres centred about 0.43 from the middle of a ball of
        // radius 0.45, so they poke through the surface as dark spots.
        Part(ball, Shape.Sphere, new Vector3(0.1f, 0.25f, 0.34f), new Vector3(0.12f), Color.Black);
        Part(ball, Shape.Sphere, new Vector3(-0.1f, 0.25f, 0.34f), new Vector3(0.12f), Color.Black);
        Part(ball, Shape.Sphere, new Vector3(0, 0.05f, 0.42f), new Vector3(0.12f), Color.Black);
        ball.AddComponent<BombphotonController>();
        o.AddComponent<BowlingController>();
        return o;
    }

    /// <summary>
    /// Has no collider of its own and carries FreezeController, the same component as the Freeze
    /// template, so a change to that controller affects both.
    /// </summary>
    private static GameObject Upacara(Game game)
    {
        var o = Networked(game, ItemTemplates.Upacara);
        Part(o, Shape.Cylinder, new Vector3(0, 2.5f, 0), new Vector3(0.12f, 5f, 0.12f), new Color(0.85f, 0.85f, 0.88f));
        Part(o, Shape.Sphere, new Vector3(0, 5.05f, 0), new Vector3(0.2f), new Color(0.95f, 0.8f, 0.2f));
        // The two flag halves are 0.45 high and centred 0.45 apart, so they meet without a gap at
        // y 4.325. They start at z 0.05, inside the pole's radius of 0.06, and so look attached.
        Part(o, Shape.Box, new Vector3(0, 4.55f, 0.65f), new Vector3(0.03f, 0.45f, 1.2f), new Color(0.9f, 0.1f, 0.1f));
        Part(o, Shape.Box, new Vector3(0, 4.1f, 0.65f), new Vector3(0.03f, 0.45f, 1.2f), Color.White);
        // A small school band: the ceremony that holds everyone still.
        for (int i = 0; i < 3; i++)
        {
            // This is the point at the child's feet: the body is 0.9 tall and raised by 0.45, so
            // it stands on y 0. The three stand at z -1.2, 0 and 1.2, with the middle one in
            // white.
            var kid = new Vector3(0.9f, 0, -1.2f + i * 1.2f);
            Part(o, Shape.Cylinder, kid + new Vector3(0, 0.45f, 0), new Vector3(0.45f, 0.9f, 0.45f), i == 1 ? Color.White : new Color(0.9f, 0.15f, 0.15f));
            Part(o, Shape.Sphere, kid + new Vector3(0, 1.1f, 0), new Vector3(0.38f), new Color(0.95f, 0.76f, 0.6f));
        }
        o.AddComponent<FreezeController>();
        return o;
    }

    /// <summary>
    /// A plain object without network view or collider. The figure's shapes sit on the "kid_mesh"
    /// child, so they can be moved or hidden apart from the root that holds the controller.
    /// </summary>
    private static GameObject Grandma(Game game)
    {
        var o = new GameObject(game, ItemTemplates.GrandmaVanishCrate);
        var mesh = new GameObject(game, "kid_mesh", o.transform);
        Part(mesh, Shape.Cylinder, new Vector3(0, 0.5f, 0), new Vector3(0.7f, 1f, 0.7f), new Color(0.55f, 0.25f, 0.6f));
        Part(mesh, Shape.Sphere, new Vector3(0, 1.25f, 0), new Vector3(0.45f), new Color(0.9f, 0.75f, 0.65f));
        Part(mesh, Shape.Sphere, new Vector3(0, 1.45f, -0.1f), new Vector3(0.3f), new Color(0.85f, 0.85f, 0.88f));
        Part(mesh, Shape.Box, new Vector3(0, 1.1f, 0.5f), new Vector3(0.6f, 0.6f, 0.6f), Wood);
        return WithComponent<GrandmaVanishCrateController>(o);
    }

    private static GameObject ForceShield(Game game)
    {
        var o = new GameObject(game, ItemTemplates.ForceShield);
        // The template hangs 3 above the racer's middle; the bubble itself sits round the racer.
        Part(o, Shape.Sphere, new Vector3(0, -3f, 0), new Vector3(2.3f), new Color(0.35f, 0.75f, 1f, 0.35f)).look = LookNames.ForceShield;
        // The ring is 2.35 across against 2.3 for the bubble, so it shows outside it. It repeats
        // the -3 offset, so the two must be moved together.
        Part(o, Shape.Torus, new Vector3(0, -3f, 0), new Vector3(2.35f, 0.06f, 2.35f), new Color(0.6f, 0.9f, 1f, 0.6f)).look = LookNames.ForceShield;
        return WithComponent<ShieldController>(o);
    }

    /// <summary>
    /// The translucent block borrows the ForceShield look, so restyling that look changes the ice
    /// too. It spans y -0.25 to 1.45, starting a little below the object's origin.
    /// </summary>
    private static GameObject Freeze(Game game)
    {
        var o = new GameObject(game, ItemTemplates.Freeze);
        Part(o, Shape.Box, new Vector3(0, 0.6f, 0), new Vector3(1.3f, 1.7f, 1.3f), new Color(0.7f, 0.92f, 1f, 0.45f)).look = LookNames.ForceShield;
        var flakes = o.AddComponent<ParticleEffect>();
        flakes.loop = true; flakes.rate = 15; flakes.size = 0.1f; flakes.speed = 0.6f; flakes.direction = Vector3.UnitY; flakes.spread = 1f;
        flakes.color = Color.White; flakes.endColor = new Color(0.7f, 0.9f, 1f, 0f);
        flakes.Play();
        return WithComponent<FreezeController>(o);
    }

    /// <summary>
    /// Only particles, with no controller, collider or sound. It sets a duration and does not
    /// switch looping on, unlike the rocket's trail, and the flame points to -Z, behind the object.
    /// </summary>
    private static GameObject Turbo(Game game)
    {
        var o = new GameObject(game, ItemTemplates.Turbo);
        var flame = o.AddComponent<ParticleEffect>();
        flame.duration = 0.9f; flame.rate = 80; flame.speed = 4; flame.size = 0.3f; flame.direction = -Vector3.UnitZ;
        flame.Play();
        return o;
    }

    /// <summary>
    /// The fire is started by an explicit Play, while the sound relies on playOnAwake. There is no
    /// collider here, so this object only shows and sounds the blast.
    /// </summary>
    private static GameObject Explosion(Game game)
    {
        var o = new GameObject(game, ItemTemplates.Explosion);
        var fire = o.AddComponent<ParticleEffect>();
        fire.duration = 0.5f; fire.rate = 400; fire.speed = 7; fire.spread = 3.2f; fire.size = 0.5f; fire.lifetime = 0.7f;
        fire.direction = Vector3.UnitY; fire.color = new Color(1f, 0.75f, 0.2f); fire.endColor = new Color(0.35f, 0.3f, 0.3f, 0f);
        fire.Play();
        var boom = o.AddComponent<AudioSource>();
        boom.clip = "explosion"; boom.playOnAwake = true;
        return o;
    }

    /// <summary>
    /// Serves the purify and antidote effects, which differ only in name and colour. The end colour
    /// is the same colour with zero alpha, so the sparks fade without changing hue as they drift
    /// down.
    /// </summary>
    private static GameObject Sparkles(Game game, string name, Color color)
    {
        var o = new GameObject(game, name);
        var p = o.AddComponent<ParticleEffect>();
        p.duration = 1f; p.rate = 60; p.speed = 1.5f; p.spread = 2f; p.size = 0.15f; p.lifetime = 0.6f;
        p.direction = -Vector3.UnitY; p.color = color; p.endColor = color.WithAlpha(0);
        p.Play();
        return o;
    }

    /// <summary>
    /// Adds the component and returns the same object, so a builder can finish with one return
    /// statement. Calling it last means the shapes are already in place when the controller is
    /// added.
    /// </summary>
    private static GameObject WithComponent<T>(GameObject o) where T : Component, new()
    {
        o.AddComponent<T>();
        return o;
    }

    /// <summary>
    /// An item crate: a trigger box whose child "WoodenCrateMesh" is the crate and whose grandchildren "1" to "9"
    /// are the items a side crate can show.
    /// </summary>
    public static GameObject Crate(Game game, Transform row, Vector3 position)
    {
        var o = new GameObject(game, "Crate", row) { tag = ItemTags.Crate };
        // Sets the world position after parenting, so the caller's value is not relative to the
        // row. Using localPosition, as the fence sections do, would shift crates by the row's own
        // placement.
        o.transform.position = position;
        o.AddComponent<NetworkView>().synchronize = false;
        Box(o, new Vector3(1.5f, 1.6f, 1.5f));
        // The name comes from CrateController, so builder and controller share one constant. The
        // item children go under this mesh and therefore turn with its spinner.
        var mesh = new GameObject(game, CrateController.MeshName, o.transform);
        Part(mesh, Shape.Box, Vector3.Zero, new Vector3(1.1f), new Color(0.72f, 0.5f, 0.26f));
        // The bands are 1.13 wide on a 1.1 box, so they stand 0.015 proud of its faces. The yellow
        // plate reaches z 0.58, in front of the bands at 0.565.
        Part(mesh, Shape.Box, Vector3.Zero, new Vector3(1.13f, 0.16f, 1.13f), new Color(0.5f, 0.33f, 0.16f));
        Part(mesh, Shape.Box, Vector3.Zero, new Vector3(0.16f, 1.13f, 1.13f), new Color(0.5f, 0.33f, 0.16f));
        Part(mesh, Shape.Box, new Vector3(0, 0, 0.57f), new Vector3(0.5f, 0.5f, 0.02f), new Color(1f, 0.85f, 0.2f));
        mesh.AddComponent<Spinner>().degreesPerSecond = 60f;
        // Items count from 1 but the table counts from 0, so item 1 takes row 0. CrateItemLooks
        // has nine rows: if PowerUps.Count rose above nine without a new row, building a crate
        // would throw an index error.
        for (int item = 1; item <= PowerUps.Count; item++)
        {
            // The item number becomes the child's name, formatted with the invariant culture so
            // that it does not depend on the player's locale. None of these children is hidden
            // here.
            var sprite = new GameObject(game, item.ToString(System.Globalization.CultureInfo.InvariantCulture), mesh.transform);
            var (shape, color) = CrateItemLooks[item - 1];
            var v = Part(sprite, shape, new Vector3(0, 0.1f, 0), new Vector3(0.8f), color);
            v.look = LookNames.Unlit;
            Part(sprite, Shape.Torus, new Vector3(0, 0.1f, 0), new Vector3(1.1f, 0.08f, 1.1f), Color.White, MathUtil.Euler(90, 0, 0)).look = LookNames.Unlit;
        }
        // Added last, when the mesh and its numbered children already exist.
        o.AddComponent<CrateController>();
        return o;
    }

    /// <summary>How each item looks floating in place of a crate, by item number − 1.</summary>
    private static readonly (Shape shape, Color color)[] CrateItemLooks =
    {
        (Shape.Cone, new Color(0.9f, 0.15f, 0.1f)),     // rocket
        (Shape.Sphere, new Color(0.12f, 0.12f, 0.14f)),  // bomb
        (Shape.Cone, new Color(0.65f, 0.68f, 0.72f)),    // tornado
        (Shape.Sphere, new Color(0.6f, 0.15f, 0.85f)),   // poison
        (Shape.Cone, new Color(1f, 0.55f, 0.05f)),       // turbo
        (Shape.Sphere, new Color(0.35f, 0.75f, 1f)),     // shield
        (Shape.Box, new Color(0.7f, 0.92f, 1f)),         // freeze
        (Shape.Cylinder, new Color(0.3f, 0.9f, 0.3f)),   // super jump
        (Shape.Sphere, new Color(0.08f, 0.07f, 0.05f)),  // oil
    };
}

/// <summary>Visual parts for item templates.</summary>
internal static class Parts
{
    /// <summary>
    /// Forwards to Visual.Add and returns the new Visual, so a caller can go on to set its look. A
    /// null rotation means that the caller asks for no turn.
    /// </summary>
    public static Visual Part(GameObject o, Shape shape, Vector3 offset, Vector3 size, Color color, Quaternion? rotation = null) =>
        Visual.Add(o, shape, offset, size, color, rotation);
}

internal static class TrackLooks
{
    /// <summary>
    /// Scales red, green and blue to three quarters and leaves alpha alone, so transparency
    /// survives. Wood at (0.7, 0.5, 0.28) becomes (0.525, 0.375, 0.21) for the fence rails.
    /// </summary>
    public static Color Darker(Color c) => new(c.R * 0.75f, c.G * 0.75f, c.B * 0.75f, c.A);
}
