using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Looks;

namespace Pulvana.Content.Racers;

/// <summary>
/// Builds a character in a sack out of the renderer's shapes: the sack (a smooth cloth mesh with its rolled or tied
/// top), and above it the upper body: shirt, arms reaching down to hold the sack's top, and a big head whose face
/// (eyes, brows, nose, mouth) reads from down the track. Each character adds what tells it apart.
/// </summary>
/// <remarks>
/// Layout under the racer's "kid_mesh": "Sack" (squashed and stretched on the hop, its origin on the ground) and
/// "Upper" (kept at the sack's top, never squashed, so the head keeps its shape). Model space: feet at y 0, facing +z.
/// </remarks>
public static class RacerModel
{
    /// <summary>Radius of the round head before the character's head size is applied.</summary>
    public const float HeadRadius = 0.31f;

    private static readonly Color Eye = new(0.99f, 0.99f, 0.97f);
    private static readonly Color Pupil = new(0.08f, 0.06f, 0.06f);
    private static readonly Color Mouth = new(0.55f, 0.12f, 0.12f);
    private static readonly Color Blush = new(1f, 0.55f, 0.55f);

    /// <summary>The sack meshes, made once per character and shared by every racer of that character.</summary>
    private static readonly MeshData?[] Sacks = new MeshData?[CharacterLooks.All.Length];

    /// <summary>
    /// What <see cref="RacerLook"/> moves: the sack, the upper body and the sack's resting height; and the small
    /// things on the front (the face's features, what is sewn on the sack), which nobody sees from behind.
    /// </summary>
    public readonly record struct Parts(Transform sack, Transform upper, float sackHeight, Visual[] front);

    public static Parts Build(Game game, Transform kidMesh, int index)
    {
        var look = CharacterLooks.All[index];
        var sack = new GameObject(game, "Sack", kidMesh);
        var mesh = Sacks[index] ??= SackMesh.Build(look.cut, look.cloth, look.bands);
        var cloth = Visual.Add(sack, Shape.Mesh, Vector3.Zero, new Vector3(1f, look.sackHeight, look.sackDepth), Color.White);
        cloth.mesh = mesh;
        cloth.meshName = "kid_mesh";
        float h = look.sackHeight;
        float rimR = look.cut.rim;
        if (look.rolledTop)
            Part(sack, Shape.Torus, new Vector3(0, h - 0.02f, 0), new Vector3(rimR * 2.25f, 0.55f, rimR * 2.25f * look.sackDepth), Darker(look.cloth, 0.85f));
        else
        {
            // Gathered above a cord tied round the neck, the knot's loops at the front.
            float neck = SackMesh.Radius(look.cut, 0.86f, 0);
            Part(sack, Shape.Torus, new Vector3(0, h * 0.86f, 0), new Vector3(neck * 2.35f, 0.3f, neck * 2.35f * look.sackDepth), new Color(0.85f, 0.72f, 0.45f));
            float front = neck * look.sackDepth + 0.04f;
            Part(sack, Shape.Sphere, new Vector3(-0.07f, h * 0.86f, front), new Vector3(0.12f, 0.07f, 0.05f), new Color(0.85f, 0.72f, 0.45f), MathUtil.Euler(0, 0, 20));
            Part(sack, Shape.Sphere, new Vector3(0.07f, h * 0.86f, front), new Vector3(0.12f, 0.07f, 0.05f), new Color(0.85f, 0.72f, 0.45f), MathUtil.Euler(0, 0, -20));
            Part(sack, Shape.Cylinder, new Vector3(0.02f, h * 0.86f - 0.09f, front - 0.01f), new Vector3(0.03f, 0.16f, 0.03f), new Color(0.85f, 0.72f, 0.45f), MathUtil.Euler(0, 0, 10));
        }
        SackFront(sack, look, index);

        var upper = new GameObject(game, "Upper", kidMesh);
        upper.transform.localPosition = new Vector3(0, h, 0);
        upper.transform.localRotation = MathUtil.Euler(look.hunch, 0, 0);
        var head = Body(game, upper, look, index);
        return new Parts(sack.transform, upper.transform, h, FrontParts(head, sack).ToArray());
    }

