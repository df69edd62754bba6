using Tesmor.Engine;

namespace Tesmor.Desktop.Commands;

/// <summary>
/// Puts into the log what would otherwise end the program, or pass, unseen: an exception that leaves the frame loop
/// (logged, then thrown on, so the program still ends on it), one thrown on any other thread and caught by nobody,
/// and a failed task whose failure nobody looked at. Exceptions inside a frame (lifecycle hooks, routines, UI
/// handlers, dispatched answers) the engine catches and logs itself, and the frame goes on.
/// </summary>
public sealed class CrashLog : IDisposable
{
    private readonly Action<LogLevel, string> _write;
    private Exception? _logged;

    /// <summary>Starts watching the process's unhandled exceptions and unobserved task failures.</summary>
    public CrashLog(Action<LogLevel, string> write)
    {
        _write = write;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        TaskScheduler.UnobservedTaskException += OnUnobserved;
    }

    /// <summary>Runs the frame loop; an exception that leaves it is logged before it goes on up.</summary>
    public T Run<T>(Func<T> loop)
    {
        try
        {
            return loop();
        }
        catch (Exception e)
        {
            // Caught by nobody above, it is seen once more as unhandled: that one is not written again.
            _logged = e;
            _write(LogLevel.Error, "the game stopped on an error: " + e);
            throw;
        }
    }

    private void OnUnhandled(object? sender, UnhandledExceptionEventArgs args)
    {
        if (ReferenceEquals(args.ExceptionObject, _logged)) return;
        _write(LogLevel.Error, "the game stopped on an error caught by nobody: " + args.ExceptionObject);
    }

    private void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs args) =>
        _write(LogLevel.Error, "a task failed and nobody looked: " + (args.Exception.InnerExceptions.Count == 1 ? args.Exception.InnerExceptions[0] : args.Exception));

    /// <inheritdoc />
    public void Dispose()
    {
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        TaskScheduler.UnobservedTaskException -= OnUnobserved;
    }
}
