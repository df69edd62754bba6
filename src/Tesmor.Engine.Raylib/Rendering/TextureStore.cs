using System.Collections.Concurrent;
using Raylib_cs;
using Tesmor.Engine.Raylib.Text;

namespace Tesmor.Engine.Raylib.Rendering;

using Image = Raylib_cs.Image;
using Rectangle = Raylib_cs.Rectangle;
using RL = Raylib_cs.Raylib;

/// <summary>A picture the program paints: its sprite name, other names it is known by, and how to paint it.</summary>
/// <param name="Paint">Paints the picture (straight-alpha RGBA, top row first); may run on a worker thread.</param>
public sealed record PictureJob(string Name, IReadOnlyList<string> Aliases, Func<RgbaPicture> Paint);

/// <summary>Where a sprite's pixels are: a texture and the part of it that is the sprite.</summary>
public readonly record struct SpriteTexture(Texture2D Texture, Rectangle Source);

/// <summary>Textures by sprite name, painted on worker threads and uploaded by the frame loop as they finish.</summary>
/// <remarks>
/// The card art is painted by the program and takes seconds, longer than the window may take to show its first
/// frame. So painting runs in the background while frames go on, a sprite whose texture is not there yet is
/// simply not drawn, and each finished picture is kept in a cache directory (keyed by the painter's build) so
/// later starts read it back in milliseconds. Textures get mipmaps, made on the workers too since a software GL
/// takes milliseconds per texture to make them, and trilinear filtering: cards are drawn from full size down to
/// 0.4 of it. Once a batch is complete its pictures are moved onto shared atlas sheets, so a table of cards
/// draws from one texture instead of switching texture for every card.
/// </remarks>
public sealed class TextureStore : IDisposable
{
    /// <summary>Side of an atlas sheet in pixels.</summary>
    public const int SheetSize = 2048;

    // Space between pictures on a sheet: enough that the mip levels in use (cards are drawn at 0.4 to 1 of their
    // size, so levels 0 to 2) never blend neighbours.
    private const int SheetPadding = 8;

    private sealed record Ready(PictureJob Job, RgbaPicture Picture, byte[] Levels, int LevelCount);

    private sealed record Sheets(List<(RgbaPicture Sheet, byte[] Levels, int Count)> Pages, List<(PictureJob Job, int Page, Rectangle Place)> Places);

    private readonly Dictionary<string, SpriteTexture> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<uint, long> _loaded = [];
    private readonly ConcurrentQueue<Ready> _ready = new();
    private readonly List<Task> _work = [];
    private readonly List<(PictureJob Job, RgbaPicture Picture)> _batch = [];
    private readonly PictureCache? _cache;
    private Task<Sheets>? _sheets;
    private bool _singlesShown;
    private readonly System.Diagnostics.Stopwatch _sinceProduce = new();

    // How long a batch may take before its pictures are shown one by one instead of waiting for the sheets.
    private static readonly TimeSpan HoldForSheets = TimeSpan.FromMilliseconds(250);
    private int _pending;

    /// <summary>Pictures still being painted, uploaded or moved onto a sheet.</summary>
    public int Pending => Volatile.Read(ref _pending) + (_sheets is null ? 0 : 1);

    /// <summary>Number of sprite names with pixels.</summary>
    public int Count => _sprites.Count;

    /// <summary>Number of textures in use.</summary>
    public int TextureCount => _loaded.Count;

    /// <summary>Bytes of GPU memory the textures take (mipmaps included).</summary>
    public long Bytes { get; private set; }

    /// <summary>Makes an empty store.</summary>
    /// <param name="cacheDirectory">A directory for painted pictures (made when missing), or null for none.</param>
    public TextureStore(string? cacheDirectory) => _cache = cacheDirectory is null ? null : new PictureCache(cacheDirectory);

    /// <summary>Where painted pictures are kept between runs, or null.</summary>
    public string? CacheDirectory => _cache?.Directory;

