using System.Collections;
using System.Globalization;
using System.Reflection;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Tesmor.Cloud.Server.Hosting;

/// <summary>
/// A node's settings read from one configuration of three sources, each overriding the one before it key by key: the
/// settings file (JSON), the environment, the command line. A key is a setting's name in any case, a nested one
/// written "signInLimits:attemptsPerAddress"; log levels are "Logging:LogLevel:{category}" ("Default" for every
/// other category). A list (the trusted proxies) is replaced whole by the source that names it last. In the
/// environment: TESMOR_OPERATOR_KEY, TESMOR_TRUSTED_PROXIES (addresses separated by commas) and any key as
/// TESMOR_SERVE_{key}, with "__" for ":". Numbers and times (hh:mm:ss) must be above zero.
/// </summary>
public static class ServiceConfiguration
{
    /// <summary>The prefix of the environment variables that hold a setting by its key.</summary>
    public const string EnvironmentPrefix = "TESMOR_SERVE_";

    private const string DatabaseKey = "database", UrlsKey = "urls", OperatorKeyKey = "operatorKey", ProxiesKey = "trustedProxies";
    private const string LogLevelSection = "Logging:LogLevel";

    // Settings the host sets in code only: a test's weaker password hashes are no operator's choice.
    private static readonly HashSet<string> CodeOnly = new(StringComparer.OrdinalIgnoreCase) { nameof(ServiceSettings.PasswordIterations) };

    /// <summary>
    /// The configuration of a node: the settings file (<paramref name="settingsFile"/>, else the one
    /// TESMOR_SERVICE_SETTINGS names, else none), then <paramref name="environment"/>, then
    /// <paramref name="commandLine"/> (keys and values).
    /// </summary>
    /// <exception cref="IOException">The settings file cannot be read.</exception>
    /// <exception cref="InvalidDataException">The settings file is not a JSON object.</exception>
    public static IConfigurationRoot Build(IDictionary environment, string? settingsFile = null,
        IEnumerable<KeyValuePair<string, string?>>? commandLine = null)
    {
        settingsFile ??= environment[ServiceSettings.SettingsFileVariable] as string;
        var builder = new ConfigurationBuilder();
        if (!string.IsNullOrEmpty(settingsFile))
            builder.AddJsonStream(new MemoryStream(File.ReadAllBytes(settingsFile)));
        builder.AddInMemoryCollection(FromEnvironment(environment));
        builder.AddInMemoryCollection(Keyed(commandLine ?? []));
        try
        {
            return builder.Build();
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException)
        {
            throw new InvalidDataException($"{settingsFile}: {e.Message}", e);
        }
    }

    /// <summary>The settings the environment holds, as configuration keys and values.</summary>
    public static IEnumerable<KeyValuePair<string, string?>> FromEnvironment(IDictionary environment)
    {
        var found = new List<KeyValuePair<string, string?>>();
        foreach (DictionaryEntry e in environment)
        {
            if (e.Key is string name && name.StartsWith(EnvironmentPrefix, StringComparison.Ordinal) && e.Value is string { Length: > 0 } value)
                found.Add(new(name[EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal), value));
        }
        // The named variables after the general form, so they win over it.
        if (environment[ServiceSettings.OperatorKeyVariable] is string { Length: > 0 } key)
            found.Add(new(OperatorKeyKey, key));
        if (environment[ServiceSettings.TrustedProxiesVariable] is string proxies && !string.IsNullOrWhiteSpace(proxies))
        {
            var entries = proxies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            for (int i = 0; i < entries.Length; i++)
                found.Add(new($"{ProxiesKey}:{i}", entries[i]));
        }
        return Keyed(found);
    }

