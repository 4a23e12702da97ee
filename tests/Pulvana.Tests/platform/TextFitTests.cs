using Pulvana.Online;
using Pulvana.Platform.Ui;

namespace Pulvana.Tests.Platform;

public class TextFitTests
{
    /// <summary>A font whose every character is 0.5 of the size wide, so widths are easy to count.</summary>
    private static float Mono(string s, float size) => s.Length * size * 0.5f;

    [Theory]
    // text, size, box width, box height, expected lines, expected size
    [InlineData("Lap 1/3", 20f, 200f, 40f, new[] { "Lap 1/3" }, 20f)]
    [InlineData("one two three four", 10f, 50f, 100f, new[] { "one two", "three four" }, 10f)] // 10 characters (50 px) just fit
    [InlineData("a\nb c", 10f, 100f, 100f, new[] { "a", "b c" }, 10f)] // explicit breaks stay
    [InlineData("Supercalifragilistic", 10f, 50f, 100f, new[] { "Supercalif", "ragilistic" }, 10f)] // a word wider than the box is cut
    public void Texts_wrap_to_their_box(string text, float size, float w, float h, string[] lines, float fitted)
    {
        var f = TextFit.Fit(text, size, w, h, Mono);
        Assert.Equal(lines, f.lines.Select(l => l.text));
        Assert.Equal(fitted, f.fontSize, 3);
        Assert.All(f.lines, l => Assert.True(l.width <= w + 0.5f, $"\"{l.text}\" is {l.width} wide in a box of {w}"));
    }

    public static IEnumerable<object[]> LongTexts() =>
        GameController.tutorialText.Select((t, i) => new object[] { i, t })
            .Append(new object[] { -1, new string('W', 300) })
            .Append(new object[] { -2, string.Join(' ', Enumerable.Repeat("Gear", 80)) });

    [Theory]
    [MemberData(nameof(LongTexts))]
    public void Every_long_text_fits_its_box_in_width_and_height(int which, string text)
    {
        // The tutorial's alert label: 760 × 90 at 24, scaled by 2 in the tutorial, on a 1280-wide screen.
        var (x, w) = TextFit.OnScreen((1280 - 1520) / 2f, 1520, 1280);
        Assert.Equal((32f, 1216f), (x, w)); // inside the screen, 2.5 % clear of each edge
        var f = TextFit.Fit(text, 48, w, 180, Mono);
        Assert.True(f.height <= 180.5f || f.fontSize <= 48 * TextFit.MinimumShare + 0.01f, $"text {which}: {f.lines.Count} lines at {f.fontSize} are {f.height} tall");
        Assert.All(f.lines, l => Assert.True(l.width <= w + 0.5f, $"text {which}: \"{l.text}\" is {l.width} wide"));
        Assert.Equal(text.Replace("\n", "").Replace(" ", ""), string.Concat(f.lines.Select(l => l.text)).Replace(" ", "")); // nothing lost
    }

    [Theory]
    [InlineData(100f, 300f, 100f, 300f)]   // well inside: unchanged
    [InlineData(-50f, 300f, 32f, 218f)]    // over the left edge
    [InlineData(1200f, 300f, 1200f, 48f)]  // over the right edge
    [InlineData(5000f, 100f, 5000f, 100f)] // hidden off the screen on purpose: left alone
    public void A_box_is_kept_inside_the_screen(float x, float w, float keptX, float keptW) =>
        Assert.Equal((keptX, keptW), TextFit.OnScreen(x, w, 1280));

    [Fact]
    public void A_text_too_tall_for_its_box_is_made_smaller_until_it_fits()
    {
        // 40 characters at 20 (10 px each) in a 200 px box: 2 lines of 20 need 2 × 20 × 1.18 − 3.6 = 43.6 px.
        var text = new string('x', 19) + " " + new string('y', 20);
        var roomy = TextFit.Fit(text, 20, 200, 50, Mono);
        Assert.Equal((2, 20f), (roomy.lines.Count, roomy.fontSize));
        var tight = TextFit.Fit(text, 20, 200, 30, Mono);
        Assert.True(tight.fontSize < 20 && tight.height <= 30.5f, $"{tight.lines.Count} lines at {tight.fontSize}: {tight.height}");
        // Never below its floor, even when it cannot fit.
        var hopeless = TextFit.Fit(new string('z', 400), 20, 50, 5, Mono);
        Assert.Equal(20 * TextFit.MinimumShare, hopeless.fontSize, 3);
    }
}
