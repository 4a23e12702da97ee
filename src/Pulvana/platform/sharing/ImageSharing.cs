using System.Globalization;
using Pulvana.Platform.Backend;

namespace Pulvana.Platform.Sharing;

/// <summary>The image-sharing app the result picture goes to as a story. Completions arrive on the main thread.</summary>
public interface IImageSharing
{
    /// <summary>Whether the sharing app can be used now.</summary>
    bool IsAvailable { get; }
    /// <summary>Shares a picture file as a story (marked as a video when <paramref name="video"/>).</summary>
    void ShareStory(string path, bool video, Action<bool, string> done);
}

/// <summary>
/// The desktop's sharing app: a shared story is a copy of the file in the "shares" folder of the data folder,
/// named by when it was shared. Unavailable when that folder cannot be written, or with "IMAGE_SHARING": "off".
/// </summary>
public sealed class DesktopImageSharing : IImageSharing
{
    public const string FolderName = "shares";
    public const long MaxFileBytes = 64L << 20;
    private readonly Game _game;
    private readonly bool _on;

    public DesktopImageSharing(Game game, bool on) { _game = game; _on = on; }

    /// <summary>The folder shares go to, or null without a data folder.</summary>
    public string? Folder => _game.Data?.File(FolderName);

    public bool IsAvailable
    {
        get
        {
            if (!_on || Folder is not { } folder) return false;
            try
            {
                Directory.CreateDirectory(folder);
                var probe = Path.Combine(folder, ".probe-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
                File.WriteAllBytes(probe, Array.Empty<byte>());
                File.Delete(probe);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        }
    }

    public void ShareStory(string path, bool video, Action<bool, string> done)
    {
        void Answer(bool ok, string error) => _game.MainThread.Post(() => done(ok, error));
        if (!IsAvailable) { Answer(false, "the sharing app is not available"); return; }
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { Answer(false, $"{Path.GetFileName(path)} does not exist"); return; }
            if (info.Length > MaxFileBytes) { Answer(false, $"{Path.GetFileName(path)} is too large to share"); return; }
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            var target = Path.Combine(Folder!, $"{(video ? "video" : "story")}-{stamp}{Path.GetExtension(path)}");
            File.Copy(path, target + ".tmp", overwrite: true);
            File.Move(target + ".tmp", target, overwrite: true);
            _game.Log.Info($"shared {(video ? "video" : "picture")} story as {target}");
            Answer(true, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Answer(false, e.Message); }
    }
}

public static class ImageSharing
{
    public const string SettingKey = "IMAGE_SHARING";

    public static IImageSharing Of(Game game) => game.Services.GetOrAdd<IImageSharing>(() =>
        new DesktopImageSharing(game, SettingsFile.Of(game).GetString(SettingKey, "on").Trim().ToLowerInvariant() is not ("off" or "none" or "false")));
}
