using System.Numerics;
using static Tesmor.Engine.Raylib.Art.Ink;

namespace Tesmor.Engine.Raylib.Art;

/// <summary>
/// Pictures for the table's event effects ("ef_kiss", "ef_explosion", "ef_ppuk", "ef_clean", "ef_ddadak",
/// "ef_start_ppuk"), the combination banners and the one-syllable captions the combination animations pop,
/// painted like the cards: brush lettering, deep colours, a dark outline.
/// </summary>
public static class EffectArt
{
    /// <summary>Effect picture width in pixels.</summary>
    public const int EffectWidth = 320;

    /// <summary>Effect picture height in pixels.</summary>
    public const int EffectHeight = 200;

    /// <summary>Side of the combination's light ("plate_glow") in pixels: a soft picture, drawn larger than it is.</summary>
    public const int GlowSize = 192;

    /// <summary>Side of a caption picture in pixels.</summary>
    public const int CaptionSize = 96;

    /// <summary>The effects by resource name, with the word each shows.</summary>
    public static readonly IReadOnlyList<(string Name, string Word)> Effects =
    [
        ("ef_kiss", "쪽"), ("ef_explosion", "폭탄"), ("ef_ppuk", "뻑"), ("ef_clean", "싹쓸이"), ("ef_ddadak", "따닥"), ("ef_start_ppuk", "첫뻑"),
    ];

    /// <summary>The combination banners by picture name, with the combination's name in the queue.</summary>
    public static readonly IReadOnlyList<(string Name, string Word)> Banners =
    [
        ("banner_five_kwang", "오광"), ("banner_godori", "고도리"), ("banner_cheong", "청단"), ("banner_hong", "홍단"), ("banner_cho", "초단"),
    ];

    /// <summary>Every effect, every banner, a caption for each syllable of the banners' words ("caption_오" …), then the plates.</summary>
    public static IReadOnlyList<CardPicture> Generate()
    {
        var jobs = new List<Func<CardPicture>>();
        foreach (var (name, _) in Effects) jobs.Add(() => Effect(name));
        foreach (var (name, word) in Banners) jobs.Add(() => Banner(name, word));
        foreach (char s in Banners.SelectMany(b => b.Word).Distinct()) jobs.Add(() => Caption(s));
        var all = new CardPicture[jobs.Count];
        Parallel.For(0, all.Length, i => all[i] = jobs[i]());
        return [.. all, .. Plates()];
    }

    /// <summary>One effect picture by its resource name: a burst with the event's word.</summary>
    public static CardPicture Effect(string name)
    {
        int i = Effects.Select(e => e.Name).ToList().IndexOf(name);
        if (i < 0) throw new ArgumentException($"no effect is called '{name}'", nameof(name));
        return new CardPicture(name, EffectWidth, EffectHeight, Paint(c =>
        {
            float h = c.DesignHeight;
            Burst(c, BurstColours[i]);
            Word(c, Effects[i].Word, 50f, h / 2f, Math.Min(h * 0.5f, 58f / Effects[i].Word.Length), White, Black);
        }));
    }

    /// <summary>A combination banner: a hanging scroll in the set's colour with the combination's name.</summary>
    public static CardPicture Banner(string name, string word) =>
        new(name, EffectWidth, EffectHeight, Paint(c =>
        {
            float h = c.DesignHeight, top = h * 0.2f, bottom = h * 0.8f;
            Scroll(c, SetColour(word), top, bottom);
            Word(c, word, 50, (top + bottom) / 2f, Math.Min((bottom - top) * 0.62f, 64f / word.Length), Cream, Black);
        }));

    private static Rgba SetColour(string word) =>
        word switch { "청단" => Blue, "홍단" => Red, "초단" => Rgba.Hex("#2f7a3a"), "고도리" => Black, _ => Rgba.Hex("#c8901a") };

    /// <summary>
    /// Backgrounds without words, for banners whose words the table writes itself: "plate_go" and "plate_stop"
    /// (bursts for the go and stop calls), "plate_streak" (a scroll for the streak bonus), "plate_glow" (the light
    /// behind a combination, square) and "plate_vs" (the versus intro's flash).
    /// </summary>
    public static IReadOnlyList<CardPicture> Plates()
    {
        var orange = Rgba.Hex("#e8511c");
        return
        [
            new CardPicture("plate_go", EffectWidth, EffectHeight, Paint(c => Burst(c, orange))),
            new CardPicture("plate_stop", EffectWidth, EffectHeight, Paint(c => Burst(c, Blue))),
            new CardPicture("plate_streak", EffectWidth, EffectHeight, Paint(c => Scroll(c, DeepRed, c.DesignHeight * 0.08f, c.DesignHeight * 0.92f))),
            Glow(),
            new CardPicture("plate_vs", EffectWidth, EffectHeight, Paint(c =>
            {
                // Gold rays round a deep red core, for light lettering on it.
                Burst(c, Yellow);
                c.Ellipse(50f, c.DesignHeight / 2f, 30f, c.DesignHeight / 2f - 14f).Fill(Black);
                c.Ellipse(50f, c.DesignHeight / 2f, 28f, c.DesignHeight / 2f - 16f).Fill(DeepRed);
            })),
        ];
    }

