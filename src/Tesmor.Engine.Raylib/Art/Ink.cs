/*
 * Holds shared colours and turns a few parameters into finished shapes on a Raster. Branch, Leaf,
 * Blossom and Disc add their geometry to the canvas and fill it at once, so the order of calls is
 * the order of layers. A fill paints whatever is pending, so a shape left unfilled beforehand
 * would take the colour of the next helper's first fill. Smooth only computes points and paints
 * nothing.
 */
using System.Numerics;

namespace Tesmor.Engine.Raylib.Art;

/// <summary>The palette and the recurring brush shapes of the card faces.</summary>
internal static class Ink
{
    public static readonly Rgba Black = Rgba.Hex("#1e1a18");
    public static readonly Rgba Cream = Rgba.Hex("#f5ecd4");
    public static readonly Rgba White = Rgba.Hex("#fbf8ef");
    public static readonly Rgba Red = Rgba.Hex("#c81e2a");
    public static readonly Rgba DeepRed = Rgba.Hex("#9c1620");
    public static readonly Rgba Blue = Rgba.Hex("#1d4fa0");
    public static readonly Rgba Green = Rgba.Hex("#1f6b3a");
    public static readonly Rgba DarkGreen = Rgba.Hex("#0f4526");
    public static readonly Rgba Yellow = Rgba.Hex("#f0bf2a");
    public static readonly Rgba Brown = Rgba.Hex("#6b3b1f");
    public static readonly Rgba Purple = Rgba.Hex("#553592");
    public static readonly Rgba Pink = Rgba.Hex("#f2a7b9");

    public static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A tapered branch through the given points, thick at the first.</summary>
    public static void Branch(Raster c, Rgba colour, float r0, float r1, params Vector2[] points)
    {
        c.Stroke(Smooth(points), r0, r1).Fill(colour);
    }

    /// <summary>A pointed leaf from its base along <paramref name="degrees"/> (0 = right, 90 = down).</summary>
    public static void Leaf(Raster c, float x, float y, float length, float width, float degrees, Rgba colour, Rgba? vein = null)
    {
        float a = degrees * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var side = new Vector2(-dir.Y, dir.X);
        var b = new Vector2(x, y);
        var tip = b + dir * length;
        var left = Glyphs.Curve(b, b + dir * length * 0.4f + side * width, tip, 10);
        // Runs from the tip back to the base, so that joining both lists walks once round the
        // outline; the points would jump across the leaf if both sides started at the base.
        var right = Glyphs.Curve(tip, b + dir * length * 0.4f - side * width, b, 10);
        c.Polygon([.. left, .. right]).Fill(colour);
        if (vein is Rgba v) c.Capsule(b, b + dir * length * 0.85f, width * 0.07f, width * 0.03f).Fill(v);
    }

    /// <summary>A round flower of <paramref name="petals"/> petals with a centre, optionally outlined.</summary>
    public static void Blossom(Raster c, float x, float y, float r, int petals, float turn, Rgba petal, Rgba centre, Rgba? outline = null)
    {
        if (outline is Rgba o)
        {
            Petals(c, x, y, r * 1.14f, petals, turn);
            c.Fill(o);
        }
        Petals(c, x, y, r, petals, turn);
        c.Fill(petal);
        c.Circle(x, y, r * 0.26f).Fill(centre);
    }

    private static void Petals(Raster c, float x, float y, float r, int n, float turn)
    {
        for (int i = 0; i < n; i++)
        {
            float a = turn + i * 360f / n, ar = a * MathF.PI / 180f;
            // Along its arm a petal reaches from 0.05 r to 1.05 r (0.55 minus and plus 0.5), so
            // the blossom is slightly wider than r.
            c.Ellipse(x + MathF.Cos(ar) * r * 0.55f, y + MathF.Sin(ar) * r * 0.55f, r * 0.5f, r * 0.38f, a);
        }
    }

    /// <summary>A filled disc with an outline ring.</summary>
    public static void Disc(Raster c, float x, float y, float r, Rgba fill, Rgba ring, float ringWidth)
    {
        // The ring is a larger disc that the second one covers, so it lies outside r, and a
        // translucent fill would let its colour show through.
        c.Circle(x, y, r + ringWidth).Fill(ring);
        c.Circle(x, y, r).Fill(fill);
    }

    /// <summary>Catmull-Rom through the points, so a few control points make a smooth brush line.</summary>
    public static Vector2[] Smooth(Vector2[] p, int steps = 8)
    {
        if (p.Length < 3) return p;
        var o = new List<Vector2>(p.Length * steps);
        for (int i = 0; i < p.Length - 1; i++)
        {
            // At either end the missing neighbour is replaced by the end point itself.
            Vector2 p0 = p[Math.Max(i - 1, 0)], p1 = p[i], p2 = p[i + 1], p3 = p[Math.Min(i + 2, p.Length - 1)];
            // The parameter stops short of 1 because the next segment begins with that same point;
            // the very last one is added after the loop. Four points give 3 * 8 + 1 = 25.
            for (int s = 0; s < steps; s++)
                o.Add(CatmullRom(p0, p1, p2, p3, s / (float)steps));
        }
        o.Add(p[^1]);
        return [.. o];
    }

    private static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }
}
