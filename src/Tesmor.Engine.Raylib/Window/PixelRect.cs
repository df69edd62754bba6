using System.Numerics;

namespace Tesmor.Engine.Raylib.Window;

/// <summary>A rectangle in window pixels.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    /// <summary>True when the point lies inside (left and top edges included).</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;

    /// <summary>Where a fit puts a canvas of the given size.</summary>
    public static PixelRect Of(Letterbox box, Vector2 canvas) =>
        new(box.Offset.X, box.Offset.Y, canvas.X * box.Scale, canvas.Y * box.Scale);
}
