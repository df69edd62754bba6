using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tesmor.Engine.Raylib.Text;

using Image = Raylib_cs.Image;
using Rectangle = Raylib_cs.Rectangle;
using RL = Raylib_cs.Raylib;

/// <summary>Glyph atlas pages as GPU textures (luminance and alpha, bilinear); needs an open window.</summary>
public sealed class AtlasTextures : IGlyphPages, IDisposable
{
    private readonly List<Texture2D> _pages = [];

    /// <summary>The texture of a page.</summary>
    public Texture2D this[int page] => _pages[page];

    /// <summary>Bytes of GPU memory the pages take.</summary>
    public long Bytes => _pages.Sum(t => (long)t.Width * t.Height * 2);

    /// <inheritdoc />
    public unsafe void CreatePage(int size)
    {
        // A blank page made in its own format: converting a blank colour picture to it takes longer than the upload.
        byte* blank = (byte*)NativeMemory.AllocZeroed((nuint)size * (nuint)size * 2);
        Texture2D texture;
        try
        {
            texture = RL.LoadTextureFromImage(new Image { Data = blank, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha });
        }
        finally
        {
            NativeMemory.Free(blank);
        }
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        _pages.Add(texture);
    }

    /// <inheritdoc />
    public void Upload(int page, int x, int y, int width, int height, byte[] grayAlpha) =>
        RL.UpdateTextureRec(_pages[page], new Rectangle(x, y, width, height), grayAlpha);

    /// <summary>Frees the textures.</summary>
    public void Dispose()
    {
        foreach (var t in _pages) RL.UnloadTexture(t);
        _pages.Clear();
    }
}