    /// <summary>
    /// The small parts standing proud of the front of the head and of the sack: the face's features, glasses, the
    /// sack's patch. (The cap's peak and the hair are larger and shape the outline, so they always stay.)
    /// </summary>
    private static IEnumerable<Visual> FrontParts(GameObject head, GameObject sack)
    {
        foreach (var o in new[] { head, sack })
            foreach (var v in o.GetComponents<Visual>())
                if (v.shape != Shape.Mesh && v.offset.Z > 0.2f && MathF.Max(v.size.X, MathF.Max(v.size.Y, v.size.Z)) < 0.36f) yield return v;
    }

    /// <summary>The point on the sack's front at height fraction <paramref name="t"/>, just proud of the cloth.</summary>
    private static Vector3 OnFront(CharacterLooks.Look look, float t, float proud = 0.012f) =>
        new(0, look.sackHeight * t, SackMesh.Radius(look.cut, t, 0) * look.sackDepth + proud);

    /// <summary>What is sewn or printed on the sack's front.</summary>
    private static void SackFront(GameObject sack, CharacterLooks.Look look, int index)
    {
        switch (index)
        {
            case 0: // a white disc with a red number one
            {
                var at = OnFront(look, 0.42f);
                var facing = MathUtil.Euler(90 - 12, 0, 0);
                Part(sack, Shape.Cylinder, at, new Vector3(0.34f, 0.02f, 0.34f), Color.White, facing);
                Part(sack, Shape.Box, at + new Vector3(0.005f, 0, 0.02f), new Vector3(0.06f, 0.22f, 0.02f), look.accent, MathUtil.Euler(-12, 0, 0));
                Part(sack, Shape.Box, at + new Vector3(0.035f, 0.08f, 0.02f), new Vector3(0.07f, 0.045f, 0.02f), look.accent, MathUtil.Euler(-12, 0, -30));
                break;
            }
            case 1: // a flower: five petals round a yellow heart
            {
                var at = OnFront(look, 0.42f, 0.03f);
                for (int i = 0; i < 5; i++)
                {
                    float a = i * MathF.Tau / 5;
                    Part(sack, Shape.Sphere, at + new Vector3(MathF.Sin(a) * 0.07f, MathF.Cos(a) * 0.07f, 0), new Vector3(0.09f, 0.09f, 0.04f), Color.White);
                }
                Part(sack, Shape.Sphere, at + new Vector3(0, 0, 0.01f), new Vector3(0.07f, 0.07f, 0.04f), new Color(1f, 0.82f, 0.2f));
                break;
            }
            case 2: // a rice-sack stamp: a red grain between the bands
                Part(sack, Shape.Sphere, OnFront(look, 0.58f, 0.01f), new Vector3(0.1f, 0.16f, 0.04f), new Color(0.85f, 0.15f, 0.12f));
                break;
            case 3: // batik dots between the gold bands
                foreach (var (x, t) in new[] { (-0.14f, 0.33f), (0f, 0.3f), (0.14f, 0.33f), (-0.08f, 0.62f), (0.08f, 0.62f) })
                {
                    var at = OnFront(look, t, 0f);
                    Part(sack, Shape.Sphere, new Vector3(x, at.Y, at.Z - MathF.Abs(x) * 0.25f), new Vector3(0.08f, 0.08f, 0.04f), new Color(0.92f, 0.72f, 0.25f));
                }
                break;
            case 4: // a lightning flash
            {
                var at = OnFront(look, 0.5f, 0.01f);
                Part(sack, Shape.Box, at, new Vector3(0.07f, 0.24f, 0.02f), Color.White, MathUtil.Euler(-8, 0, -28));
                break;
            }
        }
    }

