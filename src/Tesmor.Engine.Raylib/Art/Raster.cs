using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Tesmor.Engine.Raylib.Art;

/// <summary>A colour with straight (not premultiplied) alpha, channels 0 to 1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Rgba Hex(string hex)
    {
        string s = hex.TrimStart('#');
        float C(int i) => Convert.ToInt32(s.Substring(i, 2), 16) / 255f;
        return new Rgba(C(0), C(2), C(4), s.Length >= 8 ? C(6) : 1f);
    }

    /// <summary>The same colour with another opacity.</summary>
    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>Linear mix towards <paramref name="other"/> by <paramref name="t"/>.</summary>
    public Rgba Mix(Rgba other, float t) =>
        new(R + (other.R - R) * t, G + (other.G - G) * t, B + (other.B - B) * t, A + (other.A - A) * t);
}

/// <summary>
/// A small anti-aliased rasteriser: shapes are given in design units (the card is 100 wide), rasterised at
/// <see cref="Supersample"/> samples per pixel side into a coverage mask, painted once per shape (so a
/// translucent shape made of overlapping parts has one even opacity), and box-filtered down at the end.
/// </summary>
/// <remarks>
/// Every step works on sample rows independently, so <see cref="Paint"/> runs a painting once per band of rows
/// and keeps only that band's samples: the same pixels as one canvas, in a fraction of the memory, and a band
/// small enough to stay in the processor's cache while shape after shape is painted over it.
/// </remarks>
public sealed class Raster
{
    /// <summary>Samples per output pixel along each axis.</summary>
    public const int Supersample = 4;

    // The loops below are marked for full optimisation at once: the pictures are painted once per start, mostly
    // before tiered compilation would have promoted them.

    // Output rows per band of Paint: 640 samples wide cards make a band of about 0.7 MB.
    private const int BandRows = 16;

    private readonly int w, h;          // sample grid of the whole picture
    private readonly int top, rows;     // the sample rows this raster holds: top to top + rows - 1
    private readonly float scale;       // samples per design unit
    private readonly float[] px;        // premultiplied RGBA per sample of the band
    private readonly byte[] mask;
    private byte[]? clip;
    private readonly byte[] clipBuffer;
    private bool finished;

    private sealed class Buffers(int samples)
    {
        public readonly float[] Px = new float[samples * 4];
        public readonly byte[] Mask = new byte[samples];
        public readonly byte[] Clip = new byte[samples];
    }

    // One band's buffers per painting thread, reused from band to band and picture to picture (a wider picture
    // replaces them with larger ones); small enough (under a megabyte for a card, 1.5 MB for the widest
    // picture) that keeping them for the thread's life costs little.
    [ThreadStatic] private static Buffers? spare;

    private int minX, minY, maxX, maxY; // dirty box of the mask, inclusive

    /// <summary>A transparent canvas of the given output size; the design space is 100 units wide.</summary>
    public Raster(int width, int height, float designWidth = 100f)
        : this(width, height, designWidth, 0, height, null)
    {
    }