    /// <summary>Starts painting (or reading from the cache) in the background.</summary>
    public void Produce(IEnumerable<PictureJob> jobs)
    {
        var queue = new ConcurrentQueue<PictureJob>(jobs);
        _sinceProduce.Restart();
        Interlocked.Add(ref _pending, queue.Count);
        // Painters of their own that end with the batch: whatever a painter keeps per thread goes with them,
        // instead of staying with the shared pool's threads for the whole run.
        int painters = Math.Clamp(Environment.ProcessorCount - 1, 1, Math.Max(1, queue.Count));
        _work.Add(Task.Factory.StartNew(() =>
        {
            Exception? failure = null;
            var threads = Enumerable.Range(0, painters).Select(_ => new Thread(() =>
            {
                try
                {
                    while (queue.TryDequeue(out var job))
                    {
                        var picture = PaintOrRead(job);
                        var (levels, count) = Pictures.MipChain(picture);
                        _ready.Enqueue(new Ready(job, picture, levels, count));
                    }
                }
                catch (Exception e)
                {
                    failure = e;
                }
            }) { IsBackground = true, Name = "painter" }).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
            if (failure is not null) throw new InvalidOperationException("painting a picture failed", failure);
        }, TaskCreationOptions.LongRunning));
    }

    private RgbaPicture PaintOrRead(PictureJob job)
    {
        if (_cache?.Read(job.Name) is { } cached) return cached;
        var picture = Pictures.Bleed(job.Paint());
        _cache?.Write(job.Name, picture);
        return picture;
    }

    /// <summary>Uploads what is finished so far; called by the frame loop, on the window's thread.</summary>
    public void UploadReady()
    {
        bool painted = _work.Count > 0 && _work.TrueForAll(t => t.IsCompleted);
        // Pictures read back from the cache are all there within a few frames: they go straight onto the sheets.
        // Only a batch that takes longer (painted afresh) is shown picture by picture meanwhile.
        bool singles = _singlesShown || (!painted && _sinceProduce.Elapsed > HoldForSheets);
        while ((painted || singles) && _ready.TryDequeue(out var r))
        {
            bool fits = r.Picture.Width + SheetPadding <= SheetSize && r.Picture.Height + SheetPadding <= SheetSize;
            if (singles || !fits)
            {
                var texture = Load(r.Picture.Width, r.Picture.Height, r.Levels, r.LevelCount);
                Bind(r.Job, new SpriteTexture(texture, new Rectangle(0, 0, r.Picture.Width, r.Picture.Height)));
                _singlesShown = true;
            }
            if (fits) _batch.Add((r.Job, r.Picture));
            Interlocked.Decrement(ref _pending);
        }
        if (painted && _ready.IsEmpty)
        {
            foreach (var t in _work) t.GetAwaiter().GetResult();  // a painter's failure surfaces here
            _work.Clear();
            _singlesShown = false;
            if (_batch.Count > 0 && _sheets is null)
            {
                var batch = _batch.ToList();
                _sheets = Task.Run(() => MakeSheets(batch));
            }
            _batch.Clear();
        }
        if (_collect)
        {
            // Painting leaves tens of megabytes of pixels behind that now live on the GPU; return them once,
            // at start-up, rather than carry them for the whole run. (A frame after the sheets are in use, when
            // nothing on this stack still holds them.)
            _collect = false;
            ReturnMemory();
        }
        if (_sheets is { IsCompleted: true })
        {
            UseSheets(_sheets);
            _sheets = null;
            _collect = true;
        }
    }

    private bool _collect;

