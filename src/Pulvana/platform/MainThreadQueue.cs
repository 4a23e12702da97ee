using System.Collections.Concurrent;

namespace Pulvana.Platform;

/// <summary>Hands results of background work to the frame loop; drained at the start of each frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    internal void Drain(Log log)
    {
        // Only what was queued before this frame began runs now; work posted by a callback waits a frame.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { log.Info("callback failed: " + e.Message); }
        }
    }
}
