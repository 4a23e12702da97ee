using System.Numerics;
using Pulvana.Content.Lobby;
using Pulvana.Content.Tracks;
using Pulvana.Platform;
using Pulvana.Platform.Looks;
using Pulvana.Racer;

namespace Pulvana.Content.Tutorial;

/// <summary>
/// "Tutorial", the online tutorial room: a private yard of one racer where the race controller's script teaches
/// the Gear button step by step (the texts show on "AlertText"). It is a small training yard at the edge of the
/// village: a plank fence, a dirt practice lane round a painted gear, hay bales, tyres and cones, the lesson board
/// with "GEAR" on it, and the trainers' huts, trees and hills beyond. Everything added here is looks only: the
/// yard's floor, walls, spawn points and path are the waiting room's own.
/// </summary>
public static class TutorialScene
{
    public const string Name = SceneNames.Tutorial;

    private static readonly Color Grass = new(0.45f, 0.72f, 0.36f);
    private static readonly Color Plank = new(0.62f, 0.44f, 0.26f);
    private static readonly Color Post = new(0.45f, 0.3f, 0.18f);
    private static readonly Color Dirt = new(0.7f, 0.55f, 0.36f);
    private static readonly Color Chalk = new(0.95f, 0.95f, 0.9f);
    private static readonly Color Orange = new(1f, 0.55f, 0.1f);
    private static readonly Color Straw = new(0.9f, 0.78f, 0.4f);
    private static readonly Color Rubber = new(0.16f, 0.16f, 0.18f);

    public static void Register(Game game)
    {
        WaitingRoomBuilder.RegisterTemplates(game);
        game.Scenes.Register(Name, Build);
    }

