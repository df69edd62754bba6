using Tesmor.Engine;


namespace Tesmor.Game.Online;

/// <summary>A wait that can be stopped; stopping it after it fired, or twice, does nothing.</summary>
public sealed class MatchWait
{
    internal MatchWait(double due, Action action)
    {
        this.due = due;
        this.action = action;
    }

    internal readonly double due;
    internal Action? action;

    /// <summary>True while the wait has neither fired nor been stopped.</summary>
    public bool running => action is not null;

    /// <summary>Stops the wait.</summary>
    public void Stop() => action = null;
}

/// <summary>
/// The real-time clock of one device's matching and match: seconds since it started, and waits that fire from
/// <see cref="Pump"/>, on the thread that pumps it (the frame loop, or a test's step). Every state that starts a wait
/// keeps its handle and stops it when the state ends. A test moves a manual clock with <see cref="Advance"/>.
/// The clock counts only the time its device runs: the frame loop pumps it many times a second, so of a stretch
/// without a pump longer than <see cref="StallSeconds"/> (the process stopped, a frame that hung) only that much
/// counts. A device that stood still heard nothing meanwhile, so none of its waits on the other device ran out on it.
/// </summary>
public sealed class MatchClock
{
    /// <summary>The most of a stretch without a pump that counts.</summary>
    public const double StallSeconds = 2;

    // The machine's monotonic clock at the start, or none for a manual clock.
    private readonly long? started;
    private readonly List<MatchWait> waits = new();
    private double manual;
    // Seconds of stalls not counted, and the counted time at the last pump.
    private double lost, pumped;
    // No wait falls due before this: a pump before it has nothing to look at.
    private double next_due = double.PositiveInfinity;

    private MatchClock(long? started) => this.started = started;

    /// <summary>A clock on the machine's monotonic time.</summary>
    public static MatchClock Real() => new(MachineClock.Now());

    /// <summary>A clock that moves only by <see cref="Advance"/>.</summary>
    public static MatchClock Manual() => new(null);

    /// <summary>Seconds the device ran since the clock started.</summary>
    public double now => Math.Min(source - lost, pumped + StallSeconds);

    /// <summary>Seconds since the clock started, stalls included: the time that passed for the other device, which a
    /// device's own time away is measured in.</summary>
    public double passed => source;

    private double source => started is { } s ? MachineClock.Since(s).TotalSeconds : manual;

    // The pump after a stall: what it lasted beyond the bound is not counted.
    private void Resume()
    {
        double t = source - lost;
        if (t > pumped + StallSeconds)
        {
            lost += t - pumped - StallSeconds;
            t = pumped + StallSeconds;
        }
        pumped = Math.Max(pumped, t);
    }

    /// <summary>Runs <paramref name="action"/> once, <paramref name="seconds"/> from now.</summary>
    public MatchWait After(double seconds, Action action)
    {
        var w = new MatchWait(now + seconds, action);
        waits.Add(w);
        if (w.due < next_due) next_due = w.due;
        return w;
    }

    /// <summary>Fires the waits that are due, oldest due first; returns how many fired.</summary>
    public int Pump()
    {
        Resume();
        int fired = 0;
        if (now < next_due) return 0;
        while (true)
        {
            waits.RemoveAll(w => !w.running);
            MatchWait? next = null;
            double t = now, first = double.PositiveInfinity;
            foreach (var w in waits)
            {
                if (w.due <= t && (next is null || w.due < next.due)) next = w;
                if (w.due < first) first = w.due;
            }
            next_due = first;
            if (next is null) return fired;
            var action = next.action!;
            next.Stop();
            action();
            fired++;
        }
    }

    /// <summary>Moves a manual clock on, as a device that runs all the while, and fires what fell due on the way, in
    /// order.</summary>
    public void Advance(double seconds)
    {
        if (started is not null) throw new InvalidOperationException("a real clock moves by itself");
        Resume();
        double end = now + seconds;
        while (true)
        {
            waits.RemoveAll(w => !w.running);
            var next = waits.Where(w => w.due <= end).OrderBy(w => w.due).FirstOrDefault();
            if (next is null) break;
            Run(Math.Max(now, next.due));
            Pump();
        }
        Run(end);
        Pump();
    }

    // A manual clock at the counted time given, pumped there.
    private void Run(double to)
    {
        manual = to + lost;
        pumped = to;
    }

    /// <summary>Moves a manual clock on with nothing pumped, as a device whose process stood still that long.</summary>
    public void Stall(double seconds)
    {
        if (started is not null) throw new InvalidOperationException("a real clock moves by itself");
        manual += seconds;
    }

    /// <summary>No wait falls due before this many seconds since the start (infinity with none): a loop that pumps many
    /// clocks skips the ones with nothing due.</summary>
    public double due => next_due;

    /// <summary>Waits not yet fired or stopped.</summary>
    public int pending => waits.Count(w => w.running);
}
