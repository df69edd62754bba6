using System.Numerics;
using static Tesmor.Engine.Raylib.Art.Ink;

namespace Tesmor.Engine.Raylib.Art;

/// <summary>
/// The pictures the pages share, painted like the cards: a badge per tier ("badge_tier_2" to "badge_tier_9"), the
/// heart ("icon_heart"), the presence marks ("dot_on", a filled green disc with a light centre; "dot_off", a grey
/// ring, so the two differ by shape and not by colour alone) and the gender marks ("male", a blue ring with an arrow;
/// "female", a red ring with a cross: shapes again, not colours alone).
/// </summary>
public static class UiArt
{
    /// <summary>Side of a badge picture in pixels.</summary>
    public const int BadgeSize = 160;

    /// <summary>Side of an icon picture in pixels.</summary>
    public const int IconSize = 64;

    /// <summary>Lowest and highest tier with a badge.</summary>
    public const int FirstTier = 2, LastTier = 9;

    /// <summary>The heart's sprite name.</summary>
    public const string Heart = "icon_heart";

    /// <summary>The presence marks' sprite names.</summary>
    public const string Online = "dot_on", Offline = "dot_off";

    /// <summary>The mark on a hand card whose month lies on the floor.</summary>
    public const string Hint = "hint_mark";

    /// <summary>The gender marks' sprite names.</summary>
    public const string Male = "male", Female = "female";

    // Tier names as the game writes them (tier 2, the starting one, has none).
    private static readonly string[] TierNames = ["", "하수", "중수", "고수", "장인", "전설", "신선", "신"];

    // The medal's metal per tier, from bronze up to the red-gold of the last.
    private static readonly Rgba[] Metals =
    [
        Rgba.Hex("#8a6a4a"), Rgba.Hex("#a0683a"), Rgba.Hex("#8c9aa6"), Rgba.Hex("#d4a62a"),
        Rgba.Hex("#2f8a5a"), Rgba.Hex("#3a5cb8"), Rgba.Hex("#7a3aa0"), Rgba.Hex("#c8282e"),
    ];

    /// <summary>The sprite name of a tier's badge (tiers outside 2 to 9 get the first badge).</summary>
    public static string BadgeName(int tier) => "badge_tier_" + Math.Clamp(tier, FirstTier, LastTier);

    /// <summary>Every picture's name and side in pixels.</summary>
    public static IEnumerable<(string Name, int Size)> Sprites()
    {
        for (int t = FirstTier; t <= LastTier; t++) yield return (BadgeName(t), BadgeSize);
        yield return (Heart, IconSize);
        yield return (Online, IconSize);
        yield return (Offline, IconSize);
        yield return (Hint, IconSize);
        yield return (Male, IconSize);
        yield return (Female, IconSize);
    }

    /// <summary>One picture by its sprite name.</summary>
    public static CardPicture Picture(string name)
    {
        if (name == Heart) return new CardPicture(name, IconSize, IconSize, Raster.Paint(IconSize, IconSize, 100f, PaintHeart));
        if (name == Online) return new CardPicture(name, IconSize, IconSize, Raster.Paint(IconSize, IconSize, 100f, c => Presence(c, true)));
        if (name == Offline) return new CardPicture(name, IconSize, IconSize, Raster.Paint(IconSize, IconSize, 100f, c => Presence(c, false)));
        if (name == Hint) return new CardPicture(name, IconSize, IconSize, Raster.Paint(IconSize, IconSize, 100f, PaintHint));
        if (name is Male or Female) return new CardPicture(name, IconSize, IconSize, Raster.Paint(IconSize, IconSize, 100f, c => Gender(c, name == Male)));
        if (name.StartsWith("badge_tier_", StringComparison.Ordinal)
            && int.TryParse(name.AsSpan("badge_tier_".Length), out int tier) && tier is >= FirstTier and <= LastTier)
            return new CardPicture(name, BadgeSize, BadgeSize, Raster.Paint(BadgeSize, BadgeSize, 100f, c => Badge(c, tier)));
        throw new ArgumentException($"no picture is called '{name}'", nameof(name));
    }

