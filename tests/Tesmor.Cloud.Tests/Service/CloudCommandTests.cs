/*
 * Runs the built program in child processes with `cloud` as the first argument and checks exit
 * codes and both outputs. A test takes the program's path from Program, which skips or fails when
 * there is none, and hands it to Run for every command. The first test works on a data directory
 * of its own, so what one process wrote the next must find on disk. The second sends commands to a
 * service that the test started, with the operator key passed through the environment and not as
 * an argument.
 */
using System.Diagnostics;
using System.Text.Json;
using Tesmor.Cloud.Server.Auth;

namespace Tesmor.Cloud.Tests.Service;

/// <summary>`tesmor cloud` as an operator runs it, on a data directory and against a service.</summary>
public sealed class CloudCommandTests
{
    /// <summary>
    /// Arguments go in through ArgumentList, so JSON with quotes and spaces reaches the program as
    /// one argument without shell quoting.
    /// </summary>
    private static (int Code, string Out, string Err) Run(string program, IDictionary<string, string>? env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(program);
        psi.ArgumentList.Add("cloud");
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits the test process's environment. A key set there would reach runs
        // meant to have none, so it is removed first, and only env can put one back.
        psi.Environment.Remove("TESMOR_OPERATOR_KEY");
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both outputs are read while the child runs. Waiting for the exit first could hang, since
        // a child that fills a pipe's buffer blocks until somebody reads it.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(ServiceFixture.SafetyNet)) p.Kill(entireProcessTree: true);
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private static string Program()
    {
        string? program = ServeProcessTests.FindProgram();
        // On CI a missing program fails the test, so that a broken build does not pass as a skip.
        if (program is null && Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("the tesmor program was not found (set TESMOR_EXE)");
        Assert.SkipWhen(program is null, "the tesmor program is not built (set TESMOR_EXE to run this test)");
        return program!;
    }

    [Fact]
    public void Operator_records_are_seeded_into_a_data_directory_and_read_back()
    {
        string program = Program();
        string dir = TestTemp.NewPath("cloudcmd");
        Directory.CreateDirectory(dir);
        try
        {
            Assert.Equal(0, Run(program, null, "--data", dir, "doc", "set", "game_manager/Tesmor", """{"version":"1.06","notice_version":3}""").Code);
            // Merges into a record that does not exist yet, which must create it: the query
            // further down finds it by its LimitDate.
            Assert.Equal(0, Run(program, null, "--data", dir, "doc", "merge", "Users/42o", """{"LimitDate":{"$ts":1714575600000000}}""").Code);
            Assert.Equal(0, Run(program, null, "--data", dir, "tree", "set", "ServerPush/u1", """{"tier":"3"}""").Code);

            var get = Run(program, null, "--data", dir, "doc", "get", "game_manager/Tesmor");
            Assert.Equal(0, get.Code);
            using (var doc = JsonDocument.Parse(get.Out))
                Assert.Equal("1.06", doc.RootElement.GetProperty("fields").GetProperty("version").GetString());
            // Users/42o is the one user stored, and its LimitDate is above 0, so one non-empty
            // line is expected even though the limit allows five.
            var query = Run(program, null, "--data", dir, "doc", "query", "Users", "--where", """LimitDate > {"$ts":0}""", "--order", "LimitDate", "--desc", "--limit", "5");
            Assert.Equal(0, query.Code);
            Assert.Single(query.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("\"tier\":\"3\"", Run(program, null, "--data", dir, "tree", "get", "ServerPush/u1").Out);

            // Bad paths and values: a clear message, exit 2, and nothing written.
            foreach (var args in new[]
            {
                new[] { "doc", "get", "Users/a/b" },
                ["doc", "set", "Users/a", """{"x":"""],
                ["doc", "set", "Users/a", "[1,2]"],
                ["doc", "set", "Users/a\u0001b", "{}"],
                ["tree", "set", "a.b/c", "1"],
                ["doc", "query", "Users", "--where", "score ~ 3"],
                ["doc", "frobnicate", "Users/a"],
            })
            {
                var r = Run(program, null, ["--data", dir, .. args]);
                // The message carries the arguments and the error output, because seven cases
                // share this line and a bare exit code would not tell which one failed.
                Assert.True(r.Code == 2, $"{string.Join(' ', args)} → {r.Code}: {r.Err}");
                Assert.False(string.IsNullOrWhiteSpace(r.Err));
            }
            // Reading a record that does not exist succeeds with exit 0 and prints no "fields".
            // Two of the bad commands tried to set Users/a, so this shows that neither stored
            // anything.
            var untouched = Run(program, null, "--data", dir, "doc", "get", "Users/a");
            Assert.Equal(0, untouched.Code);
            Assert.DoesNotContain("\"fields\"", untouched.Out);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task Against_a_service_the_operator_credential_comes_from_the_environment()
    {
        string program = Program();
        await using var f = await ServiceFixture.StartAsync();
        string url = f.Address.GetLeftPart(UriPartial.Authority);
        var op = new Dictionary<string, string> { ["TESMOR_OPERATOR_KEY"] = f.OperatorKey };

        Assert.Equal(0, Run(program, op, "--url", url, "doc", "set", "game_manager/Tesmor", """{"version":"1.07"}""").Code);
        Assert.Contains("1.07", Run(program, op, "--url", url, "doc", "get", "game_manager/Tesmor").Out);
        // With no key the command ends with exit 2, as for bad arguments. A wrong key, tried next,
        // ends with exit 1 and the error Unauthenticated.
        Assert.Equal(2, Run(program, null, "--url", url, "doc", "get", "game_manager/Tesmor").Code);
        var wrong = Run(program, new Dictionary<string, string> { ["TESMOR_OPERATOR_KEY"] = Secrets.NewCredential() }, "--url", url, "doc", "get", "game_manager/Tesmor");
        Assert.Equal(1, wrong.Code);
        Assert.Contains("Unauthenticated", wrong.Err);
    }
}