    private static void ReturnMemory()
    {
        // Per-thread buffers of the painters, whose threads have ended, are let go by finalizers; the aggressive
        // collection then also hands the emptied heap back to the system instead of keeping it for later.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // The GL copies of the single pictures were freed for the sheets; hand the space back to the system.
        if (OperatingSystem.IsLinux())
        {
            try { MallocTrim(0); }
            catch (DllNotFoundException) { }
            catch (EntryPointNotFoundException) { }
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    private static Sheets MakeSheets(List<(PictureJob Job, RgbaPicture Picture)> batch)
    {
        // Tallest first packs shelves tightest; the order of names does not matter for drawing.
        var packer = new ShelfPacker(SheetSize, SheetPadding);
        var places = new List<(PictureJob, int, Rectangle)>();
        var pages = new List<RgbaPicture>();
        foreach (var (job, picture) in batch.OrderByDescending(b => b.Picture.Height).ThenBy(b => b.Job.Name, StringComparer.Ordinal))
        {
            var slot = packer.Add(picture.Width, picture.Height);
            while (pages.Count <= slot.Page) pages.Add(new RgbaPicture(SheetSize, SheetSize, new byte[SheetSize * SheetSize * 4]));
            Pictures.Blit(picture, pages[slot.Page], slot.X, slot.Y, SheetPadding);
            places.Add((job, slot.Page, new Rectangle(slot.X, slot.Y, picture.Width, picture.Height)));
        }
        // A sheet keeps only the rows and columns it uses (from the top-left, where the packer fills first).
        for (int p = 0; p < pages.Count; p++)
        {
            var on = places.Where(x => x.Item2 == p).Select(x => x.Item3).ToList();
            int w = (int)on.Max(r => r.X + r.Width) + SheetPadding, h = (int)on.Max(r => r.Y + r.Height) + SheetPadding;
            pages[p] = Pictures.Crop(pages[p], Math.Min(SheetSize, w), Math.Min(SheetSize, h));
        }
        var chains = pages.Select(p => { var (l, c) = Pictures.MipChain(p); return (p, l, c); }).ToList();
        return new Sheets(chains, places);
    }

    private void UseSheets(Task<Sheets> task)
    {
        var sheets = task.GetAwaiter().GetResult();
        var textures = sheets.Pages.Select(p => Load(p.Sheet.Width, p.Sheet.Height, p.Levels, p.Count)).ToList();
        foreach (var (job, page, place) in sheets.Places)
            Bind(job, new SpriteTexture(textures[page], place));
    }

    /// <summary>Waits for every picture and uploads it (screenshots and benchmarks want the finished picture).</summary>
    public void WaitAll()
    {
        Task.WaitAll([.. _work]);
        UploadReady();
        _sheets?.Wait();
        UploadReady();
    }

    /// <summary>Adds a texture from pixels now, on the window's thread (small pictures the screens need at once).</summary>
    public void Add(string name, RgbaPicture picture)
    {
        var (levels, count) = Pictures.MipChain(picture);
        var texture = Load(picture.Width, picture.Height, levels, count);
        Bind(new PictureJob(name, [], () => picture), new SpriteTexture(texture, new Rectangle(0, 0, picture.Width, picture.Height)));
    }

    private unsafe Texture2D Load(int width, int height, byte[] levels, int levelCount)
    {
        Texture2D texture;
        fixed (byte* data = levels)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = levelCount, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = RL.LoadTextureFromImage(image);
        }
        RL.SetTextureFilter(texture, levelCount > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        RL.SetTextureWrap(texture, TextureWrap.Clamp);
        _loaded[texture.Id] = levels.LongLength;
        Bytes += levels.LongLength;
        return texture;
    }

    private void Bind(PictureJob job, SpriteTexture sprite)
    {
        foreach (string name in job.Aliases.Prepend(job.Name))
        {
            if (_sprites.Remove(name, out var old)) Release(old.Texture);
            _sprites[name] = sprite;
        }
    }

    private void Release(Texture2D texture)
    {
        foreach (var s in _sprites.Values)
        {
            if (s.Texture.Id == texture.Id) return;
        }
        if (_loaded.Remove(texture.Id, out long bytes))
        {
            Bytes -= bytes;
            RL.UnloadTexture(texture);
        }
    }

    /// <summary>The pixels of a sprite, when they are loaded.</summary>
    public bool TryGet(string name, out SpriteTexture sprite) => _sprites.TryGetValue(name, out sprite);

    /// <summary>Frees every texture.</summary>
    public void Dispose()
    {
        try { Task.WaitAll([.. _work]); _sheets?.Wait(); }
        catch (AggregateException) { }
        foreach (var t in _sprites.Values.Select(s => s.Texture).DistinctBy(t => t.Id)) RL.UnloadTexture(t);
        _sprites.Clear();
        _loaded.Clear();
        Bytes = 0;
    }
}