    private Raster(int width, int height, float designWidth, int firstRow, int rowCount, Buffers? buffers)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} is not a picture size");
        Width = width;
        Height = height;
        w = width * Supersample;
        h = height * Supersample;
        top = firstRow * Supersample;
        rows = rowCount * Supersample;
        scale = w / designWidth;
        buffers ??= new Buffers(w * rows);
        px = buffers.Px;
        mask = buffers.Mask;
        clipBuffer = buffers.Clip;
        ResetBox();
    }

    /// <summary>Paints a picture with <paramref name="paint"/> and returns it as <see cref="ToRgba"/> does.</summary>
    /// <remarks><paramref name="paint"/> runs once per band of rows, on a canvas that keeps only that band: it
    /// must paint the same shapes each time (a painting that depends only on its arguments does).</remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static byte[] Paint(int width, int height, float designWidth, Action<Raster> paint)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} is not a picture size");
        int bandRows = Math.Min(BandRows, height), samples = width * Supersample * bandRows * Supersample;
        var buffers = spare is { } s && s.Mask.Length >= samples ? s : new Buffers(samples);
        spare = null;   // a painting that paints another picture inside it gets buffers of its own
        var o = new byte[width * height * 4];
        for (int row = 0; row < height; row += bandRows)
        {
            int n = Math.Min(bandRows, height - row);
            Array.Clear(buffers.Px, 0, width * Supersample * n * Supersample * 4);
            Array.Clear(buffers.Mask);
            var band = new Raster(width, height, designWidth, row, n, buffers);
            paint(band);
            band.Finish(o);
        }
        spare = buffers;
        return o;
    }

    /// <summary>Output width in pixels.</summary>
    public int Width { get; }

    /// <summary>Output height in pixels.</summary>
    public int Height { get; }

    /// <summary>Height of the design space in units.</summary>
    public float DesignHeight => h / scale;

    // ---- shapes: each adds to the pending mask; Fill paints and clears it ----

    /// <summary>Adds a polygon (even-odd rule) to the pending shape.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Raster Polygon(ReadOnlySpan<Vector2> points)
    {
        if (points.Length < 3) return this;
        float upper = float.MaxValue, lower = float.MinValue;
        foreach (var p in points) { upper = MathF.Min(upper, p.Y); lower = MathF.Max(lower, p.Y); }
        int y0 = Math.Max(top, (int)MathF.Floor(upper * scale)), y1 = Math.Min(top + rows - 1, (int)MathF.Ceiling(lower * scale));
        Span<float> xs = points.Length <= 256 ? stackalloc float[points.Length] : new float[points.Length];
        for (int sy = y0; sy <= y1; sy++)
        {
            float y = (sy + 0.5f) / scale;
            int n = 0;
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            {
                Vector2 a = points[i], b = points[j];
                if ((a.Y > y) == (b.Y > y)) continue;
                xs[n++] = (a.X + (y - a.Y) / (b.Y - a.Y) * (b.X - a.X)) * scale;
            }
            xs[..n].Sort();
            for (int k = 0; k + 1 < n; k += 2)
                Span(sy, (int)MathF.Ceiling(xs[k] - 0.5f), (int)MathF.Ceiling(xs[k + 1] - 0.5f) - 1);
        }
        return this;
    }

    /// <summary>Adds an ellipse, rotated by <paramref name="degrees"/>, to the pending shape.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Raster Ellipse(float cx, float cy, float rx, float ry, float degrees = 0f)
    {
        float a = degrees * MathF.PI / 180f, cos = MathF.Cos(a), sin = MathF.Sin(a);
        float irx = 1f / (rx * rx), iry = 1f / (ry * ry);
        // Per row the ellipse is one interval of x: solve A dx² + B dx + C ≤ 0.
        float qa = cos * cos * irx + sin * sin * iry;
        float qb = 2f * cos * sin * (irx - iry);
        float qc = sin * sin * irx + cos * cos * iry;
        float ext = MathF.Sqrt(1f / (qc - qb * qb / (4f * qa)));   // half height of the rotated ellipse
        int y0 = Math.Max(top, (int)MathF.Floor((cy - ext) * scale)), y1 = Math.Min(top + rows - 1, (int)MathF.Ceiling((cy + ext) * scale));
        for (int sy = y0; sy <= y1; sy++)
        {
            float dy = (sy + 0.5f) / scale - cy;
            float b = qb * dy, cc = qc * dy * dy - 1f;
            float d = b * b - 4f * qa * cc;
            if (d < 0f) continue;
            float sq = MathF.Sqrt(d);
            float xa = cx + (-b - sq) / (2f * qa), xb = cx + (-b + sq) / (2f * qa);
            Span(sy, (int)MathF.Ceiling(xa * scale - 0.5f), (int)MathF.Ceiling(xb * scale - 0.5f) - 1);
        }
        return this;
    }

    /// <summary>Adds a circle to the pending shape.</summary>
    public Raster Circle(float cx, float cy, float r) => Ellipse(cx, cy, r, r);

    /// <summary>Adds a stroke from a to b whose half-width goes from r0 to r1, with round ends.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Raster Capsule(Vector2 a, Vector2 b, float r0, float r1)
    {
        Vector2 ab = b - a;
        float len = ab.Length();
        if (len <= MathF.Abs(r0 - r1) + 1e-4f)
            return r0 >= r1 ? Circle(a.X, a.Y, r0) : Circle(b.X, b.Y, r1);
        // The stroke is the convex hull of its two end circles: the circles plus the band between their outer
        // tangents. Being convex, each row of it is one interval, filled as a span.
        Vector2 d = ab / len, n = new(-d.Y, d.X);
        float sn = (r0 - r1) / len, cs = MathF.Sqrt(1f - sn * sn);
        Vector2 mp = n * cs + d * sn, mm = -n * cs + d * sn;
        Span<Vector2> band = [a + mp * r0, b + mp * r1, b + mm * r1, a + mm * r0];
        float rm = MathF.Max(r0, r1);
        int y0 = Math.Max(top, (int)MathF.Floor((MathF.Min(a.Y, b.Y) - rm) * scale));
        int y1 = Math.Min(top + rows - 1, (int)MathF.Ceiling((MathF.Max(a.Y, b.Y) + rm) * scale));
        for (int sy = y0; sy <= y1; sy++)
        {
            float y = (sy + 0.5f) / scale;
            float lo = float.MaxValue, hi = float.MinValue;
            Disc(a, r0, y, ref lo, ref hi);
            Disc(b, r1, y, ref lo, ref hi);
            for (int i = 0, j = 3; i < 4; j = i++)
            {
                Vector2 p = band[i], q = band[j];
                if ((p.Y > y) == (q.Y > y)) continue;
                float x = p.X + (y - p.Y) / (q.Y - p.Y) * (q.X - p.X);
                lo = MathF.Min(lo, x);
                hi = MathF.Max(hi, x);
            }
            if (lo <= hi) Span(sy, (int)MathF.Ceiling(lo * scale - 0.5f), (int)MathF.Ceiling(hi * scale - 0.5f) - 1);
        }
        return this;
    }

    private static void Disc(Vector2 c, float r, float y, ref float lo, ref float hi)
    {
        float dy = y - c.Y, k = r * r - dy * dy;
        if (k < 0f) return;
        float half = MathF.Sqrt(k);
        lo = MathF.Min(lo, c.X - half);
        hi = MathF.Max(hi, c.X + half);
    }

    /// <summary>Adds a polyline stroke whose half-width tapers from r0 at the first point to r1 at the last.</summary>
    public Raster Stroke(ReadOnlySpan<Vector2> points, float r0, float r1)
    {
        if (points.Length == 1) return Circle(points[0].X, points[0].Y, r0);
        float total = 0f;
        for (int i = 1; i < points.Length; i++) total += Vector2.Distance(points[i - 1], points[i]);
        float run = 0f;
        for (int i = 1; i < points.Length; i++)
        {
            float seg = Vector2.Distance(points[i - 1], points[i]);
            float ta = total > 0 ? run / total : 0, tb = total > 0 ? (run + seg) / total : 1;
            Capsule(points[i - 1], points[i], r0 + (r1 - r0) * ta, r0 + (r1 - r0) * tb);
            run += seg;
        }
        return this;
    }

    /// <summary>Adds a stroke of even half-width r.</summary>
    public Raster Stroke(ReadOnlySpan<Vector2> points, float r) => Stroke(points, r, r);

    /// <summary>Adds an axis-aligned rectangle with rounded corners of radius r.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Raster RoundRect(float x, float y, float width, float height, float r)
    {
        r = MathF.Min(r, MathF.Min(width, height) / 2f);
        int y0 = Math.Max(top, (int)MathF.Floor(y * scale)), y1 = Math.Min(top + rows - 1, (int)MathF.Ceiling((y + height) * scale));
        for (int sy = y0; sy <= y1; sy++)
        {
            float py = (sy + 0.5f) / scale;
            if (py < y || py > y + height) continue;
            float dy = MathF.Max(MathF.Max(y + r - py, py - (y + height - r)), 0f);
            float inset = r - MathF.Sqrt(MathF.Max(r * r - dy * dy, 0f));
            float xa = x + inset, xb = x + width - inset;
            Span(sy, (int)MathF.Ceiling(xa * scale - 0.5f), (int)MathF.Ceiling(xb * scale - 0.5f) - 1);
        }
        return this;
    }

    // ---- painting ----

    /// <summary>Paints the pending shape in one colour and clears it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Raster Fill(Rgba c)
    {
        if (finished) throw new InvalidOperationException("this picture is already finished");
        if (maxX < minX) return this;
        ref float samples = ref MemoryMarshal.GetArrayDataReference(px);
        for (int sy = minY; sy <= maxY; sy++) PaintRow(ref samples, sy, c);
        ResetBox();
        return this;
    }

    /// <summary>Paints the pending shape with a colour per design-space point (gradients) and clears it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Raster Fill(Func<float, float, Rgba> paint)
    {
        if (finished) throw new InvalidOperationException("this picture is already finished");
        if (maxX < minX) return this;
        ref float samples = ref MemoryMarshal.GetArrayDataReference(px);
        byte[]? inside = clip;
        for (int sy = minY; sy <= maxY; sy++)
        {
            int row = (sy - top) * w;
            float y = (sy + 0.5f) / scale;
            for (int from = row + minX, end = row + maxX + 1; NextRun(ref from, end, out int to); from = to)
            {
                for (int i = from; i < to; i++)
                {
                    if (inside is not null && inside[i] == 0) continue;
                    Blend(ref samples, i, paint((i - row + 0.5f) / scale, y));
                }
            }
        }
        ResetBox();
        return this;
    }

    /// <summary>Paints the pending shape with a colour per design-space row (vertical gradients) and clears it.</summary>
    /// <remarks>The same picture as the point form with a colour that ignores x, at one call per row.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Raster FillRows(Func<float, Rgba> paint)
    {
        if (finished) throw new InvalidOperationException("this picture is already finished");
        if (maxX < minX) return this;
        ref float samples = ref MemoryMarshal.GetArrayDataReference(px);
        for (int sy = minY; sy <= maxY; sy++) PaintRow(ref samples, sy, paint((sy + 0.5f) / scale));
        ResetBox();
        return this;
    }

    // Paints one colour over the covered samples of a row of the pending shape (inside the clip) and clears them.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PaintRow(ref float samples, int sy, Rgba c)
    {
        float a = c.A;
        var colour = Vector128.Create(c.R * a, c.G * a, c.B * a, a);
        var keep = Vector128.Create(1f - a);
        var colour2 = Vector256.Create(colour, colour);
        var keep2 = Vector256.Create(1f - a);
        byte[]? inside = clip;
        for (int from = (sy - top) * w + minX, end = (sy - top) * w + maxX + 1; NextRun(ref from, end, out int to); from = to)
        {
            int i = from;
            if (inside is null)
            {
                // Two samples at a time: the same operations per channel, so the same result.
                for (; i + 1 < to; i += 2)
                {
                    nuint p = (nuint)i * 4;
                    (colour2 + Vector256.LoadUnsafe(ref samples, p) * keep2).StoreUnsafe(ref samples, p);
                }
            }
            for (; i < to; i++)
            {
                if (inside is not null && inside[i] == 0) continue;
                nuint p = (nuint)i * 4;
                (colour + Vector128.LoadUnsafe(ref samples, p) * keep).StoreUnsafe(ref samples, p);
            }
        }
    }

    // Over-composites a straight-alpha colour onto sample i (premultiplied), channel by channel as scalar code would.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Blend(ref float samples, int i, Rgba c)
    {
        float a = c.A;
        nuint p = (nuint)i * 4;
        (Vector128.Create(c.R * a, c.G * a, c.B * a, a) + Vector128.LoadUnsafe(ref samples, p) * Vector128.Create(1f - a)).StoreUnsafe(ref samples, p);
    }

    // The next run of covered samples in [from, end): moves from to its start, sets to past its end and clears the
    // run's mask; false when no covered sample is left.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool NextRun(ref int from, int end, out int to)
    {
        var rest = mask.AsSpan(from, end - from);
        int skip = rest.IndexOfAnyExcept((byte)0);
        if (skip < 0)
        {
            to = end;
            return false;
        }
        from += skip;
        int length = rest[skip..].IndexOf((byte)0);
        to = length < 0 ? end : from + length;
        mask.AsSpan(from, to - from).Clear();
        return true;
    }

    /// <summary>Makes the pending shape the clip region of every later paint (replacing any previous one) and clears it.</summary>
    public Raster ClipToShape()
    {
        clip = clipBuffer;
        Array.Copy(mask, clip, mask.Length);
        Array.Clear(mask);
        ResetBox();
        return this;
    }

    /// <summary>Removes the clip region.</summary>
    public Raster NoClip()
    {
        clip = null;
        return this;
    }

    /// <summary>Finishes the picture and returns it: straight-alpha RGBA bytes, row by row, top row first.</summary>
    /// <remarks>The raster cannot be used afterwards.</remarks>
    public byte[] ToRgba()
    {
        var o = new byte[Width * Height * 4];
        Finish(o);
        return o;
    }

    // Box-filters the band into its rows of the picture.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Finish(byte[] o)
    {
        if (finished) throw new InvalidOperationException("this picture is already finished");
        finished = true;
        const float inv = 1f / (Supersample * Supersample);
        int first = top / Supersample, last = first + rows / Supersample;
        ref float samples = ref MemoryMarshal.GetArrayDataReference(px);
        for (int y = first; y < last; y++)
            for (int x = 0; x < Width; x++)
            {
                var sum = Vector128<float>.Zero;
                for (int j = 0; j < Supersample; j++)
                {
                    nuint p = (nuint)((((y - first) * Supersample + j) * w + x * Supersample) * 4);
                    for (int i = 0; i < Supersample; i++, p += 4) sum += Vector128.LoadUnsafe(ref samples, p);
                }
                float r = sum[0], g = sum[1], b = sum[2], a = sum[3] * inv;
                int q = (y * Width + x) * 4;
                if (a <= 0f) continue;
                float un = inv / a;
                o[q] = ToByte(r * un);
                o[q + 1] = ToByte(g * un);
                o[q + 2] = ToByte(b * un);
                o[q + 3] = ToByte(a);
            }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Span(int sy, int sx0, int sx1)
    {
        if (finished) throw new InvalidOperationException("this picture is already finished");
        if (sy < top || sy >= top + rows) return;
        sx0 = Math.Max(sx0, 0);
        sx1 = Math.Min(sx1, w - 1);
        if (sx1 < sx0) return;
        Array.Fill(mask, (byte)1, (sy - top) * w + sx0, sx1 - sx0 + 1);
        Grow(sx0, sy);
        Grow(sx1, sy);
    }

    private void Grow(int sx, int sy)
    {
        if (sx < minX) minX = sx;
        if (sx > maxX) maxX = sx;
        if (sy < minY) minY = sy;
        if (sy > maxY) maxY = sy;
    }

    private void ResetBox()
    {
        minX = minY = int.MaxValue;
        maxX = maxY = int.MinValue;
    }
}
