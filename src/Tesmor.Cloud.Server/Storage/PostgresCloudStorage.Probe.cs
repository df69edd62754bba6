using Npgsql;

namespace Tesmor.Cloud.Server.Storage;

// The health probe's own connection, in a pool of one beside the node's: a node whose pool is taken by a burst of
// calls still learns at once whether its database answers. The listener's connection, which keeps its LISTEN for
// the node's life, is one of its own too, so nothing on the shared pool outlives a transaction.
public sealed partial class PostgresCloudStorage
{
    private NpgsqlDataSource? _probeSource;
    private NpgsqlDataSource? _listenSource;

    private static NpgsqlDataSource ProbeSource(NpgsqlConnectionStringBuilder csb) => SideSource(csb, "tesmor-probe");

    private static NpgsqlDataSource ListenSource(NpgsqlConnectionStringBuilder csb) => SideSource(csb, "tesmor-listen");

    private static NpgsqlDataSource SideSource(NpgsqlConnectionStringBuilder csb, string name) =>
        NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(csb.ConnectionString) { MinPoolSize = 0, MaxPoolSize = 1, ApplicationName = name }.ConnectionString);

    private async Task DisposeSideSourcesAsync()
    {
        if (_probeSource is not null) await _probeSource.DisposeAsync().ConfigureAwait(false);
        if (_listenSource is not null) await _listenSource.DisposeAsync().ConfigureAwait(false);
    }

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
