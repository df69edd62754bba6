using System.Diagnostics;
using Tesmor.Engine.Raylib.Window;

namespace Tesmor.Desktop.Tests;

/// <summary>The window's frame figures on a clock the test moves.</summary>
public class FrameStatsTests
{
    [Fact]
    public void A_frame_is_timed_from_its_start_to_its_end_and_counted_late_as_the_limiter_says()
    {
        double now = 0;
        long At(double ms) => (long)(ms * Stopwatch.Frequency / 1000);
        var stats = new FrameStats(() => At(now)) { RefreshMs = 1000 / 60.0, MemoryInterval = TimeSpan.Zero };
        now = 5;
        stats.FrameDone();   // the first frame: the start-up's, not measured
        // Each frame: the interval since the last one ended, its own time, whether it drew, whether it ended past its slot.
        (double Interval, double Own, bool Drawn, bool Late)[] frames =
        [
            (16.6, 3, true, false), (16.7, 14, true, false), (24.9, 20, true, true), (33.4, 2, false, false),
            (16.7, 16, true, false), (25.1, 24, true, true),
        ];
        foreach (var (interval, own, drawn, late) in frames)
        {
            double end = now + interval;
            now = end - own;
            long started = At(now);
            now = end;
            stats.FrameDone(drawn, pixels: (long)own * 100, startedAt: started, late: late, commands: (int)own, rects: drawn ? 2 : 0);
        }
        Assert.Equal(2, stats.LateFrames());
        Assert.Equal(1, stats.LateFrames(warmup: 4));
        Assert.Equal([3, 14, 20, 16, 24], stats.DrawnOwnMs().Select(ms => Math.Round(ms, 3)));
        // The slowest drawn frames after the warm-up, slowest first, with what they drew; the kept frame is none of them.
        var slowest = stats.Slowest(warmup: 1, count: 3);
        Assert.Equal([(4, 24.0, 2400.0, 24), (1, 20.0, 2000.0, 20), (3, 16.0, 1600.0, 16)],
            slowest.Select(f => ((int)f["frame"]!, (double)f["ownMs"]!, (double)f["canvasPixels"]!, (int)f["commands"]!)));
    }
}
