using Pomelin.Engine.Media;

namespace Pomelin.Engine.Tests.Media;

public class FramePacerTests
{
    [Theory]
    // Rendered at 30 fps: one output frame each.
    [InlineData(new[] { 0.0, 1 / 30.0, 2 / 30.0, 3 / 30.0 }, new[] { 1, 1, 1, 1 }, 0, 0)]
    // Rendered at 15 fps: each frame fills two.
    [InlineData(new[] { 0.0, 2 / 30.0, 4 / 30.0 }, new[] { 1, 2, 2 }, 2, 0)]
    // Rendered at 60 fps: every other frame is left out.
    [InlineData(new[] { 0.0, 1 / 60.0, 2 / 60.0, 3 / 60.0, 4 / 60.0 }, new[] { 1, 0, 1, 0, 1 }, 0, 2)]
    // A stall of half a second is filled by repeating the frame after it.
    [InlineData(new[] { 0.0, 0.5 }, new[] { 1, 15 }, 14, 0)]
    public void Each_rendered_frame_fills_the_output_frames_the_clock_has_reached(double[] times, int[] counts,
        int duplicated, int dropped)
    {
        var pacer = new FramePacer(30);

        Assert.Equal(counts, times.Select(t => pacer.FramesFor(t + 1e-9)).ToArray());
        Assert.Equal(duplicated, pacer.Duplicated);
        Assert.Equal(dropped, pacer.Dropped);
        Assert.Equal(counts.Sum(), pacer.Written);
    }
}
