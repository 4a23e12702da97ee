using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Looks;

namespace Pulvana.Content.Racers;

/// <summary>
/// Squash and stretch of the sack on the hop. Touching down squashes it (wide and low) and it springs back with a
/// wobble; rising and falling fast stretch it (tall and thin). The sack keeps its volume, and the upper body rides on
/// the sack's top without being squashed itself, so the head keeps its shape.
/// </summary>
public sealed class RacerLook : Component
{
    /// <summary>Deepest squash on touching down (a fraction of the sack's height).</summary>
    public const float LandingSquash = 0.26f;
    /// <summary>Most stretch from speed up or down.</summary>
    public const float MaxStretch = 0.16f;

    public Transform? sack;
    public Transform? upper;
    public float sackHeight = 1f;
    /// <summary>The small parts on the front (face, patch): left out while the camera sees the racer from behind.</summary>
    public Visual[] front = Array.Empty<Visual>();

    /// <summary>
    /// Cosine of the angle between the racer's facing and the way to the camera below which its front is out of
    /// sight (a little past the side, where the round head hides the features).
    /// </summary>
    public const float FrontSeenAbove = -0.45f;

    private Camera? _camera;
    private bool _frontShown = true;

    private Animator? _animator;
    private bool _wasJumping;
    private float _landedAt = -10f;
    private float _lastY;
    private bool _hasLastY;
    private float _stretch;

    /// <summary>The sack's height scale this frame (1 at rest), for tests and effects.</summary>
    public float heightScale { get; private set; } = 1f;

    /// <summary>Nothing in the race reads the looks, so a game without a window never steps them.</summary>
    protected internal override bool onlyMovesLooks => true;

    protected internal override void Start() => _animator = gameObject.GetComponentInChildren<Animator>();

    protected internal override void LateUpdate()
    {
        if (sack == null || _animator == null) return;
        float now = game.Time.time, dt = game.Time.deltaTime;
        bool jump = _animator.GetBool("jump");
        if (jump && !_wasJumping) _landedAt = now;
        // The solo racers play "jumpStart" from its beginning at each hop instead of setting "jump".
        if (_animator.currentState == "jumpStart" && _animator.stateStartedAt > _landedAt) _landedAt = _animator.stateStartedAt;
        _wasJumping = jump;

        // Vertical speed from the racer's own movement (remote copies move by sync, so nothing else is to hand).
        float y = transform.position.Y;
        float vy = _hasLastY && dt > 0 ? (y - _lastY) / dt : 0f;
        _lastY = y; _hasLastY = true;
        float target = MathF.Min(MaxStretch, MathF.Abs(vy) * 0.018f);
        _stretch += (target - _stretch) * MathUtil.Clamp01(dt * 14f);

        float t = now - _landedAt;
        // A damped spring after touch-down: squashed at once, then back through a little stretch to rest.
        float impact = t < 0 || t > 0.6f ? 0f : -LandingSquash * MathF.Exp(-t * 9f) * MathF.Cos(t * 26f);
        float s = Math.Clamp(1f + impact + _stretch * MathUtil.Clamp01(t / 0.08f), 0.6f, 1.3f);
        heightScale = s;
        float xz = 1f / MathF.Sqrt(s);
        sack.localScale = new Vector3(xz, s, xz);
        if (upper != null) upper.localPosition = new Vector3(0, sackHeight * s, 0);
        ShowFrontIfSeen();
    }

    /// <summary>Most racers in a race are seen from behind: their faces cost triangles nobody sees.</summary>
    private void ShowFrontIfSeen()
    {
        if (front.Length == 0) return;
        _camera ??= Camera.Main(game);
        bool seen = true;
        if (_camera != null)
        {
            var to = _camera.transform.position - transform.position;
            to.Y = 0;
            var facing = transform.forward;
            facing.Y = 0;
            if (to.LengthSquared() > 1e-6f && facing.LengthSquared() > 1e-6f)
                seen = Vector3.Dot(Vector3.Normalize(to), Vector3.Normalize(facing)) > FrontSeenAbove;
        }
        if (seen == _frontShown) return;
        _frontShown = seen;
        foreach (var v in front) v.visible = seen;
    }
}
