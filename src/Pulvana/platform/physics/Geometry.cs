using System.Numerics;

namespace Pulvana.Platform.Physics;

internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>
/// A collision volume in world space: an oriented box (centre <see cref="p"/>, unit axes and half extents),
/// a sphere (centre <see cref="p"/> = <see cref="q"/>) or a capsule (segment p–q), with its axis-aligned bounds.
/// </summary>
internal struct WorldShape
{
    public ShapeKind kind;
    public Vector3 p, q;
    public float radius;
    public Vector3 ax, ay, az;
    public Vector3 half;
    public Vector3 min, max;

    public static WorldShape Capsule(Vector3 a, Vector3 b, float r)
    {
        var s = new WorldShape { kind = a == b ? ShapeKind.Sphere : ShapeKind.Capsule, p = a, q = b, radius = r };
        s.min = Vector3.Min(a, b) - new Vector3(r);
        s.max = Vector3.Max(a, b) + new Vector3(r);
        return s;
    }

    public static WorldShape Box(Vector3 c, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half)
    {
        var s = new WorldShape { kind = ShapeKind.Box, p = c, q = c, ax = ax, ay = ay, az = az, half = half };
        var e = Vector3.Abs(ax) * half.X + Vector3.Abs(ay) * half.Y + Vector3.Abs(az) * half.Z;
        s.min = c - e;
        s.max = c + e;
        return s;
    }

    /// <summary>The inner segment and radius that stand for this shape when it is swept: a box uses its inscribed sphere.</summary>
    public readonly void Core(out Vector3 a, out Vector3 b, out float r)
    {
        a = p; b = q;
        r = kind == ShapeKind.Box ? MathF.Min(half.X, MathF.Min(half.Y, half.Z)) : radius;
    }
}

/// <summary>Surface distance between two volumes (negative when they overlap), the separating direction and the point on the obstacle.</summary>
internal struct Contact
{
    public float distance;
    /// <summary>Unit direction from the obstacle towards the tested volume.</summary>
    public Vector3 normal;
    public Vector3 point;
    /// <summary>
    /// Upward part of the most upward surface the contact lies on. On a curved surface or a box face it is the
    /// normal's; on a box edge or corner it is that of the flattest face meeting there (a ledge's top).
    /// </summary>
    public float faceUp;
}

/// <summary>Closest points, overlaps and ray hits between the engine's volumes.</summary>
internal static class Geometry
{
    private const float Eps = 1e-12f;

