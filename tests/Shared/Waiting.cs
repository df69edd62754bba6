namespace Tesmor.Tests;

/// <summary>
/// The one bound on a test's wait for another thread, process or device. Tests wait for the event they need (an
/// answer queued, a version seen, a document written); this bound only turns a hung test into a failure, so it is
/// long: a machine whose every core is busy runs a match many times slower than a quiet one.
/// </summary>
public static class Waiting
{
    /// <summary>How long any one wait may take before the test fails.</summary>
    public static readonly TimeSpan SafetyNet = TimeSpan.FromMinutes(5);

    /// <summary>A deadline <see cref="SafetyNet"/> from now, on the monotonic clock: a step of the wall clock (the
    /// machine's time being set) neither ends a wait early nor stretches it.</summary>
    public static Deadline Start(string what) => new(System.Diagnostics.Stopwatch.GetTimestamp(), what);

    /// <summary>A wait's deadline; <see cref="Check"/> fails the test once it has passed.</summary>
    public readonly record struct Deadline(long Started, string What)
    {
        /// <summary>Fails the test, naming what it waited for (and <paramref name="state"/>), once the deadline has passed.</summary>
        public void Check(Func<string>? state = null)
        {
            if (System.Diagnostics.Stopwatch.GetElapsedTime(Started) > SafetyNet)
                Assert.Fail($"waited {SafetyNet.TotalMinutes:0} minutes for {What}" + (state is null ? "" : ": " + state()));
        }
    }
}
