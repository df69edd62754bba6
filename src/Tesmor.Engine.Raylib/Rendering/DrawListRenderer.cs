using System.Numerics;
using Raylib_cs;
using Tesmor.Engine.Raylib.Text;
using Tesmor.Engine.Raylib.Window;

namespace Tesmor.Engine.Raylib.Rendering;

using Color = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using RL = Raylib_cs.Raylib;

/// <summary>Draws the engine's draw list into the window's canvas, command by command in the list's order: into the
/// canvas texture, or, where the window draws in place (<see cref="RaylibWindow.DrawsInWindow"/>), straight into
/// the window's back buffer, the canvas mapped onto the letterboxed viewport by the camera and every box of canvas
/// pixels by the window pixels it touches.</summary>
/// <remarks>
/// The engine has already sorted the list (world by sorting layer and order, then the UI), so nothing is sorted here.
/// A sprite whose texture is still being painted is skipped; an unknown sprite name is logged once.
/// The canvas, or the back buffer, keeps its picture between frames, so a frame draws only what changed (see
/// <see cref="DirtyRegion"/>): the commands that moved, appeared or went, where they are and where they were, and
/// every command under those rectangles, clipped to them; the still table around them stays as it was drawn. A
/// frame in which nothing changed is not drawn at all: the window keeps showing the last picture and only its input
/// is read, so an idle screen costs next to nothing. The whole canvas is drawn again when pictures arrive, the window
/// or the canvas changes, and when most of it changed. Whole or in part, a command is drawn only where no later opaque command covers it, and a
/// sprite drawn at its picture's size or larger is sampled from the picture alone, not its mip chain.
/// Besides, the canvas is drawn again in full band by band, so that a rare equal key of
/// unequal commands or window pixels lost to the window system last no longer than <see cref="RefreshSeconds"/> or so:
/// a frame that draws in part draws the next band of <see cref="RefreshRows"/> rows again too, and a still canvas
/// draws a band of <see cref="StillRefreshRows"/> in a frame of its own, twenty in each <see cref="RefreshSeconds"/>;
/// no frame stops to draw it all.
/// </remarks>
public sealed class DrawListRenderer(RaylibWindow window, TextureStore textures, Action<string>? warn = null) : IRenderer
{
    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);
    private readonly DirtyRegion _dirty = new();
    private readonly HashSet<string> _shown = new(StringComparer.Ordinal);
    private PixelBox? _scissor;

    /// <summary>Commands drawn in the last frame (all of them, or those under its changed rectangles).</summary>
    public int LastCommandCount { get; private set; }

    /// <summary>Called after the list is drawn and before the canvas is shown (overlays, measurements); while set,
    /// every frame is drawn whole.</summary>
    public Action? AfterDraw { get; set; }

    /// <summary>Frames drawn, and frames that kept the last picture because nothing changed.</summary>
    public long DrawnFrames { get; private set; }

    /// <inheritdoc cref="DrawnFrames"/>
    public long KeptFrames { get; private set; }

    /// <summary>Drawn frames that drew only their changed rectangles.</summary>
    public long PartialFrames { get; private set; }

    /// <summary>Partial frames of a still canvas: a band of the refresh and nothing else. How many there are follows
    /// <see cref="Clock"/>, not the frame count.</summary>
    public long StillBandFrames { get; private set; }

    /// <summary>Why the last drawn frame drew the whole canvas (one of <see cref="WholeCauses"/>), or null when it
    /// drew in part.</summary>
    public string? LastWholeCause { get; private set; }

    /// <summary>Canvas pixels the last drawn frame drew.</summary>
    public long LastDrawnPixels { get; private set; }

    /// <summary>When the last frame's draw list came (a point of <see cref="MachineClock.Now"/>), and when the last
    /// drawn frame's commands had all been given to the GL.</summary>
    public long RenderStartedAt { get; private set; }

    /// <inheritdoc cref="RenderStartedAt"/>
    public long DrawnAt { get; private set; }

    /// <summary>Canvas rectangles the last drawn frame drew (1 for the whole canvas).</summary>
    public int LastRectCount { get; private set; }

    /// <summary>The clock the refresh follows, in seconds (the window's: a screenshot's fixed frame steps).</summary>
    public Func<double> Clock { get; set; } = () => MachineClock.Since(0).TotalSeconds;

    /// <summary>The time a still canvas takes to be drawn again in full, band by band; 0 draws every frame whole, and
    /// every command in full, also where later opaque ones cover it, every sprite sampled from its mip chain.</summary>
    public double RefreshSeconds { get; set; } = 1.0;

    /// <summary>Rows of the canvas a frame drawn in part draws again besides what changed.</summary>
    public const int RefreshRows = 16;

    /// <summary>Rows of a still canvas drawn again in a frame of their own (a twentieth of the canvas): few enough
    /// that such a frame costs no more than a card's move.</summary>
    public const int StillRefreshRows = 64;

    private int _refreshRow;
    private readonly List<PixelBox> _rects = [];

    /// <summary>Above this share of the canvas a frame's changes are drawn as the whole canvas. Drawing the
    /// rectangles costs what drawing the canvas costs even at 95 % of it (each pixel is drawn once either way), so
    /// only a change that covers nearly all of it is drawn whole, which draws each command once.</summary>
    public const double WholeShare = 0.9;

    private int _lastWidth, _lastHeight;
    private Vector2 _lastCanvasSize;
    private Tesmor.Engine.Color _lastClear;
    private long _lastGeneration = -1;
    private bool _picturesPending = true;
    private double _lastBand = double.NegativeInfinity;

    // Where this frame is drawn: canvas pixels in the canvas texture, or window pixels in the window's back buffer.
    private Target _target = Target.Canvas;
    private bool _lastInWindow;
    private DrawList? _lastList;
    private PixelBox[] _reach = new PixelBox[256];

    /// <summary>True when the last drawn frame was drawn straight into the window (see <see cref="RaylibWindow.DrawsInWindow"/>).</summary>
    public bool LastInWindow => _lastInWindow;

    /// <inheritdoc />
    public void Render(DrawList list)
    {
        RenderStartedAt = MachineClock.Now();
        if (DrawnFrames == 0) StartSteps.Mark("first update");
        if (textures.Pending > 0)
        {
            // While pictures arrive, the store learns which of them this frame draws (they come first).
            _shown.Clear();
            foreach (ref readonly var c in list.Commands)
                if (c.Kind == DrawKind.Sprite && c.Sprite is not null) _shown.Add(c.Sprite);
            textures.UploadReady(_shown);
        }
        else
        {
            textures.UploadReady();
        }
        if (DrawnFrames == 0) StartSteps.Mark("pictures uploaded");
        int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
        bool pending = textures.Pending > 0;
        double now = Clock();
        // The engine's canvas size may differ from the window's canvas resolution: scale uniformly.
        float zoom = list.CanvasSize.X > 0 ? RaylibWindow.CanvasWidth / list.CanvasSize.X : 1f;
        var commands = list.Commands;
        _dirty.Begin(commands.Length);
        for (int i = 0; i < commands.Length; i++)
            _dirty.Set(i, Key(in commands[i]), Bounds(in commands[i], zoom));
        bool compared = _dirty.Compare();
        _lastList = list;
        // Overlays draw in canvas pixels: they need the canvas.
        bool inWindow = window.DrawsInWindow && AfterDraw is null;
        string? cause = !compared || DrawnFrames == 0 ? WholeCauses.Start
            : pending || _picturesPending || textures.Generation != _lastGeneration ? WholeCauses.Pictures
            : AfterDraw is not null || RefreshSeconds <= 0 ? WholeCauses.Always
            : width != _lastWidth || height != _lastHeight || inWindow != _lastInWindow || inWindow && !window.HoldsLastPicture
                ? WholeCauses.Window
            : list.CanvasSize != _lastCanvasSize || list.ClearColor != _lastClear ? WholeCauses.Canvas
            : null;
        _picturesPending = pending;
        // A still canvas is drawn again band by band too, a band of StillRefreshRows every so often, so that it is
        // drawn in full each RefreshSeconds without a frame that draws it all.
        bool stillBand = cause is null && _dirty.Rects.Count == 0
            && now - _lastBand >= RefreshSeconds * StillRefreshRows / RaylibWindow.CanvasHeight;
        if (cause is null && _dirty.Rects.Count == 0 && !stillBand)
        {
            KeptFrames++;
            window.KeepPicture();
            return;
        }
        const long canvasArea = (long)RaylibWindow.CanvasWidth * RaylibWindow.CanvasHeight;
        if (cause is null && _dirty.Area > canvasArea * WholeShare) cause = WholeCauses.Large;
        bool whole = cause is not null;
        LastWholeCause = cause;
        (_lastWidth, _lastHeight, _lastCanvasSize, _lastClear, _lastGeneration) = (width, height, list.CanvasSize, list.ClearColor, textures.Generation);
        _lastInWindow = inWindow;
        DrawnFrames++;
        var clear = ToRaylib(list.ClearColor with { A = 1f });
        // Drawn always whole, every command is drawn in full too: the picture the cut-down drawing must equal.
        _cut = cause != WholeCauses.Always;
        Begin(inWindow, commands, zoom);
        int drawn = 0;
        if (whole)
        {
            _lastBand = now;
            // In the window the clear colour fills the bars too.
            RL.ClearBackground(clear);
            drawn = DrawIn(commands, _target.Bounds, zoom);
            LastDrawnPixels = canvasArea;
            LastRectCount = 1;
        }
        else
        {
            PartialFrames++;
            if (_dirty.Rects.Count == 0) StillBandFrames++;
            int rows = _dirty.Rects.Count == 0 ? StillRefreshRows : RefreshRows;
            var band = new PixelBox(0, _refreshRow, RaylibWindow.CanvasWidth, Math.Min(RaylibWindow.CanvasHeight, _refreshRow + rows));
            _refreshRow = band.Y1 >= RaylibWindow.CanvasHeight ? 0 : band.Y1;
            _lastBand = now;
            _rects.Clear();
            _rects.AddRange(_dirty.Rects);
            _rects.Add(band);
            for (int i = 0; i < _rects.Count; i++) _rects[i] = _target.Outward(_rects[i]);
            foreach (var rect in _rects)
            {
                if (rect.IsEmpty) continue;
                // The rectangle is cleared and everything that reaches into it drawn again, in order, inside it.
                SetScissor(rect);
                RL.ClearBackground(clear);
                drawn += DrawIn(commands, rect, zoom);
            }
            LastDrawnPixels = _dirty.Area + band.Area;
            LastRectCount = _rects.Count;
        }
        End();
        LastCommandCount = drawn;
        AfterDraw?.Invoke();
        DrawnAt = MachineClock.Now();
        if (DrawnFrames == 1) StartSteps.Mark("first frame drawn");
        window.Present(clear, whole ? null : _rects);
        if (DrawnFrames == 1) StartSteps.Mark("first frame shown");
    }

    /// <summary>Draws the last frame's list whole into the canvas texture, without showing it, for a picture of the
    /// canvas when frames are drawn straight into the window.</summary>
    public void DrawCanvasPicture()
    {
        if (_lastList is not { } list) return;
        float zoom = list.CanvasSize.X > 0 ? RaylibWindow.CanvasWidth / list.CanvasSize.X : 1f;
        var commands = list.Commands;
        Begin(inWindow: false, commands, zoom);
        RL.ClearBackground(ToRaylib(list.ClearColor with { A = 1f }));
        DrawIn(commands, Canvas, zoom);
        End();
        window.EndCanvas();
        // The window's back buffer no longer knows what the renderer drew last.
        _lastInWindow = false;
    }

    // Starts a frame in the canvas or in the window: the target, the camera that maps the list's units onto it, and
    // each command's reach and opaque cover in the target's pixels.
    private void Begin(bool inWindow, ReadOnlySpan<DrawCommand> commands, float zoom)
    {
        float scale = 1f;
        if (inWindow)
        {
            window.BeginWindow();
            var fit = RaylibWindow.Fit;
            scale = fit.Scale;
            _target = Target.InWindowOf(fit, window.Viewport);
            RL.BeginMode2D(new Camera2D(fit.Offset, Vector2.Zero, 0, zoom * scale));
            _camera = true;
        }
        else
        {
            window.BeginCanvas();
            _target = Target.Canvas;
            _camera = MathF.Abs(zoom - 1f) > 1e-4f;
            if (_camera) RL.BeginMode2D(new Camera2D(Vector2.Zero, Vector2.Zero, 0, zoom));
        }
        _scale = scale;
        if (_covers.Length < commands.Length) Array.Resize(ref _covers, Math.Max(commands.Length, _covers.Length * 2));
        if (_reach.Length < commands.Length) Array.Resize(ref _reach, _covers.Length);
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            // What a clipped command covers lies within the scissor it is drawn under, in the target's pixels.
            _covers[i] = !_cut ? PixelBox.Empty : c.Clip ? _target.Inward(Cover(in c, zoom, scale)).Intersect(_target.Clip(c.ClipRect, zoom))
                : _target.Inward(Cover(in c, zoom, scale));
            _reach[i] = _target.Outward(_dirty.BoxOf(i));
        }
    }

    private void End()
    {
        SetScissor(null);
        if (_camera) RL.EndMode2D();
    }

    private bool _camera;

    // Target pixels per canvas pixel this frame (1 in the canvas).
    private float _scale = 1f;

    private static readonly PixelBox Canvas = new(0, 0, RaylibWindow.CanvasWidth, RaylibWindow.CanvasHeight);
    private PixelBox[] _covers = new PixelBox[256];

    // False while every command is drawn in full and every sprite from its mip chain: the picture drawing no less
    // than the plain way gives, which the shortcuts must equal.
    private bool _cut;
    private readonly List<PixelBox> _pieces = [];

    /// <summary>Covered pixels below which a command is drawn whole in its rectangle: a piece more costs a draw call
    /// of its own, which costs the software GL about what shading this many pixels does.</summary>
    private const long LeastCut = 1024;

    // Draws, in order, the commands that reach into a rectangle of the canvas (the whole canvas for a whole frame),
    // each only where no later opaque command covers it: a covered pixel ends as that command paints it whatever lay
    // under it, so leaving out what it covers changes no pixel and saves the software GL shading the stacks of cards
    // under the top one. Returns the commands drawn.
    private int DrawIn(ReadOnlySpan<DrawCommand> commands, PixelBox rect, float zoom)
    {
        int drawn = 0;
        // The canvas texture clips a whole frame itself; the window's viewport is cut out by the scissor.
        bool whole = rect == _target.Bounds && !_target.InWindow;
        for (int i = 0; i < commands.Length; i++)
        {
            var reach = _reach[i].Intersect(rect);
            if (reach.IsEmpty) continue;
            if (!Uncovered(i, reach, commands.Length))
            {
                // Nothing above covers it: drawn as it always was, within the rectangle.
                Draw(in commands[i], zoom, whole ? null : rect);
                drawn++;
                continue;
            }
            if (_pieces.Count == 0) continue;
            foreach (var piece in _pieces) Draw(in commands[i], zoom, piece);
            drawn++;
        }
        return drawn;
    }

    // Cuts what the later opaque command that covers most of a command's reach covers out of it, into _pieces (at
    // most four). False when nothing covers enough of it to pay.
    private bool Uncovered(int i, PixelBox reach, int count)
    {
        _pieces.Clear();
        long most = LeastCut - 1;
        var best = PixelBox.Empty;
        for (int j = i + 1; j < count; j++)
        {
            long a = _covers[j].Intersect(reach).Area;
            if (a <= most) continue;
            most = a;
            best = _covers[j];
        }
        if (best.IsEmpty) return false;
        Subtract(reach, best, _pieces);
        return true;
    }

    // What of a box lies outside another, as up to four boxes: the rows above and below it, then the columns beside it.
    private static void Subtract(PixelBox box, PixelBox hole, List<PixelBox> into)
    {
        var h = box.Intersect(hole);
        if (h.IsEmpty)
        {
            into.Add(box);
            return;
        }
        if (h.Y0 > box.Y0) into.Add(box with { Y1 = h.Y0 });
        if (h.Y1 < box.Y1) into.Add(box with { Y0 = h.Y1 });
        if (h.X0 > box.X0) into.Add(new PixelBox(box.X0, h.Y0, h.X0, h.Y1));
        if (h.X1 < box.X1) into.Add(new PixelBox(h.X1, h.Y0, box.X1, h.Y1));
    }

    // The canvas pixels a command paints fully opaque whatever lies under them, its clip rectangle aside (empty when
    // it may let any show through): an upright opaque rectangle, or an upright sprite without translucent tint over
    // the opaque part of its picture, kept clear of its edge by the texels filtering reads at the finest and the next
    // coarser mip level the size drawn in the target (scale target pixels a canvas pixel) can use, and by a pixel more.
    private PixelBox Cover(in DrawCommand c, float zoom, float scale)
    {
        if (c.Rotation != 0 || ToByte(c.Color.A) != 255 || !(c.Size.X > 0) || !(c.Size.Y > 0)) return PixelBox.Empty;
        float left = (c.Position.X - c.Origin.X * c.Size.X) * zoom, top = (c.Position.Y - c.Origin.Y * c.Size.Y) * zoom;
        float x0, y0, x1, y1;
        switch (c.Kind)
        {
            case DrawKind.Rect:
                (x0, y0, x1, y1) = (left, top, left + c.Size.X * zoom, top + c.Size.Y * zoom);
                break;
            case DrawKind.Sprite:
            {
                if (c.Sprite is null || !textures.TryGet(c.Sprite, out var sprite) || sprite.Opaque.IsEmpty) return PixelBox.Empty;
                var s = sprite.Source;
                float kx = c.Size.X * zoom / s.Width, ky = c.Size.Y * zoom / s.Height;
                float texelsPerPixel = MathF.Max(1 / (kx * scale), 1 / (ky * scale));
                int level = texelsPerPixel <= 1 ? 1 : Math.Min(16, (int)MathF.Ceiling(MathF.Log2(texelsPerPixel)) + 1);
                int margin = (1 << (level + 1)) + 1;
                // The opaque box is as far from the left as from the right, so a mirrored sprite covers the same.
                var o = sprite.Opaque;
                if (o.X1 - o.X0 <= 2 * margin || o.Y1 - o.Y0 <= 2 * margin) return PixelBox.Empty;
                (x0, y0, x1, y1) = (left + (o.X0 + margin) * kx, top + (o.Y0 + margin) * ky, left + (o.X1 - margin) * kx, top + (o.Y1 - margin) * ky);
                break;
            }
            default:
                return PixelBox.Empty;
        }
        // The pixels whose centres lie inside, less one on each side.
        var box = new PixelBox((int)MathF.Ceiling(x0 - 0.5f) + 1, (int)MathF.Ceiling(y0 - 0.5f) + 1,
            (int)MathF.Floor(x1 - 0.5f), (int)MathF.Floor(y1 - 0.5f)).Intersect(Canvas);
        return box;
    }

    // Everything a command draws with, so an equal key means equal pixels (barring a rare collision, which the
    // periodic redraw mends).
    private static ulong Key(in DrawCommand c)
    {
        var a = new HashCode();
        var b = new HashCode();
        b.Add(0x5bd1e995);
        Add(ref a, in c);
        Add(ref b, in c);
        return (ulong)(uint)a.ToHashCode() << 32 | (uint)b.ToHashCode();

        static void Add(ref HashCode h, in DrawCommand c)
        {
            h.Add(c.Kind);
            h.Add(c.Sprite);
            h.Add(c.Text);
            h.Add(c.Position);
            h.Add(c.Size);
            h.Add(c.Origin);
            h.Add(c.Rotation);
            h.Add(c.Color);
            h.Add(c.FlipX);
            h.Add(c.FlipY);
            h.Add(c.FontSize);
            h.Add(c.Alignment);
            h.Add(c.Wrap);
            h.Add(c.Bold);
            h.Add(c.Clip);
            if (c.Clip) h.Add(c.ClipRect);
        }
    }

    // The canvas pixels a command can touch: its box turned about its origin (a text's laid-out block, with room
    // for glyphs that reach past it), within its clip rectangle, grown by the pixels filtering reaches.
    private PixelBox Bounds(in DrawCommand c, float zoom)
    {
        Vector2 min, max;
        switch (c.Kind)
        {
            case DrawKind.Sprite:
            case DrawKind.Rect:
                if (c.Kind == DrawKind.Sprite && c.Sprite is null) return PixelBox.Empty;
                (min, max) = Turned(-c.Origin * c.Size, c.Size - c.Origin * c.Size, c.Position, c.Rotation);
                break;
            case DrawKind.Text:
            {
                if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0) return PixelBox.Empty;
                var (_, block, pivot) = PlaceText(c);
                float reach = c.FontSize * 0.3f + 2;
                (min, max) = Turned(-pivot - new Vector2(reach), new Vector2(block.Width, block.Height) - pivot + new Vector2(reach), c.Position, c.Rotation);
                break;
            }
            default:
                return PixelBox.Empty;
        }
        if (c.Clip)
        {
            min = Vector2.Max(min, new Vector2(c.ClipRect.X, c.ClipRect.Y));
            max = Vector2.Min(max, new Vector2(c.ClipRect.X + c.ClipRect.Width, c.ClipRect.Y + c.ClipRect.Height));
        }
        return PixelBox.Around(min.X * zoom, min.Y * zoom, max.X * zoom, max.Y * zoom, 2, RaylibWindow.CanvasWidth, RaylibWindow.CanvasHeight);
    }

    // The box from a to b (relative to the origin point) turned by degrees about it and placed at position.
    private static (Vector2 Min, Vector2 Max) Turned(Vector2 a, Vector2 b, Vector2 position, float degrees)
    {
        if (degrees == 0) return (position + a, position + b);
        float rad = degrees * MathF.PI / 180f, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        Vector2 T(float x, float y) => position + new Vector2(x * cos - y * sin, x * sin + y * cos);
        Vector2 p0 = T(a.X, a.Y), p1 = T(b.X, a.Y), p2 = T(a.X, b.Y), p3 = T(b.X, b.Y);
        return (Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3)), Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3)));
    }

    private void Draw(in DrawCommand c, float zoom, PixelBox? region)
    {
        PixelBox? scissor = region;
        if (c.Clip)
        {
            var clip = _target.Clip(c.ClipRect, zoom);
            scissor = region is { } r ? r.Intersect(clip) : clip;
            if (scissor.Value.IsEmpty) return;
        }
        SetScissor(scissor);
        switch (c.Kind)
        {
            case DrawKind.Sprite: DrawSprite(in c, zoom); break;
            case DrawKind.Rect: DrawRect(in c); break;
            case DrawKind.Text: DrawText(in c); break;
        }
    }

    private void DrawSprite(in DrawCommand c, float zoom)
    {
        if (c.Sprite is null) return;
        if (!textures.TryGet(c.Sprite, out var sprite))
        {
            if (textures.Pending == 0 && _unknown.Add(c.Sprite)) warn?.Invoke($"no picture for the sprite '{c.Sprite}'");
            return;
        }
        // A negative source width or height mirrors the picture.
        var s = sprite.Source;
        var src = new Rectangle(s.X, s.Y, c.FlipX ? -s.Width : s.Width, c.FlipY ? -s.Height : s.Height);
        var dst = new Rectangle(c.Position.X, c.Position.Y, c.Size.X, c.Size.Y);
        // Drawn at its picture's size or larger, the mip chain is never read (the felt, stretched over the table).
        textures.SampleFinest(sprite.Texture, _cut && MathF.Abs(c.Size.X) * zoom * _scale >= s.Width && MathF.Abs(c.Size.Y) * zoom * _scale >= s.Height);
        RL.DrawTexturePro(sprite.Texture, src, dst, c.Origin * c.Size, c.Rotation, ToRaylib(c.Color));
    }

    private static void DrawRect(in DrawCommand c)
    {
        var dst = new Rectangle(c.Position.X, c.Position.Y, c.Size.X, c.Size.Y);
        RL.DrawRectanglePro(dst, c.Origin * c.Size, c.Rotation, ToRaylib(c.Color));
    }

    private void DrawText(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0) return;
        var (text, block, pivot) = PlaceText(c);
        text.Draw(block, c.Position, pivot, c.Rotation, 1f, ToRaylib(c.Color));
    }

    // A text command's laid-out block and the point of the block it turns about: the block sits in the box by the
    // alignment, and the box turns about its origin point.
    private (TextRenderer Text, TextBlock Block, Vector2 Pivot) PlaceText(in DrawCommand c)
    {
        var anchor = c.Alignment.TopLeftFraction();
        var text = c.Bold ? window.BoldText : window.Text;
        var block = text.Layout(c.Text!, c.FontSize, c.Wrap ? c.Size.X : 0, anchor.X);
        var inBox = (c.Size - new Vector2(block.Width, block.Height)) * anchor;
        return (text, block, c.Origin * c.Size - inBox);
    }

    // Scissor boxes are in canvas pixels, outside the 2D camera's zoom.
    private static PixelBox ClipPixels(CanvasRect r, float zoom)
    {
        int x = (int)MathF.Floor(r.X * zoom), y = (int)MathF.Floor(r.Y * zoom);
        int x1 = (int)MathF.Ceiling((r.X + r.Width) * zoom), y1 = (int)MathF.Ceiling((r.Y + r.Height) * zoom);
        return new PixelBox(x, y, Math.Max(x, x1), Math.Max(y, y1));
    }

    // Where a frame is drawn and how canvas pixels map onto its pixels: the canvas texture, one to one, or the
    // window's back buffer, scaled by the letterbox onto its viewport (Bounds: the viewport's pixels, those whose
    // centres lie inside it).
    private readonly record struct Target(bool InWindow, float Scale, float X, float Y, PixelBox Bounds)
    {
        public static readonly Target Canvas = new(false, 1f, 0, 0, DrawListRenderer.Canvas);

        public static Target InWindowOf(Letterbox fit, PixelRect viewport) => new(true, fit.Scale, fit.Offset.X, fit.Offset.Y,
            new PixelBox(Centre(viewport.X), Centre(viewport.Y), Centre(viewport.X + viewport.Width), Centre(viewport.Y + viewport.Height)));

        // The first pixel whose centre lies at or past a coordinate.
        private static int Centre(float v) => (int)MathF.Ceiling(v - 0.5f);

        /// <summary>The target pixels a box of canvas pixels touches.</summary>
        public PixelBox Outward(PixelBox b) => !InWindow || b.IsEmpty ? b
            : new PixelBox((int)MathF.Floor(X + b.X0 * Scale), (int)MathF.Floor(Y + b.Y0 * Scale),
                (int)MathF.Ceiling(X + b.X1 * Scale), (int)MathF.Ceiling(Y + b.Y1 * Scale)).Intersect(Bounds);

        /// <summary>The target pixels whose centres lie in a box of canvas pixels.</summary>
        public PixelBox Inward(PixelBox b) => !InWindow || b.IsEmpty ? b
            : new PixelBox(Centre(X + b.X0 * Scale), Centre(Y + b.Y0 * Scale), Centre(X + b.X1 * Scale), Centre(Y + b.Y1 * Scale)).Intersect(Bounds);

        /// <summary>A clip rectangle of the list's units as target pixels it touches.</summary>
        public PixelBox Clip(CanvasRect r, float zoom)
        {
            if (!InWindow) return ClipPixels(r, zoom);
            float k = zoom * Scale;
            int x = (int)MathF.Floor(X + r.X * k), y = (int)MathF.Floor(Y + r.Y * k);
            int x1 = (int)MathF.Ceiling(X + (r.X + r.Width) * k), y1 = (int)MathF.Ceiling(Y + (r.Y + r.Height) * k);
            return new PixelBox(x, y, Math.Max(x, x1), Math.Max(y, y1));
        }
    }

    private void SetScissor(PixelBox? box)
    {
        if (box == _scissor) return;
        if (_scissor is not null) RL.EndScissorMode();
        _scissor = box;
        if (box is { } b)
            RL.BeginScissorMode(b.X0, b.Y0, b.X1 - b.X0, b.Y1 - b.Y0);
    }

    /// <summary>An engine colour as raylib bytes.</summary>
    public static Raylib_cs.Color ToRaylib(Tesmor.Engine.Color c) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}

/// <summary>Why a frame drew the whole canvas.</summary>
public static class WholeCauses
{
    /// <summary>The first frame, or nothing to compare with.</summary>
    public const string Start = "start";

    /// <summary>Pictures arrived or are still arriving.</summary>
    public const string Pictures = "pictures";

    /// <summary>Every frame is drawn whole (an overlay, or no partial drawing asked for).</summary>
    public const string Always = "always";

    /// <summary>The window changed size.</summary>
    public const string Window = "window";

    /// <summary>The canvas size or its clear colour changed.</summary>
    public const string Canvas = "canvas";

    /// <summary>The changes covered most of the canvas.</summary>
    public const string Large = "large change";
}
