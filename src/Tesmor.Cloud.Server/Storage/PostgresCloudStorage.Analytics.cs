using System.Text;
using Npgsql;
using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud.Server.Storage;

public sealed partial class PostgresCloudStorage
{
    /// <summary>The analytics log of every node on this database, in its table, bounded as the embedded store's file
    /// is: see <see cref="PostgresAnalytics"/>.</summary>
    public PostgresAnalytics Analytics(long maxGenerationBytes, int keptGenerations) => new(this, maxGenerationBytes, keptGenerations);

    /// <summary>
    /// Analytics events as rows of one JSON line each (the lines of <see cref="AnalyticsFile"/>), in generations: a
    /// generation takes lines until the next would pass its byte bound, then a new one starts and the oldest past
    /// the kept ones is deleted, in the same transaction, as the file is rotated. The head row orders appends from
    /// every node. Appends arriving together share one transaction (and one connection and one flush), taken in the
    /// order they came: a burst of devices logging at once waits for a few transactions, not for one each, every
    /// one of them holding a connection of the pool while it waits for the head row.
    /// </summary>
    public sealed class PostgresAnalytics(PostgresCloudStorage storage, long maxGenerationBytes, int keptGenerations) : IAnalyticsStore
    {
        // Most appends written in one transaction.
        private const int GroupSize = 256;

        private sealed record Append(List<string> Lines, long Bytes, CancellationToken Cancel)
        {
            public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        }

        private readonly object _gate = new();
        private readonly Queue<Append> _queued = new();
        private bool _writing;

        /// <inheritdoc />
        public Task AppendAsync(IReadOnlyList<AnalyticsEvent> events, CancellationToken ct = default)
        {
            var lines = AnalyticsFile.Encode(events);
            if (lines.Count == 0)
                return Task.CompletedTask;
            var append = new Append(lines, lines.Sum(l => Encoding.UTF8.GetByteCount(l) + 1L), ct);
            bool start;
            lock (_gate)
            {
                _queued.Enqueue(append);
                start = !_writing;
                _writing = true;
            }
            if (start)
                _ = Task.Run(WriteQueuedAsync);
            return append.Done.Task.WaitAsync(ct);
        }

        // Writes what is queued, a group at a time, until nothing is left. An append whose caller stopped waiting
        // before its group was taken is dropped; a group that fails fails each of its appends (none was written).
        private async Task WriteQueuedAsync()
        {
            while (true)
            {
                var group = new List<Append>();
                lock (_gate)
                {
                    while (group.Count < GroupSize && _queued.TryDequeue(out var a))
                    {
                        if (a.Cancel.IsCancellationRequested)
                            a.Done.TrySetCanceled(a.Cancel);
                        else
                            group.Add(a);
                    }
                    if (group.Count == 0 && _queued.Count == 0)
                    {
                        _writing = false;
                        return;
                    }
                }
                if (group.Count == 0)
                    continue;
                try
                {
                    await WriteAsync(group).ConfigureAwait(false);
                    foreach (var a in group)
                        a.Done.TrySetResult();
                }
                catch (Exception e)
                {
                    foreach (var a in group)
                        a.Done.TrySetException(e);
                }
            }
        }

        private async Task WriteAsync(List<Append> group)
        {
            var ct = CancellationToken.None;
            string schema = storage.Schema;
            await using var c = await storage._source.OpenConnectionAsync(ct).ConfigureAwait(false);
            await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
            long generation, held;
            await using (var head = Cmd(c, tx, $"""SELECT generation, bytes FROM "{schema}".analytics_head WHERE id = 1 FOR UPDATE"""))
            await using (var r = await head.ExecuteReaderAsync(ct).ConfigureAwait(false))
            {
                await r.ReadAsync(ct).ConfigureAwait(false);
                (generation, held) = (r.GetInt64(0), r.GetInt64(1));
            }
            // Each append in turn, as if alone: its lines go to one generation, a new one when they would pass the bound.
            var generations = new List<long>();
            var lines = new List<string>();
            long? oldest = null;
            foreach (var a in group)
            {
                if (held > 0 && held + a.Bytes > maxGenerationBytes)
                {
                    generation++;
                    held = 0;
                    oldest = generation - keptGenerations;
                }
                held += a.Bytes;
                foreach (var line in a.Lines)
                {
                    generations.Add(generation);
                    lines.Add(line);
                }
            }
            await using var write = new NpgsqlBatch(c);
            write.BatchCommands.Add(BatchCmd($"""INSERT INTO "{schema}".analytics (generation, line) SELECT * FROM unnest(@g::bigint[], @lines::text[])""",
                ("g", generations.ToArray()), ("lines", lines.ToArray())));
            // After the insert, so lines of this group in a generation it rotated past go too.
            if (oldest is { } o)
                write.BatchCommands.Add(BatchCmd($"""DELETE FROM "{schema}".analytics WHERE generation < @oldest""", ("oldest", o)));
            write.BatchCommands.Add(BatchCmd($"""UPDATE "{schema}".analytics_head SET generation = @g, bytes = @b WHERE id = 1""",
                ("g", generation), ("b", held)));
            await write.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            await tx.CommitAsync(ct).ConfigureAwait(false);
        }

        /// <summary>The kept lines, oldest first, with their generations.</summary>
        public async Task<List<(long Generation, string Line)>> ReadAsync(CancellationToken ct = default)
        {
            await using var c = await storage._source.OpenConnectionAsync(ct).ConfigureAwait(false);
            await using var cmd = Cmd(c, null, $"""SELECT generation, line FROM "{storage.Schema}".analytics ORDER BY id""");
            await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
            var all = new List<(long, string)>();
            while (await r.ReadAsync(ct).ConfigureAwait(false))
                all.Add((r.GetInt64(0), r.GetString(1)));
            return all;
        }
    }
}
