/*
 * Turns a CardFace, or the shared back, into picture bytes by passing a drawing callback to
 * Raster.Paint at the wanted pixel size. A face is built in a fixed order: frame, clip, picture,
 * clip lifted, corner mark. Month sends the picture to the painter for its number and hangs the
 * ribbon over it, while bonus cards take their own path. The class keeps no changing state; the
 * pending shape and the clip live in the Raster, so each step must fill what it adds.
 */
using System.Numerics;
using static Tesmor.Engine.Raylib.Art.Ink;

namespace Tesmor.Engine.Raylib.Art;

/// <summary>
/// Paints one card in a 100 × 150 design space: the red-bordered cream card, the month's plant and picture, then
/// the kind's mark on top (光 for brights, the double mark, the ribbon with its word).
/// </summary>
internal static partial class CardPainter
{
    /// <summary>
    /// W is the design width given to Raster.Paint, while H is not passed on. The layout therefore
    /// expects pixel sides in the ratio 2 to 3, such as 200 by 300.
    /// </summary>
    public const float W = 100f, H = 150f;
    private const float Border = 4.2f;
    private static readonly Rgba Parchment = Rgba.Hex("#efe0bd");

    public static byte[] Face(CardFace face, int width, int height) => Raster.Paint(width, height, W, c => Face(c, face));

    public static byte[] Back(int width, int height) => Raster.Paint(width, height, W, Back);

    private static void Face(Raster c, CardFace face)
    {
        Frame(c);
        // The clip repeats the cream area of Frame, so painters may draw out to the card's edges
        // without covering the border. Change both together.
        c.RoundRect(Border, Border, W - 2 * Border, H - 2 * Border, 5f).ClipToShape();
        if (face.Kind == FaceKind.Bonus) Bonus(c, face.Position);
        else Month(c, face);
        c.NoClip();
        if (face.Kind == FaceKind.Bright) BrightMark(c);
        // Bonus cards do not pass this test; Bonus draws their mark itself.
        if (face.Kind is FaceKind.DoubleJunk) DoubleMark(c, 15f, 17f, 9f);
    }

    private static void Back(Raster c)
    {
        c.RoundRect(0, 0, W, H, 8f).Fill(DeepRed);
        c.RoundRect(0, 0, W, H, 8f).ClipToShape();
        // A faint lattice of diamonds, the usual texture of a hwatu back.
        for (int i = -12; i < 24; i++)
        {
            // Lines that start off the top edge still cross the card lower down, hence the wide
            // range of i: for i = -12 the line starts at x = -120 and reaches x = 30 at the
            // bottom.
            c.Capsule(V(i * 10f, 0), V(i * 10f + 150f, 150f), 0.6f, 0.6f);
            c.Capsule(V(i * 10f, 0), V(i * 10f - 150f, 150f), 0.6f, 0.6f);
        }
        c.Fill(Red.WithAlpha(0.55f));
        c.Stroke([V(6, 6), V(W - 6, 6), V(W - 6, H - 6), V(6, H - 6), V(6, 6)], 0.8f).Fill(Yellow.WithAlpha(0.5f));
        Disc(c, 50f, 75f, 21f, DeepRed, Yellow.WithAlpha(0.6f), 1.6f);
        c.Circle(50f, 75f, 17.5f).Fill(Yellow.WithAlpha(0.35f));
        // Covering all but 1 unit of the yellow circle leaves a thin ring.
        c.Circle(50f, 75f, 16.5f).Fill(DeepRed);
        Blossom(c, 50f, 75f, 15f, 5, -90f, Red, Yellow.WithAlpha(0.75f), Yellow.WithAlpha(0.45f));
        c.NoClip();
    }

    private static void Frame(Raster c)
    {
        c.RoundRect(0, 0, W, H, 8f).Fill(Red);
        // This rectangle reaches 1.1 units beyond the cream one on each side, which leaves a thin
        // black line inside the red border.
        c.RoundRect(Border - 1.1f, Border - 1.1f, W - 2 * Border + 2.2f, H - 2 * Border + 2.2f, 6f).Fill(Black);
        c.RoundRect(Border, Border, W - 2 * Border, H - 2 * Border, 5f)
            .FillRows(y => Cream.Mix(Parchment, y / H));
    }

    private static void BrightMark(Raster c)
    {
        Disc(c, 17f, 19f, 10.5f, Red, White, 1.6f);
        // The glyph box is placed by its top left corner: 9.5 + 15 / 2 puts its middle at x = 17,
        // the centre of the disc.
        Glyphs.Add(c, '光', 9.5f, 11.2f, 15f, 1.45f);
        c.Fill(White);
    }

    /// <summary>The double-junk mark: a dark disc carrying a "2".</summary>
    private static void DoubleMark(Raster c, float x, float y, float r)
    {
        Disc(c, x, y, r, Black, Yellow, 1.2f);
        Glyphs.Add(c, '2', x - r * 0.5f, y - r * 0.56f, r * 1.05f, r * 0.13f);
        c.Fill(Yellow);
    }

