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
    public HangulFontFactAttribute()
    {
        if (!TestMachine.HasFont && !TestMachine.UnderCi) Skip = "no Hangul font installed (apt-get install fonts-nanum)";
    }
}

/// <summary>A table of cases that needs a Hangul font.</summary>
public sealed class HangulFontTheoryAttribute : TheoryAttribute
{
    public HangulFontTheoryAttribute()
    {
        if (!TestMachine.HasFont && !TestMachine.UnderCi) Skip = "no Hangul font installed (apt-get install fonts-nanum)";
    }
}

/// <summary>A test that opens a window: skipped without a display on a developer machine, run (and failing) under CI.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!TestMachine.HasDisplay && !TestMachine.UnderCi) Skip = "no display (DISPLAY is not set; ./test starts Xvfb)";
    }
}
