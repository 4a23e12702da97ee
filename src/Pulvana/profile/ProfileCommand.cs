namespace Pulvana.Profile;

/// <summary>
/// Temporary stand-in for <c>pulvana profile</c> until the profile record lands: prints an empty object.
/// </summary>
public static class ProfileCommand
{
    public static int Run(string dataDir, TextWriter output)
    {
        output.WriteLine("{}");
        return 0;
    }
}
