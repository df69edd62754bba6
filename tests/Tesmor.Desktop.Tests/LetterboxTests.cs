/*
 * Tests the geometry that fits a 720 × 1280 canvas into a window of any shape. `Letterbox.Fit`
 * yields the scale and offset; from it come the viewport as fractions of the window, the drawn
 * `PixelRect` in whole pixels, and the mapping from window points to canvas units, which must
 * agree with each other. The last test covers `WindowPlacement`, which decides whether a window
 * leaves its monitor and where to centre it.
 */
using System.Numerics;
using Tesmor.Engine;
using Tesmor.Engine.Raylib.Window;

namespace Tesmor.Desktop.Tests;

public class LetterboxTests
{
    private static readonly Vector2 Canvas = new(720, 1280);

    /// <summary>
    /// For 1440 × 3200 the width limits the scale to 2, giving a picture 2560 high; the 640 left
    /// over make two bars of 320, a tenth of the height each.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0, 0, 1, 1)]          // exactly 9:16: no bars
    [InlineData(1440, 3200, 0, 0.1, 1, 0.8)]      // taller: bars above and below
    [InlineData(1536, 2048, 0.125, 0, 0.75, 1)]   // wider: bars left and right
    public void The_viewport_keeps_nine_by_sixteen(int w, int h, double x, double y, double vw, double vh)
    {
        var window = new Vector2(w, h);
        var v = Letterbox.Fit(window, Canvas).Viewport(window, Canvas);
        Assert.Equal(x, v.X, 4);
        Assert.Equal(y, v.Y, 4);
        Assert.Equal(vw, v.Width, 4);
        Assert.Equal(vh, v.Height, 4);
    }

    [Fact]
    public void Window_points_map_back_into_canvas_units_and_the_bars_lie_outside()
    {
        // The height limits the scale to 0.8, so the picture is 576 wide and the spare 704 pixels
        // split into bars of 352.
        var fit = Letterbox.Fit(new Vector2(1280, 1024), Canvas);
        Assert.Equal(new PixelRect(352, 0, 576, 1024), PixelRect.Of(fit, Canvas));

        Assert.Equal(new Vector2(0, 0), fit.WindowToCanvas(new Vector2(352, 0)));
        Assert.Equal(new Vector2(360, 640), fit.WindowToCanvas(new Vector2(640, 512)));
        Assert.Equal(new Vector2(720, 1280), fit.WindowToCanvas(new Vector2(928, 1024)));
        Assert.True(fit.WindowToCanvas(new Vector2(100, 500)).X < 0);

        var tall = Letterbox.Fit(new Vector2(540, 1200), Canvas);
        Assert.Equal(new PixelRect(0, 120, 540, 960), PixelRect.Of(tall, Canvas));
        Assert.Equal(new Vector2(720, 640), tall.WindowToCanvas(new Vector2(540, 600)));
    }

    [Theory]
    [InlineData(1281, 1024)]   // odd spare width: the bar on the left is the narrower one
    [InlineData(541, 1201)]
    [InlineData(333, 777)]
    public void The_drawn_edges_map_to_the_canvas_edges(int w, int h)
    {
        var fit = Letterbox.Fit(new Vector2(w, h), Canvas);
        var r = PixelRect.Of(fit, Canvas);
        // A width of 1281 leaves 705 spare pixels, and half of that is rounded down to 352. The
        // pointer mapping must use the same rounded offset, or clicks would drift from the
        // picture.
        Assert.Equal(MathF.Floor(r.X), r.X);
        Assert.Equal(MathF.Floor(r.Y), r.Y);
        Assert.Equal(Vector2.Zero, fit.WindowToCanvas(new Vector2(r.X, r.Y)));
        var far = fit.WindowToCanvas(new Vector2(r.X + r.Width, r.Y + r.Height));
        Assert.Equal(720, far.X, 3);
        Assert.Equal(1280, far.Y, 3);
        // A bar lies along one axis at most, so one negative coordinate is enough.
        Assert.True(fit.WindowToCanvas(new Vector2(r.X - 1, r.Y - 1)) is { X: < 0 } or { Y: < 0 });
    }

    [Fact]
    public void A_minimised_window_has_an_empty_viewport_and_no_pointer()
    {
        var fit = Letterbox.Fit(Vector2.Zero, Canvas);
        Assert.Equal(0, PixelRect.Of(fit, Canvas).Width);
        // A negative coordinate marks the point as off the canvas, as it does for the bars.
        Assert.True(fit.WindowToCanvas(new Vector2(1, 1)).X < 0);
    }

    /// <summary>
    /// Centring halves the spare space and drops the fraction: (1280 - 489) / 2 gives 395 and (1024
    /// - 870) / 2 gives 77. A negative result is raised to 0.
    /// </summary>
    [Theory]
    [InlineData(370, 130, 489, 870, false, 370, 130)]  // inside: left where it is
    [InlineData(370, 178, 489, 870, true, 395, 77)]    // 24 px past the foot of a 1280 × 1024 screen: centred
    [InlineData(-40, 0, 489, 870, true, 395, 77)]      // past the left edge
    [InlineData(0, 0, 1400, 1100, true, 0, 0)]         // larger than the screen: its corner at the origin
    public void A_window_past_the_monitors_edges_is_centred_on_it(float x, float y, int w, int h, bool outside, int cx, int cy)
    {
        Assert.Equal(outside, WindowPlacement.Outside(x, y, w, h, 1280, 1024));
        if (outside) Assert.Equal((cx, cy), WindowPlacement.Centred(w, h, 1280, 1024));
    }
}
