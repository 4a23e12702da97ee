using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Looks;

namespace Pulvana.Content.Racers;

/// <summary>
/// Squash and stretch of the racer's model from the "jump" parameter (or the "jumpStart" state): a stretch at take-off that eases out in
/// the air, and a squash as the sack meets the ground.
/// </summary>
public sealed class RacerLook : Component
{
    public Transform? model;
    private Animator? _animator;
    private bool _wasJumping;
    private float _takeOffAt = -10f;

    protected internal override void Start() => _animator = gameObject.GetComponentInChildren<Animator>();

    protected internal override void LateUpdate()
    {
        if (model == null || _animator == null) return;
        bool jump = _animator.GetBool("jump");
        float now = game.Time.time;
        if (jump && !_wasJumping) _takeOffAt = now;
        // The solo racers play "jumpStart" from its beginning at each take-off instead of setting "jump".
        if (_animator.currentState == "jumpStart" && _animator.stateStartedAt > _takeOffAt) _takeOffAt = _animator.stateStartedAt;
        _wasJumping = jump;
        float t = now - _takeOffAt;
        // Squash for the first frames after touching down, stretch as it leaves the ground, then settle.
        float stretch = t < 0.06f ? -0.22f * (1 - t / 0.06f) : t < 0.3f ? 0.2f * MathF.Sin((t - 0.06f) / 0.24f * MathF.PI) : 0f;
        float y = 1 + stretch;
        float xz = 1 / MathF.Sqrt(MathF.Max(0.5f, y));
        model.localScale = new Vector3(xz, y, xz);
    }
}
