using System.Numerics;

namespace Tesmor.Engine.Raylib.Art;

/// <summary>
/// The characters the art writes (the bright mark 光, the digits 0, 2, 3 and 7 and any Hangul syllable through
/// <see cref="HangulBrush"/>) as brush strokes in a unit box, so the art needs no font.
/// </summary>
public static class Glyphs
{
    private static readonly Dictionary<char, Vector2[][]> Strokes = new()
    {
        ['光'] =
        [
            [new(0.50f, 0.04f), new(0.50f, 0.40f)],
            [new(0.20f, 0.12f), new(0.32f, 0.32f)],
            [new(0.80f, 0.12f), new(0.68f, 0.32f)],
            [new(0.06f, 0.46f), new(0.94f, 0.44f)],
            Curve(new(0.38f, 0.46f), new(0.38f, 0.80f), new(0.08f, 0.96f)),
            [new(0.62f, 0.46f), new(0.62f, 0.86f), new(0.68f, 0.92f), new(0.90f, 0.92f), new(0.93f, 0.78f)],
        ],
        ['2'] =
        [
            [.. Curve(new(0.16f, 0.28f), new(0.22f, 0.02f), new(0.52f, 0.04f)),
             .. Curve(new(0.52f, 0.04f), new(0.86f, 0.08f), new(0.80f, 0.36f)),
             .. Curve(new(0.80f, 0.36f), new(0.70f, 0.60f), new(0.14f, 0.94f)),
             new(0.88f, 0.94f)],
        ],
        ['0'] =
        [
            [.. Curve(new(0.50f, 0.04f), new(0.12f, 0.06f), new(0.14f, 0.50f)),
             .. Curve(new(0.14f, 0.50f), new(0.16f, 0.96f), new(0.50f, 0.96f)),
             .. Curve(new(0.50f, 0.96f), new(0.86f, 0.94f), new(0.86f, 0.50f)),
             .. Curve(new(0.86f, 0.50f), new(0.84f, 0.04f), new(0.50f, 0.04f))],
        ],
        ['3'] =
        [
            [.. Curve(new(0.16f, 0.18f), new(0.40f, 0.00f), new(0.66f, 0.08f)),
             .. Curve(new(0.66f, 0.08f), new(0.90f, 0.24f), new(0.44f, 0.46f)),
             .. Curve(new(0.44f, 0.46f), new(0.92f, 0.56f), new(0.74f, 0.86f)),
             .. Curve(new(0.74f, 0.86f), new(0.50f, 1.02f), new(0.14f, 0.84f))],
        ],
        ['7'] =
        [
            [new(0.14f, 0.08f), new(0.86f, 0.08f), .. Curve(new(0.86f, 0.08f), new(0.56f, 0.44f), new(0.42f, 0.94f))],
        ],
    };

    /// <summary>True when the character can be drawn: 光, the digits 0, 2, 3 and 7 and every Hangul syllable.</summary>
    public static bool Has(char c) => Strokes.ContainsKey(c) || HangulBrush.IsSyllable(c);

    /// <summary>Adds the character's strokes, in a box of side <paramref name="size"/> at (x, y), to the pending shape.</summary>
    public static void Add(Raster canvas, char c, float x, float y, float size, float weight)
    {
        if (HangulBrush.IsSyllable(c))
        {
            HangulBrush.Add(canvas, c, Matrix3x2.CreateScale(size) * Matrix3x2.CreateTranslation(x, y), weight);
            return;
        }
        foreach (var stroke in Strokes[c])
        {
            var pts = new Vector2[stroke.Length];
            for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(x, y) + stroke[i] * size;
            canvas.Stroke(pts, weight);
        }
    }

    /// <summary>Adds the character's strokes with the unit box mapped by <paramref name="m"/>.</summary>
    public static void Add(Raster canvas, char c, Matrix3x2 m, float weight)
    {
        if (HangulBrush.IsSyllable(c))
        {
            HangulBrush.Add(canvas, c, m, weight);
            return;
        }
        foreach (var stroke in Strokes[c])
        {
            var pts = new Vector2[stroke.Length];
            for (int i = 0; i < pts.Length; i++) pts[i] = Vector2.Transform(stroke[i], m);
            canvas.Stroke(pts, weight);
        }
    }

    /// <summary>Points along a quadratic curve from a through the pull of c to b.</summary>
    internal static Vector2[] Curve(Vector2 a, Vector2 c, Vector2 b, int steps = 12)
    {
        var pts = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps, u = 1 - t;
            pts[i] = u * u * a + 2 * u * t * c + t * t * b;
        }
        return pts;
    }
}
