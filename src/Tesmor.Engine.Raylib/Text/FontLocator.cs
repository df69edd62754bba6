using System.Diagnostics;

namespace Tesmor.Engine.Raylib.Text;

/// <summary>Where a font came from, for the log line and for error messages.</summary>
public sealed record FontChoice(string Path, string Source);

/// <summary>Finds a font file that has the Hangul syllables.</summary>
/// <remarks>
/// Order: the <see cref="SettingVariable"/> environment variable (a file path, or a fontconfig pattern such as
/// "NanumMyeongjo"), then fontconfig's match for NanumGothic, then any font fontconfig offers for Korean, then the
/// path where Debian's fonts-nanum puts NanumGothic. A candidate counts only when it really covers Hangul:
/// fontconfig always answers with its best match, which is a Latin-only font when no Korean font is installed.
/// </remarks>
public static class FontLocator
{
    /// <summary>The environment variable that names the font (a file path or a fontconfig pattern).</summary>
    public const string SettingVariable = "TESMOR_FONT";

    /// <summary>The family looked up first.</summary>
    public const string PreferredFamily = "NanumGothic";

    private const string DebianNanumGothic = "/usr/share/fonts/truetype/nanum/NanumGothic.ttf";

    /// <summary>Told to the player when no Korean font can be found.</summary>
    public const string InstallHint =
        "no font with Hangul was found: install one (Debian: apt-get install fonts-nanum) or name one with " + SettingVariable;

    /// <summary>Returns the first candidate that covers Hangul, or null.</summary>
    /// <param name="coversHangul">Tests a font file; the window passes a test that rasterises a syllable.</param>
    /// <param name="setting">The setting's value; read from the environment when not given.</param>
    /// <param name="match">Runs a fontconfig pattern to a file path; fc-match when not given.</param>
    /// <param name="style">"" for the regular face, "bold" for the bold one.</param>
    public static FontChoice? Find(Func<string, bool> coversHangul, string? setting = null,
        Func<string, string?>? match = null, string style = "")
    {
        setting ??= Environment.GetEnvironmentVariable(SettingVariable);
        match ??= FcMatch;
        foreach (var candidate in Candidates(setting, match, style))
        {
            if (candidate.Path.Length > 0 && File.Exists(candidate.Path) && coversHangul(candidate.Path))
                return candidate;
        }
        return null;
    }

    private static IEnumerable<FontChoice> Candidates(string? setting, Func<string, string?> match, string style)
    {
        string suffix = style.Length > 0 ? ":" + style : "";
        if (!string.IsNullOrWhiteSpace(setting))
        {
            // A path names one face; a bold face is still looked up by pattern.
            if (File.Exists(setting))
            {
                if (style.Length == 0) yield return new FontChoice(setting, SettingVariable);
            }
            else if (match(setting + suffix) is { } fromSetting)
            {
                yield return new FontChoice(fromSetting, $"{SettingVariable} ({setting})");
            }
        }
        if (match(PreferredFamily + suffix) is { } preferred)
            yield return new FontChoice(preferred, "fontconfig " + PreferredFamily);
        if (match(":lang=ko" + suffix) is { } korean)
            yield return new FontChoice(korean, "fontconfig lang=ko");
        if (style.Length == 0)
            yield return new FontChoice(DebianNanumGothic, "fonts-nanum");
    }

    /// <summary>Asks fontconfig for the file of a pattern, in this process when its library is there, else through
    /// fc-match; null when neither answers.</summary>
    public static string? FcMatch(string pattern) => Fontconfig.Available ? Fontconfig.Match(pattern) : FcMatchProcess(pattern);

    /// <summary>Asks the fc-match program for the file of a pattern; null when it is missing or fails.</summary>
    public static string? FcMatchProcess(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Arguments go to the program as they are: a pattern never reaches a shell.
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(pattern);
            using var process = Process.Start(info);
            if (process is null) return null;
            string output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }
            return process.ExitCode == 0 && output.Length > 0 ? output.Trim() : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
