using System.Numerics;
using System.Runtime.InteropServices;

namespace Tesmor.Engine;

/// <summary>What a draw command draws.</summary>
public enum DrawKind
{
    /// <summary>A sprite by resource name, tinted.</summary>
    Sprite,
    /// <summary>A filled rectangle of one colour (a UI image without a sprite).</summary>
    Rect,
    /// <summary>A text in a box.</summary>
    Text,
}

/// <summary>An axis-aligned rectangle in canvas units, top-left origin, y down.</summary>
public readonly record struct CanvasRect(float X, float Y, float Width, float Height)
{
    /// <summary>True when the point (top-left origin) lies inside.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>The overlap of two rectangles (empty when none).</summary>
    public CanvasRect Intersect(CanvasRect o)
    {
        var x = MathF.Max(X, o.X);
        var y = MathF.Max(Y, o.Y);
        var r = MathF.Min(X + Width, o.X + o.Width);
        var b = MathF.Min(Y + Height, o.Y + o.Height);
        return new CanvasRect(x, y, MathF.Max(0, r - x), MathF.Max(0, b - y));
    }
}

/// <summary>
/// One thing to draw, in canvas units with the origin at the canvas's top-left corner and y pointing down. The box of
/// <see cref="Size"/> is placed so that its point <see cref="Origin"/> (fractions from its top-left) is at
/// <see cref="Position"/>, and turned about that point by <see cref="Rotation"/> degrees, clockwise on screen.
/// </summary>
public struct DrawCommand
{
    /// <summary>What is drawn.</summary>
    public DrawKind Kind;
    /// <summary>Sprite resource name (Sprite only).</summary>
    public string? Sprite;
    /// <summary>The text (Text only).</summary>
    public string? Text;
    /// <summary>Canvas position of the origin point.</summary>
    public Vector2 Position;
    /// <summary>Size of the box in canvas units.</summary>
    public Vector2 Size;
    /// <summary>Origin within the box as fractions from its top-left corner.</summary>
    public Vector2 Origin;
    /// <summary>Degrees, clockwise on screen.</summary>
    public float Rotation;
    /// <summary>Tint of a sprite, fill of a rectangle, colour of a text.</summary>
    public Color Color;
    /// <summary>Mirror the sprite horizontally / vertically.</summary>
    public bool FlipX, FlipY;
    /// <summary>Font size in canvas units (Text only).</summary>
    public float FontSize;
    /// <summary>Placement of the text within its box (Text only).</summary>
    public TextAnchor Alignment;
    /// <summary>Wrap the text at the box's width (Text only).</summary>
    public bool Wrap;
    /// <summary>The bold face (Text only).</summary>
    public bool Bold;
    /// <summary>When set, only the part inside <see cref="ClipRect"/> is drawn (scroll views).</summary>
    public bool Clip;
    /// <summary>The clip rectangle.</summary>
    public CanvasRect ClipRect;
    /// <summary>True for UI, drawn after every world command.</summary>
    public bool IsUi;
    /// <summary>The object the command draws (for checks and reports; the renderer does not read it).</summary>
    public GameObject? Source;
}

/// <summary>A frame's draw commands in order: world sprites and texts by sorting layer and order, then the UI.</summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = new(256);

    /// <summary>Size of the canvas the commands are in (720 × 1280 by default).</summary>
    public Vector2 CanvasSize { get; internal set; }

    /// <summary>Colour the whole window is cleared to first (the letterbox bars included).</summary>
    public Color ClearColor { get; internal set; } = Color.Black;

    /// <summary>Number of commands.</summary>
    public int Count => _commands.Count;

    /// <summary>The commands in drawing order.</summary>
    public ReadOnlySpan<DrawCommand> Commands => CollectionsMarshal.AsSpan(_commands);

    /// <summary>A command by index.</summary>
    public DrawCommand this[int index] => _commands[index];

    internal void Clear() => _commands.Clear();
    internal void Add(in DrawCommand c) => _commands.Add(c);
}
