using System.Collections.Concurrent;

namespace Pulvana.Platform.Backend;

/// <summary>
/// The game's backend calls over a store: the embedded <see cref="BackendStore"/> (the default) or the client of a
/// backend server (<see cref="HttpBackendStore"/>), worked by one background thread in call order, with every
/// answer handed to the game's main thread, so the game sees the same callbacks and errors from either. The store opens on the first call; when it cannot
/// be opened every call fails with the reason (a damaged file says where it was kept).
/// </summary>
public sealed class EmbeddedBackend : IGameBackend, IDisposable
{
    private readonly Game _game;
    private readonly Func<IBackendStore> _open;
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _worker;
    private IBackendStore? _store;
    private BackendError? _openFailure;
    private string? _ticket;
    private int _inFlight;
    private int _queuedJobs;
    private readonly object _idle = new();

    public EmbeddedBackend(Game game, Func<IBackendStore> open, string titleId)
    {
        _game = game;
        _open = open;
        TitleId = titleId;
        _worker = new Thread(Work) { IsBackground = true, Name = "backend store" };
        _worker.Start();
    }

    /// <summary>The title id the store answers to; sign-ins pass it.</summary>
    public string TitleId { get; }

    /// <summary>Calls whose answer has not yet been handled on the main thread.</summary>
    public int inFlight => Volatile.Read(ref _inFlight);

    public bool IsSignedIn => _ticket != null;

    private void Work()
    {
        foreach (var job in _work.GetConsumingEnumerable())
        {
            try { job(); }
            finally { JobDone(); }
        }
    }

    private void JobDone()
    {
        if (Interlocked.Decrement(ref _queuedJobs) == 0)
            lock (_idle) Monitor.PulseAll(_idle);
    }

