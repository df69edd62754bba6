using System.Numerics;
using Raylib_cs;
using Tesmor.Engine.Raylib.Audio;
using Tesmor.Engine.Raylib.Rendering;
using Tesmor.Engine.Raylib.Text;

namespace Tesmor.Engine.Raylib.Window;

using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;
using Rectangle = Raylib_cs.Rectangle;
using RL = Raylib_cs.Raylib;

/// <summary>How the window opens.</summary>
/// <param name="VSync">Wait for the display between frames (off for benchmarks).</param>
/// <param name="TargetFps">The most frames a second the window draws, vsync or not; null for the display's refresh
/// (60 when it does not say), 0 for no limit.</param>
/// <param name="Audio">Open the sound device (the window stays silent when the machine has none).</param>
public sealed record WindowOptions(string Title = "Tesmor", int Width = 0, int Height = 0, bool VSync = true,
    int? TargetFps = null, bool Audio = true);

/// <summary>Thrown when no window can be opened (no display, no GL).</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>The native window: a fixed-size 9:16 canvas scaled into the window with black bars.</summary>
/// <remarks>
/// Everything is laid out on the canvas at <see cref="CanvasWidth"/> × <see cref="CanvasHeight"/> pixels whatever the
/// window's size, so the picture, and a screenshot of it, is the same in any window. Where swapping shows the window,
/// the canvas is drawn off screen and then scaled into the letterboxed viewport with bilinear filtering. Where the
/// window is shown in part (see <see cref="DrawsInWindow"/>), the drawing is mapped onto the viewport and done
/// straight into the window's back buffer instead, one pass of the rasteriser a frame, and the canvas texture is drawn
/// only for a picture of it. One window per process (raylib keeps global state).
/// </remarks>
public sealed class RaylibWindow : IDisposable
{
    /// <summary>Canvas width in pixels.</summary>
    public const int CanvasWidth = 720;

    /// <summary>Canvas height in pixels.</summary>
    public const int CanvasHeight = 1280;

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private RenderTexture2D _canvas;
    private bool _open;

    /// <summary>The Hangul font in use and where it was found.</summary>
    public FontChoice Font { get; }

    /// <summary>Text drawing with the Hangul font.</summary>
    public TextRenderer Text { get; }

    private TextRenderer? _bold;
    private FontChoice? _boldFace;
    private bool _boldLooked;

    /// <summary>Text drawing with the bold face of the Hangul font, opened on first use; the regular face when
    /// the machine has no bold one.</summary>
    public TextRenderer BoldText
    {
        get
        {
            if (_boldLooked) return _bold ?? Text;
            _boldLooked = true;
            if (_boldFace is { } face && face.Path != Font.Path) _bold = new TextRenderer(face.Path, null);
            return _bold ?? Text;
        }
    }

    /// <summary>Glyphs rasterised so far, in both faces.</summary>
    public int GlyphCount => Text.Cache.Count + (_bold?.Cache.Count ?? 0);

    /// <summary>The sound device, or silence.</summary>
    public RaylibAudio Audio { get; }

    /// <summary>Where the canvas lies in the window this frame.</summary>
    public PixelRect Viewport { get; private set; }

    /// <summary>True once the player closed the window (or pressed the close shortcut).</summary>
    public bool CloseRequested => RL.WindowShouldClose();

    /// <summary>The most frames a second the window draws; 0 for no limit.</summary>
    public int TargetFps { get; }

    /// <summary>Opens the window, the canvas, the font and the sound device.</summary>
    public RaylibWindow(WindowOptions options)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new WindowUnavailableException("no display: DISPLAY is not set (start an X server, or Xvfb for a virtual one)");
        SoftwareRaster.LimitThreads();

        // The fonts are looked up while the window opens (both take a good part of the start-up).
        var fonts = Task.Run(() =>
        {
            var primary = FontLocator.Find(GlyphRasterizer.CoversHangul);
            string? extra = FontLocator.FcMatch("DejaVu Sans");
            if (extra is not null && (!File.Exists(extra) || extra == primary?.Path)) extra = null;
            // The bold face is looked up now too; it is opened when a bold text is first drawn.
            var bold = FontLocator.Find(GlyphRasterizer.CoversHangul, style: "bold");
            // The fonts are read here as well: the text renderer needs the window only to draw.
            var text = primary is null ? null : new TextRenderer(primary.Path, extra);
            return (primary, text, bold);
        });

