using Raylib_cs;

namespace Tesmor.Engine.Raylib.Text;

using Color = Raylib_cs.Color;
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
    public void CreatePage(int size)
    {
        Image blank = RL.GenImageColor(size, size, Color.Blank);
        RL.ImageFormat(ref blank, PixelFormat.UncompressedGrayAlpha);
        Texture2D texture = RL.LoadTextureFromImage(blank);
        RL.UnloadImage(blank);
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
