using Pulvana.Platform;
using Pulvana.Platform.Ui;
using Pulvana.Racer;

namespace Pulvana.Online;

/// <summary>Live standings on "positionText": every peer ranks all racers by their progress values.</summary>
public sealed class PositionController : Component
{
    public float myCoord;
    public float[] otherCoord = new float[10];
    public int i;
    public GameController? gameController;

    protected internal override void Awake() => gameController = game.Find("Game")?.GetComponent<GameController>();

    protected internal override void Update()
    {
        gameController ??= game.Find("Game")?.GetComponent<GameController>();
        if (gameController != null && gameController.isStarted() && gameController.finish) Clear();
    }

    private readonly List<CapsulephotonController> _racers = new();

    private void Fill(CapsulephotonController? asked)
    {
        var coords = otherCoord;
        for (int k = 0; k < coords.Length; k++) coords[k] = -100f;
        i = 1;
        RacerRegistry.Of(game).CopyActive(_racers);
        foreach (var r in _racers)
        {
            if (i >= coords.Length) continue;
            float c = r.getCoordinate();
            coords[i++] = c;
            if (r == asked) myCoord = c;
        }
        SortDescending(coords);
    }

    /// <summary>
    /// Highest first, unordered values (NaN) last: what sorting ascending and reversing gives, without the general
    /// sort's set-up on a handful of values asked for several times a frame.
    /// </summary>
    private static void SortDescending(float[] a)
    {
        for (int k = 1; k < a.Length; k++)
        {
            float v = a[k];
            int j = k - 1;
            while (j >= 0 && Before(v, a[j])) { a[j + 1] = a[j]; j--; }
            a[j + 1] = v;
        }
    }

    private static bool Before(float x, float y) => float.IsNaN(y) ? !float.IsNaN(x) : x > y;

    /// <summary>The racer's place, 1 leading; racers with equal progress share the better place.</summary>
    public int calculatePosition(CapsulephotonController racer)
    {
        Fill(racer);
        int place = 1 + IndexOf(otherCoord, myCoord);
        if (!racer.isBot()) Clear();
        return place;
    }

    /// <summary>The leader's lead over the second racer (−100 stands in for a missing second).</summary>
    public float getDistance(CapsulephotonController racer)
    {
        Fill(racer);
        return otherCoord[0] - otherCoord[1];
    }

    private void Clear() { if (GetComponent<Text>() is { } t && t.text.Length > 0) t.text = ""; }

    /// <summary>
    /// The first index of the value (equal as <see cref="float.Equals(float)"/> has it, as the library's search does),
    /// or −1. A plain loop: the library's search over floats would be compiled at start-up.
    /// </summary>
    private static int IndexOf(float[] a, float value)
    {
        for (int i = 0; i < a.Length; i++) if (a[i].Equals(value)) return i;
        return -1;
    }
}
