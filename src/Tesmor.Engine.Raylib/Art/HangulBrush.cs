/*
 * Turns one syllable character into strokes on a Raster. Add splits the character's code into
 * three table indexes, gets the vowel's strokes and Shape from Vowel, picks a box for each part,
 * then draws the initial, the vowel and the final in that order. Consonant and Stroke map unit-box
 * points into those boxes and through the caller's matrix. Nothing is painted here: strokes only
 * join the canvas's pending shape, so the caller has to fill it, and syllables added before one
 * fill become a single shape.
 */
using System.Numerics;

namespace Tesmor.Engine.Raylib.Art;

/// <summary>
/// Writes any precomposed Hangul syllable as brush strokes: each jamo is a few strokes in its own unit box, and
/// the syllable's shape (vowel beside, below or around the initial, with or without a final) decides where the
/// boxes go. Enough for the words on ribbons, effects and banners without a font.
/// </summary>
internal static class HangulBrush
{
    private static Vector2 V(float x, float y) => new(x, y);

    private static Vector2[] Ring(float cx, float cy, float rx, float ry)
    {
        var pts = new Vector2[29];
        for (int i = 0; i < pts.Length; i++)
        {
            // Dividing by one less than the number of points makes the last angle a full turn, so
            // the last point falls back on the first and the stroke closes. Point 7 of 28 steps,
            // for example, sits a quarter turn round at (cx, cy + ry).
            float a = i * MathF.Tau / (pts.Length - 1);
            pts[i] = V(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry);
        }
        return pts;
    }

    // Plain consonants in their box; tense ones are two of these side by side.
    private static readonly Dictionary<char, Vector2[][]> Consonants = new()
    {
        ['ㄱ'] = [[V(0.1f, 0.15f), V(0.85f, 0.15f), V(0.8f, 0.92f)]],
        ['ㄴ'] = [[V(0.15f, 0.08f), V(0.15f, 0.85f), V(0.92f, 0.85f)]],
        ['ㄷ'] = [[V(0.88f, 0.15f), V(0.15f, 0.15f), V(0.15f, 0.85f), V(0.92f, 0.85f)]],
        ['ㄹ'] = [[V(0.12f, 0.12f), V(0.85f, 0.12f), V(0.85f, 0.48f), V(0.15f, 0.48f), V(0.15f, 0.88f), V(0.92f, 0.88f)]],
        ['ㅁ'] = [[V(0.15f, 0.15f), V(0.85f, 0.15f), V(0.85f, 0.85f), V(0.15f, 0.85f), V(0.15f, 0.15f)]],
        ['ㅂ'] = [[V(0.18f, 0.08f), V(0.18f, 0.88f), V(0.82f, 0.88f), V(0.82f, 0.08f)], [V(0.18f, 0.46f), V(0.82f, 0.46f)]],
        ['ㅅ'] = [[V(0.52f, 0.08f), V(0.08f, 0.92f)], [V(0.45f, 0.42f), V(0.92f, 0.92f)]],
        ['ㅇ'] = [Ring(0.5f, 0.5f, 0.36f, 0.36f)],
        ['ㅈ'] = [[V(0.12f, 0.14f), V(0.88f, 0.14f)], [V(0.52f, 0.14f), V(0.08f, 0.92f)], [V(0.45f, 0.46f), V(0.92f, 0.92f)]],
        ['ㅊ'] = [[V(0.42f, 0.0f), V(0.6f, 0.08f)], [V(0.12f, 0.26f), V(0.88f, 0.26f)], [V(0.52f, 0.26f), V(0.08f, 0.95f)], [V(0.45f, 0.54f), V(0.92f, 0.95f)]],
        ['ㅋ'] = [[V(0.1f, 0.15f), V(0.85f, 0.15f), V(0.8f, 0.92f)], [V(0.15f, 0.52f), V(0.82f, 0.52f)]],
        ['ㅌ'] = [[V(0.88f, 0.12f), V(0.15f, 0.12f), V(0.15f, 0.88f), V(0.92f, 0.88f)], [V(0.15f, 0.5f), V(0.82f, 0.5f)]],
        ['ㅍ'] = [[V(0.08f, 0.15f), V(0.92f, 0.15f)], [V(0.32f, 0.15f), V(0.3f, 0.85f)], [V(0.68f, 0.15f), V(0.7f, 0.85f)], [V(0.06f, 0.85f), V(0.94f, 0.85f)]],
        ['ㅎ'] = [[V(0.4f, 0.0f), V(0.6f, 0.07f)], [V(0.12f, 0.2f), V(0.88f, 0.2f)], Ring(0.5f, 0.62f, 0.28f, 0.26f)],
    };

