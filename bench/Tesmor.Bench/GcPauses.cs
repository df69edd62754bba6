using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;

namespace Tesmor.Bench;

/// <summary>
/// The process's collector pauses while it is open (the runtime's suspend and restart events), on the stopwatch, so a
/// benchmark can tell the round trips a pause fell into from the others; each with what stopped the process: the
/// collection that started in it (its generation, blocking or background) and the bytes it kept, or none.
/// </summary>
public sealed class GcPauses : EventListener
{
    private readonly List<Pause> _pauses = new();
    private long _suspended = -1;
    // What the pause under way did (written by the runtime's events in order, on its thread).
    private string _kind = "";
    private long _promoted;
    private long _stopped;
    private int _heaps;

    /// <summary>One pause: <see cref="Kind"/> is "gen0", "gen1", "gen2" (blocking), "gen2 background" (its first
    /// pause), "gen0 in a background" (a young collection while a background one runs) or "no collection start" (a
    /// background collection's later pause, or a suspension not for a collection); <see cref="Promoted"/> the
    /// bytes that survived it, as the heap's figures after it gave them; <see cref="Stopped"/> when every thread
    /// had stopped (the time before it went to bringing the threads to a stop); <see cref="Heaps"/> the collector's
    /// heaps in it (0 when not told).</summary>
    public readonly record struct Pause(long From, long To, string Kind, long Promoted, long Stopped, int Heaps = 0);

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
        {
            _kind = "no collection start";
            _promoted = 0;
            _stopped = at;
            _heaps = 0;
            Interlocked.Exchange(ref _suspended, at);
        }
        else if (name.StartsWith("GCSuspendEEEnd", StringComparison.Ordinal))
            _stopped = at;
        else if (name.StartsWith("GCStart", StringComparison.Ordinal) && Interlocked.Read(ref _suspended) >= 0)
        {
            // Type: 0 blocking, 1 background, 2 a young one while a background one runs.
            int depth = Field(e, "Depth"), type = Field(e, "Type");
            _kind = type switch { 1 => "gen2 background", 2 => $"gen{depth} in a background", _ => $"gen{depth}" };
        }
        else if (name.StartsWith("GCGlobalHeapHistory", StringComparison.Ordinal))
            _heaps = Field(e, "NumHeaps");
        else if (name.StartsWith("GCHeapStats", StringComparison.Ordinal))
            _promoted = Field(e, "TotalPromotedSize0") + Field(e, "TotalPromotedSize1") + Field(e, "TotalPromotedSize2")
                        + Field(e, "TotalPromotedSize3") + Field(e, "TotalPromotedSize4");
        else if (name.StartsWith("GCRestartEEEnd", StringComparison.Ordinal) && Interlocked.Exchange(ref _suspended, -1) is var from and >= 0)
            lock (_pauses) _pauses.Add(new Pause(from, at, _kind, _promoted, Math.Clamp(_stopped, from, at), _heaps));
    }

    private static int Field(EventWrittenEventArgs e, string name) => (int)Math.Min(int.MaxValue, Long(e, name));

    private static long Long(EventWrittenEventArgs e, string name) =>
        e.PayloadNames?.IndexOf(name) is int i and >= 0 && e.Payload?[i] is { } v ? Convert.ToInt64(v, CultureInfo.InvariantCulture) : 0;

    /// <summary>The pauses heard so far with what each was, in order.</summary>
    public List<Pause> Heard()
    {
        lock (_pauses) return [.. _pauses.OrderBy(p => p.From)];
    }

    /// <summary>A pause as one line of a pauses file: "FROM TO PROMOTED STOPPED HEAPS KIND".</summary>
    public static string Line(Pause p) => string.Create(CultureInfo.InvariantCulture, $"{p.From} {p.To} {p.Promoted} {p.Stopped} {p.Heaps} {p.Kind}");

    /// <summary>A line of a pauses file back (a line of two fields, from an earlier bench, has no kind).</summary>
    public static Pause? Parse(string line)
    {
        var f = line.Split(' ', 6);
        if (f.Length < 2 || !long.TryParse(f[0], CultureInfo.InvariantCulture, out long from) || !long.TryParse(f[1], CultureInfo.InvariantCulture, out long to)) return null;
        long promoted = f.Length > 2 && long.TryParse(f[2], CultureInfo.InvariantCulture, out long b) ? b : 0;
        long stopped = f.Length > 3 && long.TryParse(f[3], CultureInfo.InvariantCulture, out long s) ? s : from;
        int heaps = f.Length > 4 && int.TryParse(f[4], CultureInfo.InvariantCulture, out int h) ? h : 0;
        return new Pause(from, to, f.Length > 5 ? f[5] : "?", promoted, stopped, heaps);
    }

    /// <summary>"KIND N (p50 …, max … ms, … s; stopping the threads p50 …, max … ms; kept p50 … MB, max … MB; heaps
    /// A-B)" for each kind of pause, the most time first.</summary>
    public static string ByKind(IEnumerable<Pause> pauses) => string.Join("; ", pauses.GroupBy(p => p.Kind)
        .Select(g => (g.Key, Ms: g.Select(p => CloudBenchSupport.Ms(p.From, p.To)).ToList(), Stopping: g.Select(p => CloudBenchSupport.Ms(p.From, p.Stopped)).ToList(),
            Kept: g.Select(p => p.Promoted / 1048576.0).ToList(), Heaps: g.Where(p => p.Heaps > 0).Select(p => p.Heaps).DefaultIfEmpty(0).ToList()))
        .OrderByDescending(g => g.Ms.Sum())
        .Select(g => FormattableString.Invariant(
            $"{g.Key} {g.Ms.Count} (p50 {CloudBenchSupport.Percentile(g.Ms, 50):F1}, max {g.Ms.Max():F1} ms, {g.Ms.Sum() / 1000:F2} s; stopping the threads p50 {CloudBenchSupport.Percentile(g.Stopping, 50):F1}, max {g.Stopping.Max():F1} ms; kept p50 {CloudBenchSupport.Percentile(g.Kept, 50):F1} MB, max {g.Kept.Max():F1} MB; heaps {g.Heaps.Min()}-{g.Heaps.Max()})")));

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
