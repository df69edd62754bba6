using System.Globalization;
using Tesmor.Engine;

namespace Tesmor.Desktop.Commands;

/// <summary>
/// The window's log: every line goes to "tesmor.log" in the player's data directory, stamped with the time and level;
/// warnings and errors also go to standard error, and with <c>--verbose</c> every line does. A log grown past
/// <see cref="MaxBytes"/> is kept as "tesmor.log.1" (replacing the one before) and a new one is started.
/// </summary>
public sealed class LogFile : IDisposable
{
    /// <summary>The file's name in the data directory.</summary>
    public const string FileName = "tesmor.log";

    /// <summary>Size from which the log is set aside at the next start.</summary>
    public const long MaxBytes = 4L << 20;

    private readonly TextWriter? _file;
    private readonly TextWriter _errors;
    private readonly bool _verbose;
    private readonly Lock _lock = new();

    /// <summary>The file's path.</summary>
    public string Path { get; }

    /// <summary>Opens (appends to) the log of <paramref name="dataDirectory"/>; without a writable file the lines go
    /// to standard error only.</summary>
    public LogFile(string dataDirectory, bool verbose, TextWriter? errors = null)
    {
        _verbose = verbose;
        _errors = errors ?? Console.Error;
        Path = System.IO.Path.Combine(dataDirectory, FileName);
        try
        {
            Directory.CreateDirectory(dataDirectory);
            var info = new FileInfo(Path);
            if (info.Exists && info.Length > MaxBytes) File.Move(Path, Path + ".1", overwrite: true);
            _file = new StreamWriter(new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _errors.WriteLine($"tesmor: cannot write {Path} ({e.Message}); the log goes to standard error");
            _verbose = true;
        }
    }

    /// <summary>Writes one line (from any thread).</summary>
    public void Write(LogLevel level, string message)
    {
        lock (_lock)
        {
            _file?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{MachineClock.LocalNow:yyyy-MM-dd HH:mm:ss.fff} {level} {message}"));
            if (_verbose || level != LogLevel.Info)
                _errors.WriteLine(level == LogLevel.Info ? message : $"{level}: {message}");
        }
    }

    /// <summary>A writer whose lines go to the log at the info level (for code that writes to a text writer).</summary>
    public TextWriter Lines() => new LineWriter(this);

    /// <inheritdoc />
    public void Dispose()
    {
        lock (_lock) _file?.Dispose();
    }

    private sealed class LineWriter(LogFile log) : TextWriter
    {
        private readonly System.Text.StringBuilder _line = new();

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void Write(char value)
        {
            if (value == '\n')
            {
                log.Write(LogLevel.Info, _line.ToString().TrimEnd('\r'));
                _line.Clear();
            }
            else _line.Append(value);
        }
    }
}
