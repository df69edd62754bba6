using System.Text;
using System.Text.Json;
using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud;

/// <summary>Where a backend keeps the analytics events devices log: bounded in size and rotated.</summary>
public interface IAnalyticsStore
{
    /// <summary>Checks every event (see <see cref="AnalyticsFile.Encode"/>), then keeps them all.</summary>
    Task AppendAsync(IReadOnlyList<AnalyticsEvent> events, CancellationToken ct = default);
}

/// <summary>
/// The analytics events a backend keeps: JSON lines appended to a file that is rotated when it would pass
/// <see cref="MaxFileBytes"/> ("FILE" becomes "FILE.1", the older ones move up, and the oldest past
/// <see cref="KeptFiles"/> is removed), so the log holds a bounded amount of disk. An event over
/// <see cref="MaxEventBytes"/> (or with a parameter past its length bounds) is refused with the whole call.
/// </summary>
public sealed class AnalyticsFile(string path) : IAnalyticsStore
{
    /// <summary>Longest encoded event line, in bytes.</summary>
    public const int MaxEventBytes = 4096;

    /// <summary>Longest parameter name, in characters.</summary>
    public const int MaxParameterName = 40;

    /// <summary>Longest parameter value, in characters.</summary>
    public const int MaxParameterValue = 100;

    private readonly SemaphoreSlim _gate = new(1, 1);

    /// <summary>The file the events go to.</summary>
    public string Path { get; } = path;

    /// <summary>The size past which the file is rotated.</summary>
    public long MaxFileBytes { get; init; } = 64L << 20;

    /// <summary>How many rotated files are kept beside the current one.</summary>
    public int KeptFiles { get; init; } = 4;

    /// <summary>Checks every event and encodes each as one JSON line (without its line end); refused whole when one
    /// event is past a bound.</summary>
    public static List<string> Encode(IReadOnlyList<AnalyticsEvent> events)
    {
        var lines = new List<string>(events.Count);
        foreach (var e in events)
        {
            foreach (var (k, v) in e.Parameters)
            {
                if (k.Length is 0 or > MaxParameterName || v.Length > MaxParameterValue)
                    throw CloudException.Invalid($"an event parameter has a name of 1-{MaxParameterName} characters and a value of at most {MaxParameterValue}");
            }
            var line = JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["time"] = e.Time.ToString(),
                ["name"] = e.Name,
                ["params"] = e.Parameters,
            });
            if (Encoding.UTF8.GetByteCount(line) >= MaxEventBytes)
                throw CloudException.Invalid($"an event is at most {MaxEventBytes} bytes");
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>Checks every event, then appends them all (rotating first when they would not fit).</summary>
    public async Task AppendAsync(IReadOnlyList<AnalyticsEvent> events, CancellationToken ct = default)
    {
        var text = new StringBuilder();
        foreach (var line in Encode(events))
            text.Append(line).Append('\n');
        if (text.Length == 0)
            return;
        var bytes = Encoding.UTF8.GetBytes(text.ToString());
        await _gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            var current = new FileInfo(Path);
            if (current.Exists && current.Length > 0 && current.Length + bytes.Length > MaxFileBytes)
                Rotate();
            await using var f = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
            await f.WriteAsync(bytes, ct).ConfigureAwait(false);
        }
        finally
        {
            _gate.Release();
        }
    }

    private void Rotate()
    {
        File.Delete($"{Path}.{KeptFiles}");
        for (var i = KeptFiles - 1; i >= 1; i--)
        {
            if (File.Exists($"{Path}.{i}"))
                File.Move($"{Path}.{i}", $"{Path}.{i + 1}");
        }
        if (KeptFiles > 0)
            File.Move(Path, $"{Path}.1");
        else
            File.Delete(Path);
    }
}
