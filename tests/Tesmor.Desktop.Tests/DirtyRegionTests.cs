using Tesmor.Engine.Raylib.Rendering;

namespace Tesmor.Desktop.Tests;

/// <summary>What a frame draws again: the changed commands' boxes, where they are and where they were.</summary>
public sealed class DirtyRegionTests
{
    // A frame of commands, each a key and a box: "felt" covers the canvas, "a".."d" are cards side by side.
    private static readonly Dictionary<string, PixelBox> Boxes = new()
    {
        ["felt"] = new(0, 0, 720, 1280),
        ["a"] = new(0, 0, 100, 150),
        ["b"] = new(200, 0, 300, 150),
        ["c"] = new(400, 0, 500, 150),
        ["d"] = new(0, 600, 100, 750),
        ["a moved"] = new(10, 300, 110, 450),
    };

    private static List<PixelBox> Changed(string[] last, string[] now)
    {
        var region = new DirtyRegion();
        foreach (var frame in new[] { last, now })
        {
            region.Begin(frame.Length);
            for (int i = 0; i < frame.Length; i++)
                region.Set(i, (ulong)frame[i].GetHashCode(StringComparison.Ordinal), Boxes[frame[i]]);
            region.Compare();
        }
        return [.. region.Rects];
    }

    public static TheoryData<string, string, string> Frames => new()
    {
        // last frame | this frame | the rectangles drawn again
        { "felt a b c", "felt a b c", "" },
        { "felt a b c", "felt a moved b c", "0 0 100 150; 10 300 110 450" },
        { "felt a b c", "felt a b d c", "0 600 100 750" },
        { "felt a b c", "felt a c", "200 0 300 150" },
        // The same cards in another order: the one that changed places is drawn again in both places (here one).
        { "felt a b c", "felt b a c", "0 0 100 150" },
        // A changed background reaches everything.
        { "a b c", "felt a b c", "0 0 720 1280" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Only_what_changed_is_drawn_again(string last, string now, string expected)
    {
        static string[] Split(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(x => x.Replace('_', ' ')).ToArray();
        var rects = Changed(Split(last.Replace("a moved", "a_moved")), Split(now.Replace("a moved", "a_moved")));
        Assert.Equal(expected, string.Join("; ", rects.OrderBy(r => r.Y0).ThenBy(r => r.X0).Select(r => $"{r.X0} {r.Y0} {r.X1} {r.Y1}")));
    }

    public static TheoryData<string, string> Copies => new()
    {
        // window boxes changed | the boxes copied to the window (slack 100 pixels)
        { "0 0 10 10; 50 50 60 60", "0 0 10 10; 50 50 60 60" },
        { "0 0 10 10; 10 0 20 10", "0 0 20 10" },
        { "0 0 10 10; 12 0 22 10", "0 0 22 10" },
        { "0 0 100 100; 20 20 30 30", "0 0 100 100" },
        // A cross: the two overlap, but their common box would copy far more.
        { "0 40 100 60; 40 0 60 100", "40 0 60 100; 0 40 100 60" },
        // The first takes in the third only once it has grown by the second.
        { "0 0 10 10; 30 0 40 10; 15 0 25 10", "0 0 40 10" },
    };

    [Theory]
    [MemberData(nameof(Copies))]
    public void Copies_to_the_window_close_together_become_one(string boxes, string expected)
    {
        var list = boxes.Split("; ").Select(b => b.Split(' ').Select(int.Parse).ToArray()).Select(v => new PixelBox(v[0], v[1], v[2], v[3])).ToList();
        Tesmor.Engine.Raylib.Window.RaylibWindow.MergeCopies(list, slack: 100);
        Assert.Equal(expected, string.Join("; ", list.OrderBy(r => r.Y0).ThenBy(r => r.X0).Select(r => $"{r.X0} {r.Y0} {r.X1} {r.Y1}")));
    }

    [Fact]
    public void Many_scattered_changes_become_one_box_around_them()
    {
        var region = new DirtyRegion();
        region.Begin(0);
        region.Compare();
        region.Begin(DirtyRegion.MaxRects + 1);
        for (int i = 0; i <= DirtyRegion.MaxRects; i++)
            region.Set(i, (ulong)i + 1, new PixelBox(i * 100, i * 150, i * 100 + 20, i * 150 + 20));
        region.Compare();
        Assert.Equal([new PixelBox(0, 0, DirtyRegion.MaxRects * 100 + 20, DirtyRegion.MaxRects * 150 + 20)], region.Rects);
    }
}
