using System.Numerics;
using Pulvana.Platform;

namespace Pulvana.Online.Scenery;

/// <summary>
/// A shuttle: from where it stands on its first frame to the z given by <see cref="end"/> and back, at
/// <see cref="speed"/> units per second along a straight line, for as long as the scene lives.
/// </summary>
public sealed class TravellingController : Component
{
    /// <summary>World z of the far end.</summary>
    public float end;
    public float speed = 2f;
    public Vector3 startPos, endPos, targetPos;

    protected internal override void Start()
    {
        startPos = transform.position;
        endPos = new Vector3(startPos.X, startPos.Y, end);
        targetPos = endPos;
    }

    protected internal override void Update()
    {
        var p = MathUtil.MoveTowards(transform.position, targetPos, speed * game.Time.deltaTime);
        transform.position = p;
        // Turn at whichever end was reached. Comparing against the end being headed for (rather than testing
        // "z beyond the far end" for both ends at once) also keeps a shuttle whose far end lies behind its start moving.
        if (targetPos == endPos && Reached(p.Z, startPos.Z, endPos.Z)) targetPos = startPos;
        else if (targetPos == startPos && Reached(p.Z, endPos.Z, startPos.Z)) targetPos = endPos;
    }

    /// <summary>Whether <paramref name="z"/>, travelling from <paramref name="from"/>, has reached <paramref name="to"/>.</summary>
    private static bool Reached(float z, float from, float to) => to >= from ? z >= to : z <= to;
}