    /// <summary>
    /// The position in this string is the initial's index, so the order must stay as it is. Tense
    /// letters have no entry in Consonants; the Consonant method resolves them.
    /// </summary>
    private const string Initials = "ㄱㄲㄴㄷㄸㄹㅁㅂㅃㅅㅆㅇㅈㅉㅊㅋㅌㅍㅎ";
    /// <summary>
    /// Indexed by the code's remainder by 28, with the empty entry 0 meaning no final. Doubled
    /// finals are spelled as two plain letters, so they take Add's two-box branch at full weight
    /// and not the tense branch of Consonant.
    /// </summary>
    private static readonly string[] Finals =
        ["", "ㄱ", "ㄱㄱ", "ㄱㅅ", "ㄴ", "ㄴㅈ", "ㄴㅎ", "ㄷ", "ㄹ", "ㄹㄱ", "ㄹㅁ", "ㄹㅂ", "ㄹㅅ", "ㄹㅌ", "ㄹㅍ", "ㄹㅎ", "ㅁ", "ㅂ", "ㅂㅅ", "ㅅ", "ㅅㅅ", "ㅇ", "ㅈ", "ㅊ", "ㅋ", "ㅌ", "ㅍ", "ㅎ"];

    private enum Shape { Beside, Below, Around }

