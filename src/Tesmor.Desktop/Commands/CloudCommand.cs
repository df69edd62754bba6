namespace Tesmor.Desktop.Commands;

/// <summary>The "cloud" command.</summary>
public static class CloudCommand
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("tesmor: this command is not available yet");
        return 1;
    }
}
