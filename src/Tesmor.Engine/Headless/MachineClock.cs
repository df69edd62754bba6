namespace Tesmor.Engine.Headless;

/// <summary>
/// The engine's one reading of the machine's clock: the headless host and its bot bound their waits for other
/// threads in real time, which the manual clock of the scenes does not give.
/// </summary>
internal static class MachineClock
{
#pragma warning disable RS0030 // the one place
    /// <summary>A point of the machine's clock.</summary>
    public static long Now() => System.Diagnostics.Stopwatch.GetTimestamp();

    /// <summary>Real time since <paramref name="started"/>.</summary>
    public static TimeSpan Since(long started) => System.Diagnostics.Stopwatch.GetElapsedTime(started);
#pragma warning restore RS0030
}
