using Npgsql;

namespace Tesmor.Cloud.Server.Storage;

// The health probe's own connection, in a pool of one beside the node's: a node whose pool is taken by a burst of
// calls still learns at once whether its database answers.
public sealed partial class PostgresCloudStorage
{
    private NpgsqlDataSource? _probeSource;

    private static NpgsqlDataSource ProbeSource(NpgsqlConnectionStringBuilder csb) =>
        NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(csb.ConnectionString) { MinPoolSize = 0, MaxPoolSize = 1, ApplicationName = "tesmor-probe" }.ConnectionString);

    /// <inheritdoc />
    public async Task ProbeAsync(CancellationToken ct = default)
    {
        var source = _probeSource ?? _source;
        await using var c = await source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var cmd = new NpgsqlCommand("SELECT seq FROM cloud_head WHERE id = 1", c);
        await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
    }

    /// <summary>For tests: the pool the node's own work takes its connections from.</summary>
    internal NpgsqlDataSource Pool => _source;
}
