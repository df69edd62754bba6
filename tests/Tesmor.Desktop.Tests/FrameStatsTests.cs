using System.Diagnostics;
using Tesmor.Engine.Raylib.Window;

namespace Tesmor.Desktop.Tests;

/// <summary>The window's frame figures on a clock the test moves.</summary>
public class FrameStatsTests
{
    [Fact]
    public void A_frame_is_timed_from_its_start_to_its_end_and_late_when_a_refresh_passed_without_one()
    {
        double now = 0;
        long At(double ms) => (long)(ms * Stopwatch.Frequency / 1000);
        var stats = new FrameStats(() => At(now)) { RefreshMs = 1000 / 60.0, MemoryInterval = TimeSpan.Zero };
        now = 5;
        stats.FrameDone();   // the first frame: the start-up's, not measured
        // Each frame: the interval since the last one ended, its own time, whether it drew.
        (double Interval, double Own, bool Drawn)[] frames =
        [
            (16.6, 3, true), (16.7, 14, true), (24.9, 20, true), (33.4, 2, false), (16.7, 16, true), (25.1, 24, true),
        ];
        foreach (var (interval, own, drawn) in frames)
        {
            double end = now + interval;
            now = end - own;
            long started = At(now);
            now = end;
            stats.FrameDone(drawn, startedAt: started);
        }
        // Late: more than one and a half refreshes (25 ms) since the frame before, a refresh that showed nothing new.
        Assert.Equal(2, stats.LateFrames());
        Assert.Equal(1, stats.LateFrames(warmup: 4));
        Assert.Equal([3, 14, 20, 16, 24], stats.DrawnOwnMs().Select(ms => Math.Round(ms, 3)));
        Assert.Equal(0, new FrameStats { MemoryInterval = TimeSpan.Zero }.LateFrames());
    }
}
