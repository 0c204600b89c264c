using System.Numerics;

namespace Velmor.Engine.Animation;

public enum AnimMotionKind
{
    /// <summary>A single clip.</summary>
    Clip,
    /// <summary>Clips placed on one float parameter; the two neighbours of its value blend linearly.</summary>
    Blend1D,
    /// <summary>Clips placed on a plane of two float parameters (gradient-band weighting).</summary>
    Blend2D,
}

/// <summary>
/// What a state plays: one clip or a blend of clips driven by float parameters. Clips are named
/// here and resolved by the controller (<see cref="AnimGraph.ResolveClips"/>).
/// </summary>
public sealed class AnimMotion
{
    public AnimMotionKind Kind { get; }
    public string? ParameterX { get; }
    public string? ParameterY { get; }
    public IReadOnlyList<string> ClipNames => _clipNames;
    /// <summary>1D positions, ascending.</summary>
    public IReadOnlyList<float> Thresholds => _thresholds;
    /// <summary>2D positions.</summary>
    public IReadOnlyList<Vector2> Positions => _positions;
    public int Count => _clipNames.Length;
    /// <summary>The clip resolved for name <paramref name="index"/>, or null before resolving or when it was not found.</summary>
    public AnimClip? ClipAt(int index) => (uint)index < (uint)Clips.Length ? Clips[index] : null;

    internal readonly int ParamX, ParamY;
    private readonly string[] _clipNames;
    private readonly float[] _thresholds;
    private readonly Vector2[] _positions;
    /// <summary>Resolved clips (null where the name was not found) and, per clip, the controller bone index of each curve.</summary>
    internal AnimClip?[] Clips;
    internal int[][] CurveBones;

    internal AnimMotion(AnimMotionKind kind, string[] clipNames, float[]? thresholds, Vector2[]? positions,
        string? paramX, int paramXIndex, string? paramY, int paramYIndex)
    {
        Kind = kind;
        _clipNames = clipNames;
        _thresholds = thresholds ?? System.Array.Empty<float>();
        _positions = positions ?? System.Array.Empty<Vector2>();
        ParameterX = paramX;
        ParameterY = paramY;
        ParamX = paramXIndex;
        ParamY = paramYIndex;
        Clips = new AnimClip?[clipNames.Length];
        CurveBones = new int[clipNames.Length][];
        for (int i = 0; i < CurveBones.Length; i++) CurveBones[i] = System.Array.Empty<int>();
    }

    /// <summary>Blend weights of the clips for the given parameter values; they sum to 1.</summary>
    internal void Weights(float x, float y, Span<float> w)
    {
        int n = _clipNames.Length;
        if (n == 1 || Kind == AnimMotionKind.Clip) { w[0] = 1f; return; }
        w.Slice(0, n).Clear();
        if (Kind == AnimMotionKind.Blend1D)
        {
            var t = _thresholds;
            if (x <= t[0]) { w[0] = 1f; return; }
            if (x >= t[n - 1]) { w[n - 1] = 1f; return; }
            for (int i = 0; i < n - 1; i++)
            {
                if (x <= t[i + 1])
                {
                    float f = (x - t[i]) / (t[i + 1] - t[i]);
                    w[i] = 1f - f;
                    w[i + 1] = f;
                    return;
                }
            }
            w[n - 1] = 1f;
            return;
        }
        // Gradient band: each clip's influence falls to 0 at every other clip's position along the
        // line between them. On a grid of corners this reduces to bilinear weights.
        var p = new Vector2(x, y);
        var pos = _positions;
        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            float h = 1f;
            var pi = pos[i];
            var d = p - pi;
            for (int k = 0; k < n; k++)
            {
                if (k == i) continue;
                var e = pos[k] - pi;
                float len2 = e.LengthSquared();
                if (len2 < 1e-12f) continue;
                float hk = 1f - Vector2.Dot(d, e) / len2;
                if (hk < h) h = hk;
            }
            if (h < 0f) h = 0f;
            w[i] = h;
            sum += h;
        }
        if (sum > 1e-9f)
        {
            for (int i = 0; i < n; i++) w[i] /= sum;
            return;
        }
        // Outside every band (far off the authored area): the nearest clip plays alone.
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            float dd = Vector2.DistanceSquared(p, pos[i]);
            if (dd < bestD) { bestD = dd; best = i; }
        }
        w[best] = 1f;
    }
}
