using System.Numerics;

namespace Tesmor.Engine;

/// <summary>Fits the canvas into a window with black bars: the scale and offset from canvas units to window pixels.</summary>
public readonly record struct Letterbox(float Scale, Vector2 Offset)
{
    /// <summary>The largest uniform fit of the canvas, centred in the window.</summary>
    public static Letterbox Fit(Vector2 window, Vector2 canvas)
    {
        if (window.X <= 0 || window.Y <= 0) return new Letterbox(1f, Vector2.Zero);
        var s = MathF.Min(window.X / canvas.X, window.Y / canvas.Y);
        return new Letterbox(s, (window - canvas * s) / 2f);
    }

    /// <summary>A window pixel in canvas units (top-left origin).</summary>
    public Vector2 WindowToCanvas(Vector2 window) => (window - Offset) / Scale;

    /// <summary>A canvas point in window pixels.</summary>
    public Vector2 CanvasToWindow(Vector2 canvas) => canvas * Scale + Offset;

    /// <summary>The visible canvas as a normalised viewport rectangle of the window (x, y, width, height).</summary>
    public (float X, float Y, float Width, float Height) Viewport(Vector2 window, Vector2 canvas) =>
        (Offset.X / window.X, Offset.Y / window.Y, canvas.X * Scale / window.X, canvas.Y * Scale / window.Y);
}
