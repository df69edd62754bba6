using System.CommandLine;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Engine;
using Tesmor.Cloud.Remote;
using Tesmor.Cloud.Server.Hosting;
using Tesmor.Cloud.Storage;

namespace Tesmor.Desktop.Commands;

/// <summary>
/// The store the operator's commands ("cloud", "operator") work on: the embedded store of a data directory
/// (--data DIR) or a running service (--url URL: one node, or several separated by commas) with the operator
/// credential from TESMOR_OPERATOR_KEY.
/// </summary>
internal sealed class OperatorStore
{
    /// <summary>--data DIR.</summary>
    public Option<string?> Data { get; } = Flags.Value<string?>("--data", "DIR", "The embedded store of this data directory.");

    /// <summary>--url URL.</summary>
    public Option<string?> Url { get; } = Flags.Value<string?>("--url", "URL",
        $"A running service, or its nodes separated by commas (with the operator credential from {ServiceSettings.OperatorKeyVariable}).");

    /// <summary>Both options, for a command's option list.</summary>
    public Option[] Options => [Data, Url];

    /// <summary>Refuses a command line that names both stores or neither.</summary>
    public static void CheckOne(string? data, string? url)
    {
        if ((data is null) == (url is null)) throw new UsageException("give either --data DIR or --url URL");
    }

    /// <summary>Opens the named store; <paramref name="operatorKey"/> stands in for the setting (tests).</summary>
    public static ICloudBackend Open(string? data, string? url, string? operatorKey = null)
    {
        CheckOne(data, url);
        if (data is not null)
        {
            // A fresh data directory gets its store, so operator records can be seeded before the first start.
            if (!Directory.Exists(data)) throw new UsageException($"no data directory {data}");
            return new EmbeddedBackend(SqliteCloudStorage.Open(Path.Combine(data, CloudCommand.EmbeddedFileName)));
        }
        var nodes = CloudAccess.Nodes(url!);
        string key = (operatorKey ?? Environment.GetEnvironmentVariable(ServiceSettings.OperatorKeyVariable)) is { Length: > 0 } k
            ? k
            : throw new UsageException($"{ServiceSettings.OperatorKeyVariable} must hold the operator credential for --url");
        return RemoteBackend.ForOperator(nodes, key);
    }
}
