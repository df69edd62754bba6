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
    /// every node.
    /// </summary>
    public sealed class PostgresAnalytics(PostgresCloudStorage storage, long maxGenerationBytes, int keptGenerations) : IAnalyticsStore
    {
        /// <inheritdoc />
        public async Task AppendAsync(IReadOnlyList<AnalyticsEvent> events, CancellationToken ct = default)
        {
            var lines = AnalyticsFile.Encode(events);
            if (lines.Count == 0)
                return;
            long bytes = lines.Sum(l => Encoding.UTF8.GetByteCount(l) + 1L);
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
            if (held > 0 && held + bytes > maxGenerationBytes)
            {
                generation++;
                held = 0;
                await Exec(c, tx, $"""DELETE FROM "{schema}".analytics WHERE generation < @oldest""", ct,
                    ("oldest", generation - keptGenerations)).ConfigureAwait(false);
            }
            await Exec(c, tx, $"""INSERT INTO "{schema}".analytics (generation, line) SELECT @g, unnest(@lines)""", ct,
                ("g", generation), ("lines", lines.ToArray())).ConfigureAwait(false);
            await Exec(c, tx, $"""UPDATE "{schema}".analytics_head SET generation = @g, bytes = @b WHERE id = 1""", ct,
                ("g", generation), ("b", held + bytes)).ConfigureAwait(false);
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
