using System.Runtime.InteropServices;

namespace Tesmor.Engine.Raylib.Text;

/// <summary>
/// fontconfig in this process: its configuration and font cache are loaded once, then each pattern is matched as
/// fc-match matches it (parse, substitute, best match, its file). A process per lookup costs a fork of the whole
/// runtime each; the start-up needs three lookups. Unavailable (null) where the library is not installed.
/// </summary>
internal static partial class Fontconfig
{
    private const string Library = "libfontconfig.so.1";
    private const int FcMatchPattern = 0, FcResultMatch = 0;

    private static readonly object Gate = new();
    private static nint _config;
    private static bool _tried;

    /// <summary>True when the library is there and loaded its configuration (loaded on first use).</summary>
    public static bool Available
    {
        get
        {
            lock (Gate)
                return Config() != 0;
        }
    }

    /// <summary>The file of the best match for a pattern; null when nothing matches or fontconfig is not there.</summary>
    public static string? Match(string pattern)
    {
        lock (Gate)
        {
            nint config = Config();
            if (config == 0) return null;
            nint p = FcNameParse(pattern);
            if (p == 0) return null;
            try
            {
                if (FcConfigSubstitute(config, p, FcMatchPattern) == 0) return null;
                FcDefaultSubstitute(p);
                nint match = FcFontMatch(config, p, out _);
                if (match == 0) return null;
                try
                {
                    return FcPatternGetString(match, "file", 0, out nint file) == FcResultMatch && file != 0
                        ? Marshal.PtrToStringUTF8(file)
                        : null;
                }
                finally
                {
                    FcPatternDestroy(match);
                }
            }
            finally
            {
                FcPatternDestroy(p);
            }
        }
    }

    private static nint Config()
    {
        if (_tried) return _config;
        _tried = true;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return 0;
        try
        {
            _config = FcInitLoadConfigAndFonts();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _config = 0;
        }
        return _config;
    }

    [LibraryImport(Library)]
    private static partial nint FcInitLoadConfigAndFonts();

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint FcNameParse(string name);

    [LibraryImport(Library)]
    private static partial int FcConfigSubstitute(nint config, nint pattern, int kind);

    [LibraryImport(Library)]
    private static partial void FcDefaultSubstitute(nint pattern);

    [LibraryImport(Library)]
    private static partial nint FcFontMatch(nint config, nint pattern, out int result);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int FcPatternGetString(nint pattern, string obj, int n, out nint value);

    [LibraryImport(Library)]
    private static partial void FcPatternDestroy(nint pattern);
}
