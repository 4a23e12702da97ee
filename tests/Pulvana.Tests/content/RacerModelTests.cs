/*
 * Checks how the racers are drawn, first on the sack meshes alone and then on racers in scenes
 * booted without a window. The per-character tests take an index from `Characters` and use it for
 * both `CharacterLooks.All` and `RacerTemplates.Names`, so the two must stay in the same order.
 * Tests that need a scene get their host from `Host()`, boot it and dispose of it themselves.
 * Where a test reads what `RacerLook` does over time, it runs a frame first and then calls
 * `LateUpdate` by hand, since nothing else does so here.
 */
using System.Numerics;
using Pulvana.Content;
using Pulvana.Content.Racers;
using Pulvana.Online;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Platform.Looks;
using Pulvana.Platform.Physics;

namespace Pulvana.Tests.RacerLooks;

/// <summary>The racers as drawn: the sack's mesh at every detail level, the five characters, and the hop's squash and stretch on a real track.</summary>
public class RacerModelTests
{
    /// <summary>
    /// A further character needs its index here and also its width in the scale array of the
    /// collider test, which is read by the same index.
    /// </summary>
    public static TheoryData<int> Characters => new() { 0, 1, 2, 3, 4 };

    /// <summary>
    /// The mesh itself comes first and each `coarser` link after it until null, so position 0 is
    /// the finest level. The falling triangle counts below rely on that order.
    /// </summary>
    private static IEnumerable<MeshData> Levels(MeshData m)
    {
        for (var l = m; l != null; l = l.coarser) yield return l;
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void Every_level_of_every_sack_is_closed_and_faces_outwards(int character)
    {
        var look = CharacterLooks.All[character];
        var levels = Levels(SackMesh.Build(look.cut, look.cloth, look.bands)).ToList();
        Assert.Equal(3, levels.Count);
        // Starting at the largest int lets the finest level pass, as it has nothing to be compared
        // with.
        int previous = int.MaxValue;
        foreach (var (m, level) in levels.Select((m, i) => (m, i)))
        {
            int triangles = m.triangles.Length / 3;
            Assert.True(triangles < previous, $"level {level}: {triangles} triangles, not fewer than the finer level's {previous}");
            previous = triangles;
            Assert.NotNull(m.normals);
            // Closed: joined by position (seams and caps repeat vertices), every edge borders exactly two triangles.
            var edges = new Dictionary<(Vector3, Vector3), int>();
            // Rounding to four decimals makes vertices that differ only by float error equal as
            // dictionary keys: 0.12341 and 0.12343 both become 0.1234.
            static Vector3 Key(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
            for (int t = 0; t < m.triangles.Length; t += 3)
            {
                var a = m.vertices[m.triangles[t]]; var b = m.vertices[m.triangles[t + 1]]; var c = m.vertices[m.triangles[t + 2]];
                // The cross product's direction follows the order of the three corners, so a
                // triangle wound the wrong way fails. When its Y is over 0.9 of its length (within
                // about 26 degrees of vertical) the triangle counts as top or bottom and is
                // measured from mid-height 0.5. One without area gives a dot product of 0 and
                // fails too.
                var face = Vector3.Cross(b - a, c - a);
                var centre = (a + b + c) / 3f;
                // Outwards: away from the upright axis on the sides, down at the bottom, up at the top.
                var away = MathF.Abs(face.Y) > 0.9f * face.Length() ? new Vector3(0, centre.Y - 0.5f, 0) : new Vector3(centre.X, 0, centre.Z);
                Assert.True(Vector3.Dot(face, away) > 0, $"level {level}: triangle {t / 3} at {centre} faces inwards");
                foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
                {
                    var (u, v) = (Key(p), Key(q));
                    // Neighbouring triangles walk a shared edge in opposite directions. Ordering
                    // the ends by X, then Y, then Z gives both the same key, so the edge reaches a
                    // count of 2.
                    var k = u.X < v.X || (u.X == v.X && (u.Y < v.Y || (u.Y == v.Y && u.Z < v.Z))) ? (u, v) : (v, u);
                    edges[k] = edges.GetValueOrDefault(k) + 1;
                }
            }
            // A count of 1 is the border of a hole, and 3 or more means extra surface meets there.
            // The message is built even when the check passes, hence `FirstOrDefault` for an empty
            // list.
            var open = edges.Where(e => e.Value != 2).ToList();
            Assert.True(open.Count == 0, $"level {level}: {open.Count} edges not shared by two triangles, e.g. {open.FirstOrDefault().Key}");
            // The smooth normals agree with the surface: on the sides they point away from the axis.
            for (int i = 0; i < m.vertices.Length; i++)
            {
                var p = m.vertices[i];
                // Near the top and bottom a normal may rightly point up or down, and a vertex on
                // the axis has no sideways direction to compare with.
                if (p.Y < 0.05f || p.Y > 0.95f) continue;
                Assert.True(Vector3.Dot(m.normals![i], new Vector3(p.X, 0, p.Z)) > 0, $"level {level}: normal {i} at {p} points inwards");
            }
            // Coarse or fine, the same sack: full height, the belly's width.
            Assert.Equal(1f, m.vertices.Max(v => v.Y), 3);
            Assert.Equal(0f, m.vertices.Min(v => v.Y), 3);
            // The range leaves room for the differences between levels: a belly of 0.4 allows a
            // widest X from 0.36 to 0.54.
            Assert.InRange(m.vertices.Max(v => v.X), look.cut.belly * 0.9f, look.cut.belly * 1.35f);
        }
    }

    [Fact]
    public void A_sack_draws_coarser_as_it_shrinks_on_screen()
    {
        var look = CharacterLooks.All[0];
        var sack = SackMesh.Build(look.cut, look.cloth, look.bands);
        Assert.Same(sack, sack.ForScreenRadius(400f));
        // A radius of zero must give the last level, known by having nothing coarser after it.
        Assert.Null(sack.ForScreenRadius(0f).coarser);
        int last = sack.ForScreenRadius(300f).triangles.Length;
        // Half-pixel steps are exact in a float, so the loop does reach 0. Equal counts are
        // allowed, because most steps stay on the same level; only a return to more triangles
        // fails.
        for (float px = 300f; px >= 0f; px -= 0.5f)
        {
            int n = sack.ForScreenRadius(px).triangles.Length;
            Assert.True(n <= last, $"at {px} px the sack went back up from {last / 3} to {n / 3} triangles");
            last = n;
        }
        Assert.True(sack.ForScreenRadius(5f).triangles.Length * 4 < sack.triangles.Length, "a sack a few pixels across is a fraction of the full one");
    }

    [Fact]
    public void The_bands_are_sewn_in_with_their_own_colour_and_sharp_seams()
    {
        var look = CharacterLooks.All[0];
        // Only the first band is looked at, while every vertex outside it must have the plain
        // cloth colour. A second band in another colour on this character would therefore fail the
        // test.
        var band = look.bands[0];
        var sack = SackMesh.Build(look.cut, look.cloth, look.bands);
        for (int i = 0; i < sack.vertices.Length; i++)
        {
            // The margin of 0.001 leaves out the vertices on the seams, where both colours are
            // right.
            float y = sack.vertices[i].Y;
            if (y > band.from + 0.001f && y < band.to - 0.001f) Assert.Equal(band.color, sack.colors![i]);
            if (y < band.from - 0.001f || y > band.to + 0.001f) Assert.Equal(look.cloth, sack.colors![i]);
        }
        // Both colours meet on the seam itself.
        var seam = Enumerable.Range(0, sack.vertices.Length).Where(i => MathF.Abs(sack.vertices[i].Y - band.from) < 1e-4f).Select(i => sack.colors![i]).Distinct();
        // The seam stays sharp only if its vertices are doubled, one set in the cloth's colour and
        // one in the band's. With shared vertices the colours would blend across the neighbouring
        // triangles.
        Assert.Equal(2, seam.Count());
    }

    private static HeadlessHost Host() => new(new GameOptions { Seed = 3, Prefs = new[] { KeyValuePair.Create("Practice Bots", "0") } }, GameContent.Register);

    [Theory]
    [MemberData(nameof(Characters))]
    public void A_character_is_a_face_over_a_sack_and_keeps_the_racers_collider(int character)
    {
        using var host = Host();
        host.Boot(DemoScene.Name);
        var racer = host.Game.Templates.Instantiate(RacerTemplates.Names[character], new Vector3(0, 5, 0), Quaternion.Identity)!;
        var body = racer.GetComponent<CharacterBody>()!;
        Assert.Equal(0.42f, body.radius);
        Assert.Equal(1.2f, body.height);
        // Radius and height are the same for all five, so a character's difference in size must
        // come from its transform's scale.
        Assert.Equal(new[] { 1f, 1f, 1.18f, 0.95f, 1f }[character], racer.transform.localScale.X);

        var kid = racer.transform.Find("kid_mesh")!;
        var visuals = kid.gameObject.SelfAndDescendants().SelectMany(o => o.GetComponents<Visual>()).ToList();
        // `Single` is a check as well: a second mesh part, or none, throws here.
        var sack = visuals.Single(v => v.shape == Shape.Mesh);
        var head = visuals.Single(v => v.meshName == "head");
        var headCentre = Vector3.Transform(Vector3.Zero, head.WorldMatrix());
        // The position is the middle of the 1.2 high collider, so the feet are 0.6 lower, times
        // the scale. No frame has run since the racer was placed at height 5, so at scale 1 they
        // are at 4.4.
        var feet = racer.transform.position - new Vector3(0, 0.6f, 0) * racer.transform.localScale.Y;
        var look = CharacterLooks.All[character];
        float sackTop = feet.Y + look.sackHeight * racer.transform.localScale.Y;
        Assert.True(headCentre.Y > sackTop + 0.3f, $"the head ({headCentre.Y:0.00}) sits well above the sack's top ({sackTop:0.00})");
        // A face: dark pupils in front of the head's centre, one each side, big enough to read down the track.
        var pupils = visuals.Where(v => v.color.R < 0.15f && v.color.G < 0.15f && v.shape == Shape.Sphere)
            .Select(v => (at: Vector3.Transform(Vector3.Zero, v.WorldMatrix()), v)).Where(p => p.at.Z > headCentre.Z + 0.2f).ToList();
        // The racer is placed unrotated, which makes +Z its front. A pupil on the back of the head
        // would not have been counted.
        Assert.Equal(2, pupils.Count);
        Assert.Contains(pupils, p => p.at.X < headCentre.X);
        Assert.Contains(pupils, p => p.at.X > headCentre.X);
        Assert.All(pupils, p => Assert.True(p.v.size.Y * racer.transform.localScale.Y >= 0.07f, "pupils of a readable size"));
        // Hands: two skin-coloured spheres at the sack's top, holding it.
        var hands = visuals.Where(v => v.shape == Shape.Sphere && v.color == look.skin && MathF.Abs(v.size.X - 0.15f) < 0.001f)
            .Select(v => Vector3.Transform(Vector3.Zero, v.WorldMatrix())).ToList();
        Assert.Equal(2, hands.Count);
        float scale = racer.transform.localScale.X;
        // One matching hand is enough. Its X can be used as the distance from the axis because the
        // racer stands at x 0, and dividing by the scale makes it comparable with the unscaled
        // rim.
        Assert.Contains(hands, h => MathF.Abs(h.Y - sackTop) < 0.12f * scale && MathF.Abs(MathF.Abs(h.X) / scale - look.cut.rim) < 0.08f);
        Assert.Equal("kid_mesh", sack.meshName);
    }

    [Fact]
    public void A_racer_seen_from_behind_leaves_out_its_face_and_shows_it_again_when_it_turns_round()
    {
        using var host = Host();
        host.Boot(RacerShowcase.Name);
        host.RunFrames(2);
        var looks = host.Game.World.FindObjectsOfType<RacerLook>();
        // (As the window would, after each frame: a game without one never steps the looks.)
        void Step() { host.RunFrames(1); foreach (var l in looks) l.LateUpdate(); }
        Step();
        Assert.Equal(10, looks.Count);
        var near = looks.Where(l => l.transform.position.Z < 1).ToList();
        var far = looks.Where(l => l.transform.position.Z > RacerShowcase.FarRow - 1).ToList();
        // The minimum of six also keeps the nested checks below from passing on an empty `front`.
        Assert.All(looks, l => Assert.True(l.front.Length >= 6, $"{l.gameObject.name}: {l.front.Length} front parts (eyes, pupils, brows, nose, mouth, patch)"));
        // The near row faces the camera, the far row hops away from it.
        Assert.All(near, l => Assert.All(l.front, v => Assert.True(v.visible, $"{l.gameObject.name}: face shown to the camera")));
        Assert.All(far, l => Assert.All(l.front, v => Assert.False(v.visible, $"{l.gameObject.name}: face left out from behind")));
        // Turned round, each shows what the other hid; turned side-on, the face still shows.
        foreach (var l in near) l.transform.rotation = MathUtil.Euler(0, 0, 0);
        foreach (var l in far) l.transform.rotation = MathUtil.Euler(0, 90, 0);
        // The new rotation reaches `visible` through `LateUpdate`, so the looks are stepped again
        // before they are read.
        Step();
        Assert.All(near, l => Assert.All(l.front, v => Assert.False(v.visible)));
        Assert.All(far, l => Assert.All(l.front, v => Assert.True(v.visible)));
    }

    [Fact]
    public void The_five_are_told_apart_by_the_colours_of_sack_and_shirt()
    {
        var looks = CharacterLooks.All;
        for (int a = 0; a < looks.Length; a++)
            for (int b = a + 1; b < looks.Length; b++)
            {
                // The shirt counts half as much as the sack: cloths 0.2 apart and shirts 0.4 apart
                // give 0.4, just enough. Alpha plays no part.
                float d = Distance(looks[a].cloth, looks[b].cloth) + 0.5f * Distance(looks[a].shirt, looks[b].shirt);
                Assert.True(d > 0.35f, $"{looks[a].name} and {looks[b].name} are too alike ({d:0.00})");
            }
        static float Distance(Color x, Color y) => MathF.Sqrt((x.R - y.R) * (x.R - y.R) + (x.G - y.G) * (x.G - y.G) + (x.B - y.B) * (x.B - y.B));
    }

    [Fact]
    public void The_sack_squashes_on_landing_and_stretches_in_flight_keeping_its_volume_and_the_heads_shape()
    {
        using var host = Host();
        host.Boot("mm1");
        var controller = host.Game.Find("Game")!.GetComponent<GameController>()!;
        // The local racer does not exist straight after the boot, so a few frames are run until it
        // does.
        Assert.True(host.RunUntil(() => controller.localRacer != null, 10));
        var racer = controller.localRacer!;
        var look = racer.GetComponent<RacerLook>()!;
        float low = 1, high = 1;
        for (int frame = 0; frame < 240; frame++)
        {
            host.RunFrames(1);
            // A game without a window never steps the looks; this is the step the window gives them after each frame.
            look.LateUpdate();
            low = MathF.Min(low, look.heightScale);
            high = MathF.Max(high, look.heightScale);
            var s = look.sack!.localScale;
            // What the sack loses in height it must gain in width: at a height scale of 0.8, X
            // times Z has to be 1.25.
            Assert.Equal(1f, s.X * s.Y * s.Z, 3);
            // The upper part is moved with the top of the sack but not scaled with it, which is
            // what keeps the head's shape.
            Assert.Equal(look.sackHeight * s.Y, look.upper!.localPosition.Y, 4);
            Assert.Equal(Vector3.One, look.upper.localScale);
        }
        // The lowest value is sampled once a frame, and 60% of the full squash is enough: with a
        // `LandingSquash` of 0.25 it would have to fall below 0.85.
        Assert.True(low < 1f - RacerLook.LandingSquash * 0.6f, $"squashed to {low:0.00} on landing");
        Assert.True(high > 1.05f, $"stretched to {high:0.00} in flight");
    }
}