    // The pairs of one source by key, the last of a key (in any case) standing.
    private static Dictionary<string, string?> Keyed(IEnumerable<KeyValuePair<string, string?>> pairs)
    {
        var keyed = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, value) in pairs) keyed[key] = value;
        return keyed;
    }

    /// <summary>A database setting's fault, or null: "sqlite:PATH" or "postgres:CONNECTION".</summary>
    public static string? DatabaseFault(string database) =>
        (database.StartsWith("sqlite:", StringComparison.Ordinal) || database.StartsWith("postgres:", StringComparison.Ordinal))
            && database[(database.IndexOf(':') + 1)..].Trim().Length > 0
            ? null : "the database is sqlite:PATH or postgres:CONNECTION";

    /// <summary>A listening addresses setting's fault, or null: http or https addresses separated by ';'.</summary>
    public static string? UrlsFault(string urls)
    {
        foreach (string url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries))
            if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https"))
                return $"the addresses to listen on are http://HOST:PORT, not '{url}'";
        return null;
    }

    /// <summary>
    /// The settings a configuration holds, over the defaults of <see cref="ServiceSettings"/>; a database it does not
    /// name is <paramref name="defaultDatabase"/>'s. A key that names no setting is passed to <paramref name="ignored"/>.
    /// </summary>
    /// <exception cref="InvalidDataException">A value is not of its setting's kind or range.</exception>
    public static ServiceSettings Read(IConfigurationRoot config, Func<string> defaultDatabase, Action<string>? ignored = null)
    {
        string database = config[DatabaseKey] ?? defaultDatabase();
        if (DatabaseFault(database) is { } badDatabase) throw new InvalidDataException(badDatabase);
        var settings = new ServiceSettings
        {
            Database = database,
            OperatorKey = config[OperatorKeyKey] is { } key ? CheckedOperatorKey(key) : null,
            TrustedProxies = TrustedProxies(config),
            LogLevels = LogLevels(config.GetSection(LogLevelSection)),
        };
        if (config[UrlsKey] is { } urls)
        {
            if (UrlsFault(urls) is { } badUrls) throw new InvalidDataException(badUrls);
            settings = settings with { Urls = urls };
        }
        var handled = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { DatabaseKey, UrlsKey, OperatorKeyKey, ProxiesKey, "Logging" };
        foreach (var section in config.GetChildren())
        {
            if (handled.Contains(section.Key)) continue;
            if (Bindable(section.Key) is not { } property)
            {
                ignored?.Invoke(section.Key);
                continue;
            }
            object? value;
            try
            {
                value = section.Get(property.PropertyType, o => o.ErrorOnUnknownConfiguration = true);
            }
            catch (InvalidOperationException e)
            {
                throw new InvalidDataException($"\"{section.Path}\": {e.Message}", e);
            }
            CheckPositive(section, value);
            property.SetValue(settings, value);
        }
        if (config.GetSection("Logging").GetChildren().FirstOrDefault(c => !c.Key.Equals("LogLevel", StringComparison.OrdinalIgnoreCase)) is { } other)
            ignored?.Invoke(other.Path);
        return settings;
    }

    /// <summary>The operator credential as given, or an error for one too short to be a credential.</summary>
    public static string CheckedOperatorKey(string key) =>
        key.Length >= 16 ? key : throw new InvalidDataException("the operator credential must be at least 16 characters");

    // The list of the last source that names it: a list in the environment replaces the file's, not entry by entry.
    private static IReadOnlySet<System.Net.IPAddress> TrustedProxies(IConfigurationRoot config)
    {
        var found = new HashSet<System.Net.IPAddress>();
        foreach (var provider in config.Providers.Reverse())
        {
            var indexes = provider.GetChildKeys([], ProxiesKey).Distinct(StringComparer.OrdinalIgnoreCase).ToList();
            bool single = provider.TryGet(ProxiesKey, out string? value) && value is { Length: > 0 };
            if (indexes.Count == 0 && !single) continue;
            if (single || indexes.Any(i => !int.TryParse(i, NumberStyles.None, CultureInfo.InvariantCulture, out _)
                                           || provider.GetChildKeys([], $"{ProxiesKey}:{i}").Any()))
                throw new InvalidDataException($"\"{ProxiesKey}\" is a list of addresses");
            foreach (string i in indexes)
            {
                string entry = provider.TryGet($"{ProxiesKey}:{i}", out var e) ? e ?? "" : "";
                if (!System.Net.IPAddress.TryParse(entry, out var a)) throw new InvalidDataException($"trusted proxy '{entry}' is not an IP address");
                found.Add(a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a);
            }
            break;
        }
        return found;
    }

    private static Dictionary<string, LogLevel> LogLevels(IConfigurationSection section)
    {
        var levels = new Dictionary<string, LogLevel>(ServiceSettings.DefaultLogLevels, StringComparer.OrdinalIgnoreCase);
        foreach (var category in section.GetChildren())
        {
            if (!Enum.TryParse(category.Value, ignoreCase: true, out LogLevel level) || !Enum.IsDefined(level)
                || category.Value!.Any(char.IsAsciiDigit))
                throw new InvalidDataException($"\"{category.Path}\": '{category.Value}' is not a log level (Trace, Debug, Information, Warning, Error, Critical, None)");
            levels[category.Key] = level;
        }
        return levels;
    }

    // A setting the configuration may hold: a public property of plain values (text, numbers, times, switches, or a
    // record of those such as the sign-in limits), not one of the host's objects (clock, log, seeding).
    private static PropertyInfo? Bindable(string key)
    {
        var property = typeof(ServiceSettings).GetProperty(key, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
        return property is { CanWrite: true } && !CodeOnly.Contains(property.Name) && IsPlain(property.PropertyType, nested: true) ? property : null;
    }

    private static bool IsPlain(Type type, bool nested)
    {
        if (type == typeof(string) || type == typeof(bool) || type == typeof(TimeSpan) || type.IsEnum) return true;
        if (type == typeof(int) || type == typeof(long) || type == typeof(double)) return true;
        // A group's clock is the code's to set (a test's, say); the rest of the group is configured.
        return nested && type.IsClass && type.GetConstructor(Type.EmptyTypes) is not null
            && type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite && p.PropertyType != typeof(TimeProvider))
                .All(p => IsPlain(p.PropertyType, nested: false));
    }

    // Every number and time the configuration names is above zero: none of the limits means anything at zero or below.
    private static void CheckPositive(IConfigurationSection section, object? value)
    {
        if (value is null) return;
        if (section.Value is not null)
        {
            if (value switch { int i => i <= 0, long l => l <= 0, double d => !(d > 0), TimeSpan t => t <= TimeSpan.Zero, _ => false })
                throw new InvalidDataException($"\"{section.Path}\" must be above zero, not '{section.Value}'");
            return;
        }
        foreach (var child in section.GetChildren())
        {
            var property = value.GetType().GetProperty(child.Key, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
            if (property is not null) CheckPositive(child, property.GetValue(value));
        }
    }
}
