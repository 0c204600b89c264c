namespace Velmor;

/// <summary>Small numeric helpers of the interface animations.</summary>
public static class MiscUtils
{
    /// <summary>Exponential ease-in from <paramref name="start"/> to <paramref name="end"/> at progress <paramref name="value"/> (0..1).</summary>
    public static float easeInExpo(float start, float end, float value) =>
        (end - start) * MathF.Pow(2f, 10f * (value - 1f)) + start;
}