    // Vowels by medial index: strokes of the part beside the initial (in a tall box) and of the part below it (in a wide box).
    private static (Shape Shape, Vector2[][] Side, Vector2[][] Under) Vowel(int medial)
    {
        Vector2[] Stem(float x) => [V(x, 0.02f), V(x, 0.98f)];
        Vector2[] Right(float y, float x = 0.4f) => [V(x, y), V(x + 0.45f, y)];
        Vector2[] Left(float y, float x = 0.6f) => [V(x - 0.5f, y), V(x, y)];
        Vector2[] Bar(float y) => [V(0.04f, y), V(0.96f, y)];
        Vector2[] Up(float x) => [V(x, 0.12f), V(x, 0.55f)];
        Vector2[] Down(float x) => [V(x, 0.4f), V(x, 0.88f)];
        // Add passes 0 to 20, so the last arm serves index 20. In arm 1, [..1] keeps just the
        // start point of Right and a nearer end is appended, giving a tick from 0.3 to 0.6 that
        // stops short of the second stem at 0.82.
        return medial switch
        {
            0 => (Shape.Beside, [Stem(0.4f), Right(0.48f)], []),                                        // ㅏ
            1 => (Shape.Beside, [Stem(0.3f), Right(0.48f, 0.3f)[..1].Append(V(0.6f, 0.48f)).ToArray(), Stem(0.82f)], []), // ㅐ
            2 => (Shape.Beside, [Stem(0.4f), Right(0.36f), Right(0.62f)], []),                         // ㅑ
            3 => (Shape.Beside, [Stem(0.3f), [V(0.3f, 0.36f), V(0.6f, 0.36f)], [V(0.3f, 0.62f), V(0.6f, 0.62f)], Stem(0.82f)], []), // ㅒ
            4 => (Shape.Beside, [Stem(0.62f), Left(0.48f, 0.62f)], []),                                 // ㅓ
            5 => (Shape.Beside, [[V(0.05f, 0.48f), V(0.4f, 0.48f)], Stem(0.4f), Stem(0.82f)], []),     // ㅔ
            6 => (Shape.Beside, [Stem(0.62f), Left(0.36f, 0.62f), Left(0.62f, 0.62f)], []),            // ㅕ
            7 => (Shape.Beside, [[V(0.05f, 0.36f), V(0.4f, 0.36f)], [V(0.05f, 0.62f), V(0.4f, 0.62f)], Stem(0.4f), Stem(0.82f)], []), // ㅖ
            8 => (Shape.Below, [], [Up(0.5f), Bar(0.55f)]),                                             // ㅗ
            9 => (Shape.Around, [Stem(0.45f), Right(0.48f, 0.45f)], [Up(0.5f), Bar(0.55f)]),          // ㅘ
            10 => (Shape.Around, [Stem(0.3f), [V(0.3f, 0.48f), V(0.55f, 0.48f)], Stem(0.8f)], [Up(0.5f), Bar(0.55f)]), // ㅙ
            11 => (Shape.Around, [Stem(0.5f)], [Up(0.5f), Bar(0.55f)]),                                // ㅚ
            12 => (Shape.Below, [], [Up(0.35f), Up(0.65f), Bar(0.55f)]),                                // ㅛ
            13 => (Shape.Below, [], [Bar(0.38f), Down(0.5f)]),                                          // ㅜ
            14 => (Shape.Around, [Stem(0.6f), [V(0.2f, 0.4f), V(0.6f, 0.4f)]], [Bar(0.38f), Down(0.5f)]), // ㅝ
            15 => (Shape.Around, [[V(0.05f, 0.4f), V(0.4f, 0.4f)], Stem(0.4f), Stem(0.82f)], [Bar(0.38f), Down(0.5f)]), // ㅞ
            16 => (Shape.Around, [Stem(0.5f)], [Bar(0.38f), Down(0.5f)]),                               // ㅟ
            17 => (Shape.Below, [], [Bar(0.38f), Down(0.35f), Down(0.65f)]),                            // ㅠ
            18 => (Shape.Below, [], [Bar(0.5f)]),                                                        // ㅡ
            19 => (Shape.Around, [Stem(0.5f)], [Bar(0.5f)]),                                            // ㅢ
            _ => (Shape.Beside, [Stem(0.5f)], []),                                                       // ㅣ
        };
    }

    /// <summary>True for a precomposed Hangul syllable.</summary>
    public static bool IsSyllable(char c) => c is >= '\uAC00' and <= '\uD7A3';

