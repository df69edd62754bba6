using System.Buffers;
using System.Runtime.CompilerServices;

namespace Tesmor.Engine.Raylib.Rendering;

/// <summary>Pixel work on pictures before they become textures: colour bleeding, mipmap chains, atlas sheets.</summary>
public static class Pictures
{
    /// <summary>Gives every fully transparent pixel the colour of the nearest visible one (alpha stays 0).</summary>
    /// <remarks>Filtering and mipmaps blend neighbouring texels; a transparent texel's colour would otherwise show
    /// as a dark fringe around rounded card corners.</remarks>
    public static RgbaPicture Bleed(RgbaPicture p)
    {
        var copy = p with { Pixels = (byte[])p.Pixels.Clone() };
        return BleedInPlace(copy) ? copy : p;
    }

    /// <summary>Bleeds as <see cref="Bleed"/> does, in the picture's own pixels; false when none is visible.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool BleedInPlace(RgbaPicture p)
    {
        int w = p.Width, h = p.Height, n = w * h;
        var px = p.Pixels;
        // Each pixel enters the queue once, so one array of them is the whole queue; both are lent by the pool.
        var done = ArrayPool<bool>.Shared.Rent(n);
        var queue = ArrayPool<int>.Shared.Rent(n);
        try
        {
            int head = 0, tail = 0;
            for (int i = 0; i < n; i++)
            {
                bool visible = px[i * 4 + 3] != 0;
                done[i] = visible;
                if (visible) queue[tail++] = i;
            }
            if (tail == 0) return false;
            // Breadth first from the visible pixels: each transparent pixel copies the neighbour that reached it.
            while (head < tail)
            {
                int i = queue[head++], x = i % w, y = i / w;
                Span<int> next = [x > 0 ? i - 1 : -1, x < w - 1 ? i + 1 : -1, y > 0 ? i - w : -1, y < h - 1 ? i + w : -1];
                foreach (int k in next)
                {
                    if (k < 0 || done[k]) continue;
                    done[k] = true;
                    px[k * 4] = px[i * 4];
                    px[k * 4 + 1] = px[i * 4 + 1];
                    px[k * 4 + 2] = px[i * 4 + 2];
                    queue[tail++] = k;
                }
            }
            return true;
        }
        finally
        {
            ArrayPool<bool>.Shared.Return(done);
            ArrayPool<int>.Shared.Return(queue);
        }
    }

    /// <summary>The picture and its smaller versions down to 1 × 1, each half the size of the one before
    /// (rounded down), one after the other; the texture is uploaded with them so the GPU need not make them.</summary>
    /// <remarks>Each smaller pixel averages the 2 × 2 block above it, colours weighted by alpha so transparent
    /// pixels do not darken edges; an odd last row or column is dropped, as the GPU's own chain does.</remarks>
    public static (byte[] Levels, int Count) MipChain(RgbaPicture p)
    {
        var (length, count) = MipSize(p.Width, p.Height);
        var levels = new byte[length];
        p.Pixels.CopyTo(levels, 0);
        MakeMips(levels, p.Width, p.Height);
        return (levels, count);
    }

    /// <summary>Bytes and number of levels of the mip chain of a picture of the given size.</summary>
    public static (long Length, int Count) MipSize(int width, int height)
    {
        int count = 1;
        long total = (long)width * height * 4;
        for (int lw = width, lh = height; lw > 1 || lh > 1; count++)
        {
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
            total += (long)lw * lh * 4;
        }
        return (total, count);
    }

