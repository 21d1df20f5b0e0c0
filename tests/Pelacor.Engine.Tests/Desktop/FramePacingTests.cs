using Pelacor.Engine;

namespace Pelacor.Engine.Tests.Desktop;

public class FramePacingTests
{
    /// <summary>
    /// Frames as the window runs them while nobody sees it: each frame waits out its interval on a
    /// simulated clock (every sleep advances it, plus a little oversleep), waking for posted work.
    /// Returns the frame start times.
    /// </summary>
    private static List<double> Run(double seconds, bool hidden, bool minimised, Func<double, bool> playing, double[] posts)
    {
        double now = 0;
        var starts = new List<double>();
        int delivered = 0;
        while (now < seconds)
        {
            double start = now;
            starts.Add(start);
            // The frame delivers what was posted before it started.
            while (delivered < posts.Length && posts[delivered] <= start) delivered++;
            now += 0.002; // the frame's own work
            int fps = FramePacing.FramesPerSecond(30, hidden, minimised, playing(start));
            IdleWait.Until(start + 1.0 / fps, () => now,
                wake: () => delivered < posts.Length && posts[delivered] <= now,
                sleep: s => now += s + 0.0005);
        }
        return starts;
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Hidden_or_minimised_with_nothing_playing_runs_a_few_frames_a_second(bool hidden, bool minimised)
    {
        var starts = Run(20, hidden, minimised, _ => false, []);
        double fps = (starts.Count - 1) / (starts[^1] - starts[0]);
        Assert.InRange(fps, 3.5, FramePacing.IdleFramesPerSecond);
    }

    [Fact]
    public void Sound_playing_keeps_the_full_rate_while_hidden()
    {
        var starts = Run(10, true, false, t => t is >= 4 and < 6, []);
        int during = starts.Count(t => t is >= 4.3 and < 5.7);
        int before = starts.Count(t => t is >= 1 and < 2.4);
        Assert.InRange(during / 1.4, 27, 30.5);
        Assert.InRange(before / 1.4, 3, 4.5);
    }

    [Fact]
    public void A_host_message_still_gets_its_frame_within_a_thirtieth_while_frames_are_slow()
    {
        double[] posts = [1.01, 3.333, 7.77, 7.78, 12.5];
        var starts = Run(15, true, false, _ => false, posts);
        foreach (var p in posts)
        {
            double next = starts.First(t => t >= p);
            Assert.InRange(next - p, 0, IdleWait.SliceSeconds + 0.003);
        }
        // And the slow pace holds between messages.
        Assert.InRange(starts.Count, 15 * 3.5, 15 * 4 + posts.Length + 1);
    }

    [Fact]
    public void A_seen_window_runs_at_the_cap()
    {
        Assert.Equal(30, FramePacing.FramesPerSecond(30, false, false, false));
        Assert.Equal(12, FramePacing.FramesPerSecond(12, false, false, false));
        Assert.Equal(2, FramePacing.FramesPerSecond(2, true, false, false)); // a cap under the idle rate stays
    }
}
