using System.Numerics;
using Velmor.Engine.Animation;

namespace Velmor.Procedural;

/// <summary>
/// Builds a clip from functions of the clip phase (0 at the start, 1 at the end): each channel is
/// sampled at evenly spaced keys. Generation-time only; it allocates freely.
/// </summary>
internal sealed class ClipSketch
{
    private readonly string _name;
    private readonly float _length;
    private readonly bool _loop;
    private readonly int _keys;
    private readonly List<(string Bone, AnimChannel Channel, Func<float, Vector3> At)> _channels = new();
    private readonly List<(float Phase, string Function, string Parameter)> _events = new();

    public ClipSketch(string name, float length, bool loop, int keys)
    {
        _name = name;
        _length = length;
        _loop = loop;
        _keys = keys;
    }

    /// <summary>Euler degrees of a bone as a function of phase.</summary>
    public ClipSketch Rot(string bone, Func<float, Vector3> euler)
    {
        _channels.Add((bone, AnimChannel.Rotation, euler));
        return this;
    }

    /// <summary>Local position of a bone as a function of phase.</summary>
    public ClipSketch Pos(string bone, Func<float, Vector3> position)
    {
        _channels.Add((bone, AnimChannel.Position, position));
        return this;
    }

    public ClipSketch Event(float phase, string function, string parameter)
    {
        _events.Add((phase, function, parameter));
        return this;
    }

    public AnimClip Build()
    {
        var clip = new AnimClip(_name, _length, _loop);
        var times = new float[_keys + 1];
        for (int k = 0; k <= _keys; k++) times[k] = _length * k / _keys;
        foreach (var (bone, channel, at) in _channels)
        {
            var values = new Vector3[_keys + 1];
            for (int k = 0; k <= _keys; k++) values[k] = Round(at((float)k / _keys));
            clip.Add(channel == AnimChannel.Rotation
                ? AnimCurve.RotationEuler(bone, times, values)
                : AnimCurve.Position(bone, times, values));
        }
        foreach (var (phase, fn, param) in _events) clip.AddEvent(phase * _length, fn, param);
        return clip;
    }

    // Rounded keys keep the written files short and stable from run to run.
    private static Vector3 Round(Vector3 v) => new(R(v.X), R(v.Y), R(v.Z));
    private static float R(float f) => MathF.Round(f, 4) is var r && r == 0f ? 0f : MathF.Round(f, 4);
}