    /// <summary>The upper body, built up from the sack's top: shirt, arms holding the sack, head and face.</summary>
    private static GameObject Body(Game game, GameObject upper, CharacterLooks.Look look, int index)
    {
        float rim = look.cut.rim;
        bool bareArms = index == 4;
        float armWidth = index == 4 ? 0.19f : index == 2 ? 0.17f : 0.14f;
        // Shirt (Ndut's belly pushes it out at the front).
        if (index == 2) Part(upper, Shape.Sphere, new Vector3(0, 0.12f, 0.05f), new Vector3(0.8f, 0.58f, 0.66f), look.shirt);
        else Part(upper, Shape.Sphere, new Vector3(0, 0.14f, 0), new Vector3(0.56f, 0.56f, 0.44f), look.shirt);
        if (index == 4) // a vest: the shirt's straps
        {
            Part(upper, Shape.Box, new Vector3(-0.13f, 0.36f, 0), new Vector3(0.08f, 0.12f, 0.34f), look.shirt);
            Part(upper, Shape.Box, new Vector3(0.13f, 0.36f, 0), new Vector3(0.08f, 0.12f, 0.34f), look.shirt);
        }
        if (index == 3) // the shawl over her shoulders
            Part(upper, Shape.Cone, new Vector3(0, 0.25f, -0.01f), new Vector3(0.74f, 0.34f, 0.6f), look.accent);

        // Arms: shoulder to hand, the hands closed on the sack's top at the front corners.
        foreach (var side in new[] { -1f, 1f })
        {
            var shoulder = new Vector3(side * 0.27f, 0.3f, 0);
            bool snack = index == 2 && side > 0;
            var hand = snack ? new Vector3(0.27f, 0.4f, 0.3f) : new Vector3(side * (rim + 0.02f), 0.02f, rim * look.sackDepth * 0.55f);
            var elbow = snack ? new Vector3(0.46f, 0.12f, 0.1f) : (shoulder + hand) * 0.5f + new Vector3(side * 0.08f, 0, -0.02f);
            // A sleeve over the shoulder, the bare arm down to the hand (Ndul's whole arm is bare).
            Part(upper, Shape.Sphere, shoulder, new Vector3(armWidth + 0.06f), bareArms ? look.skin : look.shirt);
            if (snack) Limb(upper, shoulder, elbow, armWidth, look.skin);
            Limb(upper, snack ? elbow : shoulder, hand, armWidth * 0.92f, look.skin);
            if (index == 4) Part(upper, Shape.Sphere, Lerp(shoulder, elbow, 0.55f) + new Vector3(0, 0, 0.05f), new Vector3(0.2f, 0.17f, 0.18f), look.skin);
            Part(upper, Shape.Sphere, hand, new Vector3(0.15f, 0.13f, 0.15f), look.skin);
            if (snack) Snack(upper, hand);
        }

        var head = new GameObject(game, "Head", upper.transform);
        head.transform.localPosition = new Vector3(0, 0.34f + look.head.Y * 0.5f, index == 3 ? 0.06f : 0);
        head.transform.localScale = look.head / (HeadRadius * 2);
        var skull = Part(head, Shape.Sphere, Vector3.Zero, new Vector3(HeadRadius * 2), look.skin);
        skull.meshName = "head";
        skull.detail = 1f;
        Face(head, look, index);
        Hair(head, look, index);
        return head;
    }

    /// <summary>Eyes, brows, nose, mouth and ears on a head of radius <see cref="HeadRadius"/>, facing +z.</summary>
    private static void Face(GameObject head, CharacterLooks.Look look, int index)
    {
        float eyeY = 0.03f, eyeX = 0.11f;
        bool smallEyes = index == 2;
        foreach (var side in new[] { -1f, 1f })
        {
            if (!smallEyes) Part(head, Shape.Sphere, new Vector3(side * eyeX, eyeY, 0.255f), new Vector3(0.13f, 0.16f, 0.09f), Eye);
            // The pupils look a little inwards and ahead, which reads as keen.
            Part(head, Shape.Sphere, new Vector3(side * (eyeX - 0.008f), eyeY - 0.005f, smallEyes ? 0.275f : 0.295f),
                smallEyes ? new Vector3(0.07f, 0.08f, 0.05f) : new Vector3(0.075f, 0.1f, 0.04f), Pupil);
            // Brows: Bro and Ndul frown with resolve; the others are raised and friendly.
            float tilt = index is 0 or 4 ? -side * 16 : side * 10;
            var brow = index == 4 ? new Vector3(0.15f, 0.045f, 0.04f) : new Vector3(0.12f, 0.028f, 0.03f);
            var browColor = index switch { 3 => new Color(0.72f, 0.72f, 0.76f), 4 => new Color(0.25f, 0.15f, 0.08f), _ => Darker(look.hair, 0.9f) };
            Part(head, Shape.Box, new Vector3(side * eyeX, 0.145f, 0.258f), brow, browColor, MathUtil.Euler(-25, 0, tilt));
            Part(head, Shape.Sphere, new Vector3(side * 0.3f, 0, -0.01f), new Vector3(0.08f, 0.13f, 0.08f), look.skin);
            if (index is 1 or 2) Part(head, Shape.Sphere, new Vector3(side * 0.175f, -0.08f, 0.235f), new Vector3(0.1f, 0.06f, 0.04f), Blush);
        }
        Part(head, Shape.Sphere, new Vector3(0, -0.045f, 0.3f), new Vector3(0.07f, 0.065f, 0.07f), Darker(look.skin, 0.92f));
        // Mouth: a wide grin for Bro, round and chewing for Ndut, a small smile for the rest.
        var mouth = index switch
        {
            0 => new Vector3(0.17f, 0.065f, 0.06f),
            2 => new Vector3(0.09f, 0.08f, 0.06f),
            4 => new Vector3(0.15f, 0.05f, 0.06f),
            _ => new Vector3(0.12f, 0.05f, 0.06f),
        };
        Part(head, Shape.Sphere, new Vector3(0, -0.135f, 0.262f), mouth, Mouth);
        if (index is 0 or 4) Part(head, Shape.Box, new Vector3(0, -0.118f, 0.286f), new Vector3(mouth.X * 0.7f, 0.02f, 0.01f), Color.White);
    }

