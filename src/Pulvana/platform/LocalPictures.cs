namespace Pulvana.Platform;

/// <summary>
/// Where the game may fetch a picture from: a file on this machine (an absolute path or a file: address) or an
/// http(s) address on this machine (the local backend's files). The game reaches nothing beyond this machine.
/// </summary>
public static class LocalPictures
{
    /// <summary>Largest picture read or downloaded.</summary>
    public const long MaxBytes = 8 * 1024 * 1024;

    /// <summary>The local file an address names, or null when it names none.</summary>
    public static string? FilePath(string address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.IsFile) return uri.LocalPath;
        return Path.IsPathFullyQualified(address) ? address : null;
    }

    /// <summary>Whether an http(s) address is served by this machine.</summary>
    public static bool IsLoopbackWeb(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.IsLoopback;

    /// <summary>Reads a picture file: a regular file of at most <see cref="MaxBytes"/>; throws otherwise.</summary>
    public static byte[] Read(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException("no picture file", path);
        if (info.Length > MaxBytes) throw new InvalidDataException($"picture too large ({info.Length} bytes)");
        return File.ReadAllBytes(path);
    }
}
