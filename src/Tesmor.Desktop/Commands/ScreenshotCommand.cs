namespace Tesmor.Desktop.Commands;

/// <summary>The "screenshot" command.</summary>
public static class ScreenshotCommand
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("tesmor: this command is not available yet");
        return 1;
    }
}
