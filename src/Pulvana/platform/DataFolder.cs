namespace Pulvana.Platform;

/// <summary>The persistent data folder: preferences, backend database, saves, screenshots.</summary>
public sealed class DataFolder
{
    /// <summary>Opens (and makes) the folder and checks that the game can write in it.</summary>
    /// <exception cref="DataFolderException">The path is a file, or the folder cannot be made or written.</exception>
    public DataFolder(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        if (System.IO.File.Exists(Path)) throw new DataFolderException($"the data folder {Path} is a file, not a folder");
        try
        {
            Directory.CreateDirectory(Path);
            // Found out now rather than at the first save or the first backend write, where it would read as a
            // failed login: preferences, the database and saves all live here.
            var probe = System.IO.Path.Combine(Path, ".write-test-" + Environment.ProcessId);
            System.IO.File.WriteAllBytes(probe, new byte[] { 1 });
            System.IO.File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"cannot write to the data folder {Path}: {e.Message}", e);
        }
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

/// <summary>The data folder cannot be used; the message names the folder and says why.</summary>
public sealed class DataFolderException : IOException
{
    public DataFolderException(string message, Exception? inner = null) : base(message, inner) { }
}
