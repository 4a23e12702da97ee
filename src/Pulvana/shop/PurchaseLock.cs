using Pulvana.Platform;

namespace Pulvana.Shop;

/// <summary>
/// One purchase at a time per data folder, across every game process that uses it. The backend takes each
/// payment atomically, but a grant is a read, change and write of the stored holding: two processes granting at
/// once would both read the same value and one paid grant would be lost. The lock is an exclusive open of
/// "purchase.lock" in the data folder; the system drops it when the process ends, however it ends.
/// </summary>
public sealed class PurchaseLock : IDisposable
{
    public const string FileName = "purchase.lock";

    private sealed class InMemory { public bool held; }

    private readonly FileStream? _file;
    private readonly InMemory? _memory;

    private PurchaseLock(FileStream? file, InMemory? memory) { _file = file; _memory = memory; }

    /// <summary>Takes the lock, or returns null when another purchase holds it.</summary>
    public static PurchaseLock? TryTake(Game game)
    {
        if (game.Data == null)
        {
            var m = game.Services.GetOrAdd(() => new InMemory());
            if (m.held) return null;
            m.held = true;
            return new PurchaseLock(null, m);
        }
        try
        {
            var fs = new FileStream(game.Data.File(FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new PurchaseLock(fs, null);
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException e)
        {
            game.Log.Info($"purchase lock not available: {e.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        _file?.Dispose();
        if (_memory != null) _memory.held = false;
    }
}
