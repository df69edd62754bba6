namespace Tesmor.Desktop.Commands;

/// <summary>The "simulate" command.</summary>
public static class SimulateCommand
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("tesmor: this command is not available yet");
        return 1;
    }
}
