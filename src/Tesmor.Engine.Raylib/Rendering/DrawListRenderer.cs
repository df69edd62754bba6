using System.Numerics;
using Raylib_cs;
using Tesmor.Engine.Raylib.Text;
using Tesmor.Engine.Raylib.Window;

namespace Tesmor.Engine.Raylib.Rendering;

using Color = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using RL = Raylib_cs.Raylib;

/// <summary>Draws the engine's draw list into the window's canvas, command by command in the list's order.</summary>
/// <remarks>
/// The engine has already sorted the list (world by sorting layer and order, then the UI), so nothing is sorted here.
/// A sprite whose texture is still being painted is skipped; an unknown sprite name is logged once.
/// The canvas keeps its picture between frames, so a frame draws only what changed (see <see cref="DirtyRegion"/>):
/// the commands that moved, appeared or went, where they are and where they were, and every command under those
/// rectangles, clipped to them; the still table around them stays as it was drawn. A frame in which nothing changed
/// is not drawn at all: the window keeps showing the last picture and only its input is read, so an idle screen
/// costs next to nothing. The whole canvas is drawn again when pictures arrive, the window or the canvas changes,
/// most of it changed, and when it has not been drawn in full for <see cref="RefreshSeconds"/>; a frame that draws in
/// part draws the next band of <see cref="RefreshRows"/> rows again too, so while things move the canvas is drawn
/// again in full band by band, and no frame stops to draw it all.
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

    /// <summary>Canvas pixels the last drawn frame drew.</summary>
    public long LastDrawnPixels { get; private set; }

    /// <summary>The longest a still canvas goes without being drawn whole (one that changes is drawn again band by
    /// band); 0 draws every frame whole.</summary>
    public double RefreshSeconds { get; set; } = 1.0;

    /// <summary>Rows of the canvas a frame drawn in part draws again besides what changed.</summary>
    public const int RefreshRows = 16;

    private int _refreshRow;
    private readonly List<PixelBox> _rects = [];

    /// <summary>Above this share of the canvas a frame's changes are drawn as the whole canvas.</summary>
    public const double WholeShare = 0.6;

    private int _lastWidth, _lastHeight;
    private Vector2 _lastCanvasSize;
    private Tesmor.Engine.Color _lastClear;
    private long _lastGeneration = -1;
    private bool _picturesPending = true;
    private long _lastWhole = long.MinValue;

    /// <inheritdoc />
    public void Render(DrawList list)
    {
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
        long now = MachineClock.Now();
        // The engine's canvas size may differ from the window's canvas resolution: scale uniformly.
        float zoom = list.CanvasSize.X > 0 ? RaylibWindow.CanvasWidth / list.CanvasSize.X : 1f;
        var commands = list.Commands;
        _dirty.Begin(commands.Length);
        for (int i = 0; i < commands.Length; i++)
            _dirty.Set(i, Key(in commands[i]), Bounds(in commands[i], zoom));
        bool compared = _dirty.Compare();
        bool whole = !compared || pending || _picturesPending || AfterDraw is not null || DrawnFrames == 0
            || width != _lastWidth || height != _lastHeight || list.CanvasSize != _lastCanvasSize || list.ClearColor != _lastClear
            || textures.Generation != _lastGeneration || RefreshSeconds <= 0
            // A frame that changes something draws the next band again instead (see RefreshRows).
            || (_dirty.Rects.Count == 0 && MachineClock.Between(_lastWhole, now).TotalSeconds >= RefreshSeconds);
        _picturesPending = pending;
        if (!whole && _dirty.Rects.Count == 0)
        {
            KeptFrames++;
            window.KeepPicture();
            return;
        }
        const long canvasArea = (long)RaylibWindow.CanvasWidth * RaylibWindow.CanvasHeight;
        if (!whole && _dirty.Area > canvasArea * WholeShare) whole = true;
        (_lastWidth, _lastHeight, _lastCanvasSize, _lastClear, _lastGeneration) = (width, height, list.CanvasSize, list.ClearColor, textures.Generation);
        DrawnFrames++;
        window.BeginCanvas();
        bool scaled = MathF.Abs(zoom - 1f) > 1e-4f;
        if (scaled) RL.BeginMode2D(new Camera2D(Vector2.Zero, Vector2.Zero, 0, zoom));
        var clear = ToRaylib(list.ClearColor with { A = 1f });
        int drawn = 0;
        if (whole)
        {
            _lastWhole = now;
            _refreshRow = 0;
            RL.ClearBackground(clear);
            for (int i = 0; i < commands.Length; i++)
                Draw(in commands[i], zoom, null);
            drawn = commands.Length;
            LastDrawnPixels = canvasArea;
        }
        else
        {
            PartialFrames++;
            var band = new PixelBox(0, _refreshRow, RaylibWindow.CanvasWidth, Math.Min(RaylibWindow.CanvasHeight, _refreshRow + RefreshRows));
            _refreshRow = band.Y1;
            if (_refreshRow >= RaylibWindow.CanvasHeight)
            {
                // Every row was drawn again since the band came round last: the canvas counts as drawn whole.
                _refreshRow = 0;
                _lastWhole = now;
            }
            _rects.Clear();
            _rects.AddRange(_dirty.Rects);
            _rects.Add(band);
            foreach (var rect in _rects)
            {
                // The rectangle is cleared and everything that reaches into it drawn again, in order, inside it.
                SetScissor(rect);
                RL.ClearBackground(clear);
                for (int i = 0; i < commands.Length; i++)
                {
                    if (!_dirty.BoxOf(i).Intersects(rect)) continue;
                    Draw(in commands[i], zoom, rect);
                    drawn++;
                }
            }
            LastDrawnPixels = _dirty.Area + band.Area;
        }
        SetScissor(null);
        if (scaled) RL.EndMode2D();
        LastCommandCount = drawn;
        AfterDraw?.Invoke();
        if (DrawnFrames == 1) StartSteps.Mark("first frame drawn");
        window.Present(clear, whole ? null : _rects);
        if (DrawnFrames == 1) StartSteps.Mark("first frame shown");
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
                var anchor = c.Alignment.TopLeftFraction();
                var text = c.Bold ? window.BoldText : window.Text;
                var block = text.Layout(c.Text, c.FontSize, c.Wrap ? c.Size.X : 0, anchor.X);
                var inBox = (c.Size - new Vector2(block.Width, block.Height)) * anchor;
                var pivot = c.Origin * c.Size - inBox;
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
            var clip = ClipPixels(c.ClipRect, zoom);
            scissor = region is { } r ? r.Intersect(clip) : clip;
            if (scissor.Value.IsEmpty) return;
        }
        SetScissor(scissor);
        switch (c.Kind)
        {
            case DrawKind.Sprite: DrawSprite(in c); break;
            case DrawKind.Rect: DrawRect(in c); break;
            case DrawKind.Text: DrawText(in c); break;
        }
    }

    private void DrawSprite(in DrawCommand c)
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
        var anchor = c.Alignment.TopLeftFraction();
        var text = c.Bold ? window.BoldText : window.Text;
        var block = text.Layout(c.Text, c.FontSize, c.Wrap ? c.Size.X : 0, anchor.X);
        // The block sits in the box by the alignment; the box turns about its origin point.
        var inBox = (c.Size - new Vector2(block.Width, block.Height)) * anchor;
        var pivot = c.Origin * c.Size - inBox;
        text.Draw(block, c.Position, pivot, c.Rotation, 1f, ToRaylib(c.Color));
    }

    // Scissor boxes are in canvas pixels, outside the 2D camera's zoom.
    private static PixelBox ClipPixels(CanvasRect r, float zoom)
    {
        int x = (int)MathF.Floor(r.X * zoom), y = (int)MathF.Floor(r.Y * zoom);
        int x1 = (int)MathF.Ceiling((r.X + r.Width) * zoom), y1 = (int)MathF.Ceiling((r.Y + r.Height) * zoom);
        return new PixelBox(x, y, Math.Max(x, x1), Math.Max(y, y1));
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
