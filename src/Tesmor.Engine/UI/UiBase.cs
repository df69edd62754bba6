using System.Numerics;

namespace Tesmor.Engine;

/// <summary>
/// Root of a UI tree, drawn after the world and hit before it. Objects below it are placed in canvas units with the
/// origin at the canvas centre and y up; canvases draw by <see cref="SortingOrder"/>, their children in hierarchy order.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Order among canvases; higher is drawn above and hit first.</summary>
    public int SortingOrder { get; set; }
}

/// <summary>The rectangle of a UI object: size in canvas units and the pivot that sits at the object's position.</summary>
public sealed class RectTransform : Component
{
    /// <summary>Width and height in canvas units (before scale).</summary>
    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>Pivot as fractions of the size, (0, 0) the bottom-left corner.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The rectangle in canvas coordinates (top-left origin, y down), ignoring rotation.</summary>
    public CanvasRect CanvasRect
    {
        get
        {
            var canvas = Engine.CanvasSize;
            var p = GameObject.Position;
            var s = GameObject.LossyScale;
            var w = Size.X * MathF.Abs(s.X);
            var h = Size.Y * MathF.Abs(s.Y);
            var left = p.X - Pivot.X * w + canvas.X / 2f;
            var top = canvas.Y / 2f - (p.Y + (1f - Pivot.Y) * h);
            return new CanvasRect(left, top, w, h);
        }
    }
}

/// <summary>Base of drawn UI elements (images, texts): colour and whether the element catches the pointer.</summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    /// <summary>Colour (the tint of an image, the colour of a text).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the element catches the pointer (blocking the world and lower UI).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The element's rectangle, added on first use.</summary>
    public RectTransform RectTransform
    {
        get
        {
            if (_rect is null || _rect.IsDestroyed || _rect.GameObject != GameObject) _rect = GameObject.GetOrAddComponent<RectTransform>();
            return _rect;
        }
    }
}

/// <summary>A UI image: a sprite, or a filled rectangle when it has none.</summary>
public sealed class Image : Graphic
{
    /// <summary>The sprite shown, or none for a plain rectangle.</summary>
    public Sprite? Sprite { get; set; }
}

/// <summary>A UI text in its rectangle.</summary>
public sealed class UIText : Graphic
{
    /// <summary>Creates a text that does not catch the pointer.</summary>
    public UIText() => RaycastTarget = false;

    /// <summary>The text shown.</summary>
    public string Value { get; set; } = "";
    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = Skin.FontSize;
    /// <summary>Placement in the rectangle.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>Wrap at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;
    /// <summary>Drawn in the bold face (titles, buttons, headlines).</summary>
    public bool Bold { get; set; }

    /// <summary>Width and height of the text as the host draws it.</summary>
    public Vector2 PreferredSize => Engine.Host.TextMetrics.Measure(Value, FontSize);
}

/// <summary>The one skin: default colours and font size of the widgets.</summary>
public static class Skin
{
    /// <summary>Default font size in canvas units.</summary>
    public const float FontSize = 28f;
    /// <summary>Default text colour.</summary>
    public static readonly Color TextColor = Color.FromBytes(32, 32, 32);
    /// <summary>Tint of a pressed button.</summary>
    public static readonly Color PressedTint = new(0.78f, 0.78f, 0.78f);
    /// <summary>Tint of a button that cannot be pressed.</summary>
    public static readonly Color DisabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>The dimmed backdrop of a popup.</summary>
    public static readonly Color PopupBackdrop = new(0f, 0f, 0f, 0.6f);
}
