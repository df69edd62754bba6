using Tesmor.Game.Online;

namespace Tesmor.Lobby.Tests.Online;

public sealed class MatchClockTests
{
    // Waits as (name, seconds from the start); the clock is advanced in the given steps and the names fired after
    // each step are listed. "x" is stopped before anything moves; "b" starts "c" half a second on when it fires.
    [Theory]
    [InlineData(new[] { 1.2 }, "b")]
    [InlineData(new[] { 2.0 }, "b c")]
    [InlineData(new[] { 0.5, 0.5, 0.5 }, ",b,c")]
    [InlineData(new[] { 10.0 }, "b c a")]
    [InlineData(new[] { 1.6, 3.4 }, "b c,a")]
    public void Waits_fire_once_in_due_order_whenever_they_were_made(double[] steps, string fired)
    {
        var clock = MatchClock.Manual();
        var log = new List<string>();
        clock.After(5, () => log.Add("a"));
        clock.After(4, () => log.Add("x")).Stop();
        clock.After(1, () =>
        {
            log.Add("b");
            clock.After(0.5, () => log.Add("c"));
        });
        var seen = new List<string>();
        foreach (double step in steps)
        {
            int before = log.Count;
            clock.Advance(step);
            seen.Add(string.Join(' ', log.Skip(before)));
            // Pumping again at the same moment fires nothing more.
            Assert.Equal(0, clock.Pump());
        }
        Assert.Equal(fired, string.Join(',', seen));
        Assert.DoesNotContain("x", log);
    }
}
