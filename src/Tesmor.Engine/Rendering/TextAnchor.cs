using System.Numerics;

namespace Tesmor.Engine;

/// <summary>Where a text sits in its box (and, for world texts, which point of the text is at the object).</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Helpers on <see cref="TextAnchor"/>.</summary>
public static class TextAnchorExtensions
{
    /// <summary>The anchor as a fraction of the box from its top-left corner.</summary>
    public static Vector2 TopLeftFraction(this TextAnchor a)
    {
        var i = (int)a;
        return new Vector2((i % 3) * 0.5f, (i / 3) * 0.5f);
    }
}
