namespace Tesmor.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>The engine's log: lines go to the host and to subscribers.</summary>
public sealed class EngineLog
{
    private readonly Action<LogLevel, string> _sink;

    internal EngineLog(Action<LogLevel, string> sink) => _sink = sink;

    /// <summary>Raised for every line written.</summary>
    public event Action<LogLevel, string>? Written;

    /// <summary>Writes an information line.</summary>
    public void Log(string message) => Write(LogLevel.Info, message);

    /// <summary>Writes a warning line.</summary>
    public void LogWarning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Writes an error line.</summary>
    public void LogError(string message) => Write(LogLevel.Error, message);

    private void Write(LogLevel level, string message)
    {
        _sink(level, message);
        Written?.Invoke(level, message);
    }
}

/// <summary>The log of the engine current on this thread (the console when there is none).</summary>
public static class Debug
{
    /// <summary>Writes an information line.</summary>
    public static void Log(object? message)
    {
        if (Engine.Current is { } e) e.Log.Log(message?.ToString() ?? "Null");
        else Console.Error.WriteLine(message);
    }

    /// <summary>Writes a warning line.</summary>
    public static void LogWarning(object? message)
    {
        if (Engine.Current is { } e) e.Log.LogWarning(message?.ToString() ?? "Null");
        else Console.Error.WriteLine(message);
    }

    /// <summary>Writes an error line.</summary>
    public static void LogError(object? message)
    {
        if (Engine.Current is { } e) e.Log.LogError(message?.ToString() ?? "Null");
        else Console.Error.WriteLine(message);
    }
}
