using System.Runtime.InteropServices;
using Raylib_cs;
using Tesmor.Engine.Raylib.Window;

namespace Tesmor.Engine.Raylib.Text;

using Image = Raylib_cs.Image;

/// <summary>One rasterised glyph: coverage bytes (one per pixel, row by row) and its metrics in pixels.</summary>
/// <param name="Codepoint">The character.</param>
/// <param name="Found">False when the font has no glyph for it.</param>
/// <param name="OffsetX">From the pen position to the bitmap's left edge.</param>
/// <param name="OffsetY">From the line's top to the bitmap's top edge.</param>
/// <param name="Advance">How far the pen moves after the glyph.</param>
public sealed record GlyphBitmap(int Codepoint, bool Found, int Width, int Height, int OffsetX, int OffsetY, int Advance, byte[] Coverage)
{
    /// <summary>True when some pixel is covered.</summary>
    public bool HasInk => Array.Exists(Coverage, b => b != 0);
}

/// <summary>Rasterises glyphs of one font file at any pixel size, on the CPU (no window needed).</summary>
/// <remarks>Uses raylib's TrueType rasteriser on a copy of the file kept in native memory for the process' life.</remarks>
public sealed unsafe class GlyphRasterizer : IDisposable
{
    private byte* _data;
    private readonly int _length;

    /// <summary>The font file.</summary>
    public string Path { get; }

    /// <summary>Loads the font file; throws when it cannot be read.</summary>
    public GlyphRasterizer(string path)
    {
        Path = path;
        // Read straight into native memory: a font of many megabytes is no managed array to collect later.
        using var file = File.OpenHandle(path);
        long length = RandomAccess.GetLength(file);
        if (length > int.MaxValue) throw new IOException($"{path}: too large for a font");
        _length = (int)length;
        _data = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, _length));
        try
        {
            for (int read = 0, n; read < _length; read += n)
            {
                n = RandomAccess.Read(file, new Span<byte>(_data + read, _length - read), read);
                if (n == 0) throw new IOException($"{path}: the file ended early");
            }
        }
        catch
        {
            NativeMemory.Free(_data);
            _data = null;
            throw;
        }
    }

    /// <summary>Rasterises the codepoints at a pixel height (ascent plus descent); one result per codepoint, in order.</summary>
    public GlyphBitmap[] Rasterize(int pixelSize, ReadOnlySpan<int> codepoints)
    {
        ObjectDisposedException.ThrowIf(_data == null, this);
        if (codepoints.Length == 0) return [];
        RaylibLog.Install();
        var result = new GlyphBitmap[codepoints.Length];
        GlyphInfo* glyphs;
        fixed (int* cps = codepoints)
            glyphs = Raylib_cs.Raylib.LoadFontData(_data, _length, pixelSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null)
        {
            for (int i = 0; i < codepoints.Length; i++)
                result[i] = new GlyphBitmap(codepoints[i], false, 0, 0, 0, 0, 0, []);
            return result;
        }
        try
        {
            for (int i = 0; i < codepoints.Length; i++)
                result[i] = Copy(codepoints[i], glyphs[i]);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
        return result;
    }

    private static GlyphBitmap Copy(int codepoint, in GlyphInfo g)
    {
        // The rasteriser gives no image for a glyph the font lacks, and none for blank glyphs other than the
        // space; a blank glyph still has its advance, a missing one has neither.
        Image image = g.Image;
        if (image.Data == null)
            return new GlyphBitmap(codepoint, g.AdvanceX > 0, 0, 0, 0, 0, g.AdvanceX, []);
        if (codepoint == ' ')
            return new GlyphBitmap(codepoint, true, 0, 0, 0, 0, g.AdvanceX, []);
        int size = image.Width * image.Height;
        byte[] coverage = new ReadOnlySpan<byte>(image.Data, size).ToArray();
        return new GlyphBitmap(codepoint, true, image.Width, image.Height, g.OffsetX, g.OffsetY, g.AdvanceX, coverage);
    }

    /// <summary>True when the font file has a visible glyph for the syllable "가" (and so, in practice, for Hangul).</summary>
    public static bool CoversHangul(string path)
    {
        try
        {
            using var r = new GlyphRasterizer(path);
            var g = r.Rasterize(24, ['가', '힣']);
            return g[0].HasInk && g[1].HasInk;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Frees the native copy of the file.</summary>
    public void Dispose()
    {
        if (_data == null) return;
        NativeMemory.Free(_data);
        _data = null;
    }
}
