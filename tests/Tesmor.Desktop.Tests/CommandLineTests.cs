/*
 * Checks the program's command line at three levels: exit codes from running Main, values and
 * error messages from parsing alone, and the text of help and version. The command tree is built
 * anew for each parse, and the number options are found by walking that tree, so a new one is
 * tested without being listed here. The last test covers the progress line, written to a string in
 * place of a terminal.
 */
using System.CommandLine;
using Tesmor.Desktop;
using Tesmor.Desktop.Commands;

namespace Tesmor.Desktop.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData(new[] { "--help" }, 0)]
    [InlineData(new[] { "no-such-command" }, 2)]
    [InlineData(new[] { "--no-such-flag" }, 2)]
    [InlineData(new[] { "play", "--fps", "fast" }, 2)]
    [InlineData(new[] { "play", "--url", "not a url" }, 2)]
    [InlineData(new[] { "screenshot", "--out", "x.png" }, 2)]
    [InlineData(new[] { "screenshot", "--scene", "demo" }, 2)]
    [InlineData(new[] { "serve", "--db", "mysql:x" }, 2)]
    [InlineData(new[] { "serve", "--urls", "ftp://127.0.0.1:21" }, 2)]
    [InlineData(new[] { "serve", "--db", "sqlite:" }, 2)]
    [InlineData(new[] { "serve", "--db", "postgres: " }, 2)]
    // Past its options, serve takes settings only as --KEY=VALUE.
    [InlineData(new[] { "serve", "--bogus" }, 2)]
    [InlineData(new[] { "serve", "stray" }, 2)]
    [InlineData(new[] { "serve", "--=x" }, 2)]
    [InlineData(new[] { "cloud", "--data", "/nonexistent", "doc", "frob", "a/b" }, 2)]
    // The operator's two commands name one store: a data directory that exists, or a service.
    [InlineData(new[] { "cloud", "doc", "get", "Users/a" }, 2)]
    [InlineData(new[] { "cloud", "--data", "/tmp", "--url", "http://127.0.0.1:9", "doc", "get", "Users/a" }, 2)]
    [InlineData(new[] { "cloud", "--data", "/nonexistent", "doc", "get", "Users/a" }, 2)]
    [InlineData(new[] { "cloud", "--data", "/tmp", "--project", "third", "doc", "set", "Users/a", "{}" }, 2)]
    [InlineData(new[] { "operator", "notice", "list" }, 2)]
    [InlineData(new[] { "operator", "--data", "/tmp", "--url", "http://127.0.0.1:9", "notice", "list" }, 2)]
    [InlineData(new[] { "operator", "--data", "/nonexistent", "notice", "list" }, 2)]
    [InlineData(new[] { "operator", "--data", "/tmp", "reward" }, 2)]
    // Each of these options belongs to one operation.
    [InlineData(new[] { "operator", "--data", "/tmp", "--commit-id", "1797805986896036-gec2L63bXu3eqRzNZyeB", "inquiry", "list" }, 2)]
    [InlineData(new[] { "operator", "--data", "/tmp", "--seen", "n1", "notice", "list" }, 2)]
    public void Main_answers_help_and_refuses_what_it_cannot_use(string[] args, int expected)
    {
        // Main runs in this process and returns its exit code: 0 for help, 2 for anything refused.
        // The refused rows must be turned down before a command starts its work, or a row such as
        // serve would not come back.
        Assert.Equal(expected, Program.Main(args));
    }

    // Every whole-number option of every command, found by walking the command tree.
    private static IEnumerable<(string[] path, Option option)> NumberOptions(Command command, string[] path)
    {
        // The underlying type is taken first, so an int? option counts as an int one. The path
        // holds the command names below the root: it is empty for the root's own options and
        // ["simulate"] for those of simulate.
        foreach (var o in command.Options)
            if ((Nullable.GetUnderlyingType(o.ValueType) ?? o.ValueType) is var t && (t == typeof(int) || t == typeof(long)))
                yield return (path, o);
        foreach (var sub in command.Subcommands)
            foreach (var found in NumberOptions(sub, [.. path, sub.Name]))
                yield return found;
    }

    [Fact]
    public void A_number_option_given_no_number_names_itself_and_what_it_takes()
    {
        var found = NumberOptions(Program.BuildCommandLine(), []).ToList();
        // Two known options must be among those found. Without this, a walk that found nothing
        // would let the loop below pass without testing anything.
        Assert.Contains(found, f => f.path is ["simulate"] && f.option.Name == "--games");
        Assert.Contains(found, f => f.path is ["screenshot"] && f.option.Name == "--frames");
        foreach (var (path, option) in found)
        {
            // Three ways to be wrong: no number, a fraction, and twenty digits, which is too large
            // even for a long.
            foreach (string bad in new[] { "abc", "1.5", "99999999999999999999" })
            {
                var errors = Program.BuildCommandLine().Parse([.. path, option.Name, bad]).Errors;
                // Exactly one error is allowed, so the parser's own message must not appear next
                // to this one.
                var error = Assert.Single(errors);
                Assert.Equal($"{option.Name} takes a whole number, not '{bad}'", error.Message);
            }
            // A negative number begins with a dash but must be read as the option's value, not as
            // another option. Parsing accepts it everywhere; a command that cannot use it, such as
            // autoplay with --games -1, refuses it later with exit code 2.
            var good = Program.BuildCommandLine().Parse([.. path, option.Name, "-7"]);
            Assert.Empty(good.Errors);
            // The options are a mix of int and long, so the value is fetched as an object and
            // widened to long before comparing.
            Assert.Equal(-7L, Convert.ToInt64(good.GetValue<object>(option.Name), System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    [Theory]
    [InlineData("2026-06-15T23:59+09:00", "2026-06-15T14:59:00.0000000Z", 9)]
    [InlineData("2026-06-15T12:00Z", "2026-06-15T12:00:00.0000000Z", 0)]
    [InlineData("2026-06-15 12:00", "2026-06-15T12:00:00.0000000Z", 0)]
    [InlineData("yesterday", null, 0)]
    [InlineData("2026-13-01T00:00Z", null, 0)]
    public void The_autoplay_clock_takes_a_time_with_its_offset_and_names_itself_otherwise(string given, string? utc, int offsetHours)
    {
        // The time is only parsed, not run. 23:59 at +09:00 is 14:59 UTC, and a time given without
        // an offset is taken as UTC. Month 13 is refused just like a word.
        var parsed = Program.BuildCommandLine().Parse(["autoplay", "--clock", given]);
        if (utc is null)
        {
            Assert.Equal($"--clock takes a date and time with its offset (as 2026-06-15T12:00+09:00), not '{given}'", Assert.Single(parsed.Errors).Message);
            return;
        }
        Assert.Empty(parsed.Errors);
        var t = parsed.GetValue<DateTimeOffset?>("--clock")!.Value;
        // The offset is compared separately because two DateTimeOffset values are equal whenever
        // they mean the same instant, so a lost offset would go unnoticed.
        Assert.Equal((utc, TimeSpan.FromHours(offsetHours)), (t.UtcDateTime.ToString("O"), t.Offset));
    }

    private static string Help(params string[] args)
    {
        // Help is written to a StringWriter passed in the invocation settings, so it is captured
        // without redirecting the console for other tests.
        var output = new StringWriter();
        int code = Program.BuildCommandLine().Parse([.. args, "--help"]).Invoke(new InvocationConfiguration { Output = output });
        Assert.Equal(0, code);
        return output.ToString();
    }

    [Theory]
    [InlineData("", "--scene --data --url --width --height --no-vsync --fps --frames --stats --warmup --verbose --version play autoplay simulate art screenshot serve cloud")]
    [InlineData("play", "--scene --data --url --width --height --no-vsync --fps --frames --stats --warmup --verbose")]
    [InlineData("autoplay", "--data --url --games --seed --clock --json --visit --chat --scene")]
    [InlineData("simulate", "--games --seed --json")]
    [InlineData("art", "--out --width --height")]
    [InlineData("screenshot", "--scene --out --frames --data --list")]
    [InlineData("serve", "--db --urls --settings")]
    [InlineData("operator", "--data --url --version --notice-version --event-url --store-url --commit-id --seen inquiry notice publish reward claim")]
    [InlineData("cloud", "--data --url --project --where --order --desc --limit --last --order-by-child --order-by-key --equal-to --limit-to-last doc tree listen")]
    public void Every_command_lists_all_its_flags_in_its_help(string command, string expected)
    {
        // The empty command name means the root, whose help must list its own flags and the
        // commands below it.
        string help = Help(command.Length == 0 ? [] : [command]);
        foreach (string word in expected.Split(' '))
            Assert.Contains(word, help);
    }

    [Fact]
    public void The_version_is_the_programs()
    {
        var (code, output) = ChildProgram.Run(["--version"]);
        Assert.Equal(0, code);
        // As the window shows it: the same version, written the same way.
        Assert.Equal(typeof(Program).Assembly.GetName().Version!.ToString(3) + "v", output.Trim());
        Assert.Equal(output.Trim(), Tesmor.Engine.EngineOptions.Shown(new Tesmor.Engine.EngineOptions().AppVersion));
    }

    [Fact]
    public void The_progress_line_is_rewritten_in_place_and_cleared_and_absent_without_a_terminal()
    {
        var terminal = new StringWriter();
        using (var progress = new Progress(terminal))
        {
            Assert.True(progress.Enabled);
            progress.Report(() => "simulate: 3 of 10 games");
        }
        // Compared after the using block, because disposing is what clears the line. A report
        // returns to the start of the line, writes its text and erases the rest with ESC[K, so a
        // shorter text leaves nothing of a longer one behind.
        Assert.Equal("\rsimulate: 3 of 10 games\u001b[K\r\u001b[K", terminal.ToString());

        using var none = new Progress(null);
        Assert.False(none.Enabled);
        // The text is passed as a function so that it costs nothing when there is no terminal.
        // This one throws if it is ever called.
        none.Report(() => throw new InvalidOperationException("the text is not built when nothing shows it"));
    }
}
