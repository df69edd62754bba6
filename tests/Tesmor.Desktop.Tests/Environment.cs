using System.Diagnostics;
using System.Runtime.CompilerServices;
using Tesmor.Engine.Raylib.Text;

namespace Tesmor.Desktop.Tests;

/// <summary>What the machine offers the window tests: a display and a Hangul font.</summary>
internal static class TestMachine
{
    /// <summary>True under continuous integration, where a missing display or font is a failure, not a skip.</summary>
    public static bool UnderCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    private static readonly Lazy<FontChoice?> Font = new(() => FontLocator.Find(GlyphRasterizer.CoversHangul));

    /// <summary>The Hangul font the window would use; fails the test when there is none.</summary>
    public static string FontPath => Font.Value?.Path ?? throw new InvalidOperationException(FontLocator.InstallHint);

    public static bool HasFont => Font.Value is not null;
}

/// <summary>A test that needs a Hangul font: skipped on a developer machine without one, run (and failing) under CI.</summary>
public sealed class HangulFontFactAttribute : FactAttribute
{
    public HangulFontFactAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (!TestMachine.HasFont && !TestMachine.UnderCi) Skip = "no Hangul font installed (apt-get install fonts-nanum)";
    }
}

/// <summary>A table of cases that needs a Hangul font.</summary>
public sealed class HangulFontTheoryAttribute : TheoryAttribute
{
    public HangulFontTheoryAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (!TestMachine.HasFont && !TestMachine.UnderCi) Skip = "no Hangul font installed (apt-get install fonts-nanum)";
    }
}

/// <summary>A test that opens a window: skipped without a display on a developer machine, run (and failing) under CI.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (!TestMachine.HasDisplay && !TestMachine.UnderCi) Skip = "no display (DISPLAY is not set; ./test starts Xvfb)";
    }
}

/// <summary>A table of cases that opens a window: skipped without a display on a developer machine, run under CI.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (!TestMachine.HasDisplay && !TestMachine.UnderCi) Skip = "no display (DISPLAY is not set; ./test starts Xvfb)";
    }
}

/// <summary>The program in a child process (raylib keeps one window per process; the version is the entry assembly's).</summary>
internal static class ChildProgram
{
    public static (int Code, string Output) Run(IEnumerable<string> args, Action<ProcessStartInfo>? edit = null)
    {
        var (code, stdout, stderr) = RunApart(args, edit);
        return (code, stdout + stderr);
    }

    /// <summary>Runs the program, with its standard output and standard error apart.</summary>
    public static (int Code, string Output, string Errors) RunApart(IEnumerable<string> args, Action<ProcessStartInfo>? edit = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tesmor.dll"));
        foreach (string a in args) info.ArgumentList.Add(a);
        edit?.Invoke(info);
        using var process = Process.Start(info)!;
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, stdout, stderr.Result);
    }

}
