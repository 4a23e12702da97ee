using System.Collections;

namespace Pulvana.Platform;

/// <summary>Yield this from a routine to resume after that many seconds of game time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Yield this to resume after every frame step and the drawing of this frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yield this to resume once the condition holds (checked every frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) { Condition = condition; }
    public Func<bool> Condition { get; }
}

/// <summary>A running timed routine; stop it with <see cref="Component.StopCoroutine"/>.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body) { Owner = owner; Body = body; }
    internal Component Owner { get; }
    internal IEnumerator Body { get; }
    internal float WakeAt;
    internal bool EndOfFrame;
    internal Func<bool>? Until;
    internal Stack<IEnumerator>? Nested;
    internal int AdvancedFrame = -1;
    public bool Finished { get; internal set; }
}

/// <summary>
/// Resumable routines on the main thread. A routine waiting game seconds stands still while the time scale is 0;
/// one waiting a frame resumes on the next frame's routine pass.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Game _game;
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _added = new();

    internal RoutineScheduler(Game game) { _game = game; }

    public int Count => _running.Count + _added.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        // The body runs at once up to its first yield, as callers expect.
        if (Advance(r)) _added.Add(r);
        return r;
    }

    internal void Stop(Routine r) => r.Finished = true;

    internal void StopAll(Component owner)
    {
        foreach (var r in _running) if (r.Owner == owner) r.Finished = true;
        foreach (var r in _added) if (r.Owner == owner) r.Finished = true;
    }

    internal void DropOrphans()
    {
        _running.RemoveAll(r => r.Owner.gameObject.destroyed);
        _added.RemoveAll(r => r.Owner.gameObject.destroyed);
    }

    /// <summary>Resumes routines that wait on time, a frame or a condition.</summary>
    internal void Tick() => Pass(endOfFrame: false);

    internal void TickEndOfFrame() => Pass(endOfFrame: true);

    private void Pass(bool endOfFrame)
    {
        if (_added.Count > 0 && !endOfFrame) { _running.AddRange(_added); _added.Clear(); }
        float now = _game.Time.time;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.Finished) continue;
            if (r.Owner.gameObject.destroyed) { r.Finished = true; continue; }
            if (r.EndOfFrame != endOfFrame) continue;
            // A routine never resumes twice in one frame's pass (yield null means the next frame).
            if (!endOfFrame && r.AdvancedFrame == _game.Time.frameCount) continue;
            if (r.Until != null) { if (!r.Until()) continue; }
            else if (!endOfFrame && now < r.WakeAt) continue;
            if (!Advance(r)) r.Finished = true;
        }
        _running.RemoveAll(r => r.Finished);
    }

    /// <summary>Runs the routine to its next wait; false when it has ended.</summary>
    private bool Advance(Routine r)
    {
        r.EndOfFrame = false; r.Until = null;
        r.AdvancedFrame = _game.Time.frameCount;
        while (true)
        {
            var current = r.Nested != null && r.Nested.Count > 0 ? r.Nested.Peek() : r.Body;
            bool more;
            try { more = current.MoveNext(); }
            catch (Exception e)
            {
                _game.Log.Info($"{r.Owner.gameObject.name}: routine failed: {e}");
                return false;
            }
            if (!more)
            {
                if (r.Nested != null && r.Nested.Count > 0) { r.Nested.Pop(); continue; }
                return false;
            }
            switch (current.Current)
            {
                case WaitForSeconds w: r.WakeAt = _game.Time.time + w.Seconds; return true;
                case WaitForEndOfFrame: r.EndOfFrame = true; return true;
                case WaitUntil u: r.Until = u.Condition; return true;
                case IEnumerator inner: (r.Nested ??= new Stack<IEnumerator>()).Push(inner); continue;
                default: r.WakeAt = float.NegativeInfinity; return true; // null or anything else: next frame
            }
        }
    }
}
