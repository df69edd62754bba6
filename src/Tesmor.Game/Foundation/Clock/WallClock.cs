using System.Runtime.CompilerServices;
using Tesmor.Engine;

namespace Tesmor.Game.Foundation.Clock;

/// <summary>
/// The device's wall clock, moved by the engine host's injected clock: the date and time are an origin taken when the
/// clock is made plus the host clock's seconds since then. On the window host that is the machine's clock; on the
/// headless host a test moves the day by advancing the manual clock, or installs a clock with its own origin and zone.
/// A clock on the machine's takes the machine's time again when it has run ahead of the host clock by more than
/// <see cref="FollowBound"/> (the host clock stops while the machine sleeps), as long as the host clock runs with real
/// time; frame and game time stay on the host clock.
/// </summary>
public sealed class WallClock
{
    /// <summary>How far the machine's clock may run ahead of a clock on it before that one takes the machine's time.</summary>
    public static readonly TimeSpan FollowBound = TimeSpan.FromSeconds(2);

    private static readonly ConditionalWeakTable<Engine.Engine, WallClock> clocks = new();

    private readonly Engine.Engine engine;
    private readonly Func<DateTime>? machine;
    // Replaced whole, so a reader on another thread sees one origin or the other.
    private Origin origin;

    private sealed record Origin(DateTime Utc, double Real);

    /// <summary>A clock reading <paramref name="utcNow"/> at the engine's current real time, in <paramref name="zone"/>.</summary>
    public WallClock(Engine.Engine engine, DateTime utcNow, TimeZoneInfo zone)
    {
        this.engine = engine;
        origin = new Origin(DateTime.SpecifyKind(utcNow, DateTimeKind.Utc), engine.Host.Clock.Now);
        Zone = zone;
    }

    /// <summary>A clock on the machine's: it reads <paramref name="machineUtc"/> now, in <paramref name="zone"/>, and
    /// again whenever that has run ahead of it.</summary>
    public WallClock(Engine.Engine engine, Func<DateTime> machineUtc, TimeZoneInfo zone) : this(engine, machineUtc(), zone) =>
        machine = machineUtc;

    /// <summary>The time zone local times are taken in.</summary>
    public TimeZoneInfo Zone { get; }

    /// <summary>Now, in UTC.</summary>
    public DateTime UtcNow
    {
        get
        {
            var host = engine.Host.Clock;
            double real = host.Now;
            var o = origin;
            var now = o.Utc.AddSeconds(real - o.Real);
            if (machine is null || !host.KeepsRealTime) return now;
            var m = DateTime.SpecifyKind(machine(), DateTimeKind.Utc);
            if (m - now <= FollowBound) return now;
            origin = new Origin(m, real);
            return m;
        }
    }

    /// <summary>Now on the device's local clock (kind Unspecified when the zone is not the machine's).</summary>
    public DateTime LocalNow => ToLocal(UtcNow);

    /// <summary>Local time minus UTC, now.</summary>
    public TimeSpan Offset => Zone.GetUtcOffset(UtcNow);

    /// <summary>A UTC time on the device's local clock.</summary>
    public DateTime ToLocal(DateTime utc)
    {
        var local = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), Zone);
        return Zone == TimeZoneInfo.Local ? DateTime.SpecifyKind(local, DateTimeKind.Local) : local;
    }

    /// <summary>The engine's wall clock: the installed one, else one on the machine's clock in its local zone.</summary>
    public static WallClock Of(Engine.Engine engine) =>
        clocks.GetValue(engine, e => new WallClock(e, () => MachineClock.UtcNow, TimeZoneInfo.Local));

    /// <summary>The wall clock of the engine current on this thread.</summary>
    public static WallClock Current =>
        Of(Engine.Engine.Current ?? throw new InvalidOperationException("The wall clock needs a running engine."));

    /// <summary>Replaces an engine's wall clock (tests, repeatable runs).</summary>
    public static WallClock Install(Engine.Engine engine, DateTime utcNow, TimeZoneInfo zone)
    {
        var clock = new WallClock(engine, utcNow, zone);
        clocks.AddOrUpdate(engine, clock);
        return clock;
    }
}
