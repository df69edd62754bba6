/*
 * Runs the built program as a child process through `dotnet` and checks what survives a kill, what
 * a first and a second start over one database log, and how a settings file combines with the
 * command line. Each test locates the program with FindProgram and starts it with StartServe,
 * which returns only once the process has printed its address. The test then ends the process
 * itself, by Kill or by a TERM signal. Captured output is filled from the process's reader
 * callbacks, so both sides lock the list, and a test copies it only after the process has exited.
 */
using System.Diagnostics;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Engine;
using Tesmor.Cloud.Remote;
using Tesmor.Cloud.Server.Auth;
using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud.Tests.Service;

/// <summary>`tesmor serve` as a real process, killed without warning.</summary>
public sealed class ServeProcessTests
{
    /// <summary>
    /// Each of the 41 commits is awaited, so all were acknowledged before the kill. They are then
    /// looked for twice: in the storage directly, and through a service restarted over the same
    /// database.
    /// </summary>
    [Theory]
    [MemberData(nameof(Contract.TestStore.Kinds), MemberType = typeof(Contract.TestStore))]
    public async Task Writes_acknowledged_before_a_kill_9_survive_it(string kind)
    {
        string? program = FindProgram();
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        // A CI run must not pass by skipping, so there a missing program is a failure; elsewhere
        // the next line skips the test.
        if (program is null && ci) Assert.Fail("the tesmor program was not found next to the tests (set TESMOR_EXE)");
        Assert.SkipWhen(program is null, "the tesmor program is not built (set TESMOR_EXE to run this test)");

        string dir = TestTemp.NewPath("serve");
        Directory.CreateDirectory(dir);
        // PostgreSQL: a schema of its own on the tests' server (the database outlives the service, as SQLite's file does).
        await using var pg = kind == "postgres" ? await Contract.TestStore.OpenAsync("postgres") : null;
        string db = pg is null ? "sqlite:" + Path.Combine(dir, "service.db") : "postgres:" + pg.ConnectionString;
        // One key serves both starts, so the operator connection at the end is accepted by the
        // second process.
        string key = Secrets.NewCredential();
        try
        {
            var (serve, address) = await StartServe(program!, db, key);
            string data = Path.Combine(dir, "device");
            string me;
            await using (var device = await RemoteBackend.ConnectDeviceAsync(address, data))
            {
                // The id is part of every path written below and is kept outside this block,
                // because the checks after the kill need it when the device is gone.
                me = await ServiceFixture.PlayerIdAsync(device);
                for (int n = 1; n <= 40; n++)
                    await device.CommitAsync(CommitRequest.Of(new DocumentWrite(CloudProjects.Secondary, $"user_Data/{me}/Scores/u{n}", WriteKind.Set,
                        CloudValue.FromFields(new Dictionary<string, object?> { ["score"] = n }))));
                await device.CommitAsync(CommitRequest.OfTree(new TreeWrite($"/users/{me}/presence", CloudValue.Text("on"))));
            }
            // On Unix this sends SIGKILL, which a process cannot handle, so no shutdown code gets
            // to flush anything.
            serve.Kill(entireProcessTree: true);
            // The exit is awaited before the storage is opened, so that the dead process no longer
            // holds the database.
            await serve.WaitForExitAsync().WaitAsync(ServiceFixture.SafetyNet);
            serve.Dispose();

            // Reading through an embedded backend shows what is stored without the service's help.
            // The range strips the "sqlite:" prefix to leave the bare path. The block closes the
            // storage before the service starts on it again.
            await using (var direct = new EmbeddedBackend(pg is null ? SqliteCloudStorage.Open(db["sqlite:".Length..])
                : await Cloud.Server.Storage.PostgresCloudStorage.OpenAsync(pg.ConnectionString!)))
            {
                var ranking = await direct.QueryAsync(new QuerySpec(CloudProjects.Secondary, $"user_Data/{me}/Scores", [], []));
                Assert.Equal(40, ranking.Documents.Count);
                Assert.Equal(CloudValue.Text("on"), (await direct.ReadTreeAsync($"/users/{me}/presence")).Value);
            }

            // The restarted service (on a new address) serves what was acknowledged.
            (serve, address) = await StartServe(program!, db, key);
            // The second process is ended even when an assertion fails; the operator connection is
            // disposed first, as its scope is the try block.
            try
            {
                await using var again = RemoteBackend.ForOperator(address, key);
                var r = await again.GetDocumentsAsync(CloudProjects.Secondary, [$"user_Data/{me}/Scores/u40"]);
                Assert.Equal(40, r.Documents[0].Fields!.Fields["score"].AsInteger);
            }
            finally
            {
                serve.Kill(entireProcessTree: true);
                await serve.WaitForExitAsync();
                serve.Dispose();
            }
        }
        finally
        {
            // A file still in use must not turn a passed test into a failed one or hide the real
            // failure, so an IOException is dropped here.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Two passes run over the same database file: the first finds it absent and must log the
    /// seeding, the second finds the tables there and must not. Both passes must read 17 provinces.
    /// </summary>
    [Fact]
    public async Task A_new_service_seeds_the_region_tables_once_and_logs_its_start_health_and_stop()
    {
        string? program = FindProgram();
        // In CI the skip condition is false, so a missing program reaches the NotNull assertion
        // and fails.
        Assert.SkipWhen(program is null && Environment.GetEnvironmentVariable("CI") != "true", "the tesmor program is not built (set TESMOR_EXE to run this test)");
        Assert.NotNull(program);
        string dir = Directory.CreateTempSubdirectory("tesmor-serve-").FullName;
        string db = Path.Combine(dir, "service.db");
        try
        {
            foreach (bool fresh in new[] { true, false })
            {
                var output = new List<string>();
                var (serve, address) = await StartServe(program, "sqlite:" + db, Secrets.NewCredential(), output);
                await using (var device = await RemoteBackend.ConnectDeviceAsync(address, Path.Combine(dir, "device")))
                {
                    var provinces = (await device.ReadTreeAsync("/map/do")).Value;
                    Assert.Equal(17, provinces!.Fields.Count);
                }
                using (var http = new HttpClient { BaseAddress = address })
                    Assert.Contains("\"status\":\"ok\"", await http.GetStringAsync("/health"));
                // Process.Kill would end the process abruptly, so the `kill` command sends TERM
                // instead. That lets the service stop in order, which the exit code 0 and the
                // "stopped" line below confirm.
                Process.Start("kill", ["-TERM", serve.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
                await serve.WaitForExitAsync().WaitAsync(ServiceFixture.SafetyNet);
                Assert.Equal(0, serve.ExitCode);
                serve.WaitForExit(); // the output read to its end
                serve.Dispose();
                string[] log;
                // The list is copied under the same lock the output callback takes, so the
                // assertions work on a list that cannot change.
                lock (output) log = [.. output];
                Assert.Equal(fresh, log.Any(l => l.Contains("region tables seeded (17 provinces", StringComparison.Ordinal)));
                Assert.Contains(log, l => l.Contains("Tesmor.Service[0] started on http://127.0.0.1:", StringComparison.Ordinal));
                Assert.Contains(log, l => l.Contains("Tesmor.Service[0] stopped", StringComparison.Ordinal));
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The file raises Tesmor.Service to Warning, which hides its "started on" line; the second
    /// case sets it back to Information on the command line and expects the line again. The plain
    /// "tesmor serve: stopped" line must appear in both cases, so it does not depend on that level.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--Logging:LogLevel:Tesmor.Service=Information" }, true)]
    public async Task The_settings_file_sets_the_log_levels_and_the_command_line_overrides_it(string[] extra, bool started)
    {
        string? program = FindProgram();
        Assert.SkipWhen(program is null && Environment.GetEnvironmentVariable("CI") != "true", "the tesmor program is not built (set TESMOR_EXE to run this test)");
        Assert.NotNull(program);
        string dir = TestTemp.NewDirectory("serve-settings");
        string file = Path.Combine(dir, "settings.json");
        File.WriteAllText(file, """{"Logging": {"LogLevel": {"Tesmor.Service": "Warning"}}}""");
        var output = new List<string>();
        // The extra arguments come after the file's, and the key is new because no later start has
        // to share it.
        var (serve, _) = await StartServe(program, "sqlite:" + Path.Combine(dir, "service.db"), Secrets.NewCredential(), output, ["--settings", file, .. extra]);
        Process.Start("kill", ["-TERM", serve.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
        await serve.WaitForExitAsync().WaitAsync(ServiceFixture.SafetyNet);
        serve.WaitForExit(); // the output read to its end
        Assert.Equal(0, serve.ExitCode);
        serve.Dispose();
        string[] log;
        lock (output) log = [.. output];
        Assert.Contains("tesmor serve: stopped", log);
        Assert.Equal(started, log.Any(l => l.Contains("Tesmor.Service[0] started on", StringComparison.Ordinal)));
    }

    // db: what --db takes ("sqlite:PATH" or "postgres:CONNECTION").
    private static async Task<(Process, Uri)> StartServe(string program, string db, string key, List<string>? output = null, string[]? extra = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port, so tests can run side by side; the actual port
        // is known only from the program's output.
        foreach (var a in (string[])[program, "serve", "--db", db, "--urls", "http://127.0.0.1:0", .. extra ?? []]) psi.ArgumentList.Add(a);
        psi.Environment["TESMOR_OPERATOR_KEY"] = key;
        var p = Process.Start(psi)!;
        // Continuations run asynchronously so that the waiting test does not resume inside the
        // output callback and hold up the reading of further lines.
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Attached before reading begins, so no line is missed. Data is null at the end of the
        // stream, which both patterns below filter out.
        p.OutputDataReceived += (_, e) =>
        {
            if (output is not null && e.Data is { } seen)
                lock (output) output.Add(seen);
            const string marker = "listening on ";
            if (e.Data is { } line && line.IndexOf(marker, StringComparison.Ordinal) is int at and >= 0)
                listening.TrySetResult(new Uri(line[(at + marker.Length)..].Trim()));
        };
        // A process that ends before it listens fails the wait at once, with its error output as
        // the reason, instead of running into the timeout. Once the address is set, this has no
        // effect on the result.
        p.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("tesmor serve exited: " + p.StandardError.ReadToEnd()));
        // Exited is raised only when this is on.
        p.EnableRaisingEvents = true;
        p.BeginOutputReadLine();
        try
        {
            return (p, await listening.Task.WaitAsync(ServiceFixture.SafetyNet));
        }
        catch
        {
            // On a timeout or an early exit the caller never receives the process, so it has to be
            // ended here.
            p.Kill(entireProcessTree: true);
            p.Dispose();
            throw;
        }
    }

    /// <summary>The built `tesmor` program: TESMOR_EXE, or the Desktop project's output beside this test's.</summary>
    internal static string? FindProgram()
    {
        // A set variable decides alone: if its path does not exist the result is null, with no
        // fallback to the build output. An empty value counts as unset.
        if (Environment.GetEnvironmentVariable("TESMOR_EXE") is { Length: > 0 } exe) return File.Exists(exe) ? exe : null;
        // The candidates are found by walking up from the test's own output directory. From
        // tests/PROJECT/bin/Debug/TFM, `here` is TFM, `config` is Debug, and four more parents
        // (bin, PROJECT, tests, root) reach the root. Reusing these names picks the program built
        // with the same configuration.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var candidates = new List<string>();
        // Artifacts layout: bin/PROJECT/CONFIG/.
        if (here.Parent?.Parent is { } bin) candidates.Add(Path.Combine(bin.FullName, "Tesmor.Desktop", here.Name, "tesmor.dll"));
        // Default layout: tests/PROJECT/bin/CONFIG/TFM/.
        if (here.Parent is { } config && config.Parent?.Parent?.Parent?.Parent is { } root)
            candidates.Add(Path.Combine(root.FullName, "src", "Tesmor.Desktop", "bin", config.Name, here.Name, "tesmor.dll"));
        // The artifacts layout wins when both exist; null when neither does, which callers turn
        // into a skip or a failure.
        return candidates.FirstOrDefault(File.Exists);
    }
}
