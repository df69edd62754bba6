namespace Tesmor.Engine.Raylib.Text;

/// <summary>A glyph placed in a laid-out text: its top-left pen position in the block, at the drawn size.</summary>
public readonly record struct PlacedGlyph(Glyph Glyph, float X, float Y);

/// <summary>A laid-out text: glyph positions relative to the block's top-left corner, and the block's size.</summary>
public sealed class TextBlock(PlacedGlyph[] glyphs, float width, float height, int lines, float scale)
{
    /// <summary>The glyphs to draw, spaces included (they are simply not visible).</summary>
    public PlacedGlyph[] Glyphs { get; } = glyphs;

    /// <summary>Width of the widest line.</summary>
    public float Width { get; } = width;

    /// <summary>From the first line's top to the last line's bottom.</summary>
    public float Height { get; } = height;

    /// <summary>Number of lines.</summary>
    public int Lines { get; } = lines;

    /// <summary>Drawn size over bucket size: how much each glyph bitmap is scaled.</summary>
    public float Scale { get; } = scale;
}

/// <summary>Lays texts out in lines: explicit line breaks, greedy word wrap at spaces, and per-line alignment.</summary>
public static class TextLayout
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float DefaultLineSpacing = 1.2f;

    /// <summary>Lays a text out.</summary>
    /// <param name="size">Font size in canvas pixels (ascent plus descent).</param>
    /// <param name="wrapWidth">Lines break before this width; 0 or less for no wrapping.</param>
    /// <param name="align">Horizontal position of each line inside the block: 0 left, 0.5 centre, 1 right.</param>
    public static TextBlock Layout(GlyphCache cache, string text, float size, float wrapWidth = 0, float align = 0,
        float lineSpacing = DefaultLineSpacing)
    {
        int bucket = GlyphCache.Bucket(size);
        float scale = size / bucket;
        cache.Prepare(bucket, text);

        var glyphs = new List<PlacedGlyph>(text.Length);
        var lineStarts = new List<int> { 0 };
        var lineWidths = new List<float>();
        float pen = 0;
        int wordStart = 0;     // first glyph of the word being read, in this line
        bool inWord = false;
        float lineHeight = size * lineSpacing;
        int line = 0;

        void EndLine(float width)
        {
            lineWidths.Add(width);
            lineStarts.Add(glyphs.Count);
            line++;
            pen = 0;
        }

        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                EndLine(TrimmedWidth(glyphs, lineStarts[line], glyphs.Count, scale));
                inWord = false;
                continue;
            }
            if (c == '\r') continue;
            int cp = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(c, text[++i]);
            if (cp < ' ') continue;
            var g = cache.Get(bucket, cp);
            float advance = g.Advance * scale;
            bool blank = cp == ' ' || cp == 0x3000;
            if (!blank && !inWord)
            {
                inWord = true;
                wordStart = glyphs.Count;
            }
            else if (blank)
            {
                inWord = false;
            }

            if (wrapWidth > 0 && !blank && pen + advance > wrapWidth + 0.01f && glyphs.Count > lineStarts[line])
            {
                int start = lineStarts[line];
                if (wordStart > start)
                {
                    // Move the word being read to a new line; the blanks before it stay behind, unseen.
                    float wordX = wordStart < glyphs.Count ? glyphs[wordStart].X : pen;
                    float before = TrimmedWidth(glyphs, start, wordStart, scale);
                    var moved = glyphs.GetRange(wordStart, glyphs.Count - wordStart);
                    glyphs.RemoveRange(wordStart, glyphs.Count - wordStart);
                    EndLine(before);
                    foreach (var m in moved)
                        glyphs.Add(m with { X = m.X - wordX, Y = line * lineHeight });
                    pen = moved.Count == 0 ? 0 : moved[^1].X - wordX + moved[^1].Glyph.Advance * scale;
                    wordStart = lineStarts[line];
                }
                else
                {
                    // A word wider than the whole line breaks between its characters.
                    EndLine(TrimmedWidth(glyphs, start, glyphs.Count, scale));
                    wordStart = glyphs.Count;
                }
            }
            glyphs.Add(new PlacedGlyph(g, pen, line * lineHeight));
            pen += advance;
        }
        lineWidths.Add(TrimmedWidth(glyphs, lineStarts[line], glyphs.Count, scale));
        lineStarts.Add(glyphs.Count);

        float width = 0;
        foreach (float w in lineWidths) width = Math.Max(width, w);
        var placed = glyphs.ToArray();
        if (align > 0)
        {
            for (int l = 0; l < lineWidths.Count; l++)
            {
                float shift = (width - lineWidths[l]) * align;
                for (int k = lineStarts[l]; k < lineStarts[l + 1]; k++)
                    placed[k] = placed[k] with { X = placed[k].X + shift };
            }
        }
        int lines = lineWidths.Count;
        return new TextBlock(placed, width, (lines - 1) * lineHeight + size, lines, scale);
    }

    // The width of a line without its trailing blanks, which must not push a centred line to the left.
    private static float TrimmedWidth(List<PlacedGlyph> glyphs, int start, int end, float scale)
    {
        int last = end - 1;
        while (last >= start && !glyphs[last].Glyph.Visible && !glyphs[last].Glyph.Missing) last--;
        return last < start ? 0 : glyphs[last].X + glyphs[last].Glyph.Advance * scale;
    }
}
