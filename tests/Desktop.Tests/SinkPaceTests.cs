using Trailhaul.Desktop.Audio;

namespace Trailhaul.Desktop.Tests;

public class SinkPaceTests
{
    // frames taken by the device so many seconds after it opened
    [Theory]
    [InlineData(0L, 0.1, "Undecided")]                 // too early to say anything
    [InlineData(5_000_000L, 0.1, "Undecided")]
    [InlineData(96_000L + 14_400, 0.3, "Undecided")]   // a 48 kHz card that filled a 2 s buffer at start
    [InlineData(57_600L + 192_000, 0.3, "Undecided")]  // a 192 kHz card with a large buffer
    [InlineData(192_000L * 2 + 96_000, 2.0, "Plays")]  // kept to a card's rate for the whole probe
    [InlineData(44_100L * 3, 3.0, "Plays")]
    [InlineData(21_000_000L, 0.3, "Discards")]         // ALSA's null device, as measured here (70 M frames/s)
    [InlineData(2_000_000L, 1.0, "Discards")]          // a slowed-down sink is still far beyond any card
    [InlineData(200_000_000L, 2.5, "Discards")]
    public void AFastSinkIsToldFromASoundCard(long frames, double seconds, string expected)
        => Assert.Equal(expected, SinkPace.Judge(frames, seconds).ToString());
}
