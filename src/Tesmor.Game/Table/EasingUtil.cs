namespace Tesmor.Game.Table;

/// <summary>The two easing curves the table moves cards with.</summary>
public static class EasingUtil
{
    /// <summary>start + (end − start) × value, value clamped to 0..1.</summary>
    public static float linear(float start, float end, float value) => start + (end - start) * Math.Clamp(value, 0f, 1f);

    /// <summary>start + (end − start) × 2^(10 (value − 1)); value is not clamped.</summary>
    public static float easeInExpo(float start, float end, float value) => start + (end - start) * MathF.Pow(2f, 10f * (value - 1f));
}
