using System.CommandLine;
using System.Runtime.InteropServices;
using Tesmor.Cloud.Server.Hosting;
using Tesmor.Game.App.Regions;

namespace Tesmor.Desktop.Commands;

/// <summary>
/// The "serve" command: runs one node of the cloud service until interrupted. The operator credential comes from
/// the environment (TESMOR_OPERATOR_KEY) or a settings file (--settings FILE, or TESMOR_SERVICE_SETTINGS).
/// </summary>
public static class ServeCommand
{
    public static Command Create()
    {
        var db = Flags.Value<string?>("--db", "sqlite:PATH|postgres:CONNECTION", "The database (default: a SQLite file in the user's local data folder).");
        var urls = Flags.Value<string?>("--urls", "URL[;URL]", "The addresses to listen on (default http://127.0.0.1:5080).");
        var settings = Flags.Value<string?>("--settings", "FILE", $"A settings file with the operator credential (or set {ServiceSettings.OperatorKeyVariable}, or TESMOR_SERVICE_SETTINGS).");
        var command = new Command("serve", "Run one node of the cloud service until interrupted.").With(db, urls, settings);
        command.SetAction(r => Run(r.GetValue(db), r.GetValue(urls), r.GetValue(settings)));
        return command;
    }

    public static int Run(string? dbOption, string? urlsOption, string? settingsFile)
    {
        string db = dbOption ?? "sqlite:" + DefaultDatabasePath();
        if (!db.StartsWith("sqlite:", StringComparison.Ordinal) && !db.StartsWith("postgres:", StringComparison.Ordinal))
            throw new UsageException("--db takes sqlite:PATH or postgres:CONNECTION");
        string urls = urlsOption ?? "http://127.0.0.1:5080";
        foreach (string url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries))
            if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https"))
                throw new UsageException($"--urls takes http://HOST:PORT addresses, not '{url}'");

        string? operatorKey;
        IReadOnlySet<System.Net.IPAddress> proxies;
        try
        {
            operatorKey = ServiceSettings.LoadOperatorKey(settingsFile);
            proxies = ServiceSettings.LoadTrustedProxies(settingsFile);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"tesmor serve: {e.Message}");
            return 1;
        }
        if (operatorKey is null)
            Console.Error.WriteLine($"tesmor serve: no operator credential ({ServiceSettings.OperatorKeyVariable}); operator calls are refused");

        var settings = new ServiceSettings
        {
            Database = db, Urls = urls, OperatorKey = operatorKey, TrustedProxies = proxies,
            // A new store gets the built-in region tables, so the first player can choose a region; loaded ones stay.
            Prepare = async (backend, ct) =>
            {
                var r = await RegionSeeding.EnsureSeededAsync(backend, null, ct).ConfigureAwait(false);
                if (r.Written)
                    Console.WriteLine($"tesmor serve: region tables seeded ({r.Provinces} provinces, {r.Districts} districts, {r.Neighbourhoods} neighbourhoods)");
            },
        };
        using var stop = new CancellationTokenSource();
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.Cancel(); });
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        ServiceHost service;
        try
        {
            service = ServiceHost.StartAsync(settings, stop.Token).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Console.Error.WriteLine($"tesmor serve: cannot start: {e.Message}");
            return 1;
        }
        foreach (var a in service.Addresses)
            Console.WriteLine($"tesmor serve: listening on {a.ToString().TrimEnd('/')}");
        Console.Out.Flush();
        try
        {
            Task.Delay(Timeout.Infinite, stop.Token).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
        }
        service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Console.WriteLine("tesmor serve: stopped");
        return 0;
    }

    private static string DefaultDatabasePath()
    {
        string dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "tesmor", "service");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, "cloud.db");
    }
}