    /// <summary>Adds the syllable's strokes, its unit box mapped by <paramref name="m"/>, to the pending shape.</summary>
    public static void Add(Raster canvas, char syllable, Matrix3x2 m, float weight)
    {
        // Codes run initial by initial, 588 (21 vowels times 28 finals) to each, and within that
        // vowel by vowel. For 한, U+D55C, the code is 10588: 10588 / 588 = 18 gives ㅎ, the
        // remainder 4 / 28 = 0 gives ㅏ, and 10588 % 28 = 4 gives ㄴ. The character must satisfy
        // IsSyllable, or the indexes do not fit the tables.
        int code = syllable - 0xAC00;
        char initial = Initials[code / 588];
        var (shape, side, under) = Vowel(code % 588 / 28);
        string final = Finals[code % 28];
        bool hasFinal = final.Length > 0;
        float bottom = hasFinal ? 0.6f : 1f;

        // Boxes as (x0, y0, x1, y1) in the syllable's unit box.
        (float, float, float, float) initialBox, sideBox = default, underBox = default;
        switch (shape)
        {
            case Shape.Beside:
                initialBox = hasFinal ? (0.02f, 0.04f, 0.56f, 0.54f) : (0.02f, 0.14f, 0.56f, 0.86f);
                sideBox = (0.56f, 0f, 1f, bottom);
                break;
            case Shape.Below:
                initialBox = hasFinal ? (0.2f, 0f, 0.8f, 0.3f) : (0.16f, 0f, 0.84f, 0.48f);
                // The box starts above the initial's lower edge, but the upward stems start at
                // 0.12 inside it: without a final that is 0.42 + 0.12 * 0.58 = 0.49, just below
                // the initial's 0.48.
                underBox = hasFinal ? (0f, 0.27f, 1f, 0.62f) : (0f, 0.42f, 1f, 1f);
                break;
            default:
                initialBox = hasFinal ? (0.04f, 0f, 0.52f, 0.3f) : (0.04f, 0f, 0.52f, 0.46f);
                underBox = hasFinal ? (0f, 0.22f, 0.66f, 0.6f) : (0f, 0.4f, 0.66f, 1f);
                sideBox = (0.6f, 0f, 1f, hasFinal ? 0.62f : 1f);
                break;
        }
        Consonant(canvas, initial, initialBox, m, weight);
        foreach (var s in side) Stroke(canvas, s, sideBox, m, weight);
        foreach (var s in under) Stroke(canvas, s, underBox, m, weight);
        if (!hasFinal) return;
        // With a final, the boxes above end at 0.62 or higher up, which leaves the strip from 0.64
        // free.
        var finalBox = (0.12f, 0.64f, 0.88f, 1f);
        if (final.Length == 1) Consonant(canvas, final[0], finalBox, m, weight);
        else
        {
            Consonant(canvas, final[0], (0.04f, 0.64f, 0.5f, 1f), m, weight);
            Consonant(canvas, final[1], (0.5f, 0.64f, 0.96f, 1f), m, weight);
        }
    }

    private static void Consonant(Raster canvas, char c, (float X0, float Y0, float X1, float Y1) box, Matrix3x2 m, float weight)
    {
        // Tense consonants: the plain one twice, side by side.
        char plain = c switch { 'ㄲ' => 'ㄱ', 'ㄸ' => 'ㄷ', 'ㅃ' => 'ㅂ', 'ㅆ' => 'ㅅ', 'ㅉ' => 'ㅈ', _ => c };
        if (plain != c)
        {
            // The halves overlap by 0.04 about the middle: a box from 0.02 to 0.56 gives 0.02 to
            // 0.31 and 0.27 to 0.56. The recursion ends after one level because a plain letter
            // maps to itself.
            float mid = (box.X0 + box.X1) / 2f;
            Consonant(canvas, plain, (box.X0, box.Y0, mid + 0.02f, box.Y1), m, weight * 0.85f);
            Consonant(canvas, plain, (mid - 0.02f, box.Y0, box.X1, box.Y1), m, weight * 0.85f);
            return;
        }
        foreach (var s in Consonants[plain]) Stroke(canvas, s, box, m, weight);
    }

    private static void Stroke(Raster canvas, Vector2[] unit, (float X0, float Y0, float X1, float Y1) box, Matrix3x2 m, float weight)
    {
        var pts = new Vector2[unit.Length];
        for (int i = 0; i < pts.Length; i++)
        {
            // The corner (0.85, 0.15) of ㄱ in the box (0.02, 0.14, 0.56, 0.86) lands at 0.02 +
            // 0.85 * 0.54 = 0.479 and 0.14 + 0.15 * 0.72 = 0.248 before the matrix applies.
            var p = V(box.X0 + unit[i].X * (box.X1 - box.X0), box.Y0 + unit[i].Y * (box.Y1 - box.Y0));
            pts[i] = Vector2.Transform(p, m);
        }
        // The weight is a half-width in the canvas's own units and does not go through the matrix,
        // so a caller who scales the matrix has to scale the weight as well to keep the
        // proportions.
        canvas.Stroke(pts, weight);
    }
}
