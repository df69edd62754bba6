using System.Buffers.Binary;
using System.Collections.Concurrent;
using Raylib_cs;

namespace Tesmor.Engine.Raylib.Rendering;

using Image = Raylib_cs.Image;
using RL = Raylib_cs.Raylib;

/// <summary>A picture the program paints: its sprite name, other names it is known by, and how to paint it.</summary>
/// <param name="Paint">Paints the picture (straight-alpha RGBA, top row first); may run on a worker thread.</param>
public sealed record PictureJob(string Name, IReadOnlyList<string> Aliases, Func<RgbaPicture> Paint);

/// <summary>Textures by sprite name, painted on worker threads and uploaded by the frame loop as they finish.</summary>
/// <remarks>
/// The card art is painted by the program and takes seconds, longer than the window may take to show its first
/// frame. So painting runs in the background while frames go on, a sprite whose texture is not there yet is
/// simply not drawn, and each finished picture is kept in a cache directory (keyed by the painter's build) so
/// later starts read it back in milliseconds. Textures get mipmaps (made on the workers too, since a software GL
/// takes milliseconds per texture to make them) and trilinear filtering: cards are drawn from full size down to
/// 0.4 of it.
/// </remarks>
public sealed class TextureStore : IDisposable
{
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(PictureJob Job, RgbaPicture Picture, byte[] Levels, int LevelCount)> _ready = new();
    private readonly List<Task> _work = [];
    private int _pending;

    /// <summary>Pictures still being painted or waiting for upload.</summary>
    public int Pending => Volatile.Read(ref _pending);

    /// <summary>Number of textures loaded.</summary>
    public int Count => _textures.Count;

    /// <summary>Bytes of GPU memory the textures take (mipmaps included).</summary>
    public long Bytes { get; private set; }

    /// <summary>Where painted pictures are kept between runs, or null for no cache.</summary>
    public string? CacheDirectory { get; }

    /// <summary>Makes an empty store.</summary>
    /// <param name="cacheDirectory">A directory for painted pictures (made when missing), or null.</param>
    public TextureStore(string? cacheDirectory) => CacheDirectory = cacheDirectory;

    /// <summary>The default cache directory for a painter's build: $XDG_CACHE_HOME/tesmor/art/KEY (or ~/.cache/…).</summary>
    public static string DefaultCacheDirectory(string key)
    {
        string? root = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(root, "tesmor", "art", key);
    }

    /// <summary>Starts painting (or reading from the cache) in the background.</summary>
    public void Produce(IEnumerable<PictureJob> jobs)
    {
        var list = jobs.ToList();
        Interlocked.Add(ref _pending, list.Count);
        _work.Add(Task.Run(() => Parallel.ForEach(list, job =>
        {
            var picture = PaintOrRead(job);
            var (levels, count) = MipChain(picture);
            _ready.Enqueue((job, picture, levels, count));
        })));
    }

    private RgbaPicture PaintOrRead(PictureJob job)
    {
        string? path = CacheDirectory is null ? null : Path.Combine(CacheDirectory, job.Name + ".rgba");
        if (path is not null && TryRead(path) is { } cached) return cached;
        var picture = Bleed(job.Paint());
        if (path is not null) TryWrite(path, picture);
        return picture;
    }

    /// <summary>Gives every fully transparent pixel the colour of the nearest visible one (alpha stays 0).</summary>
    /// <remarks>Filtering and mipmaps blend neighbouring texels; a transparent texel's colour would otherwise show
    /// as a dark fringe around rounded card corners.</remarks>
    public static RgbaPicture Bleed(RgbaPicture p)
    {
        int w = p.Width, h = p.Height;
        var px = (byte[])p.Pixels.Clone();
        var done = new bool[w * h];
        var queue = new Queue<int>();
        for (int i = 0; i < w * h; i++)
        {
            if (px[i * 4 + 3] != 0) { done[i] = true; queue.Enqueue(i); }
        }
        if (queue.Count == 0) return p;
        // Breadth first from the visible pixels: each transparent pixel copies the neighbour that reached it.
        while (queue.Count > 0)
        {
            int i = queue.Dequeue(), x = i % w, y = i / w;
            Span<int> next = [x > 0 ? i - 1 : -1, x < w - 1 ? i + 1 : -1, y > 0 ? i - w : -1, y < h - 1 ? i + w : -1];
            foreach (int n in next)
            {
                if (n < 0 || done[n]) continue;
                done[n] = true;
                px[n * 4] = px[i * 4];
                px[n * 4 + 1] = px[i * 4 + 1];
                px[n * 4 + 2] = px[i * 4 + 2];
                queue.Enqueue(n);
            }
        }
        return p with { Pixels = px };
    }

