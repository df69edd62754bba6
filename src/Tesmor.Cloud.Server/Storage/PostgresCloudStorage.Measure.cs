using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud.Server.Storage;

// The bytes of spans of records, for the storage quota.
public sealed partial class PostgresCloudStorage
{
    /// <inheritdoc />
    public async Task<long> MeasureAsync(IReadOnlyList<MeasuredSpan> spans, CancellationToken ct = default)
    {
        await using var c = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        long total = 0;
        foreach (var span in spans)
        {
            var path = span.Project is null ? CloudNames.NormalizeTreePath(span.Path) : span.Path;
            var (from, to) = CommitLogic.SubtreeRange(path);
            await using var cmd = span.Project is null
                ? Cmd(c, null, "SELECT COALESCE(SUM(octet_length(path) + octet_length(value)), 0)::bigint FROM tree WHERE path = @a OR (@b AND path >= @f AND path < @t)",
                    ("a", path), ("b", span.Below), ("f", from), ("t", to))
                : Cmd(c, null, "SELECT COALESCE(SUM(octet_length(path) + octet_length(data)), 0)::bigint FROM documents WHERE project = @p AND (path = @a OR (@b AND path >= @f AND path < @t))",
                    ("p", span.Project), ("a", path), ("b", span.Below), ("f", from), ("t", to));
            total += (long)(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false))!;
        }
        return total;
    }
}
