using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tesmor.Engine.Raylib.Window;

using RL = Raylib_cs.Raylib;

/// <summary>
/// raylib's log lines, on standard error. Left to itself raylib prints them on standard output with C's own buffer,
/// write by write, between the writes of the program's output: a line of the program's (a stats record, a message
/// to the test runner) could be cut in two by one of raylib's. Lines below warnings are dropped, as the window has
/// always done.
/// </summary>
internal static unsafe class RaylibLog
{
    static RaylibLog()
    {
        RL.SetTraceLogCallback(&Write);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    /// <summary>Takes raylib's log lines over; call before the first call into raylib on any path (once is enough, more are free).</summary>
    public static void Install()
    {
        // The static constructor does it, exactly once, before any thread goes on.
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* text, sbyte* args)
    {
        string message = Logging.GetLogMessage((nint)text, (nint)args);
        var kind = (TraceLogLevel)level;
        Console.Error.WriteLine($"{kind.ToString().ToUpperInvariant()}: {message}");
        // raylib ends the process after a fatal line when it prints the line itself.
        if (kind == TraceLogLevel.Fatal) Environment.Exit(1);
    }
}
