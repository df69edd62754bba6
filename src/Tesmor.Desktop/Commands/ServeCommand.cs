namespace Tesmor.Desktop.Commands;

/// <summary>The "serve" command.</summary>
public static class ServeCommand
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("tesmor: this command is not available yet");
        return 1;
    }
}
