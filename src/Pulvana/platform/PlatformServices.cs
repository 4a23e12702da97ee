namespace Pulvana.Platform;

/// <summary>Screen size in pixels, set by the host.</summary>
public sealed class ScreenInfo
{
    public int width { get; set; } = 1280;
    public int height { get; set; } = 720;
    public bool fullScreen { get; set; }
}

/// <summary>The pixels of a drawn screen, rows top to bottom, 3 bytes (RGB) a pixel.</summary>
public sealed record ScreenPixels(int width, int height, byte[] rgb);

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

    /// <summary>Pending reads of the drawn screen's pixels, answered after the frame is drawn.</summary>
    internal Queue<Action<ScreenPixels?>> PixelCaptures { get; } = new();

    /// <summary>
    /// Reads the screen once this frame is completely drawn; the pixels (or null when the screen could not be read)
    /// arrive on the main thread.
    /// </summary>
    public void CaptureScreenPixels(Action<ScreenPixels?> done) => PixelCaptures.Enqueue(done);

    /// <summary>Host hook that opens an address in the browser; absent headless.</summary>
    public Action<string>? UrlOpener { get; set; }

    /// <summary>Host hook that downloads an image (bytes) from an address; absent headless (downloads fail).</summary>
    public Func<string, CancellationToken, Task<byte[]>>? Downloader { get; set; }

    /// <summary>
    /// The host steps this game in wall time (the window; a headless run against a room server on the network), so
    /// its clock should keep pace with the wall. Tests and plain headless runs step as fast as they can.
    /// </summary>
    public bool paced { get; set; }

    public void Quit(int code = 0) { quitRequested = true; exitCode = code; }

    /// <summary>
    /// A monotonic wall clock in seconds that the game's frame clock does not come from (the system tick count,
    /// not the high-resolution counter frames are timed with); the speed guard compares the game clock with it.
    /// </summary>
    public Func<double> MonotonicSeconds { get; set; } = () => Environment.TickCount64 / 1000.0;

    public void OpenURL(string url)
    {
        if (OpenableProblem(url) is { } why)
        {
            _game.Log.Info($"not opening \"{url}\": {why}");
            return;
        }
        openedUrls.Add(url);
        UrlOpener?.Invoke(url);
    }

    /// <summary>
    /// Null when the address may be handed to the browser: http or https, or a file address of an existing .html
    /// page such as the privacy policy shipped with the game (a local file of another kind would be opened by
    /// whatever program the system gives it, not by a browser).
    /// </summary>
    public static string? OpenableProblem(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "not an address";
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) return null;
        if (uri.IsFile)
        {
            string ext = Path.GetExtension(uri.LocalPath).ToLowerInvariant();
            if (ext is not (".html" or ".htm")) return "a local file that is not an HTML page";
            return File.Exists(uri.LocalPath) ? null : "no such page " + uri.LocalPath;
        }
        return "only http, https and local HTML pages are opened";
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
