namespace Tesmor.Desktop.Commands;

/// <summary>The "art" command.</summary>
public static class ArtCommand
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("tesmor: this command is not available yet");
        return 1;
    }
}
