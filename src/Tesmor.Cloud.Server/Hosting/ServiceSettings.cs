using Microsoft.Extensions.Logging;

namespace Tesmor.Cloud.Server.Hosting;

/// <summary>How a service node runs: where it listens, which database it uses, the operator credential, its limits
/// and log levels (<see cref="ServiceConfiguration"/> reads them from the settings file, the environment and the command
/// line).</summary>
public sealed record ServiceSettings
{
    /// <summary>The environment variable that holds the operator credential.</summary>
    public const string OperatorKeyVariable = "TESMOR_OPERATOR_KEY";

    /// <summary>The environment variable naming the JSON settings file (see <see cref="ServiceConfiguration"/>).</summary>
    public const string SettingsFileVariable = "TESMOR_SERVICE_SETTINGS";

    /// <summary>The environment variable listing trusted reverse proxies (addresses separated by commas).</summary>
    public const string TrustedProxiesVariable = "TESMOR_TRUSTED_PROXIES";

    /// <summary>Where Kestrel listens; loopback unless told otherwise. Port 0 picks a free port.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:5080";

    /// <summary>The database: "sqlite:PATH" or "postgres:CONNECTION".</summary>
    public required string Database { get; init; }

    /// <summary>The operator credential, or null when none is configured (then no operator call is accepted).</summary>
    public string? OperatorKey { get; init; }

    /// <summary>Runs over the node's opened store before it listens (the program seeds the tables a new store needs).</summary>
    public Func<Backend.ICloudBackend, CancellationToken, Task>? Prepare { get; init; }

    /// <summary>A log the node writes to besides the console (a test's capture, an operator's collector).</summary>
    public ILoggerProvider? LogTo { get; init; }

    /// <summary>The largest HTTP request body accepted, in bytes: room for the largest tree write the stores take
    /// (4 MiB) with its envelope; the stores bound each document and value themselves.</summary>
    public long MaxRequestBytes { get; init; } = 8 << 20;

    /// <summary>Most bytes of listener events queued for one connection; a client that stops reading past this is
    /// dropped and resumes from its last sequence when it reconnects.</summary>
    public long MaxQueuedBytesPerConnection { get; init; } = Remote.FrameSocket.DefaultMaxQueuedBytes;

    /// <summary>Most listeners one connection may hold.</summary>
    public int MaxSubscriptionsPerConnection { get; init; } = 256;

    /// <summary>PBKDF2 rounds of new password hashes (lowered only by tests; stored hashes keep their own).</summary>
    public int PasswordIterations { get; init; } = PasswordHasher.Iterations;

    /// <summary>Limits on sign-in attempts, password hashing and device registration.</summary>
    public Auth.SignInLimits SignInLimits { get; init; } = new();

    /// <summary>Reverse proxies whose "X-Forwarded-For" header names the client; from any other address the header
    /// is ignored. Empty (the default): every request's client is its connection's address.</summary>
    public IReadOnlySet<System.Net.IPAddress> TrustedProxies { get; init; } = new HashSet<System.Net.IPAddress>();

    /// <summary>How the random matchmaker pairs and bounds searches (its clock is its own).</summary>
    public Matchmaking.MatchmakerSettings Matchmaking { get; init; } = new();

    /// <summary>The clock of the limits (a test's manual one; the system's by default).</summary>
    public TimeProvider Time { get; init; } = CloudClock.System;

    /// <summary>How often the service sends a heartbeat on each listener connection.</summary>
    public TimeSpan HeartbeatInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>How long a connection may stay silent before the service drops it.</summary>
    public TimeSpan HeartbeatTimeout { get; init; } = TimeSpan.FromSeconds(4);

    /// <summary>Most listener connections one device may hold at once (the app holds one, a second while it
    /// reconnects).</summary>
    public int MaxListenConnectionsPerDevice { get; init; } = 8;

    /// <summary>Most listener connections the node holds at once.</summary>
    public int MaxListenConnections { get; init; } = 20_000;

    /// <summary>Most listeners one device may hold over all its connections.</summary>
    public int MaxSubscriptionsPerDevice { get; init; } = 512;

    /// <summary>Most bytes the answers of one connection's query listeners may hold (documents counted as stored): a
    /// listener whose answer would pass it is refused. Above a player's own records (<see cref="MaxBytesPerPlayer"/>),
    /// so no listener of them is ever refused; the app's listeners hold a few KiB.</summary>
    public long MaxListenerBytesPerConnection { get; init; } = 48L << 20;

    /// <summary>Most bytes the answers of one device's query listeners may hold over all its connections (room for a
    /// second connection while it reconnects).</summary>
    public long MaxListenerBytesPerDevice { get; init; } = 96L << 20;

    /// <summary>Most first reads of listeners (a query's answer, a document, a tree node) the node runs at once, taken
    /// device by device; more wait for their turn. Far under the database's connections, so a burst of
    /// subscriptions leaves them to the change pump and to everyone's calls.</summary>
    public int MaxListenerStartsAtOnce { get; init; } = 8;

    /// <summary>Most bytes of listener events queued over all the node's connections; a connection whose events
    /// would pass it is dropped (and resumes when it reconnects).</summary>
    public long MaxQueuedBytesTotal { get; init; } = 512L << 20;

    /// <summary>Most bytes the records of one player identity may hold (documents and tree; see
    /// <see cref="StorageQuota"/>).</summary>
    public long MaxBytesPerPlayer { get; init; } = 32L << 20;

    /// <summary>Most entries one player keeps in the replay feed (each at most
    /// <see cref="Records.FeedRules.MaxEntryBytes"/>); an upload past them is refused until the player deletes one.
    /// The app uploads each record once, and every match its device hosted.</summary>
    public int MaxFeedUploadsPerPlayer { get; init; } = 200;

    /// <summary>Most comments one entry of the replay feed holds (each at most
    /// <see cref="Records.FeedRules.MaxCommentBytes"/>).</summary>
    public int MaxCommentsPerFeedEntry { get; init; } = 1000;

    /// <summary>Most friend gifts one sender has waiting in one receiver's list: a gift past them is refused until the
    /// receiver takes one. The receiver's app takes every gift whenever it runs, so only gifts sent while it stays away
    /// wait; each costs its sender a heart or more and a confirmed send.</summary>
    public int MaxPendingGiftsPerSender { get; init; } = 100;

    /// <summary>Each device's share of the node's calls and answer bytes.</summary>
    public CallShareLimits CallShare { get; init; } = new();

    /// <summary>Analytics events one device may log a minute.</summary>
    public int AnalyticsEventsPerMinute { get; init; } = 120;

    /// <summary>Analytics events one device may log at once, from a full allowance.</summary>
    public int AnalyticsEventsBurst { get; init; } = 200;

    /// <summary>The size past which the analytics log is rotated.</summary>
    public long AnalyticsLogBytes { get; init; } = 64L << 20;

    /// <summary>How many rotated analytics logs are kept beside the current one.</summary>
    public int AnalyticsLogsKept { get; init; } = 4;

    /// <summary>The least level a log line must have to be written, by category ("Default": every other one).</summary>
    public IReadOnlyDictionary<string, LogLevel> LogLevels { get; init; } = DefaultLogLevels;

    /// <summary>Warnings and worse, and the node's own lines (<see cref="ServiceLog.Category"/>) from information up.</summary>
    public static IReadOnlyDictionary<string, LogLevel> DefaultLogLevels { get; } =
        new Dictionary<string, LogLevel>(StringComparer.OrdinalIgnoreCase) { ["Default"] = LogLevel.Warning, [ServiceLog.Category] = LogLevel.Information };
}
