/*
 * Checks by table two text rules of the race screen: a time in seconds is rounded and clamped at
 * zero, and a finishing place gets its label.
 */
using Pulvana.Online;

namespace Pulvana.Tests.Online;

public class RaceRulesTests
{
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(9.4f, "00:09")]
    [InlineData(59.4f, "00:59")]
    [InlineData(59.6f, "01:00")] // rounds before splitting: never "00:60"
    [InlineData(61.2f, "01:01")]
    [InlineData(3599.6f, "60:00")]
    [InlineData(-2f, "00:00")]
    public void Clock_text(float seconds, string expected) => Assert.Equal(expected, TimerController.Format(seconds));

    /// <summary>
    /// 11 takes the same ending as 4.
    /// </summary>
    [Theory]
    [InlineData(1, "Winner")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    public void Place_text(int place, string expected) => Assert.Equal(expected, GameController.PlaceText(place));
}
