using Npgsql;

namespace Tesmor.Cloud.Server.Storage;

// The planner knows a table's size and the spread of its values from the table's last ANALYZE. The database's own
// analyzer looks at most once a minute, and first looks at a fresh table once it holds 50 rows: a store filled fast
// (a crowd of players arriving at a new node) then has its reads by path planned for a minute or two as if the
// players' project held a row or two, and the planner takes the collection index with the project as its only bound,
// reading the whole project for one document. So the node looks every few seconds and has the documents analyzed
// whenever they have more than doubled since the planner last learned their number.
public sealed partial class PostgresCloudStorage
{
    private const int AnalyzeFrom = 1000;
    private Task _statistics = Task.CompletedTask;

    private async Task StatisticsLoopAsync()
    {
        var ct = _stop.Token;
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(2));
        try
        {
            while (await timer.WaitForNextTickAsync(ct).ConfigureAwait(false))
            {
                try
                {
                    await RefreshStatisticsAsync(ct).ConfigureAwait(false);
                }
                catch (Exception) when (!ct.IsCancellationRequested)
                {
                    // The database is away or busy: the next look tries again.
                }
            }
        }
        catch (Exception) when (ct.IsCancellationRequested)
        {
            // The node is stopping.
        }
    }

    /// <summary>Analyzes the documents when their live rows have more than doubled since their last analysis (and
    /// number at least a thousand); true when it did.</summary>
    internal async Task<bool> RefreshStatisticsAsync(CancellationToken ct = default)
    {
        await using var c = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        double known, live;
        // reltuples is -1 before the first analysis.
        await using (var cmd = Cmd(c, null, "SELECT c.reltuples, s.n_live_tup FROM pg_class c JOIN pg_stat_user_tables s ON s.relid = c.oid WHERE c.oid = to_regclass(@t)",
            ("t", $"\"{Schema}\".documents")))
        await using (var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            if (!await r.ReadAsync(ct).ConfigureAwait(false))
                return false;
            known = r.GetFloat(0);
            live = r.GetInt64(1);
        }
        if (live < AnalyzeFrom || live <= 2 * Math.Max(known, 0))
            return false;
        await Exec(c, null, $"ANALYZE \"{Schema}\".documents", ct).ConfigureAwait(false);
        return true;
    }
}