    /// <summary>What each character wears on the head.</summary>
    private static void Hair(GameObject head, CharacterLooks.Look look, int index)
    {
        switch (index)
        {
            case 0: // a red cap, peak forward, hair showing at the back and over the ears
                Part(head, Shape.Sphere, new Vector3(0, 0.0f, -0.1f), new Vector3(0.6f, 0.44f, 0.46f), look.hair);
                Part(head, Shape.Sphere, new Vector3(0, 0.19f, -0.01f), new Vector3(0.65f, 0.5f, 0.65f), look.accent);
                Part(head, Shape.Cylinder, new Vector3(0, 0.16f, 0.3f), new Vector3(0.42f, 0.03f, 0.34f), look.accent, MathUtil.Euler(12, 0, 0));
                Part(head, Shape.Sphere, new Vector3(0, 0.44f, -0.01f), new Vector3(0.06f), Color.White);
                Part(head, Shape.Box, new Vector3(0, 0.3f, 0.27f), new Vector3(0.1f, 0.08f, 0.02f), Color.White, MathUtil.Euler(-35, 0, 0));
                break;
            case 1: // bangs over the brows and two pigtails with bows
                Part(head, Shape.Sphere, new Vector3(0, 0.1f, -0.04f), new Vector3(0.68f, 0.56f, 0.66f), look.hair);
                foreach (var side in new[] { -1f, 1f })
                {
                    Part(head, Shape.Sphere, new Vector3(side * 0.37f, -0.06f, -0.1f), new Vector3(0.2f, 0.26f, 0.2f), look.hair);
                    Part(head, Shape.Sphere, new Vector3(side * 0.41f, -0.26f, -0.12f), new Vector3(0.15f, 0.2f, 0.15f), look.hair);
                    Part(head, Shape.Cone, new Vector3(side * 0.36f, 0.1f, -0.02f), new Vector3(0.12f, 0.14f, 0.1f), look.accent, MathUtil.Euler(0, 0, side * 60));
                    Part(head, Shape.Cone, new Vector3(side * 0.36f, 0.1f, -0.16f), new Vector3(0.12f, 0.14f, 0.1f), look.accent, MathUtil.Euler(0, 0, side * 120));
                    Part(head, Shape.Box, new Vector3(side * 0.135f, 0.1f, 0.262f), new Vector3(0.1f, 0.02f, 0.02f), Pupil, MathUtil.Euler(-20, 0, side * 12));
                }
                break;
            case 2: // short black hair, flat on top
                Part(head, Shape.Sphere, new Vector3(0, 0.16f, -0.05f), new Vector3(0.62f, 0.36f, 0.58f), look.hair);
                break;
            case 3: // grey hair in a bun with a pin, round glasses
                Part(head, Shape.Sphere, new Vector3(0, 0.11f, -0.05f), new Vector3(0.66f, 0.52f, 0.64f), look.hair);
                Part(head, Shape.Sphere, new Vector3(0, 0.36f, -0.14f), new Vector3(0.3f), look.hair);
                Part(head, Shape.Cylinder, new Vector3(0, 0.38f, -0.14f), new Vector3(0.025f, 0.45f, 0.025f), new Color(0.95f, 0.75f, 0.2f), MathUtil.Euler(0, 0, 65));
                foreach (var side in new[] { -1f, 1f })
                    Part(head, Shape.Torus, new Vector3(side * 0.11f, 0.03f, 0.3f), new Vector3(0.18f, 0.12f, 0.18f), new Color(0.2f, 0.16f, 0.12f), MathUtil.Euler(90, 0, 0));
                Part(head, Shape.Box, new Vector3(0, 0.04f, 0.31f), new Vector3(0.06f, 0.015f, 0.015f), new Color(0.2f, 0.16f, 0.12f));
                break;
            case 4: // bald and shining, a red sweatband across the brow
                Part(head, Shape.Torus, new Vector3(0, 0.17f, 0), new Vector3(0.64f, 0.4f, 0.64f), look.accent, MathUtil.Euler(-8, 0, 0));
                Part(head, Shape.Sphere, new Vector3(0.08f, 0.26f, 0.1f), new Vector3(0.1f, 0.05f, 0.08f), new Color(1f, 1f, 1f)).look = LookNames.Unlit;
                break;
        }
    }