        RaylibLog.Install();
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        var (w, h) = InitialSize(options);
        RL.InitWindow(w, h, options.Title);
        StartSteps.Mark("window");
        if (!RL.IsWindowReady())
        {
            _ = fonts.ContinueWith(t => t.Finished().text?.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
            throw new WindowUnavailableException("the window could not be opened (no X display or no OpenGL)");
        }
        _open = true;
#pragma warning disable RS0030 // before the first frame: the fonts read while the window opened
        var (font, text, boldFace) = fonts.GetAwaiter().GetResult();
#pragma warning restore RS0030
        _boldFace = boldFace;
        StartSteps.Mark("fonts");
        if (font is null)
        {
            Dispose();
            throw new WindowUnavailableException(FontLocator.InstallHint);
        }
        RL.SetWindowMinSize(180, 320);
        // Escape belongs to the screens (it closes popups), not to raylib's quit shortcut.
        RL.SetExitKey(KeyboardKey.Null);
        // Frames are paced by the host's limiter, which sleeps where raylib's own cap would spin.
        RL.SetTargetFPS(0);
        FitToMonitor(w, h, options.Width > 0 && options.Height > 0);
        TargetFps = FrameLimiter.TargetRate(options.TargetFps, RL.GetMonitorRefreshRate(RL.GetCurrentMonitor()));

        _subBuffers = SubBufferShow.ForCurrentWindow();
        _canvas = RL.LoadRenderTexture(CanvasWidth, CanvasHeight);
        RL.SetTextureFilter(_canvas.Texture, TextureFilter.Bilinear);
        Font = font;
        Text = text!;
        Audio = new RaylibAudio(options.Audio);
        Viewport = PixelRect.Of(Fit, CanvasSize);
    }

    private static (int W, int H) InitialSize(WindowOptions o)
    {
        if (o.Width > 0 && o.Height > 0) return (o.Width, o.Height);
        return (540, 960);
    }

    // The first size is a guess made before the monitor is known: a size not asked for becomes 85 % of the
    // monitor's height (the portrait canvas then fills it without bars); an asked-for one only shrinks to fit.
    private static void FitToMonitor(int w, int h, bool asked)
    {
        int m = RL.GetCurrentMonitor();
        int mh = RL.GetMonitorHeight(m);
        if (mh <= 0) return;
        if (!asked || h > mh * 0.9f)
        {
            int nh = (int)(mh * 0.85f);
            if (nh != h) RL.SetWindowSize(Math.Max(180, nh * w / h), nh);
        }
        KeepOnMonitor(m);
    }

    // A window that reaches past the monitor's edges (placed for its first size, or by a display without a window
    // manager) is centred on it, so none of the picture lies off the screen.
    private static void KeepOnMonitor(int m)
    {
        var origin = RL.GetMonitorPosition(m);
        int mw = RL.GetMonitorWidth(m), mh = RL.GetMonitorHeight(m), ww = RL.GetScreenWidth(), wh = RL.GetScreenHeight();
        var at = RL.GetWindowPosition();
        if (!WindowPlacement.Outside(at.X - origin.X, at.Y - origin.Y, ww, wh, mw, mh)) return;
        var (x, y) = WindowPlacement.Centred(ww, wh, mw, mh);
        RL.SetWindowPosition((int)origin.X + x, (int)origin.Y + y);
    }

    private static Vector2 CanvasSize => new(CanvasWidth, CanvasHeight);