    // Cached file: width and height (32-bit little-endian), then the pixels.
    private static RgbaPicture? TryRead(string path)
    {
        try
        {
            byte[] data = File.ReadAllBytes(path);
            if (data.Length < 8) return null;
            int w = BinaryPrimitives.ReadInt32LittleEndian(data), h = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(4));
            if (w <= 0 || h <= 0 || w > 8192 || h > 8192 || data.Length != 8 + w * h * 4) return null;
            return new RgbaPicture(w, h, data[8..]);
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    private static void TryWrite(string path, RgbaPicture p)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var data = new byte[8 + p.Pixels.Length];
            BinaryPrimitives.WriteInt32LittleEndian(data, p.Width);
            BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), p.Height);
            p.Pixels.CopyTo(data, 8);
            // Written aside and moved into place, so a reader never sees half a file.
            string temp = $"{path}.{Environment.ProcessId}.tmp";
            File.WriteAllBytes(temp, data);
            File.Move(temp, path, overwrite: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Uploads the pictures finished so far; called by the frame loop, on the window's thread.</summary>
    public void UploadReady()
    {
        while (_ready.TryDequeue(out var item))
        {
            Upload(item.Job, item.Picture, item.Levels, item.LevelCount);
            Interlocked.Decrement(ref _pending);
        }
        if (_work.Count > 0 && _work.TrueForAll(t => t.IsCompleted) && _ready.IsEmpty)
        {
            foreach (var t in _work) t.GetAwaiter().GetResult();  // a painter's failure surfaces here
            _work.Clear();
            // Painting leaves tens of megabytes of pixels behind that now live on the GPU; return them once,
            // at start-up, rather than carry them for the whole run.
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        }
    }

    /// <summary>Waits for every picture and uploads it (screenshots and benchmarks want the finished picture).</summary>
    public void WaitAll()
    {
        Task.WaitAll([.. _work]);
        UploadReady();
    }

    /// <summary>Adds a texture from pixels now, on the window's thread.</summary>
    public void Add(string name, RgbaPicture picture)
    {
        var (levels, count) = MipChain(picture);
        Upload(new PictureJob(name, [], () => picture), picture, levels, count);
    }

    /// <summary>The picture and its smaller versions down to 1 × 1, each half the size of the one before
    /// (rounded down), one after the other; the texture is uploaded with them so the GPU need not make them.</summary>
    /// <remarks>Each smaller pixel averages the 2 × 2 block above it, colours weighted by alpha so transparent
    /// pixels do not darken edges; an odd last row or column is dropped, as the GPU's own chain does.</remarks>
    public static (byte[] Levels, int Count) MipChain(RgbaPicture p)
    {
        int w = p.Width, h = p.Height, count = 1;
        long total = (long)w * h * 4;
        for (int lw = w, lh = h; lw > 1 || lh > 1; count++)
        {
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
            total += (long)lw * lh * 4;
        }
        var levels = new byte[total];
        p.Pixels.CopyTo(levels, 0);
        int src = 0, dst = w * h * 4, sw = w, sh = h;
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
        return (levels, count);
    }

    private unsafe void Upload(PictureJob job, RgbaPicture p, byte[] levels, int levelCount)
    {
        Texture2D texture;
        fixed (byte* data = levels)
        {
            var image = new Image { Data = data, Width = p.Width, Height = p.Height, Mipmaps = levelCount, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = RL.LoadTextureFromImage(image);
        }
        RL.SetTextureFilter(texture, levelCount > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        RL.SetTextureWrap(texture, TextureWrap.Clamp);
        Bytes += levels.LongLength;
        foreach (string name in job.Aliases.Prepend(job.Name))
        {
            if (_textures.Remove(name, out var old) && !_textures.ContainsValue(old)) RL.UnloadTexture(old);
            _textures[name] = texture;
        }
    }

    /// <summary>The texture of a sprite, when it is loaded.</summary>
    public bool TryGet(string name, out Texture2D texture) => _textures.TryGetValue(name, out texture);

    /// <summary>Frees every texture.</summary>
    public void Dispose()
    {
        try { Task.WaitAll([.. _work]); }
        catch (AggregateException) { }
        foreach (var t in _textures.Values.DistinctBy(t => t.Id)) RL.UnloadTexture(t);
        _textures.Clear();
    }
}