    private static void Month(Raster c, CardFace f)
    {
        // Month numbers count from 0. Number 11 is handled by the default, and so is any value
        // outside 0 to 10.
        switch (f.Month)
        {
            case 0: Pine(c, f); break;
            case 1: Plum(c, f); break;
            case 2: Cherry(c, f); break;
            case 3: BlackClover(c, f); break;
            case 4: Iris(c, f); break;
            case 5: Peony(c, f); break;
            case 6: RedClover(c, f); break;
            case 7: Pampas(c, f); break;
            case 8: Chrysanthemum(c, f); break;
            case 9: Maple(c, f); break;
            case 10: Paulownia(c, f); break;
            default: Rain(c, f); break;
        }
        // The ribbon follows the plant so that it hangs in front. Month 11 has it further left and
        // tilted the other way.
        if (f.Kind == FaceKind.Ribbon) Ribbon(c, f.Ribbon, f.Month == 11 ? 30f : 56f, 16f, f.Month == 11 ? 10f : -9f);
    }

    /// <summary>A poetry ribbon hanging from (x, y), tilted by <paramref name="degrees"/>.</summary>
    private static void Ribbon(Raster c, RibbonColour colour, float x, float y, float degrees)
    {
        const float hw = 8f, len = 70f;
        // P maps ribbon coordinates, u across from the middle and v down from the top, onto the
        // card. The rotation must come first in the product; after the translation it would swing
        // the ribbon about the card's corner. At (56, 16) and -9 degrees, P(0, 70) lands near (67,
        // 85).
        var m = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f) * Matrix3x2.CreateTranslation(x, y);
        Vector2 P(float u, float v) => Vector2.Transform(new Vector2(u, v), m);
        Vector2[] band = [P(-hw, 0), P(hw, 0), P(hw, len), P(0, len - 8f), P(-hw, len)];
        var fill = colour == RibbonColour.Blue ? Blue : Red;
        c.Polygon(band).Fill(fill);
        // Cloth folds and the hem give the band body at small size.
        c.Capsule(P(-hw * 0.45f, 6f), P(-hw * 0.45f, len - 8f), 0.7f, 0.7f).Fill(Rgba.Hex("#ffffff33"));
        c.Polygon([P(-hw, 0), P(hw, 0), P(hw, 5f), P(-hw, 5f)]).Fill(Black.WithAlpha(0.55f));
        if (colour == RibbonColour.Rain)
        {
            c.Polygon([P(-hw, 22f), P(hw, 18f), P(hw, 24f), P(-hw, 28f)]).Fill(Black);
            c.Polygon([P(-hw, 40f), P(hw, 36f), P(hw, 42f), P(-hw, 46f)]).Fill(Black);
        }
        c.Stroke([.. band, band[0]], 0.75f).Fill(Black);
        string? word = colour switch { RibbonColour.RedWritten => "홍단", RibbonColour.Blue => "청단", _ => null };
        // Ribbons without a word stop here, with the band and outline already filled and nothing
        // left pending.
        if (word is null) return;
        for (int i = 0; i < word.Length; i++)
        {
            const float size = 12.5f;
            // Scales the unit box to the letter size, centres it across the band and steps down
            // 15.6 units per syllable, then applies the ribbon's tilt. The second syllable ends
            // near v = 40, above the notch at 62.
            var g = Matrix3x2.CreateScale(size) * Matrix3x2.CreateTranslation(-size / 2f, 12f + i * size * 1.25f) * m;
            Glyphs.Add(c, word[i], g, 1.15f);
        }
        // Light lettering reads on either ribbon colour.
        c.Fill(White);
    }

    private static void Bonus(Raster c, int p)
    {
        // Nine faces told apart by their ground colour; each a large "2" on a star.
        string[] grounds = ["#1d4fa0", "#1f6b3a", "#553592", "#9c1620", "#0f5c6b", "#6b3b1f", "#2a2a2a", "#8a5a00", "#7a1f5c"];
        // The remainder reuses the colours from position 9 on; p must not be negative.
        var ground = Rgba.Hex(grounds[p % grounds.Length]);
        c.RoundRect(0, 0, W, H, 0).FillRows(y => ground.Mix(Black, y / H * 0.35f));
        var star = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Ten points lie 36 degrees apart, starting at the top and switching between radius 40
            // and 17. For i = 1 the angle is -54 degrees, giving about (60, 56).
            float a = -MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? 40f : 17f;
            star[i] = V(50f + MathF.Cos(a) * r, 70f + MathF.Sin(a) * r);
        }
        c.Polygon(star).Fill(Yellow);
        c.Stroke([.. star, star[0]], 0.9f).Fill(Black);
        Glyphs.Add(c, '2', 33f, 52f, 34f, 4.2f);
        c.Fill(DeepRed);
        // Draws p + 1 dots, 7 units apart and centred on x = 50: p = 2 puts them at 43, 50 and 57.
        for (int i = 0; i <= p; i++) c.Circle(50f + (i - p / 2f) * 7f, 130f, 2.4f);
        c.Fill(White);
        DoubleMark(c, 15f, 17f, 9f);
    }
}