    /// <summary>Fills in the smaller levels of a mip chain (see <see cref="MipChain"/>) whose first level, the
    /// picture itself, is already at the start of <paramref name="levels"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void MakeMips(byte[] levels, int width, int height)
    {
        int count = MipSize(width, height).Count;
        int src = 0, dst = width * height * 4, sw = width, sh = height;
        for (int level = 1; level < count; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            for (int x = 0; x < dw; x++)
            {
                int r = 0, g = 0, b = 0, a = 0, n = 0;
                for (int yy = 0; yy < 2; yy++)
                for (int xx = 0; xx < 2; xx++)
                {
                    int sx = Math.Min(sw - 1, x * 2 + xx), sy = Math.Min(sh - 1, y * 2 + yy);
                    int i = src + (sy * sw + sx) * 4;
                    int pa = levels[i + 3];
                    r += levels[i] * pa; g += levels[i + 1] * pa; b += levels[i + 2] * pa; a += pa; n++;
                }
                int o = dst + (y * dw + x) * 4;
                if (a > 0)
                {
                    levels[o] = (byte)(r / a); levels[o + 1] = (byte)(g / a); levels[o + 2] = (byte)(b / a);
                }
                else
                {
                    int i = src + (Math.Min(sh - 1, y * 2) * sw + Math.Min(sw - 1, x * 2)) * 4;
                    levels[o] = levels[i]; levels[o + 1] = levels[i + 1]; levels[o + 2] = levels[i + 2];
                }
                levels[o + 3] = (byte)((a + n / 2) / n);
            }
            src = dst;
            dst += dw * dh * 4;
            sw = dw;
            sh = dh;
        }
    }

    /// <summary>Copies a picture into a larger one at a place (rows top-down), and gives the transparent margin of
    /// <paramref name="margin"/> pixels to its right and below the colours of its edge, so filtering at the edge
    /// blends with the picture's own colour rather than the sheet's black.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Blit(RgbaPicture source, RgbaPicture target, int x, int y, int margin = 0)
    {
        int w = source.Width, h = source.Height, tw = target.Width;
        var t = target.Pixels;
        for (int row = 0; row < h; row++)
            Array.Copy(source.Pixels, row * w * 4, t, ((y + row) * tw + x) * 4, w * 4);
        int right = Math.Min(margin, tw - x - w), below = Math.Min(margin, target.Height - y - h);
        for (int row = 0; row < h + below; row++)
        {
            int sy = Math.Min(row, h - 1);
            for (int col = row < h ? w : 0; col < w + right; col++)
            {
                int sx = Math.Min(col, w - 1);
                int from = ((y + sy) * tw + x + sx) * 4, to = ((y + row) * tw + x + col) * 4;
                t[to] = t[from];
                t[to + 1] = t[from + 1];
                t[to + 2] = t[from + 2];
                t[to + 3] = 0;
            }
        }
    }

    /// <summary>The largest box, as far in from the left as from the right and from the top as from the bottom, whose
    /// pixels are all fully opaque (empty when there is none): what the picture hides wholly of what lies under it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static PixelBox OpaqueBox(RgbaPicture p)
    {
        int w = p.Width, h = p.Height, mid = w / 2;
        var px = p.Pixels;
        if (w == 0 || h == 0) return PixelBox.Empty;
        // Per row, the inset from both sides that leaves out its not fully opaque pixels: set by the one nearest the
        // middle on each side.
        var inset = new int[h];
        for (int y = 0; y < h; y++)
        {
            int row = y * w, need = 0;
            for (int x = mid - 1; x >= 0; x--)
            {
                if (px[(row + x) * 4 + 3] == 255) continue;
                need = x + 1;
                break;
            }
            for (int x = mid; x < w; x++)
            {
                if (px[(row + x) * 4 + 3] == 255) continue;
                need = Math.Max(need, w - x);
                break;
            }
            inset[y] = need;
        }
        // Growing the rows kept from the middle outwards, the inset needed only grows.
        var best = PixelBox.Empty;
        int dx = 0;
        for (int dy = (h - 1) / 2; dy >= 0; dy--)
        {
            dx = Math.Max(dx, Math.Max(inset[dy], inset[h - 1 - dy]));
            var box = new PixelBox(dx, dy, w - dx, h - dy);
            if (box.Area > best.Area) best = box;
        }
        return best;
    }
}
