/*
 * Registers by name the builder functions that make the objects of a trial run, so that other code
 * can ask for a racer, block, tree, coin or bomb by its string. TrialScene calls Register before
 * registering its scenes, then passes the same names to the game controller and the spawners.
 * Builders make a root object, give it or a child a collider, and add the visible shapes
 * separately, so looks and collision can differ. The block's length comes from
 * CubespawnerController.BlockLength, and TrialScene reuses the grass and soil colours for the
 * start ground.
 */
using System.Numerics;
using Pulvana.Content.Items;
using Pulvana.Content.Racers;
using Pulvana.Platform;
using Pulvana.Platform.Looks;
using Pulvana.Platform.Physics;
using Pulvana.Trial;

namespace Pulvana.Content.Trial;

/// <summary>
/// What a trial spawns: the five trial racers, the track block, two kinds of tree and the coin the generator lays,
/// and the rolling trial bomb. Built from the same shapes and colours as the village and park tracks.
/// </summary>
public static class TrialTemplates
{
    /// <summary>
    /// The position in this array is the index handed to BuildSack, so reordering the names changes
    /// which index a racer is built with. TrialScene gives the game controller a clone, which keeps
    /// changes made there out of this shared array.
    /// </summary>
    public static readonly string[] Racers = { "Boy Trial", "Girl Trial", "Fat Trial", "Grandma Trial", "Bald Trial" };
    public const string Cube = "Trial Cube";
    public const string Tree1 = "Trial Tree 1";
    public const string Tree2 = "Trial Tree 2";
    public const string Coin = "Trial Coin";
    public const string Bomb = "Bomb Trial";

    /// <summary>The block: 7 wide, 1 thick, 35 long, its top 0.5 above its centre.</summary>
    public static readonly Vector3 CubeSize = new(7f, 1f, CubespawnerController.BlockLength);

    /// <summary>
    /// Grass and Soil also colour the start pad and meadow in TrialScene, so a change here
    /// recolours both and keeps the first generated block matching the meadow it meets.
    /// </summary>
    public static readonly Color Grass = new(0.42f, 0.72f, 0.32f);
    public static readonly Color GrassEdge = new(0.33f, 0.6f, 0.26f);
    public static readonly Color Soil = new(0.55f, 0.38f, 0.22f);
    public static readonly Color Path = new(0.82f, 0.68f, 0.46f);
    private static readonly Color Bark = new(0.45f, 0.3f, 0.18f);
    private static readonly Color Leaves = new(0.2f, 0.55f, 0.22f);
    private static readonly Color LeavesLight = new(0.3f, 0.66f, 0.25f);
    private static readonly Color Gold = new(1f, 0.8f, 0.15f);

    public static void Register(Game game)
    {
        for (int i = 0; i < Racers.Length; i++)
        {
            // The lambda runs later, when a racer is wanted. A for loop has one shared i, which
            // would by then be 5 and index past the end of Racers, so each pass captures its own
            // copy.
            int index = i;
            game.Templates.Register(Racers[i], g =>
            {
                // BuildSack hands back the body parts through its last out parameter, and AddLook
                // needs them, so the two calls must stay in this order.
                var o = RacerTemplates.BuildSack(g, index, Racers[index], networked: false, out _, out var parts);
                RacerTemplates.AddLook(o, parts);
                o.AddComponent<CapsuletrialController>();
                return o;
            });
        }
        game.Templates.Register(Cube, BuildCube);
        // Both trees share one builder. The name is passed twice, as the template key and as the
        // name of the built object.
        game.Templates.Register(Tree1, g => BuildTree(g, Tree1, palm: false));
        game.Templates.Register(Tree2, g => BuildTree(g, Tree2, palm: true));
        game.Templates.Register(Coin, BuildCoin);
        game.Templates.Register(Bomb, BuildBomb);
    }

    /// <summary>A grassy block with a dirt lane down its middle and soil showing on its sides.</summary>
    private static GameObject BuildCube(Game game)
    {
        var o = new GameObject(game, Cube);
        // The collider takes the full block size, while the soil and grass below split that height
        // between them: soil from -0.5 to 0.34, grass from 0.34 to 0.5.
        o.AddComponent<BoxCollider>().size = CubeSize;
        Visual.Add(o, Shape.Box, new Vector3(0, -0.08f, 0), CubeSize - new Vector3(0, 0.16f, 0), Soil);
        Visual.Add(o, Shape.Box, new Vector3(0, 0.42f, 0), new Vector3(CubeSize.X, 0.16f, CubeSize.Z), Grass);
        // The lane spans 0.495 to 0.515 in height, so it shows 0.015 above the grass instead of
        // sharing its surface. It stops 0.3 short of the block at both ends.
        Visual.Add(o, Shape.Box, new Vector3(0, 0.505f, 0), new Vector3(2.6f, 0.02f, CubeSize.Z - 0.6f), Path);
        // Centred at -3.35 and 0.3 wide, the strip runs from -3.5 to -3.2, flush with the block's
        // side. It rises to 0.55 but has no collider, so the ground stays flat at 0.5.
        Visual.Add(o, Shape.Box, new Vector3(-CubeSize.X / 2 + 0.15f, 0.52f, 0), new Vector3(0.3f, 0.06f, CubeSize.Z), GrassEdge);
        Visual.Add(o, Shape.Box, new Vector3(CubeSize.X / 2 - 0.15f, 0.52f, 0), new Vector3(0.3f, 0.06f, CubeSize.Z), GrassEdge);
        return o;
    }

