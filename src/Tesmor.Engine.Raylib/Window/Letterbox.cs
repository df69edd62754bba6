using System.Numerics;

namespace Tesmor.Engine.Raylib.Window;

/// <summary>A rectangle in window pixels.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    /// <summary>True when the point lies inside (left and top edges included).</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;
}

/// <summary>Fits the phone's 9:16 portrait picture into a window of any shape, with black bars on the spare sides.</summary>
/// <remarks>
/// The table's camera keeps a 9:16 viewport: with a = (width / height) / (9 / 16), a taller screen (a &lt; 1) gets
/// bars above and below (viewport height a, y (1 − a) / 2), a wider one bars left and right (viewport width 1 / a,
/// x (1 − 1 / a) / 2). The window applies the same rule to its canvas.
/// </remarks>
public static class Letterbox
{
    /// <summary>Width over height of the picture.</summary>
    public const float Aspect = 9f / 16f;

    /// <summary>The camera's viewport as fractions of the screen (x, y, width, height), y measured from the top.</summary>
    public static (float X, float Y, float Width, float Height) NormalisedViewport(float screenWidth, float screenHeight)
    {
        float a = screenWidth / screenHeight / Aspect;
        if (a < 1) return (0, (1 - a) / 2, 1, a);
        return ((1 - 1 / a) / 2, 0, 1 / a, 1);
    }

    /// <summary>The canvas' place in the window, in whole pixels so the scaled picture does not shimmer.</summary>
    public static PixelRect Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new PixelRect(0, 0, 0, 0);
        var (x, y, w, h) = NormalisedViewport(windowWidth, windowHeight);
        float pw = MathF.Round(w * windowWidth), ph = MathF.Round(h * windowHeight);
        return new PixelRect(MathF.Floor((windowWidth - pw) / 2), MathF.Floor((windowHeight - ph) / 2), pw, ph);
    }

    /// <summary>Maps a window point into canvas units; points on the bars map outside the canvas.</summary>
    public static Vector2 ToCanvas(Vector2 windowPoint, PixelRect viewport, float canvasWidth, float canvasHeight)
    {
        if (viewport.Width <= 0 || viewport.Height <= 0) return new Vector2(-1, -1);
        return new Vector2((windowPoint.X - viewport.X) * canvasWidth / viewport.Width,
            (windowPoint.Y - viewport.Y) * canvasHeight / viewport.Height);
    }
}
