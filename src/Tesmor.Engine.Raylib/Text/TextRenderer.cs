using System.Numerics;
using Raylib_cs;

namespace Tesmor.Engine.Raylib.Text;

using Color = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using RL = Raylib_cs.Raylib;

/// <summary>Draws Hangul and Latin text with the glyph cache; layouts are kept between frames.</summary>
public sealed class TextRenderer : IDisposable
{
    private readonly record struct LayoutKey(string Text, float Size, float Wrap, float Align, float Spacing);

    // Screens redraw the same texts every frame; a layout is made once and reused until the cache is full.
    private const int MaxLayouts = 4096;

    private readonly GlyphRasterizer _primary;
    private readonly GlyphRasterizer? _fallback;
    private readonly AtlasTextures _pages = new();
    private readonly Dictionary<LayoutKey, TextBlock> _layouts = new();

    /// <summary>The glyphs drawn so far.</summary>
    public GlyphCache Cache { get; }

    /// <summary>The font file in use.</summary>
    public string FontPath => _primary.Path;

    /// <summary>Opens the fonts; the window must be open, since the atlas lives on the GPU.</summary>
    public TextRenderer(string fontPath, string? fallbackPath)
    {
        _primary = new GlyphRasterizer(fontPath);
        _fallback = fallbackPath is null ? null : new GlyphRasterizer(fallbackPath);
        Cache = new GlyphCache(_primary, _fallback, _pages);
    }

    /// <summary>Lays a text out (or returns the layout made earlier for the same arguments).</summary>
    public TextBlock Layout(string text, float size, float wrapWidth = 0, float align = 0,
        float lineSpacing = TextLayout.DefaultLineSpacing)
    {
        var key = new LayoutKey(text, size, wrapWidth > 0 ? wrapWidth : 0, align, lineSpacing);
        if (_layouts.TryGetValue(key, out var block)) return block;
        if (_layouts.Count >= MaxLayouts) _layouts.Clear();
        block = TextLayout.Layout(Cache, text, size, wrapWidth, align, lineSpacing);
        _layouts[key] = block;
        return block;
    }

    /// <summary>Draws a block with its top-left corner at a canvas point.</summary>
    public void Draw(TextBlock block, Vector2 topLeft, Color tint)
    {
        float s = block.Scale;
        foreach (var pg in block.Glyphs)
        {
            var g = pg.Glyph;
            if (!g.Visible) continue;
            var src = new Rectangle(g.X, g.Y, g.Width, g.Height);
            var dst = new Rectangle(topLeft.X + pg.X + g.OffsetX * s, topLeft.Y + pg.Y + g.OffsetY * s, g.Width * s, g.Height * s);
            RL.DrawTexturePro(_pages[g.Page], src, dst, Vector2.Zero, 0, tint);
        }
    }

    /// <summary>Draws a block turned and scaled about a pivot: <paramref name="pivot"/> is a point of the block
    /// (0,0 its top-left) that lands on <paramref name="position"/>.</summary>
    public void Draw(TextBlock block, Vector2 position, Vector2 pivot, float rotationDegrees, float scale, Color tint)
    {
        if (rotationDegrees == 0 && scale == 1)
        {
            Draw(block, position - pivot, tint);
            return;
        }
        float s = block.Scale;
        float rad = rotationDegrees * MathF.PI / 180f;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        foreach (var pg in block.Glyphs)
        {
            var g = pg.Glyph;
            if (!g.Visible) continue;
            var local = (new Vector2(pg.X + g.OffsetX * s, pg.Y + g.OffsetY * s) - pivot) * scale;
            var at = position + new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos);
            var src = new Rectangle(g.X, g.Y, g.Width, g.Height);
            var dst = new Rectangle(at.X, at.Y, g.Width * s * scale, g.Height * s * scale);
            RL.DrawTexturePro(_pages[g.Page], src, dst, Vector2.Zero, rotationDegrees, tint);
        }
    }

    /// <summary>Frees the atlas and the fonts.</summary>
    public void Dispose()
    {
        _pages.Dispose();
        _primary.Dispose();
        _fallback?.Dispose();
    }
}
