namespace Pulvana.Bench;

/// <summary>Where the repository the benchmark runs from keeps the builds it measures.</summary>
internal static class RepositoryPaths
{
    /// <summary>The folder holding Pulvana.slnx above the benchmark, or null when run from elsewhere.</summary>
    public static string? Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Pulvana.slnx"))) return d.FullName;
        return null;
    }

    /// <summary>The game's Release build inside <paramref name="root"/> (whether or not it is built yet).</summary>
    public static string GameDll(string root) => Path.Combine(root, "src", "Pulvana.Desktop", "bin", "Release", "net10.0", "pulvana.dll");

    /// <summary>The game's Release build of this repository, or null when it is not built.</summary>
    public static string? BuiltGame() => Root() is { } root && File.Exists(GameDll(root)) ? GameDll(root) : null;
}
