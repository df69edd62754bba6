using System.CommandLine;
using System.Runtime.InteropServices;
using Tesmor.Cloud.Server.Hosting;
using Tesmor.Game.Foundation.Regions;

namespace Tesmor.Desktop.Commands;

/// <summary>
/// The "serve" command: runs one node of the cloud service until interrupted. Its settings come from the settings
/// file (--settings FILE, or TESMOR_SERVICE_SETTINGS), the environment and the command line, each over the one before
/// (<see cref="ServiceConfiguration"/>): --db and --urls, and any setting as --KEY=VALUE.
/// </summary>
public static class ServeCommand
{
    public static Command Create()
    {
        var db = Flags.Value<string?>("--db", "sqlite:PATH|postgres:CONNECTION", "The database (default: a SQLite file in the user's local data folder).");
        var urls = Flags.Value<string?>("--urls", "URL[;URL]", "The addresses to listen on (default http://127.0.0.1:5080).");
        var settings = Flags.Value<string?>("--settings", "FILE", $"The JSON settings file (or set {ServiceSettings.SettingsFileVariable}); the operator credential may come from {ServiceSettings.OperatorKeyVariable}.");
        var command = new Command("serve", "Run one node of the cloud service until interrupted. Any other setting may be given as " +
                                           "--KEY=VALUE with its key in the settings file, e.g. --Logging:LogLevel:Default=Information or --maxListenConnections=5000.")
            .With(db, urls, settings);
        // The settings by key arrive as tokens the command has no option for.
        command.TreatUnmatchedTokensAsErrors = false;
        command.SetAction(r => Run(r.GetValue(db), r.GetValue(urls), r.GetValue(settings), r.UnmatchedTokens));
        return command;
    }

    /// <summary>Runs the node; <paramref name="keyed"/> are the command line's --KEY=VALUE settings.</summary>
    public static int Run(string? dbOption, string? urlsOption, string? settingsFile, IReadOnlyList<string> keyed)
    {
        var commandLine = new List<KeyValuePair<string, string?>>();
        foreach (string token in keyed)
        {
            int eq = token.IndexOf('=', StringComparison.Ordinal);
            if (!token.StartsWith("--", StringComparison.Ordinal) || eq <= 2)
                throw new UsageException($"'{token}' is neither an option nor a setting --KEY=VALUE");
            commandLine.Add(new(token[2..eq], token[(eq + 1)..]));
        }
        if (dbOption is not null)
        {
            if (ServiceConfiguration.DatabaseFault(dbOption) is not null) throw new UsageException("--db takes sqlite:PATH or postgres:CONNECTION");
            commandLine.Add(new("database", dbOption));
        }
        if (urlsOption is not null)
        {
            if (ServiceConfiguration.UrlsFault(urlsOption) is { } fault) throw new UsageException($"--urls: {fault}");
            commandLine.Add(new("urls", urlsOption));
        }

        ServiceSettings read;
        try
        {
            var config = ServiceConfiguration.Build(Environment.GetEnvironmentVariables(), settingsFile, commandLine);
            read = ServiceConfiguration.Read(config, () => "sqlite:" + DefaultDatabasePath(),
                key => Console.Error.WriteLine($"tesmor serve: \"{key}\" is not a setting; ignored"));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"tesmor serve: {e.Message}");
            return 1;
        }
        if (read.OperatorKey is null)
            Console.Error.WriteLine($"tesmor serve: no operator credential ({ServiceSettings.OperatorKeyVariable}); operator calls are refused");

        var settings = read with
        {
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
        long started = Tesmor.Engine.MachineClock.Now();
        ServiceHost service;
        try
        {
            service = CommandWait.For(ServiceHost.StartAsync(settings, stop.Token));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Console.Error.WriteLine($"tesmor serve: cannot start: {e.Message}");
            return 1;
        }
        foreach (var a in service.Addresses)
            Console.WriteLine($"tesmor serve: listening on {a.ToString().TrimEnd('/')}");
        Console.Out.Flush();
        stop.Token.WaitHandle.WaitOne();
        CommandWait.For(service.DisposeAsync().AsTask());
        ReportFigures(service, started);
        Console.WriteLine("tesmor serve: stopped");
        return 0;
    }

    // What the node did while it ran: its storage writer's figures (commits by kind, the writer's stages, stalls and
    // waits) and its process's CPU and collections.
    private static void ReportFigures(ServiceHost service, long started)
    {
        if (service.WriterTimings is { } timings)
        {
            Console.WriteLine("tesmor serve: commits by kind: " + string.Join(", ", timings.TakeKinds().Select(k => $"{k.Key} {k.Value}")));
            Console.WriteLine("tesmor serve: writer: " + timings.TakeReport());
        }
        Console.WriteLine(FormattableString.Invariant(
            $"tesmor serve: process CPU {Tesmor.Engine.MachineClock.ProcessCpuMs() / 1000:F1} s in {Tesmor.Engine.MachineClock.Since(started).TotalSeconds:F0} s; allocated {GC.GetTotalAllocatedBytes() / 1048576.0:F1} MB; collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, paused {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms in all; {HeapFigures()}"));
    }

    /// <summary>The managed heap after its last collection: its size by generation, what it holds committed and the
    /// objects pinned then.</summary>
    public static string HeapFigures()
    {
        var info = GC.GetGCMemoryInfo();
        var g = info.GenerationInfo;
        static double Mb(long bytes) => bytes / 1048576.0;
        return FormattableString.Invariant(
            $"heap after the last collection {Mb(info.HeapSizeBytes):F1} MB (young {Mb(g[0].SizeAfterBytes):F1}, middle {Mb(g[1].SizeAfterBytes):F1}, old {Mb(g[2].SizeAfterBytes):F1}, large {Mb(g[3].SizeAfterBytes):F1}, pinned {Mb(g[4].SizeAfterBytes):F1}), fragmented {Mb(info.FragmentedBytes):F1} MB, committed {Mb(info.TotalCommittedBytes):F1} MB, {info.PinnedObjectsCount} objects pinned");
    }

    private static string DefaultDatabasePath()
    {
        string dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "tesmor", "service");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, "cloud.db");
    }
}
