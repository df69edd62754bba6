using System.Net;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Tesmor.Cloud.Server.Hosting;

/// <summary>
/// The operator's log of a node: one line per event, in the category "Tesmor.Service". Identities and addresses are
/// shortened, and nothing a caller could sign in with (credentials, passwords, keys, connection passwords) is written.
/// </summary>
public sealed class ServiceLog(ILogger log)
{
    /// <summary>The category of the node's lines.</summary>
    public const string Category = "Tesmor.Service";

    /// <summary>A log that writes nothing.</summary>
    public static ServiceLog None { get; } = new(NullLogger.Instance);

    /// <summary>An identity cut to its first six characters, enough to tell devices apart in a log.</summary>
    public static string Short(string? id) => string.IsNullOrEmpty(id) ? "-" : id.Length <= 8 ? id : id[..6] + "…";

    /// <summary>A client address with its host part hidden (the IPv4 network's /24, an IPv6 key as it is: a /64).</summary>
    public static string Masked(string address)
    {
        if (IPAddress.TryParse(address, out var ip) && ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
        {
            var b = ip.GetAddressBytes();
            return $"{b[0]}.{b[1]}.{b[2]}.x";
        }
        return address;
    }

    /// <summary>What a database setting names, without its password: "sqlite FILE" or "postgres HOST/DATABASE".</summary>
    public static string Describe(string database)
    {
        if (database.StartsWith("sqlite:", StringComparison.Ordinal))
            return "sqlite " + Path.GetFullPath(database["sqlite:".Length..]);
        try
        {
            var b = new Npgsql.NpgsqlConnectionStringBuilder(database["postgres:".Length..]);
            return $"postgres {b.Host}:{b.Port}/{b.Database}";
        }
        catch (ArgumentException)
        {
            return "postgres";
        }
    }

    public void Started(IEnumerable<Uri> addresses, string storage) =>
        log.LogInformation("started on {Addresses}, storage {Storage}", string.Join(' ', addresses), storage);

    public void Stopping() => log.LogInformation("stopping: listener connections are dropped, their clients resume elsewhere");

    public void Stopped() => log.LogInformation("stopped");

    public void StorageLost(string error) => log.LogError("storage unreachable: {Error}", error);

    public void StorageBack(TimeSpan after) => log.LogWarning("storage reachable again after {Seconds:F1} s", after.TotalSeconds);

    /// <summary>A call the database failed under, answered unavailable; logged once a minute while it goes on.</summary>
    public void StorageCallFailed(Exception error)
    {
        if (Due("storage", "call"))
            log.LogError("a call failed in the storage and was answered unavailable: {Error}", error.GetBaseException().Message);
    }

    public void WritesFailing(string error) => log.LogError("storage writes failing: {Error}", error);

    public void WritesBack(TimeSpan after) => log.LogWarning("storage writes stored again after {Seconds:F1} s", after.TotalSeconds);

    /// <summary>A change pump failure (with its exception) or, with no exception, its recovery.</summary>
    public void Pump(Exception? error, int failures, TimeSpan wait)
    {
        if (error is null)
            log.LogWarning("change pump running again after {Failures} failed tries", failures);
        else
            log.LogError(error, "change pump failed {Failures} times in a row, listeners get nothing meanwhile; next try in {Wait:F1} s",
                failures, wait.TotalSeconds);
    }

    /// <summary>A look of the matchmaker at the searches failed; the next tick reads them all again. A matchmaker that
    /// keeps failing (its storage gone) is logged once a minute, not every tick.</summary>
    public void MatchmakerFailed(Exception error)
    {
        if (Due("matchmaker", "look"))
            log.LogError(error, "matchmaker: a look at the searches failed, the next one reads them again");
    }

    public void Dropped(string device, string reason) =>
        log.LogWarning("listener connection of device {Device} dropped: {Reason}", Short(device), reason);

    /// <summary>A listener connection or a listener refused for a bound: "connection" or "listener". A device that
    /// keeps trying is logged once a minute for each.</summary>
    public void Refused(string device, string what, string reason)
    {
        if (Due(device, what))
            log.LogWarning("{What} of device {Device} refused: {Reason}", what == "connection" ? "listener connection" : what, Short(device), reason);
    }

    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string, string), long> _lastRefused = new();

    private bool Due(string device, string what)
    {
        long now = CloudClock.Milliseconds;
        if (_lastRefused.TryGetValue((device, what), out var last) && now - last < 60_000)
            return false;
        if (_lastRefused.Count > 10_000)
            _lastRefused.Clear();
        _lastRefused[(device, what)] = now;
        return true;
    }

    public void Limited(string what, string address, string? account, TimeSpan retryAfter) =>
        log.LogWarning("sign-in limit: {What} refused for {Address}{Account}, retry in {Seconds:F0} s", what, Masked(address),
            account is null ? "" : " account " + Short(account), Math.Ceiling(retryAfter.TotalSeconds));
}
