using System.Collections;
using Pulvana.Platform;

namespace Pulvana.Online.Scenery;

/// <summary>
/// Lava that sinks for 5 s, then rises for 5 s, over and over, from the scene's start. It moves at 5 per second
/// between a floor of −3 and a ceiling of 1 and stays put at either. What it does to a racer comes from the
/// trigger the scene puts on it (a "RespawnPlane" puts the racer back).
/// </summary>
public sealed class LavaController : Component
{
    public const float PhaseSeconds = 5f;
    public const float Speed = 5f;
    public const float Top = 1f;
    public const float Bottom = -3f;

    /// <summary>True while the lava rises; the cycle starts sinking.</summary>
    public bool rise;

    protected internal override void Start() => StartCoroutine(Cycle());

    private IEnumerator Cycle()
    {
        while (true)
        {
            rise = false;
            yield return new WaitForSeconds(PhaseSeconds);
            rise = true;
            yield return new WaitForSeconds(PhaseSeconds);
        }
    }

    protected internal override void Update()
    {
        var p = transform.position;
        float step = Speed * game.Time.deltaTime;
        if (rise)
        {
            if (p.Y > Top) return;
            p.Y += step;
        }
        else
        {
            if (p.Y < Bottom) return;
            p.Y -= step;
        }
        transform.position = p;
    }
}
