using Pulvana.Platform;

namespace Pulvana.Online.Scenery;

/// <summary>Bobs an object up and down about the height it had on its first frame, in step with the game clock.</summary>
public sealed class FloatingController : Component
{
    /// <summary>Height on the first frame.</summary>
    public float y0;
    public float amplitude = 0.35f;
    /// <summary>Angular speed of the bob in radians per second.</summary>
    public float speed = 1f;
    /// <summary>Set for decoration that nothing touches (a lantern, mist, a duck): its bob is only seen.</summary>
    public bool looksOnly;

    protected internal override bool onlyMovesLooks => looksOnly;

    protected internal override void Start() => y0 = transform.position.Y;

    protected internal override void Update()
    {
        var p = transform.position;
        p.Y = y0 + amplitude * MathF.Sin(speed * game.Time.time);
        transform.position = p;
    }
}