    // Every query tests many bounds a frame: inlined always (the native compiler would not by itself).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool AabbOverlap(Vector3 amin, Vector3 amax, Vector3 bmin, Vector3 bmax) =>
        amin.X <= bmax.X && amax.X >= bmin.X && amin.Y <= bmax.Y && amax.Y >= bmin.Y && amin.Z <= bmax.Z && amax.Z >= bmin.Z;

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 x)
    {
        var d = b - a;
        float dd = Vector3.Dot(d, d);
        if (dd <= Eps) return a;
        float t = Math.Clamp(Vector3.Dot(x - a, d) / dd, 0f, 1f);
        return a + d * t;
    }

    /// <summary>Closest points of segments p1–q1 and p2–q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Eps && e <= Eps) { s = 0; t = 0; }
        else if (a <= Eps) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Eps) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > Eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>
    /// Contact between a capsule (segment a–b, radius r; a sphere when a = b) and a shape. The distance is between
    /// surfaces; when the capsule's segment reaches into a box, the shallowest way out along a box axis is given.
    /// </summary>
    public static void CapsuleVsShape(in WorldShape s, Vector3 a, Vector3 b, float r, out Contact c)
    {
        if (s.kind == ShapeKind.Box) { CapsuleVsBox(s, a, b, r, out c); return; }
        Vector3 ca, cs;
        if (s.kind == ShapeKind.Sphere) { cs = s.p; ca = ClosestOnSegment(a, b, cs); }
        else ClosestSegmentSegment(a, b, s.p, s.q, out ca, out cs);
        var diff = ca - cs;
        float dist = diff.Length();
        Vector3 n;
        if (dist > 1e-6f) n = diff / dist;
        else
        {
            // Cores cross: push apart sideways from the shape's axis, or up when there is no better guess.
            var mid = (a + b) * 0.5f - (s.p + s.q) * 0.5f;
            var axis = s.q - s.p;
            if (axis.LengthSquared() > Eps) mid -= axis * (Vector3.Dot(mid, axis) / axis.LengthSquared());
            n = mid.LengthSquared() > 1e-10f ? Vector3.Normalize(mid) : Vector3.UnitY;
        }
        c.distance = dist - r - s.radius;
        c.normal = n;
        c.point = cs + n * s.radius;
        c.faceUp = n.Y;
    }

    private static void CapsuleVsBox(in WorldShape s, Vector3 a, Vector3 b, float r, out Contact c)
    {
        var da = a - s.p;
        var db = b - s.p;
        var la = new Vector3(Vector3.Dot(da, s.ax), Vector3.Dot(da, s.ay), Vector3.Dot(da, s.az));
        var lb = new Vector3(Vector3.Dot(db, s.ax), Vector3.Dot(db, s.ay), Vector3.Dot(db, s.az));
        var h = s.half;
        float sq = SegmentAabbSq(la, lb - la, h, out float t);
        var sl = la + (lb - la) * t;
        if (sq > 1e-10f)
        {
            var cl = Vector3.Clamp(sl, -h, h);
            var diff = sl - cl;
            float dist = MathF.Sqrt(sq);
            var nl = diff / dist;
            c.distance = dist - r;
            c.normal = Vector3.Normalize(s.ax * nl.X + s.ay * nl.Y + s.az * nl.Z);
            c.point = s.p + s.ax * cl.X + s.ay * cl.Y + s.az * cl.Z;
            float up = float.MinValue;
            if (diff.X != 0) up = MathF.Max(up, MathF.Sign(diff.X) * s.ax.Y);
            if (diff.Y != 0) up = MathF.Max(up, MathF.Sign(diff.Y) * s.ay.Y);
            if (diff.Z != 0) up = MathF.Max(up, MathF.Sign(diff.Z) * s.az.Y);
            c.faceUp = up;
            return;
        }
        // The segment touches or enters the box: leave along the box axis that needs the least travel.
        float best = float.MaxValue;
        int axis = 1;
        float sign = 1;
        for (int i = 0; i < 3; i++)
        {
            float lo = MathF.Min(la[i], lb[i]), hi = MathF.Max(la[i], lb[i]);
            float up = h[i] - lo, down = hi + h[i];
            if (up < best) { best = up; axis = i; sign = 1; }
            if (down < best) { best = down; axis = i; sign = -1; }
        }
        var worldAxis = axis == 0 ? s.ax : axis == 1 ? s.ay : s.az;
        var face = Vector3.Clamp(sl, -h, h);
        face = axis == 0 ? face with { X = sign * h.X } : axis == 1 ? face with { Y = sign * h.Y } : face with { Z = sign * h.Z };
        c.distance = -best - r;
        c.normal = worldAxis * sign;
        c.faceUp = c.normal.Y;
        c.point = s.p + s.ax * face.X + s.ay * face.Y + s.az * face.Z;
    }

    /// <summary>
    /// Least squared distance from segment p + t·d (t in [0, 1]) to the box [−h, h]: the squared distance is a convex
    /// piecewise quadratic in t, minimised exactly on each piece between the face crossings.
    /// </summary>
    internal static float SegmentAabbSq(Vector3 p, Vector3 d, Vector3 h, out float tBest)
    {
        Span<float> ts = stackalloc float[8];
        int n = 0;
        ts[n++] = 0f;
        ts[n++] = 1f;
        for (int i = 0; i < 3; i++)
        {
            float di = d[i];
            if (MathF.Abs(di) < 1e-12f) continue;
            float t1 = (-h[i] - p[i]) / di, t2 = (h[i] - p[i]) / di;
            if (t1 > 0f && t1 < 1f) ts[n++] = t1;
            if (t2 > 0f && t2 < 1f) ts[n++] = t2;
        }
        for (int i = 1; i < n; i++)
        {
            float v = ts[i];
            int j = i - 1;
            while (j >= 0 && ts[j] > v) { ts[j + 1] = ts[j]; j--; }
            ts[j + 1] = v;
        }
        float best = float.MaxValue;
        tBest = 0f;
        for (int k = 0; k + 1 < n; k++)
        {
            float t0 = ts[k], t1 = ts[k + 1];
            float mid = 0.5f * (t0 + t1);
            float A = 0, B = 0, C = 0;
            for (int i = 0; i < 3; i++)
            {
                float v = p[i] + mid * d[i];
                float o;
                if (v > h[i]) o = p[i] - h[i];
                else if (v < -h[i]) o = p[i] + h[i];
                else continue;
                A += d[i] * d[i];
                B += d[i] * o;
                C += o * o;
            }
            float t = A > 1e-20f ? Math.Clamp(-B / A, t0, t1) : t0;
            float val = A * t * t + 2f * B * t + C;
            if (val < best) { best = val; tBest = t; }
        }
        return MathF.Max(best, 0f);
    }

    /// <summary>Whether two shapes overlap (touching counts).</summary>
    public static bool Overlaps(in WorldShape a, in WorldShape b)
    {
        if (!AabbOverlap(a.min, a.max, b.min, b.max)) return false;
        if (a.kind == ShapeKind.Box && b.kind == ShapeKind.Box) return BoxBox(a, b);
        if (b.kind == ShapeKind.Box) { CapsuleVsShape(b, a.p, a.q, a.radius, out var c); return c.distance <= 0; }
        CapsuleVsShape(a, b.p, b.q, b.radius, out var c2);
        return c2.distance <= 0;
    }

    /// <summary>Separating-axis test of two oriented boxes (face axes and edge cross products).</summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        // Face axes first, then the edge cross products, each built only when the ones before did not separate.
        var d = b.p - a.p;
        if (Separates(a, b, d, a.ax) || Separates(a, b, d, a.ay) || Separates(a, b, d, a.az)
            || Separates(a, b, d, b.ax) || Separates(a, b, d, b.ay) || Separates(a, b, d, b.az)) return false;
        return !(Separates(a, b, d, Vector3.Cross(a.ax, b.ax)) || Separates(a, b, d, Vector3.Cross(a.ax, b.ay)) || Separates(a, b, d, Vector3.Cross(a.ax, b.az))
            || Separates(a, b, d, Vector3.Cross(a.ay, b.ax)) || Separates(a, b, d, Vector3.Cross(a.ay, b.ay)) || Separates(a, b, d, Vector3.Cross(a.ay, b.az))
            || Separates(a, b, d, Vector3.Cross(a.az, b.ax)) || Separates(a, b, d, Vector3.Cross(a.az, b.ay)) || Separates(a, b, d, Vector3.Cross(a.az, b.az)));
    }

    /// <summary>Whether the boxes' projections on <paramref name="l"/> are apart (a degenerate axis never separates).</summary>
    private static bool Separates(in WorldShape a, in WorldShape b, Vector3 d, Vector3 l)
    {
        if (l.LengthSquared() < 1e-10f) return false;
        float ra = a.half.X * MathF.Abs(Vector3.Dot(a.ax, l)) + a.half.Y * MathF.Abs(Vector3.Dot(a.ay, l)) + a.half.Z * MathF.Abs(Vector3.Dot(a.az, l));
        float rb = b.half.X * MathF.Abs(Vector3.Dot(b.ax, l)) + b.half.Y * MathF.Abs(Vector3.Dot(b.ay, l)) + b.half.Z * MathF.Abs(Vector3.Dot(b.az, l));
        return MathF.Abs(Vector3.Dot(d, l)) > ra + rb;
    }

    /// <summary>First hit of a ray (unit direction) with a shape at or beyond the origin; a ray starting inside finds nothing.</summary>
    public static bool Ray(in WorldShape s, Vector3 o, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        switch (s.kind)
        {
            case ShapeKind.Sphere:
                if (!RaySphere(s.p, s.radius, o, dir, out t)) return false;
                normal = Vector3.Normalize(o + dir * t - s.p);
                break;
            case ShapeKind.Capsule:
                if (!RayCapsule(s.p, s.q, s.radius, o, dir, out t)) return false;
                var hp = o + dir * t;
                normal = MathUtil.Normalized(hp - ClosestOnSegment(s.p, s.q, hp));
                break;
            default:
                if (!RayBox(s, o, dir, out t, out normal)) return false;
                break;
        }
        return t <= maxDistance;
    }

    private static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, out float t)
    {
        t = 0;
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0) return false;
        if (b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0;
    }

    private static bool RayCapsule(Vector3 a, Vector3 b, float r, Vector3 o, Vector3 d, out float t)
    {
        t = 0;
        if (Vector3.DistanceSquared(ClosestOnSegment(a, b, o), o) <= r * r) return false;
        var ba = b - a;
        var oa = o - a;
        float baba = Vector3.Dot(ba, ba), bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa);
        float rdoa = Vector3.Dot(d, oa), oaoa = Vector3.Dot(oa, oa);
        float A = baba - bard * bard;
        float B = baba * rdoa - baoa * bard;
        float C = baba * oaoa - baoa * baoa - r * r * baba;
        float best = float.MaxValue;
        float h = B * B - A * C;
        if (A > 1e-12f && h >= 0)
        {
            float tc = (-B - MathF.Sqrt(h)) / A;
            float y = baoa + tc * bard;
            if (tc >= 0 && y > 0 && y < baba) best = tc;
        }
        if (RaySphere(a, r, o, d, out float ta) && ta < best) best = ta;
        if (RaySphere(b, r, o, d, out float tb) && tb < best) best = tb;
        if (best == float.MaxValue) return false;
        t = best;
        return true;
    }

    private static bool RayBox(in WorldShape s, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var rel = o - s.p;
        Span<Vector3> axes = stackalloc Vector3[3] { s.ax, s.ay, s.az };
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int hitAxis = -1;
        float hitSign = 1;
        bool inside = true;
        for (int i = 0; i < 3; i++)
        {
            float e = Vector3.Dot(rel, axes[i]);
            float f = Vector3.Dot(d, axes[i]);
            float h = s.half[i];
            if (MathF.Abs(e) > h) inside = false;
            if (MathF.Abs(f) < 1e-9f)
            {
                if (MathF.Abs(e) > h) return false;
                continue;
            }
            float t1 = (-h - e) / f, t2 = (h - e) / f;
            float sign = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1; }
            if (t1 > tmin) { tmin = t1; hitAxis = i; hitSign = sign; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax || tmax < 0) return false;
        }
        if (inside || hitAxis < 0 || tmin < 0) return false;
        t = tmin;
        normal = axes[hitAxis] * hitSign;
        return true;
    }
}
