using System.Diagnostics;
using System.Diagnostics.Tracing;

namespace Tesmor.Bench;

/// <summary>
/// The process's collector pauses while it is open (the runtime's suspend and restart events), on the stopwatch, so a
/// benchmark can tell the round trips a pause fell into from the others.
/// </summary>
public sealed class GcPauses : EventListener
{
    private readonly List<(long From, long To)> _pauses = new();
    private long _suspended = -1;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Informational, (EventKeywords)0x1); // the collector's events
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // The event's own time, on the stopwatch (the listener may hear it a little later).
        long at = Stopwatch.GetTimestamp() - (long)((DateTime.UtcNow - e.TimeStamp.ToUniversalTime()).TotalSeconds * Stopwatch.Frequency);
        var name = e.EventName ?? "";
        if (name.StartsWith("GCSuspendEEBegin", StringComparison.Ordinal))
            Interlocked.Exchange(ref _suspended, at);
        else if (name.StartsWith("GCRestartEEEnd", StringComparison.Ordinal) && Interlocked.Exchange(ref _suspended, -1) is var from and >= 0)
            lock (_pauses) _pauses.Add((from, at));
    }

    /// <summary>The pauses heard so far, in order.</summary>
    public List<(long From, long To)> Taken()
    {
        lock (_pauses) return [.. _pauses.OrderBy(p => p.From)];
    }

    /// <summary>Whether a pause overlapped the span from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static bool Overlaps(List<(long From, long To)> pauses, long from, long to)
    {
        int lo = 0, hi = pauses.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (pauses[mid].To < from) lo = mid + 1; else hi = mid;
        }
        return lo < pauses.Count && pauses[lo].From <= to;
    }
}
