namespace Pulvana.Platform;

/// <summary>The persistent data folder: preferences, backend database, saves, screenshots.</summary>
public sealed class DataFolder
{
    public DataFolder(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>The default folder: $XDG_DATA_HOME/pulvana, or ~/.local/share/pulvana.</summary>
    public static string DefaultPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) ? xdg : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return System.IO.Path.Combine(baseDir, "pulvana");
    }

    /// <summary>A path inside the folder for a plain file name; rejects names that would leave it.</summary>
    public string File(string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || fileName != System.IO.Path.GetFileName(fileName) || fileName is "." or "..")
            throw new ArgumentException($"not a plain file name: \"{fileName}\"", nameof(fileName));
        return System.IO.Path.Combine(Path, fileName);
    }
}
