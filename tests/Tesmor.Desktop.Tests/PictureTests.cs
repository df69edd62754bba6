using Tesmor.Engine.Raylib.Rendering;

namespace Tesmor.Desktop.Tests;

public sealed class PictureTests : IDisposable
{
    private readonly string _dir = TestTemp.NewDirectory("pictures");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static RgbaPicture Solid(int w, int h, byte r, byte g, byte b, byte a = 255)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        return new RgbaPicture(w, h, px);
    }

    [Fact]
    public void The_mip_chain_halves_down_to_one_pixel_and_ignores_the_colour_of_transparent_pixels()
    {
        // 160x240, 80x120, 40x60, 20x30, 10x15, 5x7, 2x3, 1x1: the sizes the GPU expects, one after the other.
        var (card, count) = Pictures.MipChain(Solid(160, 240, 9, 9, 9));
        Assert.Equal(8, count);
        Assert.Equal(4 * (160 * 240 + 80 * 120 + 40 * 60 + 20 * 30 + 10 * 15 + 5 * 7 + 2 * 3 + 1), card.Length);

        // Left half opaque red, right half transparent with a stray green: the smallest level is half-covered red.
        var p = Solid(64, 64, 255, 0, 0);
        for (int y = 0; y < 64; y++)
        for (int x = 32; x < 64; x++)
        {
            int i = (y * 64 + x) * 4;
            p.Pixels[i] = 0; p.Pixels[i + 1] = 255; p.Pixels[i + 3] = 0;
        }
        var (levels, _) = Pictures.MipChain(p);
        Assert.Equal(new byte[] { 255, 0, 0, 128 }, levels.AsSpan(levels.Length - 4).ToArray());
    }

    [Theory]
    // A picture of 20 x 30 with some pixels not fully opaque (x, y, alpha): the box of opaque pixels left as far in
    // from the left as from the right and from the top as from the bottom.
    [InlineData("", 0, 0, 20, 30)]
    [InlineData("0,0,0 19,0,0 0,29,0 19,29,0", 0, 1, 20, 29)]       // cut corners: a row off the top and the bottom
    [InlineData("3,15,254", 4, 0, 16, 30)]                          // a pixel a shade short of opaque in the middle row
    [InlineData("10,15,0", 0, 0, 0, 0)]                             // a hole in the middle leaves nothing
    [InlineData("17,2,128 2,26,128", 0, 4, 20, 26)]                 // rows off both ends keep more than columns off both sides
    public void The_opaque_box_of_a_picture_leaves_out_every_pixel_that_lets_anything_through(string holes, int x0, int y0, int x1, int y1)
    {
        var p = Solid(20, 30, 90, 60, 30);
        foreach (string hole in holes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var v = hole.Split(',').Select(int.Parse).ToArray();
            p.Pixels[(v[1] * 20 + v[0]) * 4 + 3] = (byte)v[2];
        }
        var box = Pictures.OpaqueBox(p);
        Assert.Equal(new PixelBox(x0, y0, x1, y1).Area == 0 ? PixelBox.Empty : new PixelBox(x0, y0, x1, y1), box);
        for (int y = box.Y0; y < box.Y1; y++)
        for (int x = box.X0; x < box.X1; x++)
            Assert.Equal(255, p[x, y].A);
    }

    [Fact]
    public void A_picture_on_a_sheet_lends_its_edge_colours_to_its_transparent_margin()
    {
        var sheet = new RgbaPicture(16, 16, new byte[16 * 16 * 4]);
        var card = Solid(4, 4, 200, 100, 50);
        Pictures.Blit(card, sheet, 2, 2, margin: 3);

        Assert.Equal((200, 100, 50, 255), sheet[2, 2]);
        Assert.Equal((200, 100, 50, 0), sheet[8, 3]);    // right of the card
        Assert.Equal((200, 100, 50, 0), sheet[4, 8]);    // below it
        Assert.Equal((200, 100, 50, 0), sheet[8, 8]);    // the corner
        Assert.Equal((0, 0, 0, 0), sheet[9, 9]);          // beyond the margin
        Assert.Equal((0, 0, 0, 0), sheet[1, 2]);          // the left is the neighbour's margin
    }

    [Fact]
    public void Bleeding_gives_transparent_pixels_the_nearest_visible_colour()
    {
        var p = Solid(5, 1, 0, 0, 0, 0);
        p.Pixels[0] = 10; p.Pixels[3] = 255;                  // x 0: visible, dark
        p.Pixels[16] = 250; p.Pixels[19] = 255;               // x 4: visible, bright
        var bled = Pictures.Bleed(p);
        Assert.Equal(10, bled[1, 0].R);
        Assert.Equal(250, bled[3, 0].R);
        Assert.Equal(0, bled[1, 0].A);
    }

    [Fact]
    public void The_cache_gives_back_what_it_kept_and_ignores_a_damaged_file()
    {
        var cache = new PictureCache(Path.Combine(_dir, "art"));
        var p = Solid(3, 2, 1, 2, 3, 4);
        cache.Write("allcard_7", p);
        cache.Write("images/back", p);
        Assert.Equal(p.Pixels, cache.Read("allcard_7")?.Pixels);
        Assert.Equal(p.Pixels, cache.Read("images/back")?.Pixels);
        // A name is one file inside the directory, whatever its characters.
        Assert.All(Directory.GetFiles(_dir, "*", SearchOption.AllDirectories), f => Assert.Equal(Path.Combine(_dir, "art"), Path.GetDirectoryName(f)));

        string file = Directory.GetFiles(Path.Combine(_dir, "art"), "allcard_7*").Single();
        File.WriteAllBytes(file, File.ReadAllBytes(file)[..^1]);
        Assert.Null(cache.Read("allcard_7"));
        Assert.Null(cache.Read("allcard_8"));
    }

    [Fact]
    public void A_new_build_s_cache_clears_out_old_builds_but_not_a_recent_one_or_other_files()
    {
        string Dir(string name, string file, DateTime written)
        {
            string d = Path.Combine(_dir, name);
            Directory.CreateDirectory(d);
            File.WriteAllBytes(Path.Combine(d, file), [1]);
            Directory.SetLastWriteTimeUtc(d, written);
            return d;
        }
        string old = Dir("old-build", "allcard_0.rgba", DateTime.UtcNow.AddDays(-2));
        string recent = Dir("other-build", "allcard_0.rgba", DateTime.UtcNow);
        string foreign = Dir("notes", "read-me.txt", DateTime.UtcNow.AddDays(-2));

        new PictureCache(Path.Combine(_dir, "this-build")).Write("back", Solid(1, 1, 0, 0, 0));

        Assert.False(Directory.Exists(old));
        Assert.True(Directory.Exists(recent));
        Assert.True(Directory.Exists(foreign));
    }
}
