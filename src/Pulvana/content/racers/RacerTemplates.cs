using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Audio;
using Pulvana.Platform.Looks;
using Pulvana.Platform.Physics;
using Pulvana.Platform.Rooms;
using Pulvana.Racer;

namespace Pulvana.Content.Racers;

/// <summary>The five racer templates: a character in a sack, each recognisable by shape and colour.</summary>
public static class RacerTemplates
{
    public static readonly string[] Names = { "Boy Photon", "Girl Photon", "Fat Photon", "Grandma Photon", "Bald Photon" };

    private sealed record Look(Color Sack, Color Skin, Color Shirt, Color Hair, float Scale);

    private static readonly Look[] Looks =
    {
        new(new Color(0.72f, 0.52f, 0.3f), new Color(0.96f, 0.76f, 0.6f), new Color(0.15f, 0.4f, 0.9f), new Color(0.85f, 0.12f, 0.12f), 1f),   // Bro: red cap
        new(new Color(0.93f, 0.78f, 0.55f), new Color(0.98f, 0.8f, 0.68f), new Color(0.95f, 0.4f, 0.7f), new Color(0.25f, 0.13f, 0.07f), 1f),  // Sis: pigtails
        new(new Color(0.5f, 0.65f, 0.3f), new Color(0.92f, 0.72f, 0.55f), new Color(0.2f, 0.7f, 0.35f), new Color(0.1f, 0.08f, 0.06f), 1.18f), // Ndut: big
        new(new Color(0.55f, 0.35f, 0.55f), new Color(0.9f, 0.75f, 0.65f), new Color(0.55f, 0.25f, 0.6f), new Color(0.85f, 0.85f, 0.88f), 0.95f), // Mak: grey bun
        new(new Color(0.85f, 0.45f, 0.15f), new Color(0.88f, 0.65f, 0.48f), new Color(0.95f, 0.55f, 0.1f), new Color(0.9f, 0.1f, 0.1f), 1f),   // Ndul: bald, headband
    };

    public static void Register(Game game)
    {
        for (int i = 0; i < Names.Length; i++)
        {
            int index = i;
            game.Templates.Register(Names[i], g => Build(g, index));
        }
    }

    private static GameObject Build(Game game, int index)
    {
        var root = Body(game, index, Names[index], o => o.AddComponent<NetworkView>().syncedBools = new[] { "jump" });
        root.AddComponent<CapsulephotonController>();
        return root;
    }

