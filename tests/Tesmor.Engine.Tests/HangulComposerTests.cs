using System.Text;
using Tesmor.Engine.Text;

namespace Tesmor.Engine.Tests;

public class HangulComposerTests
{
    // Plays the part of the input field: '<' is backspace, any key the composer refuses is inserted as typed.
    private static string Type(string keys)
    {
        var c = new HangulComposer();
        var field = new StringBuilder();
        foreach (char k in keys)
        {
            if (k == '<')
            {
                if (c.Backspace()) continue;
                field.Append(c.Take());
                if (field.Length > 0) field.Length--;
            }
            else if (!c.Key(k))
            {
                field.Append(c.Take()).Append(k);
            }
        }
        return field.Append(c.Take()).Append(c.Composing).ToString();
    }

    [Theory]
    [InlineData("dkssudgktpdy", "안녕하세요")]
    [InlineData("rkt", "갓")]
    [InlineData("rkdl", "가이")]
    [InlineData("rkrk", "가가")]                 // a final moves to the next syllable
    [InlineData("qnpfr", "뷁")]                  // compound vowel and compound final in one syllable
    [InlineData("ekfr", "닭")]
    [InlineData("ekfrk", "달가")]                // a compound final splits before a vowel
    [InlineData("dkswk", "안자")]
    [InlineData("dlfrdj", "읽어")]
    [InlineData("ekfrt", "닭ㅅ")]                // no third final
    [InlineData("dhk dho dhl", "와 왜 외")]
    [InlineData("dnj dnp dnl dml", "워 웨 위 의")]
    [InlineData("RKR", "깎")]                    // Shift gives ㄲ, other capitals type as lower case
    [InlineData("Tkfkd", "싸랑")]
    [InlineData("dPdO", "예얘")]
    [InlineData("QhWkE", "뽀짜ㄸ")]              // ㄸ ㅃ ㅉ never become finals
    [InlineData("hk", "ㅘ")]                     // vowels without an initial still combine
    [InlineData("kk", "ㅏㅏ")]
    [InlineData("rr", "ㄱㄱ")]
    [InlineData("kr", "ㅏㄱ")]
    [InlineData("gks1rmf!", "한1글!")]
    public void Keys_compose_into_syllables(string keys, string expected) => Assert.Equal(expected, Type(keys));

    [Theory]
    [InlineData("rhk<", "고")]                   // one jamo at a time, even inside a compound vowel
    [InlineData("ekfr<", "달")]
    [InlineData("ekfr<<", "다")]
    [InlineData("ekfr<<<", "ㄷ")]
    [InlineData("ekfr<<<<", "")]
    [InlineData("rkrk<", "가ㄱ")]                // the moved final does not return to the committed syllable
    [InlineData("gks rk<<<", "한")]              // nothing composing: the field deletes the space itself
    [InlineData("ekfr<r", "닭")]
    [InlineData("rk<<<<", "")]
    public void Backspace_removes_the_last_jamo(string keys, string expected) => Assert.Equal(expected, Type(keys));

    [Fact]
    public void Field_contract()
    {
        var c = new HangulComposer();
        Assert.False(c.Backspace());
        Assert.True(c.Key('g'));
        Assert.True(c.Key('k'));
        Assert.True(c.Key('s'));
        Assert.Equal("", c.Committed);
        Assert.Equal("한", c.Composing);

        Assert.True(c.Key('r'));                 // ㄴ ㄱ is no compound final: 한 commits, ㄱ composes
        Assert.Equal("한", c.Committed);
        Assert.Equal("ㄱ", c.Composing);

        Assert.False(c.Key('.'));
        Assert.Equal("한ㄱ", c.Take());
        Assert.Equal("", c.Committed);
        Assert.Equal("", c.Composing);

        c.Key('r');
        c.Key('m');
        c.Flush();
        Assert.Equal("그", c.Take());
        Assert.False(c.Backspace());
    }
}
