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
/// A frame whose list is the same as the last one drawn (same commands, same window size, every picture uploaded)
/// is not drawn again: the window keeps showing the last picture and only its input is read, so an idle screen costs
/// next to nothing. The unchanged picture is still drawn again every <see cref="RefreshSeconds"/>.
/// </remarks>
public sealed class DrawListRenderer(RaylibWindow window, TextureStore textures, Action<string>? warn = null) : IRenderer
{
    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);
    private Rectangle? _scissor;

    /// <summary>Commands drawn in the last frame.</summary>
    public int LastCommandCount { get; private set; }

    /// <summary>Called after the list is drawn and before the canvas is shown (overlays, measurements); while set,
    /// every frame is drawn.</summary>
    public Action? AfterDraw { get; set; }

    /// <summary>Frames drawn, and frames that kept the last picture because nothing changed.</summary>
    public long DrawnFrames { get; private set; }

    /// <inheritdoc cref="DrawnFrames"/>
    public long KeptFrames { get; private set; }

    /// <summary>The longest an unchanged picture goes without being drawn again.</summary>
    public double RefreshSeconds { get; set; } = 1.0;

    private int _lastHash;
    private int _lastWidth, _lastHeight;
    private bool _picturesPending = true;
    private long _lastDrawn = long.MinValue;

    /// <inheritdoc />
    public void Render(DrawList list)
    {
        textures.UploadReady();
        int hash = Hash(list);
        int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
        bool pending = textures.Pending > 0;
        long now = MachineClock.Now();
        bool unchanged = !pending && !_picturesPending && AfterDraw is null && DrawnFrames > 0 && hash == _lastHash
            && width == _lastWidth && height == _lastHeight
            && MachineClock.Between(_lastDrawn, now).TotalSeconds < RefreshSeconds;
        _picturesPending = pending;
        if (unchanged)
        {
            KeptFrames++;
            window.KeepPicture();
            return;
        }
        (_lastHash, _lastWidth, _lastHeight, _lastDrawn) = (hash, width, height, now);
        DrawnFrames++;
        window.BeginCanvas();
        RL.ClearBackground(ToRaylib(list.ClearColor with { A = 1f }));
        // The engine's canvas size may differ from the window's canvas resolution: scale uniformly.
        float zoom = list.CanvasSize.X > 0 ? RaylibWindow.CanvasWidth / list.CanvasSize.X : 1f;
        bool scaled = MathF.Abs(zoom - 1f) > 1e-4f;
        if (scaled) RL.BeginMode2D(new Camera2D(Vector2.Zero, Vector2.Zero, 0, zoom));
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
            Draw(in commands[i], zoom);
        SetScissor(null, zoom);
        if (scaled) RL.EndMode2D();
        LastCommandCount = commands.Length;
        AfterDraw?.Invoke();
        window.Present(ToRaylib(list.ClearColor with { A = 1f }));
    }

    // Everything a command draws with, so an equal hash means an equal picture (barring a rare collision, which the
    // periodic redraw mends).
    private static int Hash(DrawList list)
    {
        var h = new HashCode();
        h.Add(list.CanvasSize);
        h.Add(list.ClearColor);
        foreach (ref readonly var c in list.Commands)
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
            h.Add(c.Clip);
            if (c.Clip) h.Add(c.ClipRect);
        }
        return h.ToHashCode();
    }

    private void Draw(in DrawCommand c, float zoom)
    {
        SetScissor(c.Clip ? new Rectangle(c.ClipRect.X, c.ClipRect.Y, c.ClipRect.Width, c.ClipRect.Height) : null, zoom);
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

    private void SetScissor(Rectangle? rect, float zoom)
    {
        if (Same(rect, _scissor)) return;
        if (_scissor is not null) RL.EndScissorMode();
        _scissor = rect;
        if (rect is { } r)
        {
            // Scissor boxes are in canvas pixels, outside the 2D camera's zoom.
            int x = (int)MathF.Floor(r.X * zoom), y = (int)MathF.Floor(r.Y * zoom);
            int w = (int)MathF.Ceiling((r.X + r.Width) * zoom) - x, h = (int)MathF.Ceiling((r.Y + r.Height) * zoom) - y;
            RL.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, h));
        }
    }

    private static bool Same(Rectangle? a, Rectangle? b) =>
        a is null ? b is null : b is { } r && a.Value.X == r.X && a.Value.Y == r.Y && a.Value.Width == r.Width && a.Value.Height == r.Height;

    /// <summary>An engine colour as raylib bytes.</summary>
    public static Raylib_cs.Color ToRaylib(Tesmor.Engine.Color c) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
