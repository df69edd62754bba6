/*
 * Turns the engine's current renderers and canvases into one ordered list of draw commands in
 * canvas units. Build empties the list, then appends the world commands and after them the UI
 * commands, and that order of calls is what puts the UI on top. The world pass filters renderers
 * into a scratch array, sorts it and converts each survivor through the main camera. The UI pass
 * sorts the outermost canvases and walks each object tree, handing clip rectangles down. The
 * scratch array and canvas list are reused between builds, so one builder must not run two builds
 * at once.
 */
using System.Numerics;

namespace Tesmor.Engine;

/// <summary>Builds the frame's draw list without allocating: world renderers sorted, then each canvas's tree in order.</summary>
internal sealed class DrawListBuilder(Engine engine)
{
    /// <summary>
    /// Only the first n slots filled by the current build are meaningful; the array grows when
    /// needed and never shrinks.
    /// </summary>
    private Entry[] _entries = new Entry[256];
    private readonly List<Canvas> _canvases = new();
    private static readonly CanvasComparer CanvasOrder = new();

    /// <summary>
    /// Sort keys are copied in once, so the layer name is looked up once per renderer and not on
    /// every comparison.
    /// </summary>
    private struct Entry
    {
        public int Layer, Order, Sequence;
        public Renderer Renderer;
    }

    public void Build(DrawList list)
    {
        list.Clear();
        var canvasSize = engine.CanvasSize;
        list.CanvasSize = canvasSize;
        list.ClearColor = engine.BackgroundColor;
        BuildWorld(list, canvasSize);
        BuildUi(list, canvasSize);
    }

