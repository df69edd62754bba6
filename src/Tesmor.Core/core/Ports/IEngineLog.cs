namespace Tesmor.Core.Ports;

/// <summary>The engine log, one line per call.</summary>
public interface IEngineLog
{
    /// <summary>Writes one line.</summary>
    void Write(string line);
}

/// <summary>Drops every line (fast headless games).</summary>
public sealed class NullLog : IEngineLog
{
    /// <inheritdoc/>
    public void Write(string line) { }
}

/// <summary>Keeps every line in memory, for tests.</summary>
public sealed class MemoryLog : IEngineLog
{
    /// <summary>The lines written, oldest first.</summary>
    public List<string> lines { get; } = new();

    /// <inheritdoc/>
    public void Write(string line) => lines.Add(line);
}