    /// <summary>
    /// Blocks until the worker has finished every call queued so far (their answers are then waiting for the
    /// next frame). Hosts and tests use it to step frames by answers instead of by wall time.
    /// </summary>
    public bool WaitForWorker(TimeSpan timeout)
    {
        if (Volatile.Read(ref _queuedJobs) == 0) return true;
        // Sleep on a signal rather than spin: on a machine with one core a spinning caller takes the very time the
        // worker needs to finish.
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_idle)
        {
            while (Volatile.Read(ref _queuedJobs) != 0)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(_idle, (int)Math.Min(left, int.MaxValue))) return Volatile.Read(ref _queuedJobs) == 0;
            }
        }
        return true;
    }

    /// <summary>Queues a store call; its result or failure comes back on the main thread.</summary>
    private void Call<T>(string operation, Func<IBackendStore, string?, T> op, Action<T> ok, Action<BackendError> fail, Action<T>? onMain = null)
    {
        var ticket = _ticket; // the session as it stands when the call is made
        Interlocked.Increment(ref _inFlight);
        void Deliver(Action a) => _game.MainThread.Post(() =>
        {
            try { a(); }
            finally { Interlocked.Decrement(ref _inFlight); }
        });
        try
        {
            Interlocked.Increment(ref _queuedJobs);
            _work.Add(() =>
            {
                T result;
                try
                {
                    var store = Store();
                    result = op(store, ticket);
                }
                catch (BackendStoreException e)
                {
                    var err = BackendError.From(operation, e.Code, e.Message);
                    Deliver(() => fail(err));
                    return;
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    var err = _openFailure ?? BackendError.From(operation, BackendErrorCode.StorageUnavailable, "The game data is not available: " + e.Message, e.ToString());
                    Deliver(() => fail(err));
                    return;
                }
                Deliver(() => { onMain?.Invoke(result); ok(result); });
            });
        }
        catch (InvalidOperationException)
        {
            JobDone();
            // Shut down: answer as a failure rather than never.
            var err = BackendError.From(operation, BackendErrorCode.StorageUnavailable, "The backend has shut down");
            Deliver(() => fail(err));
        }
    }

    private void Call(string operation, Action<IBackendStore, string?> op, Action ok, Action<BackendError> fail) =>
        Call<int>(operation, (s, t) => { op(s, t); return 0; }, _ => ok(), fail);

    private IBackendStore Store()
    {
        if (_store != null) return _store;
        if (_openFailure != null) throw new InvalidOperationException(_openFailure.errorMessage);
        try
        {
            _store = _open();
            return _store;
        }
        catch (BackendStoreDamagedException e)
        {
            _openFailure = BackendError.From("Open", BackendErrorCode.StorageUnavailable, e.Message);
            var line = e.Message;
            _game.MainThread.Post(() => _game.Log.Info(line));
            throw new InvalidOperationException(e.Message);
        }
        catch (Exception e) when (e is SqliteDbException or IOException or UnauthorizedAccessException)
        {
            _openFailure = BackendError.From("Open", BackendErrorCode.StorageUnavailable, "The game data could not be opened: " + e.Message);
            throw new InvalidOperationException(e.Message);
        }
    }

    private static string Me(string? ticket) => ticket ?? "";

    private void Login(LoginKind kind, string key, bool create, string titleId, Action<SignInResult> ok, Action<BackendError> fail) =>
        Call("Login", (s, _) => s.SignIn(kind, key, create, titleId), ok, fail, r => _ticket = r.sessionTicket);

    public void LoginWithAndroidDeviceId(string deviceId, bool createAccount, string titleId, Action<SignInResult> ok, Action<BackendError> fail) =>
        Login(LoginKind.AndroidDevice, deviceId, createAccount, titleId, ok, fail);

    public void LoginWithIosDeviceId(string deviceId, bool createAccount, string titleId, Action<SignInResult> ok, Action<BackendError> fail) =>
        Login(LoginKind.IosDevice, deviceId, createAccount, titleId, ok, fail);

    public void LoginWithSocialToken(string accessToken, bool createAccount, string titleId, Action<SignInResult> ok, Action<BackendError> fail) =>
        Login(LoginKind.SocialToken, accessToken, createAccount, titleId, ok, fail);

    public void LinkSocialAccount(string accessToken, Action ok, Action<BackendError> fail) =>
        Call("LinkSocialAccount", (s, t) => s.LinkSocial(Me(t), accessToken), ok, fail);

    public void GetTitleData(Action<IReadOnlyDictionary<string, string>> ok, Action<BackendError> fail) =>
        Call("GetTitleData", (s, _) => s.GetTitleData(), ok, fail);

    public void GetUserData(Action<IReadOnlyDictionary<string, UserDataRecord>> ok, Action<BackendError> fail) =>
        Call<IReadOnlyDictionary<string, UserDataRecord>>("GetUserData", (s, t) => s.GetUserData(Me(t)), ok, fail);

    public void UpdateUserData(IReadOnlyDictionary<string, string> data, Action ok, Action<BackendError> fail)
    {
        var copy = new Dictionary<string, string>(data, StringComparer.Ordinal); // the caller may change its map later
        Call("UpdateUserData", (s, t) => s.UpdateUserData(Me(t), copy), ok, fail);
    }

    public void GetInventory(Action<InventoryResult> ok, Action<BackendError> fail) =>
        Call("GetUserInventory", (s, t) => s.GetInventory(Me(t)), ok, fail);

    public void GetPlayerProfile(Action<PlayerProfile> ok, Action<BackendError> fail) =>
        Call("GetPlayerProfile", (s, t) => s.GetPlayerProfile(Me(t)), ok, fail);

    public void UpdateDisplayName(string displayName, Action<string> ok, Action<BackendError> fail) =>
        Call("UpdateUserTitleDisplayName", (s, t) => s.UpdateDisplayName(Me(t), displayName), ok, fail);

    public void AddVirtualCurrency(string currency, int amount, Action<CurrencyResult> ok, Action<BackendError> fail) =>
        Call("AddUserVirtualCurrency", (s, t) => s.AddVirtualCurrency(Me(t), currency, amount), ok, fail);

    public void SubtractVirtualCurrency(string currency, int amount, Action<CurrencyResult> ok, Action<BackendError> fail) =>
        Call("SubtractUserVirtualCurrency", (s, t) => s.SubtractVirtualCurrency(Me(t), currency, amount), ok, fail);

    public void WriteReward(RewardWrite reward, Action<CurrencyResult> ok, Action<BackendError> fail)
    {
        // The caller's collections are copied: the write runs on the backend's worker.
        var copy = reward with
        {
            data = new Dictionary<string, string>(reward.data, StringComparer.Ordinal),
            statistics = reward.statistics.ToArray(),
        };
        Call("WriteReward", (s, t) => s.WriteReward(Me(t), copy), ok, fail);
    }

    public void UpdatePlayerStatistics(IReadOnlyList<StatisticUpdate> statistics, Action ok, Action<BackendError> fail)
    {
        var copy = statistics.ToArray();
        Call("UpdatePlayerStatistics", (s, t) => s.UpdatePlayerStatistics(Me(t), copy), ok, fail);
    }

    public void GetLeaderboard(string statistic, int startPosition, int maxResults, Action<IReadOnlyList<LeaderboardEntry>> ok, Action<BackendError> fail) =>
        Call("GetLeaderboard", (s, t) => s.GetLeaderboard(Me(t), statistic, startPosition, maxResults), ok, fail);

    public void GetServerTime(Action<DateTime> ok, Action<BackendError> fail) =>
        Call("GetTime", (s, _) => s.GetServerTime(), ok, fail);

    public void PurchaseItem(string itemId, string currency, int price, string catalogVersion, Action<IReadOnlyList<ItemInstance>> ok, Action<BackendError> fail) =>
        Call("PurchaseItem", (s, t) => s.PurchaseItem(Me(t), itemId, currency, price, catalogVersion), ok, fail);

    public void RedeemStoreReceipt(string store, string productId, string transactionId, Action<CurrencyResult> ok, Action<BackendError> fail) =>
        Call("RedeemStoreReceipt", (s, t) => s.RedeemReceipt(Me(t), store, productId, transactionId), ok, fail);

    /// <summary>Finishes the queued work, then closes the store.</summary>
    public void Dispose()
    {
        if (_work.IsAddingCompleted) return;
        _work.CompleteAdding();
        _worker.Join(TimeSpan.FromSeconds(10));
        _store?.Dispose();
        _work.Dispose();
    }
}
