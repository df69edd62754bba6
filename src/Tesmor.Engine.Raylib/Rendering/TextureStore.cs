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
/// <param name="Opaque">The part of the sprite whose pixels are all fully opaque, from the sprite's top-left (see
/// <see cref="Pictures.OpaqueBox"/>); empty when not known.</param>
public readonly record struct SpriteTexture(Texture2D Texture, Rectangle Source, PixelBox Opaque = default);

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

    // Levels is the mip chain when the worker made one (null for a picture read back from the cache: those go onto
    // the sheets within a few frames, and a chain of their own would be work and memory thrown away).
    private sealed record Ready(PictureJob Job, RgbaPicture Picture, byte[]? Levels, PixelBox Opaque);

    private sealed record Sheets(List<(int Width, int Height, byte[] Levels, int Count)> Pages, List<(PictureJob Job, int Page, Rectangle Place, PixelBox Opaque)> Places);

    private readonly Dictionary<string, SpriteTexture> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<uint, long> _loaded = [];
    private readonly ConcurrentQueue<Ready> _ready = new();
    private readonly List<Batch> _work = [];
    private readonly PictureCache? _cache;
    private bool _singlesShown;

    // A batch of Produce: its painting ends with its sheets made; Started is its Stopwatch timestamp.
    private sealed record Batch(Task<Sheets> Work, long Started);

    // How long a batch may take before its pictures are shown one by one instead of waiting for the sheets.
    private static readonly TimeSpan HoldForSheets = TimeSpan.FromMilliseconds(250);
    private int _pending;

    // Pictures of the batches not painted (or read back) yet; a failed painter leaves its count behind.
    private int _unpainted;

    /// <summary>Pictures still being painted, uploaded or moved onto a sheet.</summary>
    public int Pending => Volatile.Read(ref _pending) + _work.Count;

    // Set for the frame between sheets found finished and their upload (see UploadReady).
    private bool _sheetsNextFrame;

    /// <summary>Number of sprite names with pixels.</summary>
    public int Count => _sprites.Count;

    /// <summary>Bytes of GPU memory the textures take (mipmaps included).</summary>
    public long Bytes { get; private set; }

    /// <summary>Makes an empty store.</summary>
    /// <param name="cacheDirectory">A directory for painted pictures (made when missing), or null for none.</param>
    public TextureStore(string? cacheDirectory) => _cache = cacheDirectory is null ? null : new PictureCache(cacheDirectory);

    /// <summary>Painter threads for a batch of <paramref name="jobs"/> pictures on <paramref name="cores"/> cores.</summary>
    /// <remarks>Half the cores: the rest stay with the window's own thread and the software GL's threads, which
    /// are getting the first frame ready while the art is painted.</remarks>
    public static int Painters(int jobs, int cores) => Math.Clamp(cores / 2, 1, Math.Max(1, jobs));

    /// <summary>Starts painting (or reading from the cache) in the background.</summary>
    public void Produce(IEnumerable<PictureJob> jobs)
    {
        var queue = new ConcurrentQueue<PictureJob>(jobs);
        long started = MachineClock.Now();
        Interlocked.Add(ref _pending, queue.Count);
        Interlocked.Add(ref _unpainted, queue.Count);
        // Painters of their own that end with the batch: whatever a painter keeps per thread goes with them,
        // instead of staying with the shared pool's threads for the whole run.
        int painters = Painters(queue.Count, Environment.ProcessorCount);
        int painted = 0;
        var work = Task.Factory.StartNew(() =>
        {
            Exception? failure = null;
            var done = new ConcurrentBag<(PictureJob Job, RgbaPicture Picture, PixelBox Opaque)>();
            var threads = Enumerable.Range(0, painters).Select(_ => new Thread(() =>
            {
                try
                {
                    while (queue.TryDequeue(out var job))
                    {
                        var (picture, fresh) = PaintOrRead(job);
                        if (fresh) Interlocked.Increment(ref painted);
                        // A batch that has taken long is shown picture by picture: give those pictures their
                        // mipmaps here, off the window's thread. Others only go onto the sheets.
                        bool slow = MachineClock.Since(started) > HoldForSheets;
                        var opaque = Pictures.OpaqueBox(picture);
                        _ready.Enqueue(new Ready(job, picture, slow ? Pictures.MipChain(picture).Levels : null, opaque));
                        if (Fits(picture)) done.Add((job, picture, opaque));
                        Interlocked.Decrement(ref _unpainted);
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
            // The sheets are made as soon as the last picture is, not when a frame next looks. What painting
            // left behind goes back first, so the sheets' pixels do not add to it at the peak. Pictures read back
            // from the cache leave nothing behind: no collection then, which would stop every thread (the window's
            // too, while it opens) to move the pictures about.
            if (Volatile.Read(ref painted) > 0) ReturnMemory();
            return MakeSheets([.. done]);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        _work.Add(new Batch(work, started));
    }

    private static bool Fits(RgbaPicture p) => p.Width + SheetPadding <= SheetSize && p.Height + SheetPadding <= SheetSize;

    private (RgbaPicture Picture, bool Painted) PaintOrRead(PictureJob job)
    {
        if (_cache?.Read(job.Name) is { } cached) return (cached, false);
        var picture = job.Paint();
        Pictures.BleedInPlace(picture);   // a painted picture is the job's own fresh array
        _cache?.Write(job.Name, picture);
        return (picture, true);
    }

    /// <summary>Uploads what is finished so far; called by the frame loop, on the window's thread.</summary>
    /// <param name="shown">The sprite names the frame draws, while pictures are pending; null to upload every
    /// finished picture at once (screenshots).</param>
    /// <remarks>Finished sheets found by a frame that says what it draws wait for the next frame: a software GL takes
    /// tens of milliseconds to make a sheet's texture, and the first frame should not wait for the pictures it does
    /// not show. That frame uploads the pictures it draws on their own instead (a small part of a sheet).</remarks>
    public void UploadReady(IReadOnlySet<string>? shown = null)
    {
        bool finished = _work.Count > 0 && _work.TrueForAll(b => b.Work.IsCompleted);
        // Pictures read back from the cache are all there within a few frames: they go straight onto the sheets.
        // Only a batch that takes longer (painted afresh) is shown picture by picture meanwhile.
        bool late = !finished && _work.Count > 0 && MachineClock.Since(_work[^1].Started) > HoldForSheets;
        if (late && !_singlesShown && Volatile.Read(ref _unpainted) == 0)
        {
            // Every picture is painted and only the sheets are still being put together (a first frame that
            // comes late sees this): the frame waits the moment for them rather than upload every picture on its
            // own, with its own mipmaps, only to drop them all a frame later. It shows the same pictures.
#pragma warning disable RS0030 // a frame on the window's thread waits the moment the last sheets take (see above)
            try { Task.WaitAll([.. _work.Select(b => (Task)b.Work)]); }
#pragma warning restore RS0030
            catch (AggregateException) { }  // the failure surfaces when the sheets are used
            finished = true;
            late = false;
        }
        bool singles = _singlesShown || late;
        bool defer = finished && shown is not null && !_sheetsNextFrame;
        while ((finished || singles) && _ready.TryDequeue(out var r))
        {
            if (singles || !Fits(r.Picture) || (defer && Shows(shown!, r.Job)))
            {
                var levels = r.Levels ?? Pictures.MipChain(r.Picture).Levels;
                var texture = Load(r.Picture.Width, r.Picture.Height, levels, Pictures.MipSize(r.Picture.Width, r.Picture.Height).Count);
                Bind(r.Job, new SpriteTexture(texture, new Rectangle(0, 0, r.Picture.Width, r.Picture.Height), r.Opaque));
                _singlesShown = true;
            }
            Interlocked.Decrement(ref _pending);
        }
        if (_collect)
        {
            // The first frame drawn from the sheets makes the driver set up its sampling of them (a software GL
            // compiles code for it, and keeps the work space); that goes back a frame later.
            _collect = false;
            ReturnMemory();
        }
        if (defer && _ready.IsEmpty)
        {
            _sheetsNextFrame = true;
            return;
        }
        if (finished && _ready.IsEmpty)
        {
            _sheetsNextFrame = false;
            // Each step's leftovers go back to the system before the next one takes memory, so no two add up to
            // the start-up's peak: what painting left behind before the sheets are uploaded, the sheets' own
            // pixels and the driver's copies made on the way once they are, all before a frame draws from them.
            ReturnMemory();
            InstallSheets();
            ReturnMemory();
            StartSteps.Mark("pictures on sheets");
            _singlesShown = false;
            _collect = true;
        }
    }

    private bool _collect;

    private static bool Shows(IReadOnlySet<string> shown, PictureJob job)
    {
        if (shown.Contains(job.Name)) return true;
        foreach (string alias in job.Aliases)
            if (shown.Contains(alias)) return true;
        return false;
    }

    // Kept out of the caller, whose frame would otherwise keep the last batch (and its sheets' pixels) reachable
    // through the loop's locals until it returns.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void InstallSheets()
    {
        foreach (var batch in _work) UseSheets(batch.Work);  // a painter's failure surfaces here
        _work.Clear();
    }

    private static void ReturnMemory()
    {
        // The aggressive collection also hands the emptied heap back to the system instead of keeping it for later.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimNative();
    }

    /// <summary>Hands memory the C allocator holds free (textures unloaded, the driver's copies and work space) back
    /// to the system instead of keeping it with the process.</summary>
    internal static void TrimNative()
    {
        if (OperatingSystem.IsLinux())
        {
            try { MallocTrim(0); }
            catch (DllNotFoundException) { }
            catch (EntryPointNotFoundException) { }
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    private static Sheets MakeSheets(List<(PictureJob Job, RgbaPicture Picture, PixelBox Opaque)> batch)
    {
        // Tallest first packs shelves tightest; the order of names does not matter for drawing.
        var packer = new ShelfPacker(SheetSize, SheetPadding);
        var places = new List<(PictureJob Job, int Page, Rectangle Place, RgbaPicture Picture, PixelBox Opaque)>();
        foreach (var (job, picture, opaque) in batch.OrderByDescending(b => b.Picture.Height).ThenBy(b => b.Job.Name, StringComparer.Ordinal))
        {
            var slot = packer.Add(picture.Width, picture.Height);
            places.Add((job, slot.Page, new Rectangle(slot.X, slot.Y, picture.Width, picture.Height), picture, opaque));
        }
        // A sheet is only as large as the rows and columns it uses (from the top-left, where the packer fills
        // first), and is put together straight in the first level of its mip chain: no full-size page, no copies.
        var pages = new List<(int, int, byte[], int)>();
        for (int p = 0; places.Exists(x => x.Page == p); p++)
        {
            var on = places.Where(x => x.Page == p).ToList();
            int w = Math.Min(SheetSize, (int)on.Max(x => x.Place.X + x.Place.Width) + SheetPadding);
            int h = Math.Min(SheetSize, (int)on.Max(x => x.Place.Y + x.Place.Height) + SheetPadding);
            var (length, count) = Pictures.MipSize(w, h);
            var levels = new byte[length];
            var sheet = new RgbaPicture(w, h, levels);
            foreach (var x in on) Pictures.Blit(x.Picture, sheet, (int)x.Place.X, (int)x.Place.Y, SheetPadding);
            Pictures.MakeMips(levels, w, h);
            pages.Add((w, h, levels, count));
        }
        return new Sheets(pages, places.Select(x => (x.Job, x.Page, x.Place, x.Opaque)).ToList());
    }

    private void UseSheets(Task<Sheets> task)
    {
        var sheets = task.Finished();
        // The single textures shown meanwhile go first (no frame is drawn until the sheets are bound), so the
        // driver never holds both.
        if (_singlesShown)
        {
            foreach (var (job, _, _, _) in sheets.Places) Unbind(job);
            TrimNative();
        }
        var textures = sheets.Pages.Select(p => Load(p.Width, p.Height, p.Levels, p.Count)).ToList();
        foreach (var (job, page, place, opaque) in sheets.Places)
            Bind(job, new SpriteTexture(textures[page], place, opaque));
    }

    /// <summary>Waits for every picture and uploads it (screenshots and benchmarks want the finished picture).</summary>
    public void WaitAll()
    {
#pragma warning disable RS0030 // asked for by a screenshot or a benchmark, which draw nothing until every picture is in
        Task.WaitAll([.. _work.Select(b => (Task)b.Work)]);
#pragma warning restore RS0030
        UploadReady();
    }

    /// <summary>Adds a texture from pixels now, on the window's thread (small pictures the screens need at once).</summary>
    public void Add(string name, RgbaPicture picture)
    {
        var (levels, count) = Pictures.MipChain(picture);
        var texture = Load(picture.Width, picture.Height, levels, count);
        Bind(new PictureJob(name, [], () => picture), new SpriteTexture(texture, new Rectangle(0, 0, picture.Width, picture.Height), Pictures.OpaqueBox(picture)));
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

    // Textures whose mip levels are set aside for now (see SampleFinest).
    private readonly HashSet<uint> _finest = [];

    private const int GlTextureMinFilter = 0x2801, GlLinear = 0x2601, GlLinearMipmapLinear = 0x2703;

    /// <summary>Makes the next sprites drawn from <paramref name="texture"/> sample its first level only, bilinear
    /// (<paramref name="finest"/>), or its mip chain, trilinear, as it was made.</summary>
    /// <remarks>A sprite drawn at its picture's size or larger is magnified everywhere, which trilinear filtering
    /// samples bilinearly from the first level: the pixels are the same, but a software GL works out each pixel's
    /// level of detail all the same, which costs more than the bilinear lookup itself. What the GL has been given
    /// to draw is drawn first, since the change applies to it too.</remarks>
    public void SampleFinest(Texture2D texture, bool finest)
    {
        if (texture.Mipmaps <= 1 || _finest.Contains(texture.Id) == finest) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.TextureParameters(texture.Id, GlTextureMinFilter, finest ? GlLinear : GlLinearMipmapLinear);
        if (finest) _finest.Add(texture.Id);
        else _finest.Remove(texture.Id);
    }

    /// <summary>Counts every change of what a sprite name shows (a drawn picture showing it must be drawn again).</summary>
    public long Generation { get; private set; }

    private void Bind(PictureJob job, SpriteTexture sprite)
    {
        Generation++;
        foreach (string name in job.Aliases.Prepend(job.Name))
        {
            if (_sprites.Remove(name, out var old)) Release(old.Texture);
            _sprites[name] = sprite;
        }
    }

    private void Unbind(PictureJob job)
    {
        Generation++;
        foreach (string name in job.Aliases.Prepend(job.Name))
        {
            if (_sprites.Remove(name, out var old)) Release(old.Texture);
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
            _finest.Remove(texture.Id);
            Bytes -= bytes;
            RL.UnloadTexture(texture);
        }
    }

    /// <summary>The pixels of a sprite, when they are loaded.</summary>
    public bool TryGet(string name, out SpriteTexture sprite) => _sprites.TryGetValue(name, out sprite);

    /// <summary>Frees every texture.</summary>
    public void Dispose()
    {
        // The painters write into buffers of this store: they end before its textures go.
#pragma warning disable RS0030 // at the window's close, after the last frame
        try { Task.WaitAll([.. _work.Select(b => (Task)b.Work)]); }
#pragma warning restore RS0030
        catch (AggregateException) { }
        foreach (var t in _sprites.Values.Select(s => s.Texture).DistinctBy(t => t.Id)) RL.UnloadTexture(t);
        _sprites.Clear();
        _loaded.Clear();
        _finest.Clear();
        Bytes = 0;
    }
}
