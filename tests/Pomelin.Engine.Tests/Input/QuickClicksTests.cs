using Pomelin.Engine.Raylib.Input;

namespace Pomelin.Engine.Tests.Input;

public class QuickClicksTests
{
    // Frames as "edges/held": P a press, R a release (as the X server reports them), then whether the window's own
    // button state read "down" at that frame; the clicks the window missed, frame by frame.
    [Theory]
    [InlineData("PR/up", "1")]                       // both in one frame: missed
    [InlineData("PRPR/up", "2")]
    [InlineData("P/up R/up", "0 1")]                 // the press after the window's poll, the release before the next
    [InlineData("P/down R/up", "0 0")]               // the window saw the press: its state carries the click
    [InlineData("P/up R/down", "0 0")]               // seen at the next poll, released after it
    [InlineData("PR/down", "0")]
    [InlineData("R/up PR/up", "0 1")]                // a release of a press made before we listened counts nothing
    public void Only_clicks_the_window_never_saw_down_are_counted(string frames, string expected)
    {
        var quick = new QuickClicks();
        var counted = frames.Split(' ').Select(frame =>
        {
            var (edges, held) = (frame.Split('/')[0], frame.Split('/')[1] == "down");
            return quick.Count(edges.Select(e => e == 'P').ToList(), held).ToString();
        });
        Assert.Equal(expected, string.Join(" ", counted));
    }
}