    /// <summary>The canvas' fit into the window as it is now (the engine maps the pointer with the same).</summary>
    public static Letterbox Fit => Letterbox.Fit(new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight()), CanvasSize);

    /// <summary>Starts drawing into the canvas; the caller clears it and draws the scene.</summary>
    public void BeginCanvas()
    {
        Viewport = PixelRect.Of(Fit, CanvasSize);
        _inWindow = false;
        RL.BeginTextureMode(_canvas);
        BeginBlending();
    }

    /// <summary>Ends drawing into the canvas without showing it.</summary>
    public void EndCanvas()
    {
        RL.EndBlendMode();
        RL.EndTextureMode();
        _backIntact = false;
    }

    /// <summary>Starts drawing straight into the window's back buffer (see <see cref="DrawsInWindow"/>): the caller
    /// maps canvas pixels onto <see cref="Viewport"/>, draws the bars when the whole window is new, and shows the
    /// frame with <see cref="Present"/>, naming the window boxes it drew.</summary>
    public void BeginWindow()
    {
        Viewport = PixelRect.Of(Fit, CanvasSize);
        _inWindow = true;
        RL.BeginDrawing();
        BeginBlending();
    }

    // Ordinary blending, except that the picture's alpha only ever grows: translucent drawing must not make the
    // canvas itself translucent (it would darken in the window and leave holes in screenshots).
    private static void BeginBlending()
    {
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>True while frames are drawn straight into the window's back buffer, one rasteriser pass a frame,
    /// instead of into the canvas and then scaled into the window: where the window is shown in part (a software
    /// GL keeps the back buffer, and the changed boxes are copied to the window). Off where swapping is the way,
    /// and when turned off for a picture that needs the canvas drawn every frame.</summary>
    public bool DrawsInWindow
    {
        get => _drawsInWindow && _subBuffers is not null;
        set => _drawsInWindow = value;
    }

    private bool _drawsInWindow = true;
    private bool _inWindow;

    /// <summary>True when the back buffer holds the last frame's picture at the window's size and fit as they are
    /// now, and the window shows all of it still (no other window lay over it since), so a frame drawn straight into
    /// it may draw only what changed.</summary>
    public bool HoldsLastPicture => _backIntact && !ButtonEvents.Damaged && RL.GetScreenWidth() == _shownWidth && RL.GetScreenHeight() == _shownHeight
        && PixelRect.Of(Fit, CanvasSize) == _shownViewport;

    /// <summary>Ends the canvas and shows it in the window between bars of <paramref name="bars"/> (black by default),
    /// or shows the frame drawn straight into the window (<see cref="BeginWindow"/>).</summary>
    /// <param name="changed">The canvas rectangles that changed since the last frame shown, when the rest is as it was
    /// (drawn in the window: the window boxes drawn); null when the whole canvas is new.</param>
    public void Present(Color? bars = null, IReadOnlyList<PixelBox>? changed = null)
    {
        RL.EndBlendMode();
        if (!_inWindow)
        {
            RL.EndTextureMode();
            RL.BeginDrawing();
        }
        var v = Viewport;
        int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
        if (_subBuffers is null || width != _shownWidth || height != _shownHeight)
        {
            // A swap also tells the GL the window's size, which a new size needs; the back buffer is lost with it.
            if (!_inWindow) ShowWhole(bars, v);
            SubmittedAt = MachineClock.Now();
            RL.EndDrawing();
            ShownAt = MachineClock.Now();
            _backIntact = false;
        }
        else
        {
            // Drawn in the window, the boxes given are window pixels already drawn; from the canvas, the back buffer
            // must hold the last picture for only the changed part to be scaled again.
            bool whole = changed is null || !_inWindow && (!_backIntact || v != _shownViewport);
            _shownBoxes.Clear();
            if (whole)
            {
                // The whole window is copied: what the window system lost of it is shown again.
                ButtonEvents.Damaged = false;
                if (!_inWindow) ShowWhole(bars, v);
                _shownBoxes.Add(new PixelBox(0, 0, width, height));
            }
            else
            {
                // Only the window pixels the changed canvas pixels reach are scaled again (the same quad, cut to
                // them) and copied to the window, in as few boxes as pays (scaled again, an unchanged pixel comes
                // out as it was).
                foreach (var r in changed!)
                {
                    var box = _inWindow ? r : InWindow(r, v, width, height);
                    if (!box.IsEmpty) _shownBoxes.Add(box);
                }
                MergeCopies(_shownBoxes);
                if (!_inWindow)
                {
                    foreach (var box in _shownBoxes)
                    {
                        RL.BeginScissorMode(box.X0, box.Y0, box.X1 - box.X0, box.Y1 - box.Y0);
                        DrawCanvas(v);
                        RL.EndScissorMode();
                    }
                }
            }
            Rlgl.DrawRenderBatchActive();
            SubmittedAt = MachineClock.Now();
            foreach (var box in _shownBoxes) _subBuffers.Copy(box, height);
            _backIntact = true;
            ShownAt = MachineClock.Now();
            RL.PollInputEvents();
        }
        (_shownViewport, _shownWidth, _shownHeight) = (v, width, height);
        Audio.Update();
    }

    /// <summary>When the last frame shown had handed its drawing to the GL, and when it was in the window (points of
    /// <see cref="MachineClock.Now"/>); in between the rasteriser drew it and it was copied.</summary>
    public long SubmittedAt { get; private set; }

    /// <inheritdoc cref="SubmittedAt"/>
    public long ShownAt { get; private set; }

    private SubBufferShow? _subBuffers;
    private readonly List<PixelBox> _shownBoxes = [];
    private PixelRect _shownViewport;
    private int _shownWidth, _shownHeight;
    private bool _backIntact;

    private void ShowWhole(Color? bars, PixelRect v)
    {
        RL.ClearBackground(bars ?? Color.Black);
        DrawCanvas(v);
    }

    // Render textures are stored bottom-up: a negative source height flips the picture upright.
    private void DrawCanvas(PixelRect v) => RL.DrawTexturePro(_canvas.Texture, new Rectangle(0, 0, CanvasWidth, -CanvasHeight),
        new Rectangle(v.X, v.Y, v.Width, v.Height), Vector2.Zero, 0, Color.White);

    /// <summary>The window pixels whose filtered colour a rectangle of canvas pixels decides, within the viewport
    /// and the window.</summary>
    public static PixelBox InWindow(PixelBox canvas, PixelRect viewport, int windowWidth, int windowHeight)
    {
        if (canvas.IsEmpty) return PixelBox.Empty;
        float sx = viewport.Width / CanvasWidth, sy = viewport.Height / CanvasHeight;
        // A window pixel blends the canvas pixels within one of its centre: a canvas pixel's reach, and one more
        // window pixel for the rounding.
        var box = PixelBox.Around(viewport.X + (canvas.X0 - 1) * sx, viewport.Y + (canvas.Y0 - 1) * sy,
            viewport.X + (canvas.X1 + 1) * sx, viewport.Y + (canvas.Y1 + 1) * sy, 1, windowWidth, windowHeight);
        var inside = PixelBox.Around(viewport.X, viewport.Y, viewport.X + viewport.Width, viewport.Y + viewport.Height, 1, windowWidth, windowHeight);
        return box.Intersect(inside);
    }

    /// <summary>Window pixels whose copy costs about what a copy of its own costs: a copy to the X server costs some
    /// 40-60 microseconds whatever its size on a quiet machine, and a wait for the server to be scheduled on a busy
    /// one, against a few nanoseconds a pixel.</summary>
    public const long CopySlack = 16_384;

    /// <summary>Merges boxes into their common box wherever that holds no more than <paramref name="slack"/> pixels
    /// besides theirs, so that fewer, larger copies show the same pixels.</summary>
    public static void MergeCopies(List<PixelBox> boxes, long slack = CopySlack)
    {
        for (int i = 0; i < boxes.Count; i++)
        {
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var u = boxes[i].Union(boxes[j]);
                if (u.Area > boxes[i].Area + boxes[j].Area + slack) continue;
                // The grown box may now take in boxes it passed over: look again from the start.
                boxes[i] = u;
                boxes.RemoveAt(j);
                i = -1;
                break;
            }
        }
    }

    /// <summary>A frame that shows the last picture unchanged: nothing is drawn, the input is read and the sound
    /// kept fed.</summary>
    public void KeepPicture()
    {
        RL.PollInputEvents();
        Audio.Update();
    }

    /// <summary>The canvas as it was last drawn, at canvas resolution, rows top-down.</summary>
    public Image CaptureCanvas()
    {
        Image image = RL.LoadImageFromTexture(_canvas.Texture);
        RL.ImageFlipVertical(ref image);
        return image;
    }

    /// <summary>Saves the canvas, at canvas resolution, as a PNG file.</summary>
    public void SaveCanvas(string path)
    {
        Image image = CaptureCanvas();
        try
        {
            PngFile.Write(path, PngFile.Encode(image));
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>Saves the window's picture as last drawn (the canvas scaled, with its bars) as a PNG file.</summary>
    /// <remarks>Read from the back buffer, which a software GL keeps after showing it, and which holds the whole
    /// picture when frames are shown in part.</remarks>
    public void SaveWindow(string path)
    {
        Image image = RL.LoadImageFromScreen();
        try
        {
            PngFile.Write(path, PngFile.Encode(image));
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>Closes the sound device, the textures and the window.</summary>
    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Audio?.Dispose();
        Text?.Dispose();
        _bold?.Dispose();
        if (_canvas.Id != 0) RL.UnloadRenderTexture(_canvas);
        RL.CloseWindow();
    }
}

/// <summary>Where a window lies on its monitor: whether it reaches past the edges, and the place that centres it
/// (never above or left of the monitor's origin).</summary>
public static class WindowPlacement
{
    /// <summary>True when a window of the size at (x, y) from the monitor's origin reaches past any edge.</summary>
    public static bool Outside(float x, float y, int width, int height, int monitorWidth, int monitorHeight) =>
        x < 0 || y < 0 || x + width > monitorWidth || y + height > monitorHeight;

    /// <summary>The place that centres a window on the monitor, clamped to its origin.</summary>
    public static (int X, int Y) Centred(int width, int height, int monitorWidth, int monitorHeight) =>
        (Math.Max(0, (monitorWidth - width) / 2), Math.Max(0, (monitorHeight - height) / 2));
}