    /// <summary>
    /// Character <paramref name="index"/> in its sack as an object named <paramref name="name"/>, tagged "Player",
    /// with body, animator, jump sound, turbo flame and look, but no racer component: each mode adds its own.
    /// <paramref name="first"/> adds what must come before the body.
    /// </summary>
    public static GameObject Body(Game game, int index, string name, Action<GameObject>? first = null)
    {
        var look = Looks[index];
        var root = new GameObject(game, name) { tag = CapsulephotonController.PlayerTag };
        root.transform.localScale = new Vector3(look.Scale);
        first?.Invoke(root);
        var body = root.AddComponent<CharacterBody>();
        body.radius = 0.42f;
        body.height = 1.2f;
        body.skinWidth = 0.05f;
        body.stepOffset = 0.35f;
        body.slopeLimit = 50f;
        root.AddComponent<Animator>();
        root.AddComponent<AudioSource>().clip = "jump";

        var model = new GameObject(game, "Model", root.transform);
        model.transform.localPosition = new Vector3(0, -0.6f, 0);
        var mesh = new GameObject(game, "kid_mesh", model.transform);
        Part(mesh, Shape.Cylinder, new Vector3(0, 0.45f, 0), new Vector3(0.9f, 0.9f, 0.9f), look.Sack).meshName = "kid_mesh";
        Part(mesh, Shape.Torus, new Vector3(0, 0.92f, 0), new Vector3(0.95f, 0.25f, 0.95f), Darker(look.Sack));
        Part(mesh, Shape.Box, new Vector3(0, 0.6f, 0.46f), new Vector3(0.35f, 0.3f, 0.04f), Darker(look.Sack)); // patch
        Part(mesh, Shape.Cylinder, new Vector3(0, 1.05f, 0), new Vector3(0.62f, 0.32f, 0.55f), look.Shirt);
        // Hands gripping the sack's rim.
        Part(mesh, Shape.Sphere, new Vector3(-0.44f, 0.95f, 0.12f), new Vector3(0.16f), look.Skin);
        Part(mesh, Shape.Sphere, new Vector3(0.44f, 0.95f, 0.12f), new Vector3(0.16f), look.Skin);
        var headY = 1.45f;
        Part(mesh, Shape.Sphere, new Vector3(0, headY, 0), new Vector3(0.55f), look.Skin);
        Part(mesh, Shape.Sphere, new Vector3(-0.1f, headY + 0.05f, 0.25f), new Vector3(0.08f), Color.Black);
        Part(mesh, Shape.Sphere, new Vector3(0.1f, headY + 0.05f, 0.25f), new Vector3(0.08f), Color.Black);
        Part(mesh, Shape.Box, new Vector3(0, headY - 0.12f, 0.26f), new Vector3(0.14f, 0.03f, 0.02f), new Color(0.6f, 0.2f, 0.2f));
        switch (index)
        {
            case 0: // cap with a brim
                Part(mesh, Shape.Sphere, new Vector3(0, headY + 0.14f, -0.02f), new Vector3(0.58f, 0.38f, 0.58f), look.Hair);
                Part(mesh, Shape.Box, new Vector3(0, headY + 0.14f, 0.3f), new Vector3(0.4f, 0.04f, 0.25f), look.Hair);
                break;
            case 1: // hair and two pigtails
                Part(mesh, Shape.Sphere, new Vector3(0, headY + 0.1f, -0.05f), new Vector3(0.6f, 0.5f, 0.58f), look.Hair);
                Part(mesh, Shape.Sphere, new Vector3(-0.33f, headY + 0.05f, -0.05f), new Vector3(0.2f), look.Hair);
                Part(mesh, Shape.Sphere, new Vector3(0.33f, headY + 0.05f, -0.05f), new Vector3(0.2f), look.Hair);
                Part(mesh, Shape.Sphere, new Vector3(0.2f, headY + 0.3f, 0.05f), new Vector3(0.12f), new Color(1f, 0.3f, 0.5f));
                break;
            case 2: // round belly and short hair
                Part(mesh, Shape.Sphere, new Vector3(0, 1.0f, 0.12f), new Vector3(0.78f, 0.6f, 0.6f), look.Shirt);
                Part(mesh, Shape.Sphere, new Vector3(0, headY + 0.16f, -0.03f), new Vector3(0.5f, 0.28f, 0.5f), look.Hair);
                break;
            case 3: // grey bun, glasses, shawl
                Part(mesh, Shape.Sphere, new Vector3(0, headY + 0.12f, -0.06f), new Vector3(0.58f, 0.42f, 0.56f), look.Hair);
                Part(mesh, Shape.Sphere, new Vector3(0, headY + 0.28f, -0.2f), new Vector3(0.26f), look.Hair);
                Part(mesh, Shape.Torus, new Vector3(-0.1f, headY + 0.05f, 0.27f), new Vector3(0.13f, 0.04f, 0.13f), new Color(0.2f, 0.2f, 0.2f), MathUtil.Euler(90, 0, 0));
                Part(mesh, Shape.Torus, new Vector3(0.1f, headY + 0.05f, 0.27f), new Vector3(0.13f, 0.04f, 0.13f), new Color(0.2f, 0.2f, 0.2f), MathUtil.Euler(90, 0, 0));
                Part(mesh, Shape.Cone, new Vector3(0, 1.0f, -0.05f), new Vector3(0.8f, 0.35f, 0.7f), new Color(0.7f, 0.45f, 0.75f));
                break;
            case 4: // shiny bald head with a red headband
                Part(mesh, Shape.Torus, new Vector3(0, headY + 0.1f, 0), new Vector3(0.56f, 0.1f, 0.56f), look.Hair);
                Part(mesh, Shape.Sphere, new Vector3(0.1f, headY + 0.22f, 0.1f), new Vector3(0.1f), new Color(1, 1, 1, 0.7f));
                break;
        }
        var flameObject = new GameObject(game, "Turbo Flame", root.transform);
        flameObject.transform.localPosition = new Vector3(0, -0.1f, -0.55f);
        var flame = flameObject.AddComponent<ParticleEffect>();
        flame.duration = 0.9f;
        flame.rate = 80;
        flame.speed = 4;
        flame.direction = -Vector3.UnitZ;
        flame.size = 0.3f;
        var rl = root.AddComponent<RacerLook>();
        rl.model = model.transform;
        return root;
    }

    private static Visual Part(GameObject parent, Shape shape, Vector3 pos, Vector3 size, Color color, Quaternion? rot = null) =>
        Visual.Add(parent, shape, pos, size, color, rot);

    private static Color Darker(Color c) => new(c.R * 0.7f, c.G * 0.7f, c.B * 0.7f, c.A);
}
