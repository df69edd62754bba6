/*
 * Tests glyph rasterising, caching and packing without a graphics device. `MemoryPages` stands in
 * for the atlas textures: `GlyphCache` creates pages and uploads glyphs through it, and each
 * upload is checked against the page's edges and the pixels already claimed, so an overlap fails
 * at the moment of writing. The tests then read glyphs back from the cache and look for ink in the
 * stored pixels. `ShelfPacker` is also tested alone, with random rectangles.
 */
using Tesmor.Engine.Raylib.Text;

namespace Tesmor.Desktop.Tests;

/// <summary>Atlas pages in memory that refuse writes outside a page or over another glyph.</summary>
internal sealed class MemoryPages : IGlyphPages
{
    /// <summary>
    /// `Pixels` holds two bytes a pixel, gray then alpha; `Owner` holds one upload number a pixel,
    /// with 0 for free.
    /// </summary>
    private readonly List<(byte[] Pixels, int[] Owner)> _pages = [];
    private int _uploads;
    /// <summary>
    /// The latest page's size serves for the index arithmetic on all pages, so they must share one
    /// size.
    /// </summary>
    public int Size { get; private set; }

    public void CreatePage(int size)
    {
        Size = size;
        _pages.Add((new byte[size * size * 2], new int[size * size]));
    }

    public void Upload(int page, int x, int y, int width, int height, byte[] grayAlpha)
    {
        Assert.InRange(page, 0, _pages.Count - 1);
        Assert.True(x >= 0 && y >= 0 && x + width <= Size && y + height <= Size, $"glyph {width}x{height} at {x},{y} leaves the page");
        Assert.Equal(width * height * 2, grayAlpha.Length);
        // Counted up before use, so the first owner is 1 and never mistaken for a free pixel.
        int owner = ++_uploads;
        var (pixels, owners) = _pages[page];
        for (int row = 0; row < height; row++)
        for (int col = 0; col < width; col++)
        {
            int i = (y + row) * Size + x + col;
            Assert.True(owners[i] == 0, $"glyph {owner} overwrites glyph {owners[i]}");
            owners[i] = owner;
            pixels[2 * i] = grayAlpha[2 * (row * width + col)];
            pixels[2 * i + 1] = grayAlpha[2 * (row * width + col) + 1];
        }
    }

    public bool HasInk(Glyph g)
    {
        // Ink means a nonzero alpha byte; the gray byte alone would not show that anything is
        // visible.
        var pixels = _pages[g.Page].Pixels;
        for (int row = 0; row < g.Height; row++)
        for (int col = 0; col < g.Width; col++)
        {
            if (pixels[2 * ((g.Y + row) * Size + g.X + col) + 1] != 0) return true;
        }
        return false;
    }
}

public class GlyphCacheTests
{
    [HangulFontFact]
    public void Every_Hangul_syllable_is_drawn_with_ink_and_no_glyph_overlaps_another()
    {
        using var font = new GlyphRasterizer(TestMachine.FontPath);
        var pages = new MemoryPages();
        var cache = new GlyphCache(font, null, pages);
        // In pieces, as texts arrive, so later batches pack around earlier ones.
        var all = Enumerable.Range(0xAC00, 11172).Select(c => (char)c).ToArray();
        // 11172 syllables in chunks of 997 make eleven full batches and a last one of 205.
        foreach (var chunk in all.Chunk(997))
            cache.Prepare(16, chunk);

        foreach (char c in all)
        {
            var g = cache.Get(16, c);
            Assert.False(g.Missing, $"U+{(int)c:X4} is missing");
            Assert.True(g.Visible && pages.HasInk(g), $"U+{(int)c:X4} has no ink");
            Assert.InRange(g.Advance, 8, 20);
        }
    }

    [HangulFontFact]
    public void Codepoints_no_font_has_share_one_visible_box_and_blanks_keep_a_width()
    {
        using var font = new GlyphRasterizer(TestMachine.FontPath);
        var pages = new MemoryPages();
        var cache = new GlyphCache(font, null, pages);

        // U+E000 and U+E001 are private-use codepoints; both must come back as the same atlas
        // slot, not as two copies of the box.
        var a = cache.Get(24, 0xE000);
        var b = cache.Get(24, 0xE001);
        Assert.True(a.Missing && a.Visible && pages.HasInk(a));
        Assert.Equal((a.Page, a.X, a.Y), (b.Page, b.X, b.Y));

        foreach (int blank in new[] { ' ', 0x00A0, 0x3000 })
        {
            var g = cache.Get(24, blank);
            Assert.False(g.Missing || g.Visible, $"U+{blank:X4}");
            Assert.True(g.Advance > 0, $"U+{blank:X4} has no width");
        }
        // U+3000 is the ideographic space, a full em wide, so its advance equals the size of 24.
        Assert.Equal(24, cache.Get(24, 0x3000).Advance);
    }

    /// <summary>
    /// Sizes are held between 8 and 256, and a slight excess still rounds down: 12.2 stays in 12
    /// while 13 goes up to 14.
    /// </summary>
    [Theory]
    [InlineData(5f, 8)]
    [InlineData(12f, 12)]
    [InlineData(12.2f, 12)]
    [InlineData(13f, 14)]
    [InlineData(33f, 36)]
    [InlineData(1000f, 256)]
    public void Text_sizes_fall_into_the_bucket_just_above(float size, int bucket)
    {
        Assert.Equal(bucket, GlyphCache.Bucket(size));
    }

    [Fact]
    public void Shelves_fill_pages_without_overlap_and_open_a_page_when_full()
    {
        var packer = new ShelfPacker(64, padding: 1);
        var taken = new HashSet<(int, int, int)>();
        var rng = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            // The upper bound of `Next` is exclusive, so widths run from 1 to 15 and heights from
            // 6 to 15. The fixed seed repeats the same sequence each run.
            int w = rng.Next(1, 16), h = rng.Next(6, 16);
            var slot = packer.Add(w, h);
            Assert.True(slot.X + w + 1 <= 64 && slot.Y + h + 1 <= 64);
            // The padding belongs to the rectangle, so neighbours never touch.
            for (int y = slot.Y; y <= slot.Y + h; y++)
            for (int x = slot.X; x <= slot.X + w; x++)
                Assert.True(taken.Add((slot.Page, x, y)), $"rectangle {i} overlaps at page {slot.Page} {x},{y}");
        }
        Assert.True(packer.PageCount > 1);
        // With its padding the rectangle needs 65 pixels of a 64-pixel page, so no new page could
        // hold it.
        Assert.Throws<ArgumentOutOfRangeException>(() => packer.Add(64, 4));
    }
}