    // A medal: a scalloped rim in the tier's metal, a dark field and the tier's name in cream brush lettering; higher
    // tiers get more points on the crown above it.
    private static void Badge(Raster c, int tier)
    {
        var metal = Metals[tier - FirstTier];
        var light = metal.Mix(White, 0.45f);
        var dark = metal.Mix(Black, 0.55f);
        const float cx = 50, cy = 54;
        int points = tier - FirstTier;
        if (points > 0)
        {
            // The crown: one point per tier above the first, spread over the top.
            for (int k = 0; k < points; k++)
            {
                float t = points == 1 ? 0.5f : k / (points - 1f);
                float x = 26 + t * 48, tip = 4 + MathF.Abs(t - 0.5f) * 6;
                c.Polygon([V(x - 5, 22), V(x, tip), V(x + 5, 22)]).Fill(Black);
                c.Polygon([V(x - 3.6f, 21), V(x, tip + 2.4f), V(x + 3.6f, 21)]).Fill(light);
            }
        }
        var rim = new Vector2[48];
        for (int k = 0; k < rim.Length; k++)
        {
            float a = k * MathF.Tau / rim.Length, r = k % 2 == 0 ? 42f : 39f;
            rim[k] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        c.Circle(cx, cy, 44.5f).Fill(Black);
        c.Polygon(rim).Fill(metal);
        c.Circle(cx, cy, 36f).Fill(light);
        c.Circle(cx, cy, 33f).Fill((x, y) => dark.Mix(metal, Math.Clamp((cy + 33 - y) / 66f, 0f, 1f) * 0.5f));
        string word = TierNames[tier - FirstTier];
        if (word.Length == 0)
        {
            // The starting tier: a plain sprout instead of a name.
            Leaf(c, cx - 8, cy + 2, 18, 9, -130, Rgba.Hex("#6cc070"), Cream);
            Leaf(c, cx + 8, cy + 2, 18, 9, -50, Rgba.Hex("#6cc070"), Cream);
            c.Stroke([V(cx, cy + 18), V(cx, cy - 2)], 2f).Fill(Cream);
            return;
        }
        float size = word.Length == 1 ? 40f : 27f, advance = size * 1.04f;
        float x0 = cx - (advance * word.Length - (advance - size)) / 2f, y0 = cy - size / 2f;
        foreach (var (weight, colour) in new[] { (size * 0.14f, Black), (size * 0.08f, Cream) })
        {
            for (int i = 0; i < word.Length; i++) Glyphs.Add(c, word[i], x0 + i * advance, y0, size, weight);
            c.Fill(colour);
        }
    }

    private static Vector2[] HeartShape(float cx, float cy, float s)
    {
        var p = new Vector2[64];
        for (int k = 0; k < p.Length; k++)
        {
            float t = k * MathF.Tau / p.Length;
            float x = 16 * MathF.Pow(MathF.Sin(t), 3);
            float y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            p[k] = new Vector2(cx + x * s, cy - y * s);
        }
        return p;
    }

    private static void PaintHeart(Raster c)
    {
        c.Polygon(HeartShape(50, 52, 2.85f)).Fill(Black);
        c.Polygon(HeartShape(50, 52, 2.5f)).Fill((x, y) => Rgba.Hex("#e8384a").Mix(DeepRed, Math.Clamp((y - 20) / 70f, 0f, 1f)));
        c.Ellipse(36, 38, 8, 5, -35).Fill(White.WithAlpha(0.7f));
    }

    // A gold coin with a dark arrow pointing down at the card it sits on.
    private static void PaintHint(Raster c)
    {
        c.Circle(50, 50, 46).Fill(Black);
        c.Circle(50, 50, 41).Fill((x, y) => Yellow.Mix(White, Math.Clamp((60 - y) / 90f, 0f, 0.5f)));
        c.Polygon([V(28, 34), V(72, 34), V(50, 72)]).Fill(Black);
    }

    // A thick ring with an arrow to the upper right (male) or a cross below (female), outlined in black.
    private static void Gender(Raster c, bool male)
    {
        var colour = male ? Rgba.Hex("#2f6fd0") : Rgba.Hex("#d8386a");
        float cx = male ? 42 : 50, cy = male ? 58 : 38, r = 23;
        var ring = new Vector2[49];
        for (int k = 0; k < ring.Length; k++)
        {
            float a = k * MathF.Tau / (ring.Length - 1);
            ring[k] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        foreach (var (width, ink) in new[] { (15f, Black), (9f, colour) })
        {
            c.Stroke(ring, width).Fill(ink);
            if (male)
            {
                c.Stroke([V(cx + r * 0.72f, cy - r * 0.72f), V(80, 20)], width).Fill(ink);
                float grow = width == 15f ? 4 : 0;
                c.Polygon([V(88 + grow * 0.5f, 12 - grow * 0.5f), V(60 - grow, 14 - grow * 0.3f), V(86 + grow * 0.3f, 40 + grow)]).Fill(ink);
            }
            else
            {
                c.Stroke([V(cx, cy + r), V(cx, 92)], width).Fill(ink);
                c.Stroke([V(cx - 15, 78), V(cx + 15, 78)], width).Fill(ink);
            }
        }
    }

    private static void Presence(Raster c, bool on)
    {
        if (on)
        {
            c.Circle(50, 50, 44).Fill(Black);
            c.Circle(50, 50, 39).Fill(Rgba.Hex("#2fbf5a"));
            c.Circle(50, 50, 15).Fill(White);
            return;
        }
        c.Circle(50, 50, 44).Fill(Black);
        c.Circle(50, 50, 39).Fill(Rgba.Hex("#9a9490"));
        c.Circle(50, 50, 26).Fill(Black);
        c.Circle(50, 50, 22).Fill(Rgba.Hex("#e8e2d8"));
    }
}
