using Tesmor.Engine;

namespace Tesmor.Desktop.Commands;

/// <summary>
/// The progress of a long run on one line of standard error, rewritten in place a few times a second; silent when
/// standard error is not a terminal (a file or a pipe gets nothing).
/// </summary>
public sealed class Progress : IDisposable
{
    private const double Interval = 0.2;
    private readonly TextWriter? _terminal;
    private readonly long _started = MachineClock.Now();
    private double _lastAt = -Interval;
    private bool _shown;

    /// <summary>A progress line on standard error when it is a terminal.</summary>
    public Progress() : this(Console.IsErrorRedirected ? null : Console.Error)
    {
    }

    /// <summary>A progress line on a writer (null: none).</summary>
    public Progress(TextWriter? terminal) => _terminal = terminal;

    /// <summary>True when the line is shown at all.</summary>
    public bool Enabled => _terminal is not null;

    /// <summary>Shows the line unless it was shown less than a fifth of a second ago; the text is built only then.</summary>
    public void Report(Func<string> text)
    {
        if (_terminal is null) return;
        double now = MachineClock.Since(_started).TotalSeconds;
        if (now - _lastAt < Interval) return;
        _lastAt = now;
        _terminal.Write("\r" + text() + "\u001b[K");
        _terminal.Flush();
        _shown = true;
    }

    /// <summary>Clears the line, leaving the terminal as it was.</summary>
    public void Dispose()
    {
        if (_terminal is null || !_shown) return;
        _terminal.Write("\r\u001b[K");
        _terminal.Flush();
        _shown = false;
    }
}
