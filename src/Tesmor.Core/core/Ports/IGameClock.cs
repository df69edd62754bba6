namespace Tesmor.Core.Ports;

/// <summary>Time as the core sees it; the only way the core reads a clock.</summary>
public interface IGameClock
{
    /// <summary>Milliseconds since an arbitrary start, monotonic.</summary>
    long tick_count_ms { get; }

    /// <summary>The device's local date and time.</summary>
    DateTime local_now { get; }
}

/// <summary>The machine's clocks: the one sanctioned place where the core touches them.</summary>
public sealed class SystemClock : IGameClock
{
#pragma warning disable RS0030 // the injected clock is the one place allowed to read the machine's clocks
    /// <inheritdoc/>
    public long tick_count_ms => Environment.TickCount64;

    /// <inheritdoc/>
    public DateTime local_now => DateTime.Now;
#pragma warning restore RS0030
}

/// <summary>A clock moved by hand, for tests and repeatable runs.</summary>
public sealed class ManualGameClock : IGameClock
{
    /// <inheritdoc/>
    public long tick_count_ms { get; set; }

    /// <inheritdoc/>
    public DateTime local_now { get; set; } = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Local);
}
