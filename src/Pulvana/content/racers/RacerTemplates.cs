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

    /// <summary>Root scale of each template: Ndut is bigger, Mak a little smaller; the collider scales with it.</summary>
    private static readonly float[] Scales = { 1f, 1f, 1.18f, 0.95f, 1f };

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
        var root = BuildSack(game, index, Names[index], networked: true, out _, out var parts);
        AddLook(root, parts);
        root.AddComponent<CapsulephotonController>();
        return root;
    }

    /// <summary>The sack's squash and stretch on a racer built by <see cref="BuildSack(Game, int, string, bool, out Transform, out RacerModel.Parts)"/>.</summary>
    public static RacerLook AddLook(GameObject root, RacerModel.Parts parts)
    {
        var rl = root.AddComponent<RacerLook>();
        rl.sack = parts.sack;
        rl.upper = parts.upper;
        rl.sackHeight = parts.sackHeight;
        rl.front = parts.front;
        return rl;
    }

    /// <summary>
    /// A character in its sack with body, animator, jump sound and turbo flame, but no racer component: the online
    /// racer's templates add theirs, and so do the other modes' racers. <paramref name="model"/> holds the whole
    /// character (feet at its origin).
    /// </summary>
    public static GameObject BuildSack(Game game, int index, string name, bool networked, out Transform model) =>
        BuildSack(game, index, name, networked, out model, out _);

    /// <summary>As above, with the sack and the upper body apart, for a look that squashes the sack alone (<see cref="RacerLook"/>).</summary>
    public static GameObject BuildSack(Game game, int index, string name, bool networked, out Transform model, out RacerModel.Parts parts)
    {
        var root = new GameObject(game, name) { tag = CapsulephotonController.PlayerTag };
        root.transform.localScale = new Vector3(Scales[index]);
        if (networked) root.AddComponent<NetworkView>().syncedBools = new[] { "jump" };
        var body = root.AddComponent<CharacterBody>();
        body.radius = 0.42f;
        body.height = 1.2f;
        body.skinWidth = 0.05f;
        body.stepOffset = 0.35f;
        body.slopeLimit = 50f;
        root.AddComponent<Animator>();
        root.AddComponent<AudioSource>().clip = "jump";

        var modelObject = new GameObject(game, "Model", root.transform);
        modelObject.transform.localPosition = new Vector3(0, -0.6f, 0);
        model = modelObject.transform;
        var mesh = new GameObject(game, "kid_mesh", modelObject.transform);
        parts = RacerModel.Build(game, mesh.transform, index);
        var flameObject = new GameObject(game, "Turbo Flame", root.transform);
        flameObject.transform.localPosition = new Vector3(0, -0.1f, -0.55f);
        var flame = flameObject.AddComponent<ParticleEffect>();
        flame.duration = 0.9f;
        flame.rate = 80;
        flame.speed = 4;
        flame.direction = -Vector3.UnitZ;
        flame.size = 0.3f;
        return root;
    }
}
