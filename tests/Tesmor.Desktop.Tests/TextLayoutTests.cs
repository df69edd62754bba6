/*
 * Checks wrapping, alignment, height and scaling of TextLayout with the machine's Hangul font. Lay
 * measures through a glyph cache held in memory pages, and expected widths come from laying out
 * shorter strings, so no number depends on a particular font.
 */
using Tesmor.Engine.Raylib.Text;

namespace Tesmor.Desktop.Tests;

public sealed class TextLayoutTests : IDisposable
{
    /// <summary>
    /// Stays null without a font, so the class can still be constructed; Lay then throws with the
    /// install hint.
    /// </summary>
    private readonly GlyphRasterizer? _font = TestMachine.HasFont ? new GlyphRasterizer(TestMachine.FontPath) : null;
    private readonly GlyphCache? _cache;

    public TextLayoutTests()
    {
        if (_font is not null) _cache = new GlyphCache(_font, null, new MemoryPages());
    }

    public void Dispose() => _font?.Dispose();

    private TextBlock Lay(string text, float size = 24, float wrap = 0, float align = 0) =>
        TextLayout.Layout(_cache ?? throw new InvalidOperationException(FontLocator.InstallHint), text, size, wrap, align);

    private static string LineText(TextBlock block, string text, int line)
    {
        // Glyphs come one per character here (no surrogates), spaces included, line breaks excluded.
        var chars = text.Where(c => c != '\n').ToArray();
        float y = block.Glyphs.Select(g => g.Y).Distinct().OrderBy(v => v).ElementAt(line);
        return new string(block.Glyphs.Select((g, i) => (g, i)).Where(p => p.g.Y == y).Select(p => chars[p.i]).ToArray()).Trim();
    }

    [HangulFontFact]
    public void Words_wrap_at_spaces_and_every_line_stays_inside_the_width()
    {
        const string text = "가나다 라마바 사아자";
        float wrap = Lay("가나다 라마바").Width + 1;
        var block = Lay(text, wrap: wrap);

        Assert.Equal(2, block.Lines);
        Assert.Equal("가나다 라마바", LineText(block, text, 0));
        Assert.Equal("사아자", LineText(block, text, 1));
        // The first line sits at Y 0, so this looks at later lines: the space at the break must
        // not indent the next word.
        Assert.Equal(0, block.Glyphs.Where(g => g.Y > 0).Min(g => g.X));
        // Advance is in the glyph bucket's size, hence the scale. Invisible glyphs are exempt, and
        // 0.01 absorbs float rounding.
        Assert.All(block.Glyphs.Where(g => g.Glyph.Visible), g => Assert.True(g.X + g.Glyph.Advance * block.Scale <= wrap + 0.01f));
    }

    [HangulFontFact]
    public void A_word_wider_than_the_line_breaks_between_syllables()
    {
        const string text = "하트가부족합니다하트가부족합니다";
        float wrap = Lay("하트가부족").Width + 1;
        var block = Lay(text, wrap: wrap);

        // Sixteen syllables at five a line give 5, 5, 5 and 1.
        Assert.Equal(4, block.Lines);
        Assert.Equal("하트가부족", LineText(block, text, 0));
        Assert.All(block.Glyphs, g => Assert.True(g.X + g.Glyph.Advance * block.Scale <= wrap + 0.01f));
    }

    [HangulFontFact]
    public void Lines_are_centred_on_the_widest_and_trailing_spaces_do_not_count()
    {
        var block = Lay("승리하였습니다\n10점", size: 30, align: 0.5f);
        float wide = Lay("승리하였습니다", size: 30).Width, narrow = Lay("10점", size: 30).Width;

        Assert.Equal(wide, block.Width, 3);
        // Half the spare width goes on the left: widths of 200 and 60 would put the short line at
        // 70.
        Assert.Equal((wide - narrow) / 2, block.Glyphs.First(g => g.Y > 0).X, 3);
        Assert.Equal(30 * TextLayout.DefaultLineSpacing + 30, block.Height, 3);
        Assert.Equal(Lay("고").Width, Lay("고  ").Width);
    }

    [HangulFontFact]
    public void A_size_between_buckets_scales_the_bucket_down()
    {
        var exact = Lay("0고 2뻑", size: 24);
        var between = Lay("0고 2뻑", size: 23);
        // Size 23 uses the glyphs of the 24 bucket, shrunk by 23/24, about 0.958.
        Assert.Equal(23f / 24f, between.Scale, 4);
        Assert.Equal(exact.Width * 23f / 24f, between.Width, 2);
    }
}
