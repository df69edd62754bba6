using System.Numerics;
using Tesmor.Engine.Raylib.Window;

namespace Tesmor.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    [InlineData(1080, 1920, 0, 0, 1, 1)]          // exactly 9:16: no bars
    [InlineData(1440, 3200, 0, 0.1, 1, 0.8)]      // taller: bars above and below
    [InlineData(1536, 2048, 0.125, 0, 0.75, 1)]   // wider: bars left and right
    public void The_viewport_keeps_nine_by_sixteen(int w, int h, double x, double y, double vw, double vh)
    {
        var v = Letterbox.NormalisedViewport(w, h);
        Assert.Equal(x, v.X, 4);
        Assert.Equal(y, v.Y, 4);
        Assert.Equal(vw, v.Width, 4);
        Assert.Equal(vh, v.Height, 4);
    }

    [Fact]
    public void Window_points_map_back_into_canvas_units_and_the_bars_lie_outside()
    {
        var viewport = Letterbox.Fit(1280, 1024);
        Assert.Equal(new PixelRect(352, 0, 576, 1024), viewport);

        Assert.Equal(new Vector2(0, 0), Letterbox.ToCanvas(new Vector2(352, 0), viewport, 720, 1280));
        Assert.Equal(new Vector2(360, 640), Letterbox.ToCanvas(new Vector2(640, 512), viewport, 720, 1280));
        Assert.Equal(new Vector2(720, 1280), Letterbox.ToCanvas(new Vector2(928, 1024), viewport, 720, 1280));
        Assert.True(Letterbox.ToCanvas(new Vector2(100, 500), viewport, 720, 1280).X < 0);

        var tall = Letterbox.Fit(540, 1200);
        Assert.Equal(new PixelRect(0, 120, 540, 960), tall);
        Assert.Equal(new Vector2(720, 640), Letterbox.ToCanvas(new Vector2(540, 600), tall, 720, 1280));
    }

    [Fact]
    public void A_minimised_window_has_an_empty_viewport_and_no_pointer()
    {
        var v = Letterbox.Fit(0, 0);
        Assert.Equal(0, v.Width);
        Assert.True(Letterbox.ToCanvas(new Vector2(1, 1), v, 720, 1280).X < 0);
    }
}
