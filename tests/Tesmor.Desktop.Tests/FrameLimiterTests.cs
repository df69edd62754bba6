using Tesmor.Engine.Raylib.Window;

namespace Tesmor.Desktop.Tests;

/// <summary>The limiter's arithmetic on a clock the test moves: frames of given lengths, and where it sleeps to.</summary>
public class FrameLimiterTests
{
    private sealed class FakeClock
    {
        public double Now;
        public readonly List<double> SleptTo = new();
        public FrameLimiter Limiter(double fps) => new(fps, () => Now, t =>
        {
            Assert.True(t > Now, "sleeps only forwards");
            SleptTo.Add(t);
            Now = t;
        });
    }

    [Fact]
    public void Fast_frames_are_held_to_a_fixed_schedule_that_does_not_drift()
    {
        var clock = new FakeClock();
        var limiter = clock.Limiter(60);
        var starts = new List<double>();
        for (int frame = 0; frame < 600; frame++)
        {
            starts.Add(clock.Now);
            clock.Now += frame % 3 == 0 ? 0.002 : 0.011;   // uneven work, always within the slot
            limiter.FrameShown();
        }
        // After the first frame, each starts on its slot: 1/60 s apart, and the 600th exactly 599/60 s after the first's end.
        for (int i = 2; i < starts.Count; i++)
            Assert.Equal(1.0 / 60, starts[i] - starts[i - 1], 9);
        Assert.Equal(starts[1] + 598.0 / 60, starts[^1], 9);
        Assert.Equal(599, clock.SleptTo.Count);
    }

    [Fact]
    public void A_late_frame_is_not_made_up_by_hurrying_the_next_ones()
    {
        var clock = new FakeClock();
        var limiter = clock.Limiter(50);   // 20 ms slots
        clock.Now = 1;
        limiter.FrameShown();               // the schedule starts: next slot at 1.020
        clock.Now = 1.015;
        Assert.False(limiter.Behind);
        Assert.Equal(0.005, limiter.FrameShown(), 9);
        Assert.Equal(1.020, clock.Now, 9);

        clock.Now += 0.019;                 // 1.039: within its slot, however long it took since the frame before
        Assert.False(limiter.Behind);
        clock.Now += 0.006;                 // overran its slot (1.040) by 5 ms: less than a frame, the schedule holds
        Assert.True(limiter.Behind);
        Assert.Equal(0, limiter.FrameShown());
        clock.Now += 0.010;                 // 1.055: the next slot is 1.060
        Assert.Equal(0.005, limiter.FrameShown(), 9);

        clock.Now += 0.100;                 // a stall of five frames: the schedule starts again from now
        Assert.Equal(0, limiter.FrameShown());
        double restart = clock.Now;
        clock.Now += 0.001;
        Assert.Equal(0.019, limiter.FrameShown(), 9);
        Assert.Equal(restart + 0.020, clock.Now, 9);
    }

    [Fact]
    public void Without_a_target_it_never_sleeps()
    {
        var clock = new FakeClock();
        var limiter = clock.Limiter(0);
        for (int i = 0; i < 10; i++) limiter.FrameShown();
        Assert.Empty(clock.SleptTo);
    }

    [Theory]
    [InlineData(null, 0, 60)]     // the display does not say: 60
    [InlineData(null, 144, 144)]  // the display's refresh
    [InlineData(30, 144, 30)]     // an explicit rate wins
    [InlineData(0, 144, 0)]       // no limit
    public void The_target_is_the_requested_rate_else_the_displays_refresh_else_60(int? requested, int refresh, int expected)
    {
        Assert.Equal(expected, FrameLimiter.TargetRate(requested, refresh));
    }
}