    private void BuildWorld(DrawList list, Vector2 canvasSize)
    {
        var renderers = engine.RendererList;
        // The old contents can be dropped because the loop below refills from index 0; 300
        // renderers, for example, give 600 slots.
        if (_entries.Length < renderers.Count) _entries = new Entry[renderers.Count * 2];
        var n = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled) continue;
            // Dropping sprite renderers without a sprite here is what makes the null-forgiving
            // sr.Sprite! below valid.
            if (r is SpriteRenderer { Sprite: null } or WorldText { Text.Length: 0 }) continue;
            _entries[n++] = new Entry { Layer = SortingLayers.IndexOf(r.SortingLayerName), Order = r.SortingOrder, Sequence = r.Sequence, Renderer = r };
        }
        SortEntries(n);
        var view = engine.MainCamera;
        var k = view.Scale(canvasSize.Y);
        // World text is sized relative to the default camera: with a default size of 6.4, a camera
        // size of 3.2 makes k / kDefault equal 2, so a 32 unit font becomes 64.
        var kDefault = canvasSize.Y / (2f * engine.Options.CameraSize);
        for (var i = 0; i < n; i++)
        {
            var r = _entries[i].Renderer;
            // Clears the reference so the scratch array does not keep a removed renderer alive
            // after the frame.
            _entries[i].Renderer = null!;
            var go = r.GameObject;
            var scale = go.LossyScale;
            var cmd = new DrawCommand
            {
                Position = view.WorldToCanvas(go.Position, canvasSize),
                Rotation = -go.RotationZ,
                Color = r.Color,
                Source = go,
            };
            if (r is SpriteRenderer sr)
            {
                var s = sr.Sprite!;
                cmd.Kind = DrawKind.Sprite;
                cmd.Sprite = s.Name;
                cmd.Size = new Vector2(s.WorldSize.X * MathF.Abs(scale.X) * k, s.WorldSize.Y * MathF.Abs(scale.Y) * k);
                // Sprite pivots count y from the bottom and command origins from the top, so pivot
                // (0.5, 0) becomes origin (0.5, 1).
                cmd.Origin = new Vector2(s.Pivot.X, 1f - s.Pivot.Y);
                // The size above uses the absolute scale, so a negative scale survives only as a
                // mirror; combined with FlipX the two cancel out.
                cmd.FlipX = sr.FlipX ^ (scale.X < 0);
                cmd.FlipY = sr.FlipY ^ (scale.Y < 0);
            }
            else if (r is WorldText wt)
            {
                var fontSize = wt.FontSize * MathF.Abs(scale.Y) * (k / kDefault);
                cmd.Kind = DrawKind.Text;
                cmd.Text = wt.Text;
                cmd.FontSize = fontSize;
                cmd.Size = wt.Measure(engine.Host.TextMetrics, fontSize);
                cmd.Origin = wt.Anchor.TopLeftFraction();
                cmd.Alignment = wt.Anchor;
                cmd.Bold = wt.Bold;
            }
            else continue;
            list.Add(cmd);
        }
    }

    private void BuildUi(DrawList list, Vector2 canvasSize)
    {
        _canvases.Clear();
        var all = engine.CanvasList;
        // A canvas nested under another is left out because the walk of its outer canvas reaches
        // its graphics; listing it too would draw them twice.
        for (var i = 0; i < all.Count; i++)
            if (all[i].IsActiveAndEnabled && all[i].GameObject.GetComponentInParentExcludingSelf<Canvas>() is null) _canvases.Add(all[i]);
        // Insertion sort: stable and allocation-free for the handful of canvases a scene has.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            // Moves only strictly greater canvases, so those with equal SortingOrder keep their
            // order in CanvasList.
            while (j >= 0 && CanvasOrder.Compare(_canvases[j], c) > 0) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        var full = new CanvasRect(0, 0, canvasSize.X, canvasSize.Y);
        for (var i = 0; i < _canvases.Count; i++) Walk(list, _canvases[i].GameObject, canvasSize, full, false);
        _canvases.Clear();
    }

    /// <summary>
    /// An object's own graphics come before its children, so children are drawn over their parent
    /// and later siblings over earlier ones. The clip arguments are passed by value, so a clip set
    /// for one subtree does not leak into its siblings.
    /// </summary>
    private static void Walk(DrawList list, GameObject go, Vector2 canvasSize, CanvasRect clip, bool clipping)
    {
        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.EnabledCalled) continue;
            var rect = g.RectTransform;
            var p = go.Position;
            var s = go.LossyScale;
            // UI positions have their origin at the canvas centre with y up: on a 720 by 1280
            // canvas, (100, 200) becomes (460, 440).
            var cmd = new DrawCommand
            {
                IsUi = true,
                Position = new Vector2(p.X + canvasSize.X / 2f, canvasSize.Y / 2f - p.Y),
                Size = new Vector2(rect.Size.X * MathF.Abs(s.X), rect.Size.Y * MathF.Abs(s.Y)),
                Origin = new Vector2(rect.Pivot.X, 1f - rect.Pivot.Y),
                Rotation = -go.RotationZ,
                Color = g.Color,
                Clip = clipping,
                ClipRect = clip,
                Source = go,
            };
            switch (g)
            {
                case Image img:
                    if (img.Sprite is { } sprite) { cmd.Kind = DrawKind.Sprite; cmd.Sprite = sprite.Name; }
                    else cmd.Kind = DrawKind.Rect;
                    break;
                case UIText t:
                    if (t.Value.Length == 0) continue;
                    cmd.Kind = DrawKind.Text;
                    cmd.Text = t.Value;
                    cmd.FontSize = t.FontSize * MathF.Abs(s.Y);
                    cmd.Alignment = t.Alignment;
                    cmd.Wrap = t.Wrap;
                    cmd.Bold = t.Bold;
                    break;
                default: continue;
            }
            // Skips only this graphic; the children are still walked, as alpha is not inherited
            // here.
            if (cmd.Color.A <= 0f) continue;
            list.Add(cmd);
        }
        var children = go.ChildList;
        if (children.Count == 0) return;
        if (ClipsChildren(go, out var r))
        {
            // Nested clips can only shrink the visible area, while the first one replaces the full
            // canvas rectangle. It is applied after the object's own graphics, which therefore
            // keep the parent's clip.
            clip = clipping ? clip.Intersect(r) : r;
            clipping = true;
        }
        for (var i = 0; i < children.Count; i++)
            if (children[i].ActiveInHierarchyCached) Walk(list, children[i], canvasSize, clip, clipping);
    }

    internal static bool ClipsChildren(GameObject go, out CanvasRect rect)
    {
        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is (ScrollRect or RectMask) && comps[i].EnabledCalled)
            {
                // Without a RectTransform the rectangle is empty yet the result is still true, so
                // the children get a zero-sized clip.
                rect = go.GetComponent<RectTransform>()?.CanvasRect ?? default;
                return true;
            }
        }
        rect = default;
        return false;
    }

    // Insertion sort: the renderers arrive nearly in order (a table numbers its cards as it builds them and only the
    // moved card jumps to the top), so this is close to linear, and unlike Array.Sort with a comparer it allocates nothing.
    private void SortEntries(int n)
    {
        var e = _entries;
        for (var i = 1; i < n; i++)
        {
            var x = e[i];
            var j = i - 1;
            while (j >= 0 && After(e[j], x)) { e[j + 1] = e[j]; j--; }
            e[j + 1] = x;
        }
    }

    /// <summary>
    /// True when a must be drawn after b: layer 1 with order 0 comes after layer 0 with order 99.
    /// World z plays no part.
    /// </summary>
    private static bool After(in Entry a, in Entry b)
    {
        if (a.Layer != b.Layer) return a.Layer > b.Layer;
        if (a.Order != b.Order) return a.Order > b.Order;
        return a.Sequence > b.Sequence;
    }

    private sealed class CanvasComparer : IComparer<Canvas>
    {
        public int Compare(Canvas? a, Canvas? b) => a!.SortingOrder.CompareTo(b!.SortingOrder);
    }
}
