namespace Tesmor.Engine;

/// <summary>Easing curves of animation tracks.</summary>
public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InExpo, OutExpo, OutBack, Step }

/// <summary>The easing functions, from progress (0..1) to curve value.</summary>
public static class Easing
{
    /// <summary>The curve value of an easing at a progress in 0..1 (clamped; Step holds the start until the end).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => t * (2f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t,
            Ease.InExpo => t == 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f)),
            Ease.OutExpo => t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t),
            Ease.OutBack => 1f + 2.70158f * MathF.Pow(t - 1f, 3) + 1.70158f * MathF.Pow(t - 1f, 2),
            Ease.Step => t >= 1f ? 1f : 0f,
            _ => t,
        };
    }

    /// <summary>Interpolates from a to b along an easing.</summary>
    public static float Interpolate(Ease ease, float a, float b, float t) => a + (b - a) * Evaluate(ease, t);
}