    private static void Build(Game game)
    {
        float h = WaitingRoomBuilder.HalfSize;
        var w = new WaitingRoomBuilder(game, floor: Grass, wall: Plank);
        var t = TrackBuilder.SceneryOnly(game, w.Scenery);

        Lane(w);
        // Stepping stones in a ring on the lane: something to hop along while practising the timing.
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12;
            w.Prop(new Vector3(MathF.Cos(a) * 7, 0.03f, MathF.Sin(a) * 7), Shape.Cylinder, new Vector3(1.6f, 0.06f, 1.6f),
                i % 3 == 0 ? Orange : new Color(0.9f, 0.9f, 0.85f), "Stone");
        }
        Fence(w, h);
        LessonBoard(w, h);
        Training(w, t, h);
        Surroundings(w, t, h);
    }

    /// <summary>The practice lane: a chalk-edged dirt ring round a painted gear, with a start line across it.</summary>
    private static void Lane(WaitingRoomBuilder w)
    {
        w.Prop(new Vector3(0, 0.004f, 0), Shape.Cylinder, new Vector3(17.6f, 0.01f, 17.6f), Chalk, "Lane Edge");
        w.Prop(new Vector3(0, 0.006f, 0), Shape.Cylinder, new Vector3(17.2f, 0.01f, 17.2f), Dirt, "Lane");
        w.Prop(new Vector3(0, 0.008f, 0), Shape.Cylinder, new Vector3(11.2f, 0.01f, 11.2f), Chalk, "Lane Edge");
        w.Prop(new Vector3(0, 0.01f, 0), Shape.Cylinder, new Vector3(10.8f, 0.01f, 10.8f), Grass, "Infield");
        // The gear painted in the middle of the infield: a ring of teeth round a hub.
        var gear = w.Prop(new Vector3(0, 0.014f, 0), Shape.Cylinder, new Vector3(4.4f, 0.01f, 4.4f), Orange, "Painted Gear");
        for (int i = 0; i < 10; i++)
            Visual.Add(gear, Shape.Box, MathUtil.Rotate(new Vector3(0, 0, 2.45f), MathUtil.Euler(0, i * 36, 0)), new Vector3(0.9f, 0.01f, 0.8f), Orange,
                MathUtil.Euler(0, i * 36, 0));
        Visual.Add(gear, Shape.Cylinder, new Vector3(0, 0.004f, 0), new Vector3(1.6f, 0.01f, 1.6f), Grass);
        // Start line across the lane on the near side, chequered like the tracks'.
        for (int i = 0; i < 6; i++)
            for (int j = 0; j < 2; j++)
                w.Prop(new Vector3(-8.4f + i * 0.5f + 0.25f, 0.016f, -0.25f + j * 0.5f), Shape.Box, new Vector3(0.5f, 0.01f, 0.5f),
                    (i + j) % 2 == 0 ? Chalk : new Color(0.12f, 0.12f, 0.12f), "Start Line");
    }

    /// <summary>
    /// The yard's walls drawn as a plank fence: boards to knee height, posts and two rails above, so the village
    /// shows over it (the walls keep their full height).
    /// </summary>
    private static void Fence(WaitingRoomBuilder w, float h)
    {
        foreach (var wall in w.Scenery.transform.Children.Select(c => c.gameObject).Where(o => o.name == "Wall").ToList())
        {
            var v = wall.GetComponent<Visual>()!;
            v.visible = false;
            var size = v.size;
            bool alongX = size.X > size.Z;
            float length = alongX ? size.X : size.Z;
            Vector3 Along(float s, float y) => alongX ? new Vector3(s, y, 0) : new Vector3(0, y, s);
            Vector3 Span(float thick, float height) => alongX ? new Vector3(length, height, thick) : new Vector3(thick, height, length);
            float bottom = -size.Y / 2;
            Visual.Add(wall, Shape.Box, Along(0, bottom + 0.45f), Span(0.3f, 0.9f), Plank);
            Visual.Add(wall, Shape.Box, Along(0, bottom + 0.95f), Span(0.36f, 0.1f), Post);
            Visual.Add(wall, Shape.Box, Along(0, bottom + 1.55f), Span(0.16f, 0.14f), Plank);
            Visual.Add(wall, Shape.Box, Along(0, bottom + 2.25f), Span(0.16f, 0.14f), Plank);
            for (float s = -length / 2 + 0.3f; s <= length / 2; s += 2f)
            {
                Visual.Add(wall, Shape.Box, Along(s, 0), alongX ? new Vector3(0.28f, size.Y, 0.34f) : new Vector3(0.34f, size.Y, 0.28f), Post);
                Visual.Add(wall, Shape.Cone, Along(s, size.Y / 2 + 0.14f), new Vector3(0.36f, 0.28f, 0.36f), TrackBuilder.Darker(Post));
            }
        }
    }

    /// <summary>The lesson board over the far fence: "GEAR" in lamps beside a gear wheel, on two posts.</summary>
    private static void LessonBoard(WaitingRoomBuilder w, float h)
    {
        var board = w.Prop(new Vector3(0, 2.2f, h + 0.3f), Shape.Box, new Vector3(9, 2.4f, 0.2f), new Color(0.15f, 0.3f, 0.6f), "Board");
        Visual.Add(board, Shape.Box, new Vector3(0, 0, 0.05f), new Vector3(9.4f, 2.8f, 0.15f), Post);
        Visual.Add(board, Shape.Box, new Vector3(0, 1.5f, 0), new Vector3(9.8f, 0.25f, 0.45f), new Color(0.7f, 0.12f, 0.14f));
        foreach (var x in new[] { -4.2f, 4.2f })
            Visual.Add(board, Shape.Box, new Vector3(x, -1.6f, 0.25f), new Vector3(0.3f, 3.4f, 0.3f), Post);
        DotLetters.Write(board, "GEAR", new Vector3(1.2f, 0, -0.12f), 0.2f, new Color(1f, 0.82f, 0.2f));
        // The gear wheel the lessons are about, in the Gear button's orange.
        var sign = w.Prop(new Vector3(-2.6f, 2.2f, h + 0.15f), Shape.Cylinder, new Vector3(1.5f, 0.08f, 1.5f), Orange, "Gear Sign");
        sign.GetComponent<Visual>()!.localRotation = MathUtil.Euler(90, 0, 0);
        for (int i = 0; i < 8; i++)
        {
            var r = MathUtil.Euler(0, 0, i * 45);
            Visual.Add(sign, Shape.Box, MathUtil.Rotate(new Vector3(0, 0.82f, 0), r), new Vector3(0.32f, 0.3f, 0.08f), Orange, r);
        }
        Visual.Add(sign, Shape.Cylinder, new Vector3(0, 0, -0.03f), new Vector3(0.5f, 0.05f, 0.5f), new Color(0.15f, 0.3f, 0.6f), MathUtil.Euler(90, 0, 0));
    }

    /// <summary>Training things along the fence, clear of the lane: hay bales, tyres, cones, sacks and a bench.</summary>
    private static void Training(WaitingRoomBuilder w, TrackBuilder t, float h)
    {
        foreach (var (x, z) in new[] { (-10.6f, 10.4f), (-9.2f, 10.8f), (10.4f, 10.6f), (-10.7f, -10.5f) })
        {
            var bale = w.Prop(new Vector3(x, 0.55f, z), Shape.Cylinder, new Vector3(1.1f, 1.3f, 1.1f), Straw, "Hay Bale");
            bale.GetComponent<Visual>()!.localRotation = MathUtil.Euler(0, 0, 90);
            Visual.Add(bale, Shape.Cylinder, Vector3.Zero, new Vector3(1.12f, 0.08f, 1.12f), TrackBuilder.Darker(Straw), MathUtil.Euler(0, 0, 90));
        }
        // A stack of tyres in one corner and a row of them along the east fence.
        for (int i = 0; i < 3; i++)
            w.Prop(new Vector3(10.4f, 0.15f + i * 0.28f, -10.4f), Shape.Torus, new Vector3(0.9f, 0.28f, 0.9f), Rubber, "Tyre");
        for (int i = 0; i < 4; i++)
            w.Prop(new Vector3(10.9f, 0.12f, -4.5f + i * 1.5f), Shape.Torus, new Vector3(0.8f, 0.24f, 0.8f), i % 2 == 0 ? Rubber : new Color(0.85f, 0.2f, 0.15f), "Tyre");
        // Cones round the outside of the lane.
        for (int i = 0; i < 16; i++)
        {
            float a = (i + 0.5f) * MathF.Tau / 16;
            var cone = w.Prop(new Vector3(MathF.Cos(a) * 9.3f, 0.25f, MathF.Sin(a) * 9.3f), Shape.Cone, new Vector3(0.35f, 0.5f, 0.35f), Orange, "Cone");
            Visual.Add(cone, Shape.Cylinder, new Vector3(0, 0.02f, 0), new Vector3(0.18f, 0.06f, 0.18f), Chalk);
            Visual.Add(cone, Shape.Box, new Vector3(0, -0.23f, 0), new Vector3(0.45f, 0.04f, 0.45f), Orange);
        }
        // Spare sacks by the west fence, and a bench to watch from.
        for (int i = 0; i < 3; i++)
        {
            var sack = w.Prop(new Vector3(-11f, 0.45f, -2.5f + i * 0.8f), Shape.Cylinder, new Vector3(0.6f, 0.9f, 0.6f), new Color(0.72f, 0.58f, 0.38f), "Sack");
            sack.GetComponent<Visual>()!.localRotation = MathUtil.Euler(0, 0, -12 + i * 6);
            Visual.Add(sack, Shape.Cylinder, new Vector3(0, 0.3f, 0), new Vector3(0.62f, 0.08f, 0.62f), new Color(0.8f, 0.15f, 0.15f));
        }
        var bench = w.Prop(new Vector3(-11f, 0.45f, 4f), Shape.Box, new Vector3(0.6f, 0.1f, 2.4f), Post, "Bench");
        Visual.Add(bench, Shape.Box, new Vector3(0, -0.25f, -1f), new Vector3(0.5f, 0.45f, 0.12f), Post);
        Visual.Add(bench, Shape.Box, new Vector3(0, -0.25f, 1f), new Vector3(0.5f, 0.45f, 0.12f), Post);
        // Bunting along both fences, high above the camera; none across the yard, where the lessons' text is.
        foreach (var x in new[] { -10.6f, 10.6f })
            Bunting(t, new Vector3(x, 5.8f, 0), along: true, h);
    }

    private static void Bunting(TrackBuilder t, Vector3 at, bool along, float h)
    {
        var b = t.Prop("Bunting", at);
        var line = along ? MathUtil.Euler(90, 0, 0) : MathUtil.Euler(0, 0, 90);
        Visual.Add(b, Shape.Cylinder, Vector3.Zero, new Vector3(0.04f, h * 2, 0.04f), new Color(0.3f, 0.3f, 0.3f), line);
        for (int i = 0; i < 14; i++)
        {
            float s = -h + 0.9f + i * 1.7f;
            var flag = along ? new Vector3(0, -0.3f, s) : new Vector3(s, -0.3f, 0);
            var size = along ? new Vector3(0.05f, 0.6f, 0.6f) : new Vector3(0.6f, 0.6f, 0.05f);
            Visual.Add(b, Shape.Cone, flag, size, i % 3 == 0 ? Orange : i % 3 == 1 ? Chalk : new Color(0.2f, 0.45f, 0.9f),
                along ? MathUtil.Euler(180, 0, 0) : MathUtil.Euler(0, 0, 180));
        }
    }

    /// <summary>Outside the fence: lamps at the corners, the trainers' huts, pinwheels, bushes, trees and hills.</summary>
    private static void Surroundings(WaitingRoomBuilder w, TrackBuilder t, float h)
    {
        foreach (var (x, z) in new[] { (-h - 1.2f, -h - 1.2f), (h + 1.2f, -h - 1.2f), (-h - 1.2f, h + 1.2f), (h + 1.2f, h + 1.2f) })
            t.Lamp(x, z);
        t.House(-10f, h + 6f, new Color(0.95f, 0.92f, 0.82f), new Color(0.75f, 0.3f, 0.2f));
        t.House(10f, h + 6f, new Color(0.8f, 0.9f, 0.85f), new Color(0.3f, 0.35f, 0.5f), w: 5, d: 4, h: 3f);
        t.House(h + 7f, 2f, new Color(0.9f, 0.8f, 0.6f), new Color(0.6f, 0.25f, 0.15f));
        t.House(-h - 7f, -4f, new Color(0.95f, 0.85f, 0.85f), new Color(0.75f, 0.3f, 0.2f), w: 5, d: 6);
        foreach (var x in new[] { -5f, 0f, 5f })
            t.Pinwheel(x, h + 2.2f, 3.6f, x == 0 ? Orange : new Color(0.2f, 0.45f, 0.9f));
        for (int i = 0; i < 10; i++)
        {
            float s = -h + 1.5f + i * 2.4f;
            t.Bush(-h - 1.6f, s, 0.8f + i % 3 * 0.15f, new Color(0.25f, 0.55f, 0.22f));
            t.Bush(h + 1.6f, -s, 0.8f + i % 2 * 0.2f, new Color(0.3f, 0.6f, 0.25f));
        }
        for (int i = 0; i < 14; i++)
        {
            float a = i * MathF.Tau / 14 + 0.15f;
            float r = 24 + i % 3 * 4;
            t.Tree(MathF.Sin(a) * r, MathF.Cos(a) * r, 1.1f + i % 4 * 0.15f);
        }
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8 + 0.3f;
            t.Hill(MathF.Sin(a) * 85, MathF.Cos(a) * 85, 40 + i % 3 * 10, i % 2 == 0 ? new Color(0.35f, 0.6f, 0.3f) : new Color(0.3f, 0.55f, 0.3f));
        }
        w.Prop(new Vector3(0, -0.52f, 0), Shape.Box, new Vector3(160, 1, 160), new Color(0.42f, 0.7f, 0.32f), "Grass");
    }
}
