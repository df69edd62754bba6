using Tesmor.Desktop.Commands;

namespace Tesmor.Desktop;

/// <summary>Entry point of the <c>tesmor</c> program: the window by default, or one of the commands.</summary>
public static class Program
{
    /// <summary>Every command the program knows, by the word that names it.</summary>
    private static readonly Dictionary<string, (string Usage, Func<string[], int> Run)> Commands = new()
    {
        ["play"] = ("play                      open the game window (the default)", WindowCommand.Run),
        ["simulate"] = ("simulate --games N [--seed S] [--json FILE] [--online [--inject]]   play headless games", SimulateCommand.Run),
        ["art"] = ("art --out DIR             write every generated card sprite as PNG", ArtCommand.Run),
        ["screenshot"] = ("screenshot --scene NAME --out FILE [--frames N]   render a scene and save it", ScreenshotCommand.Run),
        ["serve"] = ("serve [--db sqlite:PATH|postgres:CONN] [--urls URL]   run the cloud service", ServeCommand.Run),
        ["cloud"] = ("cloud doc|tree|listen ...  operator and maintenance commands on the cloud stores", CloudCommand.Run),
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0)
            return WindowCommand.Run(args);
        if (args[0] is "-h" or "--help" or "help")
        {
            PrintUsage(Console.Out);
            return 0;
        }
        if (!Commands.TryGetValue(args[0], out var command))
        {
            Console.Error.WriteLine($"tesmor: unknown command '{args[0]}'");
            PrintUsage(Console.Error);
            return 2;
        }
        try
        {
            return command.Run(args[1..]);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"tesmor {args[0]}: {e.Message}");
            Console.Error.WriteLine($"usage: tesmor {command.Usage}");
            return 2;
        }
    }

    private static void PrintUsage(TextWriter writer)
    {
        writer.WriteLine("usage: tesmor [COMMAND] [OPTIONS]");
        foreach (var (_, (usage, _)) in Commands)
            writer.WriteLine($"  {usage}");
    }
}
