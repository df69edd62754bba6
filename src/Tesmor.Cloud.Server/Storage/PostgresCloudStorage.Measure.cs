using Npgsql;
using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud.Server.Storage;

// The bytes of spans of records, for the storage quota: one round trip for all of them.
public sealed partial class PostgresCloudStorage
{
    /// <inheritdoc />
    public async Task<long> MeasureAsync(IReadOnlyList<MeasuredSpan> spans, CancellationToken ct = default)
    {
        if (spans.Count == 0) return 0;
        await using var c = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var batch = new NpgsqlBatch(c);
        foreach (var span in spans)
        {
            var path = span.Project is null ? CloudNames.NormalizeTreePath(span.Path) : span.Path;
            var (from, to) = CommitLogic.SubtreeRange(path);
            var cmd = new NpgsqlBatchCommand(span.Project is null
                ? "SELECT COALESCE(SUM(octet_length(path) + octet_length(value)), 0)::bigint FROM tree WHERE path = @a OR (@b AND path >= @f AND path < @t)"
                : """
                  SELECT COALESCE(SUM(octet_length(path) + octet_length(data)), 0)::bigint FROM documents
                  WHERE project = @p AND ((path = @a AND collection = @c AND doc_id = @id) OR (@b AND path >= @f AND path < @t AND collection >= @a AND collection < @t))
                  """);
            cmd.Parameters.AddWithValue("a", path);
            cmd.Parameters.AddWithValue("b", span.Below);
            cmd.Parameters.AddWithValue("f", from);
            cmd.Parameters.AddWithValue("t", to);
            if (span.Project is not null)
            {
                // The collection's terms say again what the path's do (a record below the path lies in the path, a
                // collection, or in a collection below it), so that either index of the documents bounds the scan
                // (see ByPath).
                cmd.Parameters.AddWithValue("p", span.Project);
                cmd.Parameters.AddWithValue("c", ParentOf(path));
                cmd.Parameters.AddWithValue("id", path[(path.LastIndexOf('/') + 1)..]);
            }
            batch.BatchCommands.Add(cmd);
        }
        await using var r = await batch.ExecuteReaderAsync(ct).ConfigureAwait(false);
        long total = 0;
        do
        {
            while (await r.ReadAsync(ct).ConfigureAwait(false))
                total += r.GetInt64(0);
        }
        while (await r.NextResultAsync(ct).ConfigureAwait(false));
        return total;
    }
}
