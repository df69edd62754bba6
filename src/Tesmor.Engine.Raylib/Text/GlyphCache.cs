namespace Tesmor.Engine.Raylib.Text;

/// <summary>Where glyph pixels go: the window's atlas textures, or memory in tests.</summary>
public interface IGlyphPages
{
    /// <summary>Opens a new empty square page; pages are numbered from 0 in the order they are opened.</summary>
    void CreatePage(int size);

    /// <summary>Writes a glyph's pixels, two bytes each (luminance 255, alpha = coverage), row by row.</summary>
    void Upload(int page, int x, int y, int width, int height, byte[] grayAlpha);
}

/// <summary>A glyph ready to draw: where it lies on a page and its metrics at its bucket size.</summary>
/// <param name="Missing">True when no font has it; it is then drawn as a hollow box.</param>
public readonly record struct Glyph(int Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY, int Advance, bool Missing)
{
    /// <summary>True when the glyph leaves pixels (false for spaces).</summary>
    public bool Visible => Width > 0 && Height > 0;
}

/// <summary>Glyphs rasterised on demand at bucketed pixel sizes and packed into shared atlas pages.</summary>
/// <remarks>
/// Raylib's own fonts are fixed atlases made at load time, and all 11,172 Hangul syllables at every size would
/// take seconds and hundreds of megabytes. Here a glyph is rasterised the first time a text needs it, at the
/// bucket size closest above the size drawn, and stays for the process' life; drawing scales the bucket down to
/// the exact size with bilinear filtering, which keeps text crisp while a handful of buckets serve all sizes.
/// A codepoint the primary font lacks is tried in the fallback font, then drawn as a box.
/// </remarks>
public sealed class GlyphCache
{
    /// <summary>The pixel sizes glyphs are rasterised at.</summary>
    public static readonly int[] Buckets = [8, 10, 12, 14, 16, 18, 20, 22, 24, 26, 28, 30, 32, 36, 40, 44, 48, 56, 64, 72, 80, 96, 112, 128, 160, 192, 256];

    private readonly GlyphRasterizer _primary;
    private readonly GlyphRasterizer? _fallback;
    private readonly IGlyphPages _pages;
    private readonly ShelfPacker _packer;
    private readonly Dictionary<long, Glyph> _glyphs = new();
    private readonly List<int> _pending = [];

    /// <summary>Makes an empty cache over a primary font and an optional fallback for codepoints the primary lacks.</summary>
    public GlyphCache(GlyphRasterizer primary, GlyphRasterizer? fallback, IGlyphPages pages, int pageSize = 1024)
    {
        _primary = primary;
        _fallback = fallback;
        _pages = pages;
        _packer = new ShelfPacker(pageSize);
    }

    /// <summary>Number of glyphs cached, over all buckets.</summary>
    public int Count => _glyphs.Count;

    /// <summary>Number of atlas pages in use.</summary>
    public int PageCount => _packer.PageCount;

    /// <summary>The bucket used to draw text of a pixel size: the smallest bucket not noticeably below it.</summary>
    public static int Bucket(float pixelSize)
    {
        foreach (int b in Buckets)
        {
            if (b >= pixelSize - 0.25f) return b;
        }
        return Buckets[^1];
    }

    /// <summary>The glyph of a codepoint at a bucket size, rasterising it when it is new.</summary>
    public Glyph Get(int bucket, int codepoint)
    {
        if (_glyphs.TryGetValue(Key(bucket, codepoint), out var glyph)) return glyph;
        _pending.Add(codepoint);
        Flush(bucket);
        return _glyphs[Key(bucket, codepoint)];
    }

    /// <summary>Rasterises every glyph of a text that is not cached yet, in one batch.</summary>
    public void Prepare(int bucket, ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            if (cp >= ' ' && !_glyphs.ContainsKey(Key(bucket, cp)) && !_pending.Contains(cp))
                _pending.Add(cp);
        }
        if (_pending.Count > 0) Flush(bucket);
    }

    private void Flush(int bucket)
    {
        int[] codepoints = [.. _pending];
        _pending.Clear();
        var bitmaps = _primary.Rasterize(bucket, codepoints);
        if (_fallback is not null)
        {
            int[] lacking = [.. bitmaps.Where(NeedsFallback).Select(b => b.Codepoint)];
            if (lacking.Length > 0)
            {
                var extra = _fallback.Rasterize(bucket, lacking).ToDictionary(b => b.Codepoint);
                for (int i = 0; i < bitmaps.Length; i++)
                {
                    if (NeedsFallback(bitmaps[i]) && extra.TryGetValue(bitmaps[i].Codepoint, out var f) && f.Found)
                        bitmaps[i] = f;
                }
            }
        }
        foreach (var b in bitmaps)
            _glyphs[Key(bucket, b.Codepoint)] = Place(bucket, b);
    }

    private static bool NeedsFallback(GlyphBitmap b) => !b.Found && !IsBlank(b.Codepoint);

    private static bool IsBlank(int codepoint) => codepoint <= char.MaxValue && char.IsWhiteSpace((char)codepoint);

    private Glyph Place(int bucket, GlyphBitmap b)
    {
        if (!b.Found && IsBlank(b.Codepoint))
        {
            // Blank glyphs other than the space come without metrics: give them the space's width
            // (the ideographic space is as wide as a syllable).
            int space = Get(bucket, ' ').Advance;
            return new Glyph(0, 0, 0, 0, 0, 0, 0, b.Codepoint == 0x3000 ? bucket : space, false);
        }
        if (!b.Found) return PlaceBox(bucket);
        if (b.Width == 0 || b.Height == 0)
            return new Glyph(0, 0, 0, 0, 0, b.OffsetX, b.OffsetY, b.Advance, false);
        return Upload(b.Width, b.Height, b.Coverage, b.OffsetX, b.OffsetY, b.Advance, false);
    }

    private Glyph PlaceBox(int bucket)
    {
        // One box per bucket, shared by every missing codepoint of that size.
        long key = Key(bucket, -1);
        if (_glyphs.TryGetValue(key, out var box)) return box;
        int w = Math.Max(3, bucket / 2), h = Math.Max(4, bucket * 7 / 10), stroke = Math.Max(1, bucket / 16);
        var coverage = new byte[w * h];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            if (x < stroke || y < stroke || x >= w - stroke || y >= h - stroke)
                coverage[y * w + x] = 255;
        }
        box = Upload(w, h, coverage, Math.Max(1, bucket / 12), bucket - h - bucket / 8, w + Math.Max(2, bucket / 6), true);
        _glyphs[key] = box;
        return box;
    }

    private Glyph Upload(int width, int height, byte[] coverage, int offsetX, int offsetY, int advance, bool missing)
    {
        int before = _packer.PageCount;
        var slot = _packer.Add(width, height);
        if (_packer.PageCount > before) _pages.CreatePage(_packer.PageSize);
        var pixels = new byte[width * height * 2];
        for (int i = 0; i < coverage.Length; i++)
        {
            pixels[2 * i] = 255;
            pixels[2 * i + 1] = coverage[i];
        }
        _pages.Upload(slot.Page, slot.X, slot.Y, width, height, pixels);
        return new Glyph(slot.Page, slot.X, slot.Y, width, height, offsetX, offsetY, advance, missing);
    }

    private static long Key(int bucket, int codepoint) => ((long)bucket << 32) | (uint)codepoint;
}
