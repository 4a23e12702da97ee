/*
 * Turns the running particle effects into one depth-sorted batch of textured quads per frame,
 * without storing any particle. Draw gathers the effects and hands each enabled one to Collect,
 * which works out from the clock which particle indices are alive and where they are, and queues
 * the visible ones in a shared list that Draw then sorts and submits. What survives between frames
 * is a Track per effect: when the play began and stopped, and the emitter's recent poses, which
 * Sample reads to find where a particle was born. Because Collect recomputes each particle from
 * its index, Hash must keep returning the same values for the same inputs, or particles would jump
 * between frames.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Pulvana.Platform;
using Pulvana.Platform.Looks;
using Raylib_cs;

namespace Pulvana.Desktop.Rendering;

/// <summary>
/// Draws particle effects as soft camera-facing quads. Particle k of a play is emitted at startedAt + k / rate from
/// where the emitter was at that moment, and everything else about it (direction, speed, size) comes from a hash of
/// k, so the same play always looks the same and nothing is simulated frame by frame.
/// </summary>
internal sealed class ParticleRenderer
{
    private readonly List<ParticleEffect> _effects = new();
    /// <summary>
    /// Bounds the work of an effect with a high rate or a long lifetime; the oldest particles give
    /// way first.
    /// </summary>
    private const int MaxPerEffect = 600;
    private const float Gravity = 9.81f;

    /// <summary>
    /// What has to be remembered about one effect between frames, since its particles are derived
    /// again each time and an emitter's past poses cannot be.
    /// </summary>
    private sealed class Track
    {
        /// <summary>
        /// False only until the first Collect, so that a fresh track is set up even when the
        /// effect's start time happens to equal the default of 0.
        /// </summary>
        public bool seen;
        /// <summary>
        /// The start time this track was set up for; a different value on the effect means a new
        /// play, and the track starts over.
        /// </summary>
        public float startedAt;
        /// <summary>
        /// Positive infinity while emitting, negative infinity for an effect first seen idle,
        /// otherwise the time of the first frame that found it stopped.
        /// </summary>
        public float stoppedAt = float.PositiveInfinity;
        /// <summary>
        /// Emitter poses in ascending time, one per frame while playing; Sample depends on that
        /// order.
        /// </summary>
        public readonly List<(float t, Vector3 pos, Quaternion rot)> history = new();
        /// <summary>
        /// The frame in which the effect was last found enabled, from which Draw decides when to
        /// drop the track.
        /// </summary>
        public int lastFrame;
    }

    /// <summary>
    /// Keyed by object identity, so two effects never share a track even if their type were to
    /// define equality by value.
    /// </summary>
    private readonly Dictionary<ParticleEffect, Track> _tracks = new(ReferenceEqualityComparer.Instance);
    private readonly Texture2D _dot;
    /// <summary>
    /// Filled by Collect and emptied at the start of each Draw; kept as a field so its storage is
    /// reused from frame to frame.
    /// </summary>
    private readonly List<(float depth, Vector3 pos, float size, Raylib_cs.Color color)> _quads = new();
    /// <summary>
    /// This and the window height are set by Draw before it calls Collect, which reads them for the
    /// fade near the camera.
    /// </summary>
    private float _pixelsPerUnit;
    private int _windowHeight;

    public ParticleRenderer()
    {
        // White throughout, with only alpha falling towards the edge, so the vertex colour alone
        // decides a particle's tint. Loading the texture needs a live GL context, so construct
        // this after the window is open.
        var img = Raylib.GenImageGradientRadial(64, 64, 0.15f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(img);
        // The upload has its own copy of the pixels, so the image in main memory can go.
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
    }

    /// <summary>
    /// Draws every effect; call inside the 3D pass with depth writes off. With <paramref name="pixelsPerUnit"/> (pixels
    /// per unit of size at depth 1; 0 for none) particles near the camera fade as <see cref="NearParticles"/> says.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Draw(Game game, Vector3 camPos, Quaternion camRot, float pixelsPerUnit = 0f, int windowHeight = 0)
    {
        _pixelsPerUnit = pixelsPerUnit;
        _windowHeight = windowHeight;
        float now = game.Time.time;
        int frame = game.Time.frameCount;
        _quads.Clear();
        // Depth is measured along this axis and not as straight-line distance; the camera looks
        // along its local +z.
        var camForward = Vector3.Transform(Vector3.UnitZ, camRot);
        game.World.FindObjectsOfType(_effects);
        foreach (var fx in _effects)
        {
            if (!fx.enabled) continue;
            // The track is made on first sight and filled in by Collect, which recognises it by
            // its seen flag.
            if (!_tracks.TryGetValue(fx, out var tr)) _tracks[fx] = tr = new Track();
            tr.lastFrame = frame;
            Collect(fx, tr, now, camPos, camForward);
        }
        // Pruning runs only every 120th frame to keep the scan cheap. A track goes when its effect
        // was not found enabled for more than 60 frames or its object is destroyed; an effect that
        // comes back later is treated as first seen.
        if (frame % 120 == 0)
        {
            // The keys are copied into a list first, so the removals do not happen while the query
            // is still reading the dictionary.
            var gone = _tracks.Where(p => frame - p.Value.lastFrame > 60 || p.Key.gameObject.destroyed).Select(p => p.Key).ToList();
            foreach (var k in gone) _tracks.Remove(k);
        }
        if (_quads.Count == 0) return;
        // Farthest first across all effects together: blending depends on order, and with depth
        // writes off nothing else would put near particles over far ones.
        _quads.Sort((a, b) => b.depth.CompareTo(a.depth));
        if (FrameProfile.On)
        {
            FrameProfile.Count("n-particles", _quads.Count);
            double area = 0;
            // A rough fill cost from the side of each square, ignoring clipping and overlap: size
            // 0.5 at depth 5 gives 62 pixels, so 3844 pixels or about 3.8 in the thousands
            // reported.
            foreach (var q in _quads) { double px = q.size / q.depth * 620; area += px * px; }
            FrameProfile.Count("particle-kpx", area / 1000);
        }

        // Billboard axes in drawing space (mirrored x).
        var right = Convert.Mirrored(Vector3.Transform(Vector3.UnitX, camRot));
        var up = Convert.Mirrored(Vector3.Transform(Vector3.UnitY, camRot));
        // Flushes what was batched earlier, so that it is still drawn with culling on before the
        // state changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_dot.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var q in _quads)
        {
            // When four more vertices would not fit, the check flushes the batch, and quad mode is
            // begun again before the next corner. Asking once per quad keeps a quad from being
            // split across two batches.
            if (Rlgl.CheckRenderBatchLimit(4)) { Rlgl.Begin(DrawMode.Quads); }
            var p = Convert.Mirrored(q.pos);
            var r = right * (q.size * 0.5f); var u = up * (q.size * 0.5f);
            Rlgl.Color4ub(q.color.R, q.color.G, q.color.B, q.color.A);
            Rlgl.TexCoord2f(0, 0); V(p - r + u);
            Rlgl.TexCoord2f(0, 1); V(p - r - u);
            Rlgl.TexCoord2f(1, 1); V(p + r - u);
            Rlgl.TexCoord2f(1, 0); V(p + r + u);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The quads must be submitted while culling is still off; turning it on first would apply
        // to them as well.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    /// <summary>
    /// Queues the particles of one effect that are alive now and in front of the camera. It first
    /// brings the track up to date, then finds the range of living indices from the emission times,
    /// and then evaluates each index in closed form.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Collect(ParticleEffect fx, Track tr, float now, Vector3 camPos, Vector3 camForward)
    {
        float start = fx.startedAt;
        bool playing = fx.isPlaying;
        if (!tr.seen || start != tr.startedAt)
        {
            // An effect first seen idle has nothing in flight; one seen playing emits from its start.
            tr.seen = true;
            // A changed start time discards the old play's poses along with its particles still in
            // flight.
            tr.startedAt = start;
            tr.stoppedAt = playing ? float.PositiveInfinity : float.NegativeInfinity;
            tr.history.Clear();
        }
        else if (!playing && tr.stoppedAt == float.PositiveInfinity) tr.stoppedAt = now;
        var t = fx.transform;
        // Poses are recorded only while emitting, as nothing is born afterwards; a track without
        // any gets one, so Sample has something to return.
        if (playing || tr.history.Count == 0) tr.history.Add((now, t.position, t.rotation));
        // The floor keeps the division of age by life finite. Old poses are then dropped only
        // while the second one also predates the oldest living birth, so that a pose on each side
        // of that birth remains.
        float life = MathF.Max(0.01f, fx.lifetime);
        while (tr.history.Count > 2 && tr.history[1].t < now - life - 0.05f) tr.history.RemoveAt(0);

        // Emission ends at the stop, at the present, or for an effect that does not loop after its
        // duration, whichever is earliest. Negative infinity from an idle first sight makes the
        // next line return.
        float emitEnd = MathF.Min(MathF.Min(tr.stoppedAt, now), fx.loop ? float.PositiveInfinity : start + fx.duration);
        if (fx.rate <= 0 || emitEnd < start) return;
        // The first index young enough to be alive. With start 0, rate 20, lifetime 2 and now 5,
        // first is 60 (born at 3, age 2) and last is 100 (born at 5).
        int first = Math.Max(0, (int)MathF.Ceiling((now - life - start) * fx.rate));
        int last = (int)MathF.Floor((emitEnd - start) * fx.rate);
        if (last - first > MaxPerEffect) first = last - MaxPerEffect;
        var dirLocal = fx.direction.LengthSquared() > 1e-8f ? Vector3.Normalize(fx.direction) : Vector3.UnitY;
        for (int k = first; k <= last; k++)
        {
            float born = start + k / fx.rate;
            float age = now - born;
            // Rounding in the index range can let in a particle just outside its lifetime.
            if (age < 0 || age > life) continue;
            // The pose at birth, not the current one, so particles already in the air do not
            // follow a moving emitter.
            var (pos, rot) = Sample(tr.history, born);
            // Each salt gives an independent-looking value for the same index: 1 to 3 jitter the
            // direction, 4 varies the speed and 5 the size.
            float h1 = Hash(k, 1), h2 = Hash(k, 2), h3 = Hash(k, 3), h4 = Hash(k, 4);
            var jitter = new Vector3(h1 * 2 - 1, h2 * 2 - 1, h3 * 2 - 1);
            var dir = MathUtil.Normalized(dirLocal + jitter * fx.spread);
            // Jitter can cancel the direction out; the plain direction then stands in.
            if (dir == Vector3.Zero) dir = dirLocal;
            dir = Vector3.Transform(dir, rot);
            // Between 0.75 and 1.25 times the effect's speed.
            float speed = fx.speed * (0.75f + 0.5f * h4);
            // Position straight from age, with the fall along world y whatever the emitter's
            // rotation: a gravity of 1 has dropped a particle 4.905 units after one second.
            var p = pos + dir * speed * age + new Vector3(0, -0.5f * Gravity * fx.gravity * age * age, 0);
            float depth = Vector3.Dot(p - camPos, camForward);
            // Drops what is behind or almost at the camera, which also keeps the division by depth
            // below away from zero.
            if (depth < 0.05f) continue;
            float f = age / life;
            var c = new Pulvana.Platform.Color(
                fx.color.R + (fx.endColor.R - fx.color.R) * f, fx.color.G + (fx.endColor.G - fx.color.G) * f,
                fx.color.B + (fx.endColor.B - fx.color.B) * f, fx.color.A + (fx.endColor.A - fx.color.A) * f);
            // Shrinks to 60% over the lifetime, on top of a fixed factor of 0.8 to 1.2 per
            // particle.
            float size = fx.size * (1f - 0.4f * f) * (0.8f + 0.4f * Hash(k, 5));
            if (_pixelsPerUnit > 0)
            {
                // The first argument is the diameter on screen: size 0.4 at 1000 pixels per unit
                // and depth 0.5 is 800 pixels, which in a window 1000 high keeps 0.4 of the
                // opacity.
                float keep = NearParticles.Keep(size * _pixelsPerUnit / depth, _windowHeight);
                if (keep <= 0) continue;
                c = c with { A = c.A * keep };
            }
            _quads.Add((depth, p, size, Convert.ToRaylib(c)));
        }
    }

    /// <summary>
    /// The emitter's pose at a given time, interpolated between the recorded frames, so particles
    /// born between two frames spread along the path instead of clumping at the frame positions.
    /// </summary>
    private static (Vector3, Quaternion) Sample(List<(float t, Vector3 pos, Quaternion rot)> h, float at)
    {
        if (h.Count == 0) return (Vector3.Zero, Quaternion.Identity);
        if (at <= h[0].t) return (h[0].pos, h[0].rot);
        // Searches from the newest pair back, as recent births are found soonest there. A time
        // past the newest pose clamps to it.
        for (int i = h.Count - 1; i > 0; i--)
        {
            if (h[i - 1].t <= at)
            {
                var a = h[i - 1]; var b = h[i];
                float span = b.t - a.t;
                // With poses at 1.00 and 1.02, a birth at 1.015 gives 0.75; two poses at
                // practically the same time give the later one.
                float k = span > 1e-6f ? Math.Clamp((at - a.t) / span, 0, 1) : 1;
                return (Vector3.Lerp(a.pos, b.pos, k), Quaternion.Slerp(a.rot, b.rot, k));
            }
        }
        // Reached when there is a single pose and it is older than the time asked for.
        return (h[^1].pos, h[^1].rot);
    }

    /// <summary>
    /// A repeatable pseudo-random number from 0 up to but not including 1, depending only on the
    /// index and the salt.
    /// </summary>
    private static float Hash(int k, int salt)
    {
        // The multiplications rely on uint overflow wrapping round; the shifts then mix high bits
        // into the low ones, which are the ones kept.
        uint h = (uint)k * 2654435761u ^ (uint)salt * 2246822519u;
        h ^= h >> 15; h *= 2246822519u; h ^= h >> 13; h *= 3266489917u; h ^= h >> 16;
        // Takes 24 bits, which a float holds exactly, so the division by 2 to the 24th cannot
        // round up to 1.
        return (h & 0xFFFFFF) / 16777216f;
    }

    /// <summary>
    /// Frees the only GPU resource held here; call it while the GL context still exists, and do not
    /// draw afterwards.
    /// </summary>
    public void Unload() => Raylib.UnloadTexture(_dot);
}
