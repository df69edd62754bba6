using Tesmor.Desktop;

namespace Tesmor.Desktop.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData(new[] { "--help" }, 0)]
    [InlineData(new[] { "no-such-command" }, 2)]
    public void Main_answers_help_and_refuses_unknown_commands(string[] args, int expected)
    {
        Assert.Equal(expected, Program.Main(args));
    }
}
