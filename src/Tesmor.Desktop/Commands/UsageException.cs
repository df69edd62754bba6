namespace Tesmor.Desktop.Commands;

/// <summary>A command line that a command cannot use; the program prints the message and the command's usage.</summary>
public sealed class UsageException(string message) : Exception(message);
