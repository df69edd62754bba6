namespace Tesmor.Engine.Raylib.Text;

/// <summary>A place on an atlas page.</summary>
public readonly record struct AtlasSlot(int Page, int X, int Y, int Width, int Height);

/// <summary>Packs rectangles onto square pages in shelves (rows), opening a new page when one is full.</summary>
/// <remarks>
/// Glyphs arrive a few at a time and are never removed, and glyphs of one size have similar heights, so a shelf
/// packer wastes little and places each rectangle in constant time. Each rectangle keeps <see cref="Padding"/>
/// empty pixels to its right and below, so bilinear sampling never bleeds a neighbour into a glyph.
/// </remarks>
public sealed class ShelfPacker(int pageSize, int padding = 1)
{
    private readonly List<List<Shelf>> _pages = [];

    private sealed class Shelf(int y, int height)
    {
        public int Y { get; } = y;
        public int Height { get; } = height;
        public int X { get; set; }
    }

    /// <summary>Side of a page in pixels.</summary>
    public int PageSize { get; } = pageSize;

    /// <summary>Empty pixels kept around each rectangle.</summary>
    public int Padding { get; } = padding;

    /// <summary>Number of pages opened so far.</summary>
    public int PageCount => _pages.Count;

    /// <summary>Reserves a rectangle; throws when it cannot fit on an empty page.</summary>
    public AtlasSlot Add(int width, int height)
    {
        int w = width + Padding, h = height + Padding;
        if (w > PageSize || h > PageSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} does not fit a {PageSize}px page");
        for (int p = 0; p < _pages.Count; p++)
        {
            if (TryPlace(_pages[p], w, h) is { } spot)
                return new AtlasSlot(p, spot.X, spot.Y, width, height);
        }
        _pages.Add([]);
        var placed = TryPlace(_pages[^1], w, h) ?? throw new InvalidOperationException("an empty page refused a rectangle");
        return new AtlasSlot(_pages.Count - 1, placed.X, placed.Y, width, height);
    }

    private (int X, int Y)? TryPlace(List<Shelf> shelves, int w, int h)
    {
        // The lowest shelf that is tall enough but not much taller, so small glyphs do not waste tall rows.
        Shelf? best = null;
        foreach (var s in shelves)
        {
            if (s.Height >= h && s.Height <= h + h / 2 + 2 && s.X + w <= PageSize && (best is null || s.Height < best.Height))
                best = s;
        }
        if (best is null)
        {
            int top = shelves.Count == 0 ? 0 : shelves[^1].Y + shelves[^1].Height;
            if (top + h > PageSize) return null;
            best = new Shelf(top, h);
            shelves.Add(best);
        }
        int x = best.X;
        best.X += w;
        return (x, best.Y);
    }
}
