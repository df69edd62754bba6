using System.Runtime.CompilerServices;
using Tesmor.Engine;

namespace Tesmor.Game.Foundation.Clock;

/// <summary>
/// The device's wall clock, moved by the engine host's injected clock: the date and time are an origin taken when the
/// clock is made plus the host clock's seconds since then. On the window host that is the machine's clock; on the
/// headless host a test moves the day by advancing the manual clock, or installs a clock with its own origin and zone.
/// </summary>
public sealed class WallClock
{
    private static readonly ConditionalWeakTable<Engine.Engine, WallClock> clocks = new();

    private readonly Engine.Engine engine;
    private readonly DateTime origin_utc;
    private readonly double origin_real;

    /// <summary>A clock reading <paramref name="utcNow"/> at the engine's current real time, in <paramref name="zone"/>.</summary>
    public WallClock(Engine.Engine engine, DateTime utcNow, TimeZoneInfo zone)
    {
        this.engine = engine;
        origin_utc = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
        origin_real = engine.Host.Clock.Now;
        Zone = zone;
    }

    /// <summary>A clock on the machine's: it reads <paramref name="machineUtc"/> now, in <paramref name="zone"/>.</summary>
    public WallClock(Engine.Engine engine, Func<DateTime> machineUtc, TimeZoneInfo zone) : this(engine, machineUtc(), zone)
    {
    }

    /// <summary>The time zone local times are taken in.</summary>
    public TimeZoneInfo Zone { get; }

    /// <summary>Now, in UTC.</summary>
    public DateTime UtcNow => origin_utc.AddSeconds(engine.Host.Clock.Now - origin_real);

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

    /// <summary>The engine's wall clock: the installed one, else the machine's clock in its local zone.</summary>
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
