using System.Diagnostics;
using System.Globalization;

namespace Tesmor.Bench;

/// <summary>
/// The service as deployed, in a process of its own: the repository's <c>tesmor serve</c> (the published program,
/// with the script's environment for serve), on a loopback port. The bench's own assembly rides along as the
/// process's startup hook and records its collector pauses (see <see cref="StartupHook"/>); when the service stops it
/// prints its writer's and its process's figures, which are kept here.
/// </summary>
internal sealed class ServiceProcess : IAsyncDisposable
{
    private const string Marker = "tesmor serve: ";
    private readonly Process _process;
    private readonly string _pausesFile;
    private readonly string _allocationsFile;
    private readonly List<string> _figures = new();
    private readonly TaskCompletionSource<Uri> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _others;

    private ServiceProcess(Process process, string pausesFile, string allocationsFile)
    {
        _process = process;
        _pausesFile = pausesFile;
        _allocationsFile = allocationsFile;
    }

    /// <summary>The service's address once it listens.</summary>
    public Uri Address { get; private set; } = null!;

    /// <summary>The service's process id (for its CPU, read from /proc).</summary>
    public int Id => _process.Id;

    /// <summary>Starts <c>tesmor serve</c> on <paramref name="database"/> at 127.0.0.1:<paramref name="port"/>, with
    /// the registrations' and pairings' bounds on one address lifted (every device of the bench comes from loopback);
    /// <paramref name="environment"/> is set over the script's (a collector setting to try, say); with
    /// <paramref name="allocations"/> it samples its allocations by type.</summary>
    public static async Task<ServiceProcess> StartAsync(string database, int port, string dir, IReadOnlyList<KeyValuePair<string, string>> environment, bool allocations = false)
    {
        // The port may be taken (a loopback client's own port comes from the same range): the next ones are tried.
        for (int next = port; next < port + 20; next++)
            if (await TryStartAsync(database, next, dir, environment, allocations) is { } service)
                return service;
        throw new InvalidOperationException($"tesmor serve did not start listening on a port from {port} to {port + 19}");
    }

    // The service listening on the port, or null when it ended before it listened.
    private static async Task<ServiceProcess?> TryStartAsync(string database, int port, string dir, IReadOnlyList<KeyValuePair<string, string>> environment, bool allocations)
    {
        string script = FindScript();
        var psi = new ProcessStartInfo(script)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        foreach (var a in (string[])["serve", "--db", database, "--urls", FormattableString.Invariant($"http://127.0.0.1:{port}"),
                     $"--signInLimits:registrationsPerAddress={int.MaxValue}", $"--matchmaking:pairingsPerAddress={int.MaxValue}"])
            psi.ArgumentList.Add(a);
        // The service's collector, compiler and thread-pool settings are the script's unless a setting to try says
        // otherwise; not the bench's own.
        foreach (var name in psi.Environment.Keys.Where(k => k.StartsWith("DOTNET_GC", StringComparison.OrdinalIgnoreCase)
                     || k.StartsWith("DOTNET_ThreadPool_", StringComparison.OrdinalIgnoreCase)
                     || k.Equals("DOTNET_TieredPGO", StringComparison.OrdinalIgnoreCase)).ToList())
            psi.Environment.Remove(name);
        foreach (var (name, value) in environment) psi.Environment[name] = value;
        string pauses = Path.Combine(dir, "service-pauses.txt");
        psi.Environment["DOTNET_STARTUP_HOOKS"] = typeof(ServiceProcess).Assembly.Location;
        psi.Environment[StartupHook.PausesVariable] = pauses;
        string samples = Path.Combine(dir, "service-allocations.txt");
        if (allocations) psi.Environment[StartupHook.AllocationsVariable] = samples;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("tesmor serve did not start");
        var service = new ServiceProcess(p, pauses, samples);
        p.OutputDataReceived += (_, e) => service.Heard(e.Data);
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line) Console.Error.WriteLine("service: " + line);
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // A first build of the program may come first.
        var started = Task.WhenAny(service._listening.Task, p.WaitForExitAsync());
        if (await Task.WhenAny(started, Task.Delay(TimeSpan.FromMinutes(10))) != started)
        {
            await service.DisposeAsync();
            throw new InvalidOperationException("tesmor serve did not start listening in ten minutes");
        }
        if (!service._listening.Task.IsCompleted)
        {
            await service.DisposeAsync();
            return null;
        }
        service.Address = await service._listening.Task;
        return service;
    }

    private void Heard(string? line)
    {
        if (line is null) return;
        const string listening = Marker + "listening on ";
        if (line.StartsWith(listening, StringComparison.Ordinal))
            _listening.TrySetResult(new Uri(line[listening.Length..]));
        else if (line.StartsWith(Marker, StringComparison.Ordinal))
            lock (_figures) _figures.Add(line[Marker.Length..]);
        // The service's log (its own lines, and others' warnings), the first few.
        else if (Interlocked.Increment(ref _others) <= 20)
            Console.Error.WriteLine("service: " + line);
    }

    /// <summary>Stops the service as an operator does (SIGTERM) and returns what it printed about itself then
    /// ("writer: …", "commits by kind: …", "process CPU …").</summary>
    public async Task<List<string>> StopAsync()
    {
        if (!_process.HasExited)
        {
            using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]))
                await kill.WaitForExitAsync();
            var exited = _process.WaitForExitAsync();
            if (await Task.WhenAny(exited, Task.Delay(TimeSpan.FromMinutes(1))) != exited)
            {
                Console.Error.WriteLine("online-match: the service did not stop in a minute; killed");
                _process.Kill(entireProcessTree: true);
            }
        }
        await _process.WaitForExitAsync(); // its output read to the end
        lock (_figures) return [.. _figures];
    }

    /// <summary>The service's collector pauses on the stopwatch (shared by the processes of the machine), in order,
    /// as its startup hook wrote them when it exited; empty before.</summary>
    public List<GcPauses.Pause> Pauses()
    {
        if (!File.Exists(_pausesFile)) return [];
        return [.. File.ReadLines(_pausesFile).Select(GcPauses.Parse).OfType<GcPauses.Pause>()];
    }

    /// <summary>The service's allocation samples, bytes by type, as its startup hook wrote them when it exited;
    /// empty before, or when it was not asked to sample them.</summary>
    public List<KeyValuePair<string, long>> Allocations()
    {
        if (!File.Exists(_allocationsFile)) return [];
        return [.. File.ReadLines(_allocationsFile).Select(l => l.Split(' ', 2)).Where(f => f.Length == 2)
            .Select(f => KeyValuePair.Create(f[1], long.Parse(f[0], CultureInfo.InvariantCulture)))];
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }

    // The repository's `tesmor` script, above the bench's build.
    private static string FindScript()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string script = Path.Combine(dir.FullName, "tesmor");
            if (File.Exists(script) && File.Exists(Path.Combine(dir.FullName, "Tesmor.slnx"))) return script;
        }
        throw new FileNotFoundException("the repository's tesmor script was not found above " + AppContext.BaseDirectory);
    }
}
