using System.Numerics;

namespace Velmor.Engine.Audio;

/// <summary>Distance attenuation and panning used by the <see cref="AudioSystem"/>.</summary>
public static class AudioMath
{
    /// <summary>Smallest minimum distance used, so a minimum of 0 does not silence everything.</summary>
    public const float MinDistanceFloor = 0.01f;

    /// <summary>Linear gain of a spatial source at <paramref name="distance"/> from the listener.</summary>
    public static float Attenuation(AudioRolloff rolloff, float distance, float minDistance, float maxDistance)
    {
        float min = MathF.Max(minDistance, MinDistanceFloor);
        float max = MathF.Max(maxDistance, min);
        if (!(distance > min)) return 1f; // also catches NaN
        if (rolloff == AudioRolloff.Linear)
        {
            if (distance >= max || max <= min) return 0f;
            return (max - distance) / (max - min);
        }
        return min / MathF.Min(distance, max);
    }

    /// <summary>
    /// Stereo pan of a point as heard by a listener at <paramref name="listener"/> whose right is
    /// <paramref name="listenerRight"/> (unit vector): −1 fully left, +1 fully right, 0 ahead, behind or on top.
    /// </summary>
    public static float Pan(Vector3 source, Vector3 listener, Vector3 listenerRight)
    {
        var d = source - listener;
        float len = d.Length();
        if (len < 1e-4f) return 0f;
        return System.Math.Clamp(Vector3.Dot(d, listenerRight) / len, -1f, 1f);
    }
}
