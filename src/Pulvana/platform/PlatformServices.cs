namespace Pulvana.Platform;

/// <summary>Screen size in pixels, set by the host.</summary>
public sealed class ScreenInfo
{
    public int width { get; set; } = 1280;
    public int height { get; set; } = 720;
    public bool fullScreen { get; set; }
}

/// <summary>
/// What the game asks of the machine it runs on: a PNG of the screen, opening an address, downloading an image, quitting.
/// The host carries the requests out; results come back on the main-thread queue.
/// </summary>
public sealed class PlatformServices
{
    private readonly Game _game;

    internal PlatformServices(Game game) { _game = game; }

    /// <summary>Set when the game asked to quit; the host ends its loop.</summary>
    public bool quitRequested { get; private set; }
    /// <summary>Exit code the host should return on quit.</summary>
    public int exitCode { get; private set; }

    /// <summary>Addresses the game asked to open, for the host (and tests) to take.</summary>
    public List<string> openedUrls { get; } = new();

    /// <summary>Pending screen captures: file path and completion (true when written).</summary>
    internal Queue<(string path, Action<bool>? done)> Captures { get; } = new();

    /// <summary>Host hook that opens an address in the browser; absent headless.</summary>
    public Action<string>? UrlOpener { get; set; }

    /// <summary>Host hook that downloads an image (bytes) from an address; absent headless (downloads fail).</summary>
    public Func<string, CancellationToken, Task<byte[]>>? Downloader { get; set; }

    public void Quit(int code = 0) { quitRequested = true; exitCode = code; }

    public void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _game.Log.Info($"not opening \"{url}\": only http and https addresses are opened");
            return;
        }
        openedUrls.Add(url);
        UrlOpener?.Invoke(url);
    }

    /// <summary>Saves the screen as PNG at the end of this frame; <paramref name="done"/> reports success on the main thread.</summary>
    public void CaptureScreenshot(string path, Action<bool>? done = null) => Captures.Enqueue((path, done));

    /// <summary>Downloads an image; the result (or null on failure) arrives on the main thread.</summary>
    public void DownloadImage(string url, Action<byte[]?> done)
    {
        if (LocalPictures.FilePath(url) is { } file)
        {
            Task.Run(() =>
            {
                byte[]? picture = null;
                try { picture = LocalPictures.Read(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
                {
                    _game.MainThread.Post(() => _game.Log.Info($"picture not read: {file}: {e.Message}"));
                }
                _game.MainThread.Post(() => done(picture));
            });
            return;
        }
        if (!LocalPictures.IsLoopbackWeb(url))
        {
            // Nothing is fetched from beyond this machine.
            _game.MainThread.Post(() => { _game.Log.Info($"image not downloaded: {url}: only files and addresses on this machine are used"); done(null); });
            return;
        }
        var dl = Downloader;
        if (dl == null) { _game.MainThread.Post(() => done(null)); return; }
        Task.Run(async () =>
        {
            byte[]? bytes = null;
            try
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
                bytes = await dl(url, cts.Token).ConfigureAwait(false);
            }
            catch (Exception e) { _game.MainThread.Post(() => _game.Log.Info($"image download failed: {url}: {e.Message}")); }
            _game.MainThread.Post(() => done(bytes));
        });
    }
}
