using System.Numerics;

namespace Tesmor.Engine;

/// <summary>Base of world drawables: drawn by sorting layer, then sorting order, then creation, below all UI.</summary>
public abstract class Renderer : Component
{
    internal int Sequence = NextSequence();
    private static int _sequence;
    private static int NextSequence() => Interlocked.Increment(ref _sequence);

    /// <summary>Sorting layer by name; layers are ordered by <see cref="SortingLayers"/>.</summary>
    public string SortingLayerName { get; set; } = SortingLayers.Default;

    /// <summary>Order within the layer; higher is drawn above.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Tint (sprites) or colour (texts).</summary>
    public Color Color { get; set; } = Color.White;

    protected internal override void OnCloned(CloneMap map) => Sequence = NextSequence();
}

/// <summary>The order of sorting layers, shared by all engines of the process; unknown names sort as "Default".</summary>
public static class SortingLayers
{
    /// <summary>The default layer.</summary>
    public const string Default = "Default";
    private static string[] _order = [Default];

    /// <summary>Sets the layer names from bottom to top.</summary>
    public static void Define(params string[] bottomToTop) => _order = bottomToTop.Length == 0 ? [Default] : bottomToTop.ToArray();

    /// <summary>The index of a layer (the default layer's index when unknown).</summary>
    public static int IndexOf(string name)
    {
        var order = _order;
        for (var i = 0; i < order.Length; i++) if (order[i] == name) return i;
        return Array.IndexOf(order, Default) is var d and >= 0 ? d : 0;
    }
}

/// <summary>Draws a sprite at its object, sized by the sprite, its pixels per unit and the object's scale.</summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>The sprite shown, or none (nothing drawn).</summary>
    public Sprite? Sprite { get; set; }
    /// <summary>Mirror horizontally.</summary>
    public bool FlipX { get; set; }
    /// <summary>Mirror vertically.</summary>
    public bool FlipY { get; set; }
}

/// <summary>A text drawn in the world (a text mesh), sorted with the sprites.</summary>
public sealed class WorldText : Renderer
{
    /// <summary>The text shown.</summary>
    public string Text { get; set; } = "";
    /// <summary>Font size in canvas units at the default camera size and scale 1.</summary>
    public float FontSize { get; set; } = 32f;
    /// <summary>Which point of the text is at the object.</summary>
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>Drawn in the bold face (banners and headlines).</summary>
    public bool Bold { get; set; }

    private string? _measuredText;
    private float _measuredSize;
    private Vector2 _measured;

    // Texts rarely change between frames; measuring once per change keeps the draw path free of host calls.
    internal Vector2 Measure(ITextMetrics metrics, float fontSize)
    {
        if (!ReferenceEquals(_measuredText, Text) || _measuredSize != fontSize)
        {
            _measured = metrics.Measure(Text, fontSize);
            _measuredText = Text;
            _measuredSize = fontSize;
        }
        return _measured;
    }
}

/// <summary>A world camera: its object's position is the centre of the view.</summary>
public sealed class Camera : Component
{
    private CameraView _view = new(Vector2.Zero, 6.4f);

    /// <summary>Half the visible world height.</summary>
    public float OrthographicSize { get; set; } = 6.4f;

    /// <summary>The view as of now.</summary>
    public CameraView View
    {
        get
        {
            var p = GameObject.Position;
            _view.Center = new Vector2(p.X, p.Y);
            _view.Size = OrthographicSize;
            return _view;
        }
    }

    protected internal override void OnCloned(CloneMap map) => _view = new CameraView(Vector2.Zero, OrthographicSize);
}

/// <summary>Maps world coordinates onto the canvas: the view's centre at the canvas centre, 2 × Size world units tall.</summary>
public sealed class CameraView(Vector2 center, float size)
{
    /// <summary>World point at the canvas centre.</summary>
    public Vector2 Center { get; set; } = center;
    /// <summary>Half the visible world height.</summary>
    public float Size { get; set; } = size;

    /// <summary>Canvas units per world unit for a canvas of a given height.</summary>
    public float Scale(float canvasHeight) => canvasHeight / (2f * Size);

    /// <summary>A world point in canvas coordinates from the top-left corner, y down.</summary>
    public Vector2 WorldToCanvas(Vector3 world, Vector2 canvasSize)
    {
        var k = Scale(canvasSize.Y);
        return new Vector2((world.X - Center.X) * k + canvasSize.X / 2f, canvasSize.Y / 2f - (world.Y - Center.Y) * k);
    }

    /// <summary>A canvas point (top-left origin, y down) in world coordinates (z 0).</summary>
    public Vector3 CanvasToWorld(Vector2 canvas, Vector2 canvasSize)
    {
        var k = Scale(canvasSize.Y);
        return new Vector3((canvas.X - canvasSize.X / 2f) / k + Center.X, (canvasSize.Y / 2f - canvas.Y) / k + Center.Y, 0f);
    }
}
