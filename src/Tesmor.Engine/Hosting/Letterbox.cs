using System.Numerics;

namespace Tesmor.Engine;

/// <summary>
/// Fits the canvas into a window with black bars: the scale and offset from canvas units to window pixels. The window
/// draws the canvas with it and the pointer is mapped back with it, so the two agree to the pixel.
/// </summary>
/// <remarks>
/// For the 9:16 portrait canvas, with a = (width / height) / (9 / 16), a taller window (a &lt; 1) gets bars above and
/// below, a wider one bars left and right. The offset is in whole pixels, so the scaled picture does not shimmer
/// while the window is resized.
/// </remarks>
public readonly record struct Letterbox(float Scale, Vector2 Offset)
{
    /// <summary>The largest uniform fit of the canvas, centred in the window; scale 0 for an empty (minimised) window.</summary>
    public static Letterbox Fit(Vector2 window, Vector2 canvas)
    {
        if (window.X <= 0 || window.Y <= 0 || canvas.X <= 0 || canvas.Y <= 0) return new Letterbox(0f, Vector2.Zero);
        var s = MathF.Min(window.X / canvas.X, window.Y / canvas.Y);
        var o = (window - canvas * s) / 2f;
        return new Letterbox(s, new Vector2(MathF.Floor(o.X), MathF.Floor(o.Y)));
    }

    /// <summary>A window pixel in canvas units (top-left origin); points on the bars map outside the canvas, and
    /// every point of an empty window maps to (-1, -1).</summary>
    public Vector2 WindowToCanvas(Vector2 window) => Scale > 0 ? (window - Offset) / Scale : new Vector2(-1, -1);

    /// <summary>The visible canvas as a normalised viewport rectangle of the window (x, y, width, height).</summary>
    public (float X, float Y, float Width, float Height) Viewport(Vector2 window, Vector2 canvas) =>
        window.X <= 0 || window.Y <= 0 ? (0, 0, 0, 0)
            : (Offset.X / window.X, Offset.Y / window.Y, canvas.X * Scale / window.X, canvas.Y * Scale / window.Y);
}