    /// <summary>A tree standing on a block: a solid trunk to hop round, and a crown that is only looks.</summary>
    private static GameObject BuildTree(Game game, string name, bool palm)
    {
        var o = new GameObject(game, name);
        var trunk = new GameObject(game, "Trunk", o.transform);
        // Half the trunk's height, 5 or 2.4, so the collider's foot is at the root's origin. A
        // tree is therefore placed by the point where it meets the ground.
        trunk.transform.localPosition = new Vector3(0, palm ? 2.5f : 1.2f, 0);
        trunk.AddComponent<BoxCollider>().size = palm ? new Vector3(0.4f, 5f, 0.4f) : new Vector3(0.5f, 2.4f, 0.5f);
        if (palm)
        {
            Visual.Add(o, Shape.Cylinder, new Vector3(0, 2.5f, 0), new Vector3(0.35f, 5f, 0.35f), new Color(0.55f, 0.4f, 0.25f));
            // A 3.2 long frond centred on the trunk reaches out both ways, so five of them turned
            // by 72 degrees give ten tips.
            for (int i = 0; i < 5; i++)
                Visual.Add(o, Shape.Box, new Vector3(0, 5f, 0), new Vector3(0.6f, 0.08f, 3.2f), Leaves, MathUtil.Euler(20, i * 72, 0));
            Visual.Add(o, Shape.Sphere, new Vector3(0.15f, 4.8f, 0.1f), new Vector3(0.35f), new Color(0.45f, 0.32f, 0.15f));
        }
        else
        {
            Visual.Add(o, Shape.Cylinder, new Vector3(0, 1.2f, 0), new Vector3(0.45f, 2.4f, 0.45f), Bark);
            Visual.Add(o, Shape.Sphere, new Vector3(0, 3.3f, 0), new Vector3(3f, 2.6f, 3f), Leaves);
            Visual.Add(o, Shape.Sphere, new Vector3(0.6f, 4.2f, 0.3f), new Vector3(1.8f), LeavesLight);
        }
        return o;
    }

    /// <summary>A gold coin: a still trigger, with the spinning disc as a child so the trigger never moves.</summary>
    private static GameObject BuildCoin(Game game)
    {
        var o = new GameObject(game, Coin) { tag = "Coin Gold" };
        var trigger = o.AddComponent<SphereCollider>();
        // The disc is 0.8 wide, a radius of 0.4, so the trigger reaches 0.2 beyond its rim.
        trigger.radius = 0.6f;
        trigger.isTrigger = true;
        var look = new GameObject(game, "Coin Look", o.transform);
        Visual.Add(look, Shape.Cylinder, Vector3.Zero, new Vector3(0.8f, 0.12f, 0.8f), Gold, MathUtil.Euler(90, 0, 0));
        // The disc's faces lie at 0.06 either side of centre. This lighter one spans -0.08 to
        // -0.06, so it rests on one face only.
        Visual.Add(look, Shape.Cylinder, new Vector3(0, 0, -0.07f), new Vector3(0.45f, 0.02f, 0.45f), new Color(1f, 0.93f, 0.5f), MathUtil.Euler(90, 0, 0));
        look.AddComponent<Spinner>().degreesPerSecond = 180f;
        return o;
    }

    /// <summary>A black bomb with a lit fuse rolling at the racer.</summary>
    private static GameObject BuildBomb(Game game)
    {
        // The tag repeats the template's name as a separate literal, so changing the Bomb constant
        // would not change the tag.
        var o = new GameObject(game, Bomb) { tag = "Bomb Trial" };
        var trigger = o.AddComponent<SphereCollider>();
        trigger.radius = 0.55f;
        trigger.isTrigger = true;
        Visual.Add(o, Shape.Sphere, Vector3.Zero, new Vector3(0.95f), new Color(0.12f, 0.12f, 0.14f));
        Visual.Add(o, Shape.Cylinder, new Vector3(0, 0.5f, 0), new Vector3(0.24f, 0.16f, 0.24f), new Color(0.35f, 0.35f, 0.35f));
        Visual.Add(o, Shape.Cylinder, new Vector3(0.05f, 0.66f, 0), new Vector3(0.05f, 0.24f, 0.05f), new Color(0.8f, 0.7f, 0.5f), MathUtil.Euler(0, 0, -20));
        var spark = o.AddComponent<ParticleEffect>();
        // The settings are in place before Play starts the effect.
        spark.loop = true; spark.rate = 20; spark.size = 0.08f; spark.speed = 1; spark.lifetime = 0.3f; spark.direction = Vector3.UnitY;
        spark.Play();
        o.AddComponent<BombtrialController>();
        return o;
    }
}
