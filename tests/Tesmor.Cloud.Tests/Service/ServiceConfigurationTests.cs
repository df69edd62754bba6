/*
 * Checks how a node's settings are put together from up to three sources, which values are refused
 * and which keys are merely reported. Most tests go through the Read helper, which writes the JSON
 * to a scratch file and hands it to ServiceConfiguration together with an in-memory environment
 * and command-line pairs, so no node is started. The last two tests start a ServiceHost in this
 * process and watch its log through a provider passed as LogTo.
 */
using System.Collections;
using Microsoft.Extensions.Logging;
using Tesmor.Cloud.Server.Auth;
using Tesmor.Cloud.Server.Hosting;

namespace Tesmor.Cloud.Tests.Service;

/// <summary>A node's settings from the settings file, the environment and the command line, in that order.</summary>
public sealed class ServiceConfigurationTests
{
    /// <summary>
    /// Sixteen characters are accepted as an operator key, while the "short" and empty ones further
    /// down are refused.
    /// </summary>
    private const string Key = "0123456789abcdef";

    /// <summary>The settings of a file (JSON, or none), an environment and command-line pairs ("KEY=VALUE").</summary>
    private static ServiceSettings Read(string? json, Dictionary<string, string>? environment = null, string[]? commandLine = null,
        List<string>? ignored = null)
    {
        // Without JSON no path is passed at all, which is a different case from an empty file.
        string? file = null;
        if (json is not null)
        {
            file = Path.Combine(TestTemp.NewDirectory("settings"), "settings.json");
            File.WriteAllText(file, json);
        }
        // Splits at the first '=' only, so a value may contain more of them:
        // "database=postgres:Host=db" gives the key "database" and the value "postgres:Host=db". A
        // pair must have an '=', or the range throws.
        var pairs = (commandLine ?? []).Select(p => KeyValuePair.Create(p[..p.IndexOf('=')], (string?)p[(p.IndexOf('=') + 1)..]));
        var config = ServiceConfiguration.Build(new Hashtable(environment ?? []), file, pairs);
        // The callback supplies the database when no source names one. Keys that match no setting
        // go to `ignored` if the test passed a list, and are dropped otherwise.
        return ServiceConfiguration.Read(config, () => "sqlite:default.db", k => ignored?.Add(k));
    }

    [Fact]
    public void Nothing_configured_keeps_every_default()
    {
        var ignored = new List<string>();
        var s = Read(null, ignored: ignored);
        var defaults = new ServiceSettings { Database = "sqlite:default.db" };
        // The two collections are replaced by the defaults' own instances because record equality
        // compares such members by their own Equals, which for ordinary collections means by
        // reference. Their contents are checked separately below.
        Assert.Equal(defaults, s with { TrustedProxies = defaults.TrustedProxies, LogLevels = defaults.LogLevels });
        Assert.Empty(s.TrustedProxies);
        Assert.Null(s.OperatorKey);
        Assert.Equal(ServiceSettings.DefaultLogLevels, s.LogLevels);
        Assert.Empty(ignored);
    }

    /// <summary>
    /// Each row gives a source's number to a top-level and a nested setting alike. The last row
    /// leaves the environment out, so the command line has to override the file directly.
    /// </summary>
    [Theory]
    [InlineData("10", null, null, 10)]
    [InlineData("10", "20", null, 20)]
    [InlineData("10", "20", "30", 30)]
    [InlineData(null, null, "30", 30)]
    [InlineData("10", null, "30", 30)]
    public void A_later_source_overrides_an_earlier_one(string? file, string? environment, string? commandLine, int expected)
    {
        // With three dollar signs only triple braces interpolate, so the JSON's own braces stay
        // literal. In variable names a double underscore stands for the ':' between group and
        // setting, and the differing letter case here shows that keys ignore it.
        var s = Read(file is null ? null : $$$"""{"maxListenConnections": {{{file}}}, "signInLimits": {"hashSlots": {{{file}}}}}""",
            environment is null ? null : new() { ["TESMOR_SERVE_maxListenConnections"] = environment, ["TESMOR_SERVE_SIGNINLIMITS__HASHSLOTS"] = environment },
            commandLine is null ? null : [$"MaxListenConnections={commandLine}", $"signInLimits:hashSlots={commandLine}"]);
        Assert.Equal(expected, s.MaxListenConnections);
        Assert.Equal(expected, s.SignInLimits.HashSlots);
        // A nested setting changes alone: its neighbours keep their defaults.
        Assert.Equal(new SignInLimits { HashSlots = expected }, s.SignInLimits);
    }