    /// <summary>Ndut's drumstick, held up by his mouth.</summary>
    private static void Snack(GameObject upper, Vector3 hand)
    {
        Limb(upper, hand + new Vector3(0.02f, -0.04f, 0), hand + new Vector3(0.02f, 0.16f, 0.04f), 0.05f, new Color(0.97f, 0.95f, 0.88f));
        Part(upper, Shape.Sphere, hand + new Vector3(0.02f, 0.22f, 0.05f), new Vector3(0.2f, 0.24f, 0.18f), new Color(0.62f, 0.32f, 0.12f));
    }

    /// <summary>A rounded limb from <paramref name="a"/> to <paramref name="b"/>.</summary>
    private static void Limb(GameObject o, Vector3 a, Vector3 b, float width, Color color)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-4f) return;
        Part(o, Shape.Capsule, (a + b) * 0.5f, new Vector3(width, len + width, width), color, FromUp(d / len));
    }

    /// <summary>The turn that takes +y to <paramref name="dir"/>.</summary>
    private static Quaternion FromUp(Vector3 dir)
    {
        var axis = Vector3.Cross(Vector3.UnitY, dir);
        float dot = Math.Clamp(Vector3.Dot(Vector3.UnitY, dir), -1f, 1f);
        if (axis.LengthSquared() < 1e-10f) return dot > 0 ? Quaternion.Identity : MathUtil.AxisAngle(Vector3.UnitX, MathF.PI);
        return MathUtil.AxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }

    /// <summary>
    /// A part of the character. The parts are small and many, so they ask for less roundness than scenery of their
    /// size on screen would; the head, which carries the silhouette, is given its full detail where it is made.
    /// </summary>
    private static Visual Part(GameObject parent, Shape shape, Vector3 pos, Vector3 size, Color color, Quaternion? rot = null)
    {
        var v = Visual.Add(parent, shape, pos, size, color, rot);
        v.detail = PartDetail;
        return v;
    }

    /// <summary>Detail asked for by the parts (see <see cref="Visual.detail"/>).</summary>
    public const float PartDetail = 0.55f;

    private static Color Darker(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>
    /// <see cref="Vector3.Lerp(Vector3, Vector3, float)"/> lane by lane, to the bit (each lane x·(1−t) + y·t, fused
    /// where the processor fuses). The library's version picks its code by the processor, which keeps the whole model
    /// builder that calls it out of the precompiled image: it would be compiled when the first racer is made.
    /// </summary>
    internal static Vector3 Lerp(Vector3 x, Vector3 y, float t)
    {
        float u = 1f - t;
        return new Vector3(float.MultiplyAddEstimate(x.X, u, y.X * t), float.MultiplyAddEstimate(x.Y, u, y.Y * t), float.MultiplyAddEstimate(x.Z, u, y.Z * t));
    }
}
