using System.Numerics;
using Tesmor.Engine.Raylib.Art;
using Tesmor.Engine.Raylib.Rendering;

namespace Tesmor.Desktop.Tests;

public class RasterTests
{
    // Shapes that cross band edges, a clip, translucent overlaps and both kinds of gradient: everything a band
    // must cut exactly where one canvas would.
    private static void Scene(Raster c)
    {
        c.RoundRect(0, 0, 100, 150, 8f).Fill(new Rgba(0.9f, 0.8f, 0.6f));
        c.RoundRect(4, 4, 92, 142, 5f).FillRows(y => new Rgba(0.2f, 0.4f, 0.6f).Mix(new Rgba(0.8f, 0.1f, 0.1f), y / 150f));
        c.RoundRect(4, 4, 92, 142, 5f).ClipToShape();
        c.Ellipse(50, 75, 60, 20, 35f).Circle(30, 40, 18).Fill(new Rgba(0.1f, 0.7f, 0.2f, 0.6f));
        c.Stroke([new Vector2(-10, 10), new Vector2(60, 70), new Vector2(20, 160)], 6f, 1f).Fill(new Rgba(0, 0, 0, 0.8f));
        c.Polygon([new Vector2(50, 5), new Vector2(95, 140), new Vector2(5, 100)]).Fill((x, y) => new Rgba(x / 100f, y / 150f, 0.5f, 0.5f));
        c.NoClip();
        c.Capsule(new Vector2(0, 149), new Vector2(100, 1), 3f, 0.5f).Fill(new Rgba(1, 1, 1, 0.7f));
    }

    [Theory]
    [InlineData(160, 240)]   // a card: many bands
    [InlineData(37, 53)]     // the last band shorter than the others
    [InlineData(9, 3)]       // fewer rows than one band
    public void Painting_band_by_band_gives_the_pixels_of_one_canvas(int width, int height)
    {
        var whole = new Raster(width, height);
        Scene(whole);
        Assert.Equal(whole.ToRgba(), Raster.Paint(width, height, 100f, Scene));
    }

    [Fact]
    public void A_row_gradient_paints_what_the_same_colours_by_point_paint()
    {
        Rgba Colour(float y) => new Rgba(0.9f, 0.2f, 0.1f).Mix(new Rgba(0.1f, 0.3f, 0.9f, 0.4f), y / 150f);
        var byPoint = Raster.Paint(40, 60, 100f, c => c.Circle(50, 75, 45).Fill((_, y) => Colour(y)));
        var byRow = Raster.Paint(40, 60, 100f, c => c.Circle(50, 75, 45).FillRows(Colour));
        Assert.Equal(byPoint, byRow);
    }

    [Fact]
    public void A_painting_that_paints_another_picture_inside_it_keeps_its_own_samples()
    {
        var plain = Raster.Paint(20, 90, 100f, Scene);
        var nested = Raster.Paint(20, 90, 100f, c =>
        {
            Scene(c);
            // Painted on the same thread mid-band: must not take or spoil the outer picture's buffers.
            Raster.Paint(20, 90, 100f, inner => inner.RoundRect(0, 0, 100, 450, 0).Fill(new Rgba(1, 0, 0)));
        });
        Assert.Equal(plain, nested);
    }

    [Theory]
    [InlineData(81, 16, 8)]
    [InlineData(81, 1, 1)]
    [InlineData(3, 16, 3)]
    [InlineData(0, 16, 1)]
    public void Painters_take_half_the_cores_and_no_more_than_there_are_pictures(int jobs, int cores, int painters) =>
        Assert.Equal(painters, TextureStore.Painters(jobs, cores));
}
