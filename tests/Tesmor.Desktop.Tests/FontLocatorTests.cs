/*
 * Checks how `FontLocator.Find` settles on a font file: the setting is tried first, then
 * fontconfig patterns, and a candidate counts only if its file exists and the caller's predicate
 * accepts it. Three tests pass a fake `match` delegate and tiny files in a temporary directory;
 * the last compares the in-process lookup with the fc-match program.
 */
using Tesmor.Engine.Raylib.Text;

namespace Tesmor.Desktop.Tests;

public sealed class FontLocatorTests : IDisposable
{
    private readonly string _dir = TestTemp.NewDirectory("fonts");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string File(string name)
    {
        string path = Path.Combine(_dir, name);
        // One byte will do, since the predicates these tests pass judge the path and not the
        // content.
        System.IO.File.WriteAllBytes(path, [0]);
        return path;
    }

    [Fact]
    public void A_font_named_by_path_in_the_setting_comes_first()
    {
        string mine = File("mine.ttf"), nanum = File("nanum.ttf");
        var choice = FontLocator.Find(_ => true, setting: mine, match: _ => nanum);
        Assert.Equal(mine, choice?.Path);
        Assert.Equal(FontLocator.SettingVariable, choice?.Source);
    }

    [Fact]
    public void Fontconfig_answers_without_Hangul_are_passed_over()
    {
        // fontconfig answers every pattern with its best match, a Latin-only font when no Korean one is installed.
        string latin = File("latin.ttf"), korean = File("korean.ttf");
        string? Match(string pattern) => pattern == ":lang=ko" ? korean : latin;

        // The setting resolves to latin.ttf, which the predicate refuses, so the search goes on
        // until `:lang=ko` yields korean.ttf.
        var choice = FontLocator.Find(path => path == korean, setting: "NanumMyeongjo", match: Match);
        Assert.Equal(korean, choice?.Path);
        Assert.Equal("fontconfig lang=ko", choice?.Source);
    }

    [Fact]
    public void The_setting_may_be_a_fontconfig_pattern_and_missing_files_are_skipped()
    {
        string myeongjo = File("myeongjo.ttf");
        var asked = new List<string>();
        string? Match(string pattern)
        {
            asked.Add(pattern);
            return pattern == "NanumMyeongjo" ? myeongjo : Path.Combine(_dir, "gone.ttf");
        }

        Assert.Equal(myeongjo, FontLocator.Find(_ => true, setting: "NanumMyeongjo", match: Match)?.Path);
        // The predicate refuses the one file that exists, and the other patterns lead to gone.ttf,
        // which it would accept but which is not on disk, so nothing is left.
        Assert.Null(FontLocator.Find(path => path != myeongjo, setting: "NanumMyeongjo", match: Match, style: "bold"));
        Assert.Contains("NanumGothic:bold", asked);
    }

    [Theory]
    [InlineData("NanumGothic")]
    [InlineData("NanumGothic:bold")]
    [InlineData(":lang=ko")]
    [InlineData("DejaVu Sans")]
    public void A_lookup_in_process_finds_the_file_fc_match_finds(string pattern)
    {
        string? program = FontLocator.FcMatchProcess(pattern);
        Assert.SkipWhen(program is null && !TestMachine.UnderCi, "fc-match is not installed");
        Assert.Equal(program, FontLocator.FcMatch(pattern));
    }
}
