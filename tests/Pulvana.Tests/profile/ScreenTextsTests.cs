using Pulvana.Platform.Ui;
using Pulvana.Tests.Frontend;

namespace Pulvana.Tests.Profile;

/// <summary>The profile's own screens (made once, kept across scenes) speak the language chosen later.</summary>
public class ScreenTextsTests
{
    [Fact]
    public void The_privacy_banner_and_the_notices_follow_the_language_as_it_changes()
    {
        using var f = new MenuFixture();
        f.Host.RunFrames(3);
        string Shown(string name) => f.Game.World.FindIncludingInactive(name)!.GetComponent<Text>()!.text;
        var names = new[] { "PP Text", "Accept PP Button Text", "Read PP Button Text", "Soft Loading Text", "Later Button Text" };

        // A fresh game is in Indonesian until the player chooses.
        Assert.Equal(new[] { "Dengan bermain, kamu menyetujui Kebijakan Privasi kami", "Setuju", "Baca", "Memuat ...", "Nanti" }, names.Select(Shown));

        f.Game.Prefs.SetInt("Lang", 1);
        f.Host.RunFrames(1);
        Assert.Equal(new[] { "By playing you accept our Privacy Policy", "Accept", "Read", "Loading ...", "Later" }, names.Select(Shown));

        // A damaged value reads as Indonesian, as everywhere else.
        f.Game.Prefs.SetInt("Lang", 7);
        f.Host.RunFrames(1);
        Assert.Equal("Setuju", Shown("Accept PP Button Text"));
    }
}