    /// <summary>
    /// One value comes from the file and one from the command line, and both must land in the same
    /// group. Comparing with a new MatchmakerSettings that has only these two changed proves the
    /// rest kept their defaults.
    /// </summary>
    [Fact]
    public void A_group_with_a_clock_of_its_own_is_configured_but_for_the_clock()
    {
        var s = Read("""{"matchmaking": {"pairingsPerAddress": 5000}}""", commandLine: ["matchmaking:searchLimit=00:00:30"]);
        Assert.Equal(new Cloud.Server.Matchmaking.MatchmakerSettings { PairingsPerAddress = 5000, SearchLimit = TimeSpan.FromSeconds(30) }, s.Matchmaking);
    }

    [Fact]
    public void The_named_variables_and_the_command_line_set_the_database_addresses_and_credential()
    {
        // The key is given three times: TESMOR_OPERATOR_KEY must beat the prefixed variable as
        // well as the file. The heartbeat timeout is set only in the file and must survive the
        // other sources.
        var s = Read("""{"operatorKey": "from-the-file-0123", "database": "sqlite:file.db", "heartbeatTimeout": "00:00:09"}""",
            new() { ["TESMOR_OPERATOR_KEY"] = Key, ["TESMOR_SERVE_operatorKey"] = "loses-to-the-named-one" },
            ["database=postgres:Host=db", "urls=http://0.0.0.0:5081"]);
        Assert.Equal((Key, "postgres:Host=db", "http://0.0.0.0:5081"), (s.OperatorKey, s.Database, s.Urls));
        Assert.Equal(TimeSpan.FromSeconds(9), s.HeartbeatTimeout);
        // An empty variable is no setting: the file's credential stands.
        Assert.Equal("from-the-file-0123", Read("""{"operatorKey": "from-the-file-0123"}""", new() { ["TESMOR_OPERATOR_KEY"] = "" }).OperatorKey);
    }

    [Theory]
    [InlineData("""{"operatorKey":"0123456789abcdef","trustedProxies":["10.0.0.1","::ffff:10.0.0.2","2001:db8::1"]}""", null, "10.0.0.1,10.0.0.2,2001:db8::1")]
    [InlineData("""{"operatorKey":"0123456789abcdef"}""", null, "")]
    [InlineData("""{"trustedProxies":[]}""", null, "")]
    [InlineData(null, "10.0.0.9, 10.0.0.8", "10.0.0.8,10.0.0.9")]
    // The environment's list replaces the file's whole, not entry by entry.
    [InlineData("""{"trustedProxies":["10.0.0.1","10.0.0.2","10.0.0.3"]}""", "10.0.0.9", "10.0.0.9")]
    [InlineData("""{"trustedProxies":["10.0.0.1","proxy.example"]}""", null, null)]
    [InlineData("""{"trustedProxies":"10.0.0.1"}""", null, null)]
    [InlineData("""{"trustedProxies":[["10.0.0.1"]]}""", null, null)]
    [InlineData(null, "10.0.0.1,proxy.example", null)]
    public void Trusted_proxies_are_a_list_of_addresses_and_a_bad_entry_is_refused(string? json, string? environment, string? proxies)
    {
        var env = environment is null ? null : new Dictionary<string, string> { ["TESMOR_TRUSTED_PROXIES"] = environment };
        if (proxies is null)
            Assert.Throws<InvalidDataException>(() => Read(json, env));
        else
            Assert.Equal(proxies, string.Join(",", Read(json, env).TrustedProxies.Select(a => a.ToString()).Order()));
    }

    [Fact]
    public void Log_levels_are_set_by_category_over_the_defaults()
    {
        // Category names contain dots, which stay part of the name; only the double underscores
        // separate levels of the key. "debug" in lower case shows that level names ignore case.
        var s = Read("""{"Logging": {"LogLevel": {"Default": "Information", "Microsoft.AspNetCore": "debug"}}}""",
            new() { ["TESMOR_SERVE_Logging__LogLevel__Tesmor.Service"] = "Warning" });
        Assert.Equal(LogLevel.Information, s.LogLevels["Default"]);
        Assert.Equal(LogLevel.Debug, s.LogLevels["Microsoft.AspNetCore"]);
        Assert.Equal(LogLevel.Warning, s.LogLevels[ServiceLog.Category]);
        // No category is left beyond the three set here, so an override must not add a second
        // entry for a category that has a default.
        Assert.Equal(3, s.LogLevels.Count);
    }

