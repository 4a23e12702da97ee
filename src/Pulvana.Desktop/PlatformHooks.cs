using System.Diagnostics;
using System.Net.Http.Headers;

namespace Pulvana.Desktop;

/// <summary>What the desktop does for the game's platform requests: open an address, download an image.</summary>
internal static class PlatformHooks
{
    /// <summary>Largest picture the game will download.</summary>
    public const long MaxDownloadBytes = 8 * 1024 * 1024;

    private static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 5 })
    {
        Timeout = TimeSpan.FromSeconds(20),
    };

    /// <summary>
    /// Opens an http(s) address, or a local HTML page (the shipped privacy policy), in the user's browser. The address
    /// is passed as one argument to the system's opener, never through a shell, so nothing in it can run as a command.
    /// </summary>
    public static void OpenUrl(string url, Action<string> log)
    {
        if (Pulvana.Platform.PlatformServices.OpenableProblem(url) is { } why)
        {
            log($"not opening \"{url}\": {why}");
            return;
        }
        var uri = new Uri(url);
        var psi = OpenerFor(uri.AbsoluteUri);
        try
        {
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log($"could not open {uri.AbsoluteUri}: {e.Message}");
        }
    }

    /// <summary>The process that opens an address on this system, with the address as its only argument.</summary>
    public static ProcessStartInfo OpenerFor(string absoluteUrl)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows())
        {
            psi = new ProcessStartInfo("rundll32.exe");
            psi.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS()) psi = new ProcessStartInfo("open");
        else psi = new ProcessStartInfo("xdg-open");
        psi.ArgumentList.Add(absoluteUrl);
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = false;
        psi.RedirectStandardError = false;
        return psi;
    }

    /// <summary>Downloads an http(s) resource of at most <see cref="MaxDownloadBytes"/>; throws otherwise.</summary>
    public static async Task<byte[]> Download(string url, CancellationToken cancel)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"not an http or https address: {url}");
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        request.Headers.UserAgent.Add(new ProductInfoHeaderValue("pulvana", "1.0"));
        using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        if (response.Content.Headers.ContentLength is > MaxDownloadBytes)
            throw new InvalidDataException($"download too large ({response.Content.Headers.ContentLength} bytes)");
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > MaxDownloadBytes) throw new InvalidDataException("download too large");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }
}
