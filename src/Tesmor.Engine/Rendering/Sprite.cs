using System.Numerics;

namespace Tesmor.Engine;

/// <summary>A sprite by resource name with its size in pixels and pivot; the host holds the pixels under the same name.</summary>
public sealed class Sprite
{
    /// <summary>Creates a sprite description.</summary>
    public Sprite(string name, float width, float height, Vector2? pivot = null, float pixelsPerUnit = 100f)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A sprite needs a positive size.");
        Name = name;
        Width = width;
        Height = height;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>The resource name ("allcard_0", "images/back").</summary>
    public string Name { get; }
    /// <summary>Width in pixels (canvas units when drawn by a UI image at its native size).</summary>
    public float Width { get; }
    /// <summary>Height in pixels.</summary>
    public float Height { get; }
    /// <summary>Pivot as a fraction of the size, (0, 0) the bottom-left corner.</summary>
    public Vector2 Pivot { get; }
    /// <summary>Pixels per world unit for world sprites.</summary>
    public float PixelsPerUnit { get; }
    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    public override string ToString() => Name;
}

/// <summary>Sprites by name and sheets of indexed sub-sprites ("images/allcard" holds "allcard_0", …); the host fills it.</summary>
public sealed class SpriteRegistry
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite[]> _sheets = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) one sprite.</summary>
    public Sprite Register(string name, float width, float height, Vector2? pivot = null, float pixelsPerUnit = 100f)
    {
        var s = new Sprite(name, width, height, pivot, pixelsPerUnit);
        _sprites[name] = s;
        return s;
    }

    /// <summary>Registers a sheet of count sub-sprites named prefix_0 … prefix_(count-1), all of one size.</summary>
    public IReadOnlyList<Sprite> RegisterSheet(string sheet, string prefix, int count, float width, float height, Vector2? pivot = null, float pixelsPerUnit = 100f)
    {
        var all = new Sprite[count];
        for (var i = 0; i < count; i++) all[i] = Register($"{prefix}_{i}", width, height, pivot, pixelsPerUnit);
        _sheets[sheet] = all;
        return all;
    }

    /// <summary>A sprite by name, or null.</summary>
    public Sprite? Get(string name) => _sprites.GetValueOrDefault(name);

    /// <summary>A sheet's sub-sprites in index order (empty when unknown).</summary>
    public IReadOnlyList<Sprite> GetSheet(string sheet) => _sheets.TryGetValue(sheet, out var s) ? s : Array.Empty<Sprite>();

    /// <summary>Every registered sprite name.</summary>
    public IEnumerable<string> Names => _sprites.Keys;
}
