namespace Tesmor.Desktop.Commands;

/// <summary>The "window" command.</summary>
public static class WindowCommand
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("tesmor: this command is not available yet");
        return 1;
    }
}
