using System.Numerics;

namespace Velmor.Engine.Animation;

/// <summary>Which local value of a bone a curve drives.</summary>
public enum AnimChannel { Position, Rotation, Scale }

/// <summary>How a curve moves between two keys.</summary>
public enum AnimInterpolation
{
    /// <summary>Straight line between keys (rotations: spherical, along the shorter arc).</summary>
    Linear,
    /// <summary>Holds each key's value until the next key.</summary>
    Step,
}

/// <summary>
/// Keys of one channel of one bone, addressed by the bone's slash-separated path below the
/// animator's object. Times are seconds from the clip start and strictly increasing. Rotation
/// curves keep quaternions; when built from Euler angles the angles are kept too so the curve
/// can be written back the way it was authored.
/// </summary>
public sealed class AnimCurve
{
    public string BonePath { get; }
    public AnimChannel Channel { get; }
    public AnimInterpolation Interpolation { get; }
    public float[] Times { get; }
    /// <summary>Position or scale keys (null for rotation curves).</summary>
    public Vector3[]? Vectors { get; }
    /// <summary>Rotation keys (null for position and scale curves).</summary>
    public Quaternion[]? Rotations { get; }
    /// <summary>The Euler degrees a rotation curve was built from, or null when it was given as quaternions.</summary>
    public Vector3[]? EulerKeys { get; }

    private AnimCurve(string bonePath, AnimChannel channel, AnimInterpolation interpolation, float[] times,
        Vector3[]? vectors, Quaternion[]? rotations, Vector3[]? euler)
    {
        BonePath = bonePath;
        Channel = channel;
        Interpolation = interpolation;
        Times = times;
        Vectors = vectors;
        Rotations = rotations;
        EulerKeys = euler;
    }

    public static AnimCurve Position(string bonePath, float[] times, Vector3[] values, AnimInterpolation interpolation = AnimInterpolation.Linear)
    {
        Check(times, values.Length);
        return new AnimCurve(bonePath, AnimChannel.Position, interpolation, times, values, null, null);
    }

    public static AnimCurve Scale(string bonePath, float[] times, Vector3[] values, AnimInterpolation interpolation = AnimInterpolation.Linear)
    {
        Check(times, values.Length);
        return new AnimCurve(bonePath, AnimChannel.Scale, interpolation, times, values, null, null);
    }

    public static AnimCurve Rotation(string bonePath, float[] times, Quaternion[] values, AnimInterpolation interpolation = AnimInterpolation.Linear)
    {
        Check(times, values.Length);
        var q = new Quaternion[values.Length];
        for (int i = 0; i < q.Length; i++) q[i] = Quaternion.Normalize(values[i]);
        return new AnimCurve(bonePath, AnimChannel.Rotation, interpolation, times, null, q, null);
    }

    /// <summary>Rotation keys given as Euler degrees (x pitch, y yaw, z roll, applied z, x, y).</summary>
    public static AnimCurve RotationEuler(string bonePath, float[] times, Vector3[] euler, AnimInterpolation interpolation = AnimInterpolation.Linear)
    {
        Check(times, euler.Length);
        var q = new Quaternion[euler.Length];
        for (int i = 0; i < q.Length; i++) q[i] = MathX.Euler(euler[i]);
        return new AnimCurve(bonePath, AnimChannel.Rotation, interpolation, times, null, q, euler);
    }

    private static void Check(float[] times, int values)
    {
        if (times.Length == 0) throw new ArgumentException("A curve needs at least one key");
        if (times.Length != values) throw new ArgumentException("A curve needs one value per key time");
        for (int i = 1; i < times.Length; i++)
            if (!(times[i] > times[i - 1])) throw new ArgumentException("Curve key times must increase");
    }

    /// <summary>Index of the last key at or before <paramref name="t"/> (0 before the first key) and the fraction to the next.</summary>
    private int Segment(float t, out float frac)
    {
        var times = Times;
        int n = times.Length;
        if (n == 1 || t <= times[0]) { frac = 0; return 0; }
        if (t >= times[n - 1]) { frac = 0; return n - 1; }
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        frac = Interpolation == AnimInterpolation.Step ? 0f : (t - times[lo]) / (times[hi] - times[lo]);
        return lo;
    }

    public Vector3 SampleVector(float t)
    {
        var v = Vectors ?? throw new InvalidOperationException("Not a position or scale curve");
        int i = Segment(t, out float f);
        return f <= 0f ? v[i] : Vector3.Lerp(v[i], v[i + 1], f);
    }

    public Quaternion SampleRotation(float t)
    {
        var r = Rotations ?? throw new InvalidOperationException("Not a rotation curve");
        int i = Segment(t, out float f);
        // Slerp (shorter arc) keeps the angular speed even between sparse keys.
        return f <= 0f ? r[i] : Quaternion.Slerp(r[i], r[i + 1], f);
    }
}
