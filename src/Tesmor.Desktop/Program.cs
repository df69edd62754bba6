/*
 * Turns a command line into an exit code. Main builds the command tree, parses the arguments and
 * then either reports the parse errors or invokes the chosen command, whose return value becomes
 * the exit code. A UsageException thrown while a command runs ends the same way as a parse error:
 * the message and a help hint go to standard error under the command's path, and the exit code is
 * 2.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using Tesmor.Desktop.Commands;

namespace Tesmor.Desktop;

/// <summary>Entry point of the <c>tesmor</c> program: the window by default, or one of the commands.</summary>
public static class Program
{
    /// <summary>Exit code of a command line a command cannot use.</summary>
    public const int UsageExit = 2;

    public static int Main(string[] args)
    {
        Engine.StartSteps.Mark("runtime");
        var root = BuildCommandLine();
        var result = root.Parse(args);
        // Errors alone do not stop the run: if the parser chose another action despite them, that
        // action is still invoked.
        if (result.Errors.Count > 0 && result.Action is ParseErrorAction)
        {
            string who = CommandPath(result);
            foreach (var error in result.Errors)
                Console.Error.WriteLine($"{who}: {error.Message}");
            Console.Error.WriteLine($"Run '{who} --help' for its options.");
            return UsageExit;
        }
        try
        {
            // The library's own exception handler must stay off, or it would take a UsageException
            // before the catch below sees it. The null timeout also turns off its handling of
            // Ctrl+C and termination signals.
            return result.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false, ProcessTerminationTimeout = null });
        }
        catch (UsageException e)
        {
            string who = CommandPath(result);
            Console.Error.WriteLine($"{who}: {e.Message}");
            Console.Error.WriteLine($"Run '{who} --help' for its options.");
            return UsageExit;
        }
    }

    /// <summary>The program's commands; with none named, the window opens (the root takes the window's options).</summary>
    public static RootCommand BuildCommandLine()
    {
        var root = new RootCommand("Tesmor: two-player Go-Stop in a window, with a cloud service for online play. " +
                                   "With no command it opens the game window.");
        // The version as the window shows it.
        foreach (var option in root.Options)
            if (option is VersionOption version) version.Action = new PrintVersion();
        WindowCommand.Configure(root);
        root.Subcommands.Add(WindowCommand.Create());
        root.Subcommands.Add(AutoplayCommand.Create());
        root.Subcommands.Add(SimulateCommand.Create());
        root.Subcommands.Add(ArtCommand.Create());
        root.Subcommands.Add(ScreenshotCommand.Create());
        root.Subcommands.Add(ServeCommand.Create());
        root.Subcommands.Add(CloudCommand.Create());
        root.Subcommands.Add(OperatorCommand.Create());
        return root;
    }

    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(Engine.EngineOptions.Shown(Engine.EngineOptions.ProgramVersion));
            return 0;
        }
    }

    private static string CommandPath(ParseResult result)
    {
        var names = new List<string>();
        // Walks from the innermost command up to the root, inserting at the front so the outermost
        // name comes first. The root gets a fixed name because the library names it after the
        // executable.
        for (var c = result.CommandResult; c is not null; c = c.Parent as System.CommandLine.Parsing.CommandResult)
            names.Insert(0, c.Command is RootCommand ? "tesmor" : c.Command.Name);
        return string.Join(' ', names);
    }
}
