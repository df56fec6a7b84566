using Thief.Platform.Desktop;
using Xunit;

namespace Thief.Window.Tests;

/// <summary>A click pressed and let go between two frames still reaches the game as a press.</summary>
public class QuickClickTests
{
    // each frame: polled = what the once-a-frame look saw, q = a press came in since the last frame
    [Theory]
    [InlineData("- q -", "- + -")]          // a tap inside one frame: held a frame, then let go
    [InlineData("+q + -", "+ + -")]         // a slow press is as polled
    [InlineData("+ +q -", "+ + -")]         // a press heard while still held adds nothing
    [InlineData("- q q - -", "- + - + -")]  // two taps in a row: the second comes after a frame up
    [InlineData("- - -", "- - -")]
    public void A_press_too_quick_for_a_frame_is_held_for_one(string frames, string held)
    {
        var clicks = new QuickClicks();
        var seen = new List<string>();
        foreach (var f in frames.Split(' '))
        {
            if (f.Contains('q')) clicks.Pressed();
            seen.Add(clicks.Held(f.StartsWith('+'), focused: true) ? "+" : "-");
        }
        Assert.Equal(held, string.Join(" ", seen));
    }

    [Fact]
    public void A_press_while_the_window_is_not_focused_is_not_taken()
    {
        var clicks = new QuickClicks();
        clicks.Pressed();
        Assert.False(clicks.Held(false, focused: false));
        Assert.False(clicks.Held(false, focused: true));
    }
}
