/*
 * Checks BannedWordList on a small fixed list: finding the first entry in a text, masking, logging
 * a hit, parsing a word file and refusing an empty entry. Matching is by exact characters, and
 * list order decides which entry is reported. The expected values therefore depend on the order of
 * the fixture, which the tests share and do not change.
 */
using System.Text;
using Tesmor.Core.Ports;
using Tesmor.WordFilter;

namespace Tesmor.Core.Tests.WordFilter;

public class BannedWordListTests
{
    // A small list in the make-up of the real one: a single syllable, Latin letters in both cases, an entry with
    // a space, a web-address marker, and a longer entry behind a shorter one it contains.
    private static readonly BannedWordList fixture = new(["씨발", "ABC", "fuck", "좆", "개 새끼", "www.", "씨발놈"]);

    /// <summary>
    /// Order in the list wins over order in the text: "좆 씨발" reports 씨발, the earlier entry. Case,
    /// width, spacing and decomposed Hangul all count as differences, and null is simply no hit.
    /// </summary>
    [Theory]
    [InlineData("좆", "좆")]
    [InlineData("이건좆이다", "좆")]
    [InlineData("이 씨발놈아", "씨발")]
    [InlineData("좆 씨발", "씨발")]
    [InlineData("xABCx", "ABC")]
    [InlineData("abc", null)]
    [InlineData("FUCK", null)]
    [InlineData("Fuck", null)]
    [InlineData("ＡＢＣ", null)]
    [InlineData("개 새끼", "개 새끼")]
    [InlineData("개새끼", null)]
    [InlineData("개  새끼", null)]
    [InlineData("씨 발", null)]
    [InlineData("씨.발", null)]
    [InlineData("WWW.x", null)]
    [InlineData("go to www.x", "www.")]
    [InlineData("\u110C\u1169\u11BE", null)]
    [InlineData("씨", null)]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData(null, null)]
    public void a_text_hits_the_first_entry_in_list_order_that_it_contains_exactly(string? text, string? expected)
    {
        Assert.Equal(expected, fixture.first_hit(text));
    }

    /// <summary>
    /// Each covered character becomes one star, including the space inside an entry, so the length
    /// is kept. Masking looks at all entries: 씨발놈 is covered with three stars although first_hit
    /// reports the shorter 씨발.
    /// </summary>
    [Theory]
    [InlineData("안녕하세요", "안녕하세요")]
    [InlineData("", "")]
    [InlineData("이건좆이다", "이건*이다")]
    [InlineData("좆좆 좆", "** *")]
    [InlineData("이 씨발놈아", "이 ***아")]
    [InlineData("xABCxABC", "x***x***")]
    [InlineData("abc", "abc")]
    [InlineData("개 새끼 씨발", "**** **")]
    public void a_shown_text_has_every_banned_word_covered_and_the_rest_kept(string text, string expected)
    {
        Assert.Equal(expected, fixture.mask(text));
    }

    [Fact]
    public void a_hit_writes_the_text_and_the_entry_and_a_miss_writes_nothing()
    {
        var log = new MemoryLog();
        Assert.False(fixture.check("안녕하세요", log.Write));
        Assert.Empty(log.lines);

        // A hit writes exactly two lines, first the whole text and then the entry.
        Assert.True(fixture.check("좆 씨발", log.Write));
        Assert.Equal(["msg 좆 씨발", "badword 씨발"], log.lines);
    }

    [Fact]
    public void a_refused_text_cannot_add_lines_of_its_own_to_the_log()
    {
        var log = new MemoryLog();
        Assert.True(fixture.check("씨발\nbadword forged\r\u2028", log.Write));
        // The line feed, carriage return and U+2028 appear as written-out escapes, so the text
        // stays on one log line.
        Assert.Equal(["msg 씨발\\u000abadword forged\\u000d\\u2028", "badword 씨발"], log.lines);
    }

    [Fact]
    public void a_word_file_keeps_every_entry_as_written_and_in_file_order()
    {
        var text = "# header\r\n\r\n씨발\r\n 좆 \n#not an entry\nABC\n씨발\n";
        // The byte order mark is put in front on purpose. If it reached the parser, the first line
        // would no longer start with # and would become an entry.
        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(text)).ToArray();
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8);

        var list = BannedWordList.parse(reader);

        // Comment and blank lines go, but the spaces around an entry and the repeated 씨발 stay.
        Assert.Equal(["씨발", " 좆 ", "ABC", "씨발"], list.entries);
    }

    [Fact]
    public void an_empty_entry_is_refused_because_it_would_refuse_every_text()
    {
        // Any string contains the empty string. One valid entry beside it does not help, as the
        // constructor rejects the whole list.
        Assert.Throws<ArgumentException>(() => new BannedWordList(["씨발", ""]));
    }
}
