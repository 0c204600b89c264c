/*
 * Gathers bone channels and events through chained calls, then turns them into an AnimClip in one
 * step. Rot, Pos and Event only store what they are given and return the same maker; the stored
 * functions first run in Build, which samples them all at one shared set of key times. Copy stands
 * apart: it is static and works from a finished clip.
 */
using System.Numerics;
using Velmor.Engine.Animation;

namespace Velmor.ContentTool.Generate.Art;

/// <summary>
/// Builds extra clips for the humanoid rig from functions of the clip phase (0..1), sampled at
/// evenly spaced keys, and copies existing clips under another name or loop flag.
/// </summary>
public sealed class ClipMaker
{
    private readonly string _name;
    private readonly float _length;
    private readonly bool _loop;
    /// <summary>
    /// Counts intervals, not keys: Build takes one more sample than this, so both ends get a key.
    /// It must be at least 1, since 0 would make the first time and phase 0/0, which is NaN.
    /// </summary>
    private readonly int _keys;
    private readonly List<(string Bone, bool Rotation, Func<float, Vector3> At)> _channels = new();
    private readonly List<(float Phase, string Parameter)> _events = new();

    public const string EventFunction = "AnimEventKeyFunc";

    public ClipMaker(string name, float length, bool loop, int keys = 12)
    {
        _name = name; _length = length; _loop = loop; _keys = keys;
    }

    public ClipMaker Rot(string bone, Func<float, Vector3> euler) { _channels.Add((bone, true, euler)); return this; }
    public ClipMaker Pos(string bone, Func<float, Vector3> position) { _channels.Add((bone, false, position)); return this; }
    public ClipMaker Event(float phase, string parameter) { _events.Add((phase, parameter)); return this; }

    public AnimClip Build()
    {
        var clip = new AnimClip(_name, _length, _loop);
        var times = new float[_keys + 1];
        for (int k = 0; k <= _keys; k++) times[k] = MathF.Round(_length * k / _keys, 4);
        foreach (var (bone, rot, at) in _channels)
        {
            var values = new Vector3[_keys + 1];
            // The cast keeps the phase fractional; integer division would give 0 for every key but
            // the last.
            for (int k = 0; k <= _keys; k++) values[k] = Round(at((float)k / _keys));
            clip.Add(rot ? AnimCurve.RotationEuler(bone, times, values) : AnimCurve.Position(bone, times, values));
        }
        foreach (var (phase, p) in _events) clip.AddEvent(MathF.Round(phase * _length, 4), EventFunction, p);
        return clip;
    }

    /// <summary>A copy of <paramref name="src"/> named <paramref name="name"/>; optionally another loop flag and without its events.</summary>
    public static AnimClip Copy(AnimClip src, string name, bool? loop = null, bool keepEvents = true, string? eventParameter = null)
    {
        var c = new AnimClip(name, src.Length, loop ?? src.Loop);
        foreach (var curve in src.Curves) c.Add(curve);
        if (keepEvents)
            foreach (var e in src.Events) c.AddEvent(e.Time, e.Function, eventParameter ?? e.Parameter);
        return c;
    }

    private static Vector3 Round(Vector3 v) => new(R(v.X), R(v.Y), R(v.Z));
    /// <summary>
    /// A tiny negative such as -0.00001 rounds to -0, which compares equal to 0 and is replaced by
    /// plain 0.
    /// </summary>
    private static float R(float f) { float r = MathF.Round(f, 4); return r == 0f ? 0f : r; }
}
