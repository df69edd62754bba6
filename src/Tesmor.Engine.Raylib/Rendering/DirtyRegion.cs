namespace Tesmor.Engine.Raylib.Rendering;

/// <summary>A box of whole canvas pixels, from (X0, Y0) included to (X1, Y1) excluded.</summary>
public readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
{
    /// <summary>No pixel.</summary>
    public static readonly PixelBox Empty = new(0, 0, 0, 0);

    /// <summary>True when it holds no pixel.</summary>
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    /// <summary>Pixels held.</summary>
    public long Area => IsEmpty ? 0 : (long)(X1 - X0) * (Y1 - Y0);

    /// <summary>The smallest box holding both.</summary>
    public PixelBox Union(PixelBox o) => IsEmpty ? o : o.IsEmpty ? this
        : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

    /// <summary>The pixels both hold.</summary>
    public PixelBox Intersect(PixelBox o)
    {
        var r = new PixelBox(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));
        return r.IsEmpty ? Empty : r;
    }

    /// <summary>True when they share a pixel.</summary>
    public bool Intersects(PixelBox o) => !IsEmpty && !o.IsEmpty && X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;

    /// <summary>The box around a rectangle of fractional pixels, grown by <paramref name="margin"/> pixels on each side
    /// (a filtered picture touches the pixels at its edges), within the canvas.</summary>
    public static PixelBox Around(float x0, float y0, float x1, float y1, int margin, int width, int height)
    {
        if (!(x1 > x0) || !(y1 > y0)) return Empty;
        var b = new PixelBox(Clamp(MathF.Floor(x0) - margin, width), Clamp(MathF.Floor(y0) - margin, height),
            Clamp(MathF.Ceiling(x1) + margin, width), Clamp(MathF.Ceiling(y1) + margin, height));
        return b.IsEmpty ? Empty : b;
    }

    private static int Clamp(float v, int max) => (int)Math.Clamp(v, 0, max);
}

/// <summary>
/// Which parts of the canvas a frame must draw again. Each frame gives every draw command a key (everything that
/// decides its pixels) and the box its pixels can reach; the frame is compared with the last one in order, and
/// the commands that keep their key and their order among the others are still. The boxes of the rest, where they
/// are now and where they were, are what changed: outside them every pixel comes from still commands drawn in the
/// same order, so it is the same as before. The boxes are merged into a few rectangles.
/// </summary>
public sealed class DirtyRegion
{
    /// <summary>At most this many rectangles; more are merged into their common box.</summary>
    public const int MaxRects = 6;

    // How far apart two commands of a frame may lie in the other frame's order and still be found there.
    private const int LookAhead = 48;

    private ulong[] _keys = new ulong[256], _lastKeys = new ulong[256];
    private PixelBox[] _boxes = new PixelBox[256], _lastBoxes = new PixelBox[256];
    private int _count, _lastCount = -1;
    private readonly List<PixelBox> _rects = [];

    /// <summary>The rectangles to draw again, after <see cref="Compare"/>.</summary>
    public IReadOnlyList<PixelBox> Rects => _rects;

    /// <summary>Pixels the rectangles hold.</summary>
    public long Area => _rects.Sum(r => r.Area);

    /// <summary>Starts a frame of <paramref name="count"/> commands.</summary>
    public void Begin(int count)
    {
        if (_keys.Length < count)
        {
            Array.Resize(ref _keys, Math.Max(count, _keys.Length * 2));
            Array.Resize(ref _boxes, _keys.Length);
        }
        _count = count;
    }

    /// <summary>Sets command <paramref name="i"/> of the frame.</summary>
    public void Set(int i, ulong key, PixelBox box)
    {
        _keys[i] = key;
        _boxes[i] = box;
    }

    /// <summary>The box of command <paramref name="i"/> of the frame last compared.</summary>
    public PixelBox BoxOf(int i) => _lastBoxes[i];

    /// <summary>Forgets the last frame: the next comparison finds nothing to compare with (the frame is drawn whole).</summary>
    public void Forget() => _lastCount = -1;

    /// <summary>Compares the frame with the last one and makes it the last; false when there is no last frame to
    /// compare with (everything must be drawn).</summary>
    public bool Compare()
    {
        _rects.Clear();
        bool known = _lastCount >= 0;
        if (known)
            Diff();
        (_keys, _lastKeys) = (_lastKeys, _keys);
        (_boxes, _lastBoxes) = (_lastBoxes, _boxes);
        _lastCount = _count;
        return known;
    }

    private void Diff()
    {
        int i = 0, j = 0;
        while (i < _count && j < _lastCount)
        {
            if (_keys[i] == _lastKeys[j])
            {
                i++;
                j++;
                continue;
            }
            int inLast = Find(_lastKeys, _lastCount, j + 1, _keys[i]);
            int inThis = Find(_keys, _count, i + 1, _lastKeys[j]);
            if (inLast >= 0 && (inThis < 0 || inLast - j <= inThis - i))
            {
                // Commands of the last frame that are gone.
                for (; j < inLast; j++) Add(_lastBoxes[j]);
            }
            else if (inThis >= 0)
            {
                // Commands new in this frame.
                for (; i < inThis; i++) Add(_boxes[i]);
            }
            else
            {
                Add(_boxes[i++]);
                Add(_lastBoxes[j++]);
            }
        }
        for (; i < _count; i++) Add(_boxes[i]);
        for (; j < _lastCount; j++) Add(_lastBoxes[j]);
    }

    private static int Find(ulong[] keys, int count, int from, ulong key)
    {
        int to = Math.Min(count, from + LookAhead);
        for (int k = from; k < to; k++)
            if (keys[k] == key) return k;
        return -1;
    }

    private void Add(PixelBox box)
    {
        if (box.IsEmpty) return;
        // Grows the first rectangle it overlaps or nearly touches into one box, as long as that wastes little;
        // the grown box may now reach others, which are folded in too.
        for (int k = 0; k < _rects.Count; k++)
        {
            var r = _rects[k];
            var u = r.Union(box);
            if (r.Intersects(box) || u.Area <= (r.Area + box.Area) * 5 / 4)
            {
                _rects.RemoveAt(k);
                Add(u);
                return;
            }
        }
        _rects.Add(box);
        if (_rects.Count > MaxRects)
        {
            var all = PixelBox.Empty;
            foreach (var r in _rects) all = all.Union(r);
            _rects.Clear();
            _rects.Add(all);
        }
    }
}