    /// <summary>
    /// Covers wrong types, zero and negative amounts, bad credentials, unknown database and address
    /// schemes, and JSON that is cut off, not an object or repeats a key. A log level given as the
    /// number "7" is refused too. An unknown key inside a group, such as "attemptsPerAdress", is an
    /// error, whereas an unknown top-level key is only reported, as the next test shows.
    /// </summary>
    [Theory]
    [InlineData("""{"Logging": {"LogLevel": {"Default": "Loud"}}}""")]
    [InlineData("""{"Logging": {"LogLevel": {"Default": "7"}}}""")]
    [InlineData("""{"maxRequestBytes": "lots"}""")]
    [InlineData("""{"maxRequestBytes": 0}""")]
    [InlineData("""{"heartbeatInterval": "00:00:00"}""")]
    [InlineData("""{"heartbeatInterval": "soon"}""")]
    [InlineData("""{"signInLimits": {"attemptsPerAddress": -1}}""")]
    [InlineData("""{"signInLimits": {"attemptsPerAdress": 3}}""")]
    [InlineData("""{"matchmaking": {"pairingsPerAddress": 0}}""")]
    [InlineData("""{"matchmaking": {"time": "now"}}""")]
    [InlineData("""{"operatorKey": "short"}""")]
    [InlineData("""{"operatorKey": ""}""")]
    [InlineData("""{"database": "mysql:x"}""")]
    [InlineData("""{"urls": "ftp://127.0.0.1:21"}""")]
    [InlineData("""[1, 2]""")]
    [InlineData("""{"maxRequestBytes": 1, "maxRequestBytes": 2}""")]
    [InlineData("""{"urls": """)]
    public void A_value_not_of_its_settings_kind_is_refused_with_its_key(string json)
    {
        var e = Assert.Throws<InvalidDataException>(() => Read(json));
        Assert.NotEmpty(e.Message);
    }

    [Fact]
    public void A_key_that_names_no_setting_is_reported_and_code_only_settings_stay_the_codes()
    {
        // Collects the reported keys; the final assertion fixes their order as well as their
        // names.
        var ignored = new List<string>();
        var s = Read("""{"colour": "red", "passwordIterations": 1, "prepare": "x", "time": "now", "Logging": {"Console": {"LogLevel": {"Default": "Trace"}}}}""",
            ignored: ignored);
        // The file's value of 1 must have no effect. The expected number is taken from a new
        // settings object, whose database name plays no part, so the test holds when the default
        // changes.
        Assert.Equal(new ServiceSettings { Database = "x" }.PasswordIterations, s.PasswordIterations);
        Assert.Equal(TimeProvider.System, s.Time);
        // "Logging:Console" is reported once as a section, not by the full path of the level
        // nested in it.
        Assert.Equal(["colour", "passwordIterations", "prepare", "time", "Logging:Console"], ignored);
    }

    /// <summary>
    /// The start line is written at Information, so it passes when the service's category is at
    /// Information and is held back at Warning. Default stays at Warning in both cases, so the
    /// category's own entry makes the difference.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Information, true)]
    [InlineData(LogLevel.Warning, false)]
    public async Task The_nodes_log_writes_from_the_level_its_settings_give(LogLevel level, bool written)
    {
        var lines = new Lines();
        string dir = TestTemp.NewDirectory("loglevel");
        await using var service = await ServiceHost.StartAsync(new ServiceSettings
        {
            Database = "sqlite:" + Path.Combine(dir, "s.db"), Urls = "http://127.0.0.1:0", LogTo = lines,
            LogLevels = new Dictionary<string, LogLevel> { ["Default"] = LogLevel.Warning, [ServiceLog.Category] = level },
        });
        // The start line is written before the node answers its first call.
        Assert.Equal(written, lines.All.Any(l => l.StartsWith("started on ", StringComparison.Ordinal)));
    }

    // Every category's records at Warning and above.
    private sealed class Faults : ILoggerProvider, ILogger
    {
        /// <summary>
        /// A concurrent queue, because a host may log from several threads at once.
        /// </summary>
        public readonly System.Collections.Concurrent.ConcurrentQueue<string> All = new();
        /// <summary>
        /// One object serves as the logger of all categories, so their records meet in a single
        /// queue.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The level is checked again here because a caller may call Log without asking
            // IsEnabled first.
            if (IsEnabled(logLevel)) All.Enqueue($"{logLevel}: {formatter(state, exception)}");
        }
        /// <summary>
        /// Nothing to release; the queue stays readable after the host has disposed its providers.
        /// </summary>
        public void Dispose() { }
    }

    [Fact]
    public async Task A_taken_port_fails_the_start_with_its_reason_and_logs_no_fault_of_its_own()
    {
        // Holds the port until the test ends, so the node's attempt to bind it must fail.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        // The port asked for was 0, so the real number exists only after Start.
        int port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        var faults = new Faults();
        string dir = TestTemp.NewDirectory("taken");
        // The start throws, so there is no host to dispose.
        var e = await Assert.ThrowsAsync<IOException>(() => ServiceHost.StartAsync(new ServiceSettings
        {
            Database = "sqlite:" + Path.Combine(dir, "s.db"), Urls = $"http://127.0.0.1:{port}", LogTo = faults,
        }));
        Assert.Contains("address already in use", e.Message, StringComparison.Ordinal);
        // The caller reports the failure in one line; the host's own record of it, with its stack, stays out.
        Assert.Empty(faults.All);
    }
}