    private static byte[] Paint(Action<Raster> paint) => Raster.Paint(EffectWidth, EffectHeight, 100f, paint);

    private static readonly Rgba[] BurstColours =
        [Rgba.Hex("#e0457b"), Rgba.Hex("#e8511c"), Yellow, Rgba.Hex("#1f8fc8"), Rgba.Hex("#2f9a4a"), Purple];

    private static void Burst(Raster c, Rgba colour)
    {
        float h = c.DesignHeight, cx = 50f, cy = h / 2f;
        var burst = new Vector2[32];
        for (int k = 0; k < burst.Length; k++)
        {
            float a = k * MathF.Tau / burst.Length, r = k % 2 == 0 ? 1f : 0.74f;
            burst[k] = new Vector2(cx + MathF.Cos(a) * 48f * r, cy + MathF.Sin(a) * (h / 2f - 1f) * r);
        }
        c.Polygon(burst).Fill(colour);
        c.Stroke([.. burst, burst[0]], 0.9f).Fill(Black);
        c.Ellipse(cx, cy, 34f, h / 2f - 9f).Fill(colour.Mix(White, 0.35f));
    }

    private static void Scroll(Raster c, Rgba fill, float top, float bottom)
    {
        // The folded tails behind, then the band with a thin gold rule.
        var shade = fill.Mix(Black, 0.4f);
        c.Polygon([new(2, top + 6), new(18, top + 6), new(18, bottom + 6), new(2, bottom + 6), new(8, (top + bottom) / 2 + 6)]).Fill(shade);
        c.Polygon([new(98, top + 6), new(82, top + 6), new(82, bottom + 6), new(98, bottom + 6), new(92, (top + bottom) / 2 + 6)]).Fill(shade);
        c.RoundRect(10, top, 80, bottom - top, 2f).Fill(Black);
        c.RoundRect(11, top + 1, 78, bottom - top - 2, 1.5f).Fill(fill);
        c.Stroke([new(13, top + 3), new(87, top + 3), new(87, bottom - 3), new(13, bottom - 3), new(13, top + 3)], 0.5f).Fill(Yellow.WithAlpha(0.8f));
    }

    /// <summary>One syllable of a combination's name in sticker lettering (gold strokes in a white rim and a dark
    /// outline, on nothing), named "caption_" followed by the syllable: side by side the captions spell the name.</summary>
    public static CardPicture Caption(char syllable)
    {
        if (!HangulBrush.IsSyllable(syllable)) throw new ArgumentException($"'{syllable}' is not a Hangul syllable", nameof(syllable));
        var rgba = Raster.Paint(CaptionSize, CaptionSize, 100f, c =>
        {
            const float size = 78f;
            float x0 = 50 - size / 2, y0 = 50 - size / 2, weight = size * 0.08f;
            foreach (var (w, colour) in new[] { (weight + size * 0.13f, Black), (weight + size * 0.07f, White), (weight, Yellow) })
            {
                Glyphs.Add(c, syllable, x0, y0, size, w);
                c.Fill(colour);
            }
        });
        return new CardPicture("caption_" + syllable, CaptionSize, CaptionSize, rgba);
    }

    /// <summary>The burst of light behind a completed combination ("plate_glow"): soft rays round a bright core,
    /// fading to nothing at the edge.</summary>
    public static CardPicture Glow() =>
        new("plate_glow", GlowSize, GlowSize, Raster.Paint(GlowSize, GlowSize, 100f, c =>
        {
            const float cx = 50, cy = 50;
            for (int k = 0; k < 16; k++)
            {
                float a = k * MathF.Tau / 16, half = MathF.Tau / 64;
                c.Polygon([new(cx, cy), new(cx + MathF.Cos(a - half) * 50, cy + MathF.Sin(a - half) * 50),
                    new(cx + MathF.Cos(a + half) * 50, cy + MathF.Sin(a + half) * 50)]);
            }
            c.Fill((x, y) => Yellow.Mix(White, 0.4f).WithAlpha(Math.Clamp(1f - MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / 50f, 0f, 1f) * 0.7f));
            c.Circle(cx, cy, 30).Fill((x, y) => White.WithAlpha(Math.Clamp(1f - MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / 30f, 0f, 1f) * 0.9f));
        }));

    // Lettering centred on (cx, cy): the strokes once wide in the outline colour, then narrower in the fill.
    private static void Word(Raster c, string word, float cx, float cy, float size, Rgba fill, Rgba outline)
    {
        float advance = size * 1.06f, x0 = cx - (advance * word.Length - (advance - size)) / 2f, y0 = cy - size / 2f;
        float weight = size * 0.075f;
        foreach (var (w, colour) in new[] { (weight + size * 0.06f, outline), (weight, fill) })
        {
            for (int i = 0; i < word.Length; i++) Glyphs.Add(c, word[i], x0 + i * advance, y0, size, w);
            c.Fill(colour);
        }
    }
}
