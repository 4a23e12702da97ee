using Pulvana.Platform;
using Pulvana.Platform.Looks;

namespace Pulvana.Online.Items;

/// <summary>Bro's bowling bomb: rolls forward at 35 per second for 10 s, and is gone once its ball has been set off.</summary>
public sealed class BowlingController : Component
{
    public const float Speed = 35f, Lifetime = 10f, SpinPerFrame = 30f;

    private bool _spent;

    protected internal override void Start() => ItemNetwork.RemoveAfter(this, Lifetime);

    protected internal override void Update()
    {
        ItemMotion.Forward(transform, Speed * game.Time.deltaTime);
        var ball = transform.Children.FirstOrDefault(c => !c.gameObject.destroyed);
        if (ball == null)
        {
            if (!_spent) ItemNetwork.RemoveEverywhere(this);
            _spent = true;
            return;
        }
        ball.Rotate(SpinPerFrame, 0, 0);
    }
}

/// <summary>
/// The grandma who carries a robbed racer's power-up away: she looks ghostly and walks off ahead of the racer,
/// 0.35 units per frame, until she is gone.
/// </summary>
public sealed class GrandmaVanishCrateController : Component
{
    public const float StepPerFrame = 0.35f;
    /// <summary>How long she is seen before she has walked out of the picture.</summary>
    public const float Lifetime = 3f;

    protected internal override void Start()
    {
        var mesh = transform.Find("kid_mesh");
        if (mesh != null) foreach (var o in mesh.gameObject.SelfAndDescendants()) ItemMotion.SetLook(o, LookNames.ForceShield);
        game.Destroy(gameObject, Lifetime);
    }

    protected internal override void Update() => ItemMotion.Forward(transform, StepPerFrame);
}

/// <summary>A shield effect whose owner takes it out of the room 15 s after it appeared.</summary>
public sealed class ShieldController : Component
{
    public const float Lifetime = 15f;

    protected internal override void Start() => StartCoroutine(Expire());

    private System.Collections.IEnumerator Expire()
    {
        yield return new WaitForSeconds(Lifetime);
        if (ItemNetwork.IsMine(this)) ItemNetwork.RemoveFromRoom(this);
    }
}

/// <summary>A freeze effect that clears itself 4.5 s after it appeared.</summary>
public sealed class FreezeController : Component
{
    public const float Lifetime = 4.5f;

    protected internal override void Start() => ItemNetwork.RemoveAfter(this, Lifetime);
}
