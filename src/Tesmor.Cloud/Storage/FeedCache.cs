namespace Tesmor.Cloud.Storage;

/// <summary>
/// The feed entries of this process's recent commits, so the listeners' pump need not read back what was just
/// written: the last <paramref name="capacity"/> commits, and no more than about <paramref name="maxBytes"/> of their
/// values (a run of large writes would otherwise keep gigabytes). It answers only a run of consecutive sequences that
/// starts right after the asked one; a sequence it does not hold (another node's commit, or one it has dropped) sends
/// the reader to the database.
/// </summary>
public sealed class FeedCache(int capacity = 4096, long maxBytes = 64L << 20)
{
    private readonly Dictionary<long, List<FeedEntry>> _bySequence = new();
    private readonly Queue<(long Sequence, long Bytes)> _order = new();
    private long _bytes;

    /// <summary>The approximate bytes of the values held.</summary>
    public long Bytes
    {
        get { lock (_bySequence) return _bytes; }
    }

    /// <summary>Keeps the entries of a planned group once it is durable (every sequence, even one with no entries).</summary>
    public void Add(long firstSequence, long lastSequence, IEnumerable<FeedEntry> entries)
    {
        var sizes = new Dictionary<long, long>();
        lock (_bySequence)
        {
            var added = new List<long>();
            for (var s = firstSequence; s <= lastSequence; s++)
            {
                if (_bySequence.TryAdd(s, []))
                    added.Add(s);
            }
            foreach (var e in entries)
            {
                _bySequence[e.Sequence].Add(e);
                sizes[e.Sequence] = sizes.GetValueOrDefault(e.Sequence) + Size(e.Document?.Fields ?? e.TreeValue);
            }
            foreach (var s in added)
            {
                var bytes = sizes.GetValueOrDefault(s);
                _order.Enqueue((s, bytes));
                _bytes += bytes;
            }
            while (_order.Count > capacity || (_bytes > maxBytes && _order.Count > 1))
            {
                var (s, bytes) = _order.Dequeue();
                _bySequence.Remove(s);
                _bytes -= bytes;
            }
        }
    }

    /// <summary>About what a value takes in memory.</summary>
    private static long Size(CloudValue? v) => v switch
    {
        null => 0,
        { Kind: CloudValueKind.Text } => 24 + 2L * v.AsText.Length,
        { Kind: CloudValueKind.Map } => 32 + v.AsMap.Sum(p => 24 + 2L * p.Key.Length + Size(p.Value)),
        { Kind: CloudValueKind.List } => 32 + v.AsList.Sum(Size),
        _ => 24,
    };

    /// <summary>Whether the cache holds a sequence (as one of the run it answers from).</summary>
    public bool Holds(long sequence)
    {
        lock (_bySequence)
            return _bySequence.ContainsKey(sequence);
    }

    /// <summary>Entries of up to <paramref name="max"/> commits with entries after a sequence, through the last held
    /// sequence looked at (empty commits are passed over, so a run of them never holds the reader back); null when
    /// the next sequence is not held.</summary>
    public FeedRead? TryRead(long afterSequence, int max)
    {
        lock (_bySequence)
        {
            if (!_bySequence.ContainsKey(afterSequence + 1))
                return null;
            var list = new List<FeedEntry>();
            var through = afterSequence;
            for (var commits = 0; commits < max && _bySequence.TryGetValue(through + 1, out var entries); through++)
            {
                if (entries.Count > 0)
                {
                    list.AddRange(entries);
                    commits++;
                }
            }
            return new FeedRead(list, through);
        }
    }
}
