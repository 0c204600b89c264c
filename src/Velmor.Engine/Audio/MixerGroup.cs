namespace Velmor.Engine.Audio;

/// <summary>
/// One bus of a <see cref="Mixer"/>: a volume in decibels that applies to every source routed to
/// it and to every group below it.
/// </summary>
public sealed class MixerGroup
{
    private readonly List<MixerGroup> _children = new();
    private float _volumeDb;
    private float _gain = 1f;

    public Mixer Mixer { get; }
    public string Name { get; }
    /// <summary>Names from the root down, joined with '/', e.g. "Master/BGM".</summary>
    public string Path { get; }
    public MixerGroup? Parent { get; }
    public IReadOnlyList<MixerGroup> Children => _children;

    /// <summary>Own volume in decibels, clamped to [<see cref="Mixer.MinDb"/>, <see cref="Mixer.MaxDb"/>]; 0 dB leaves the signal as it is.</summary>
    public float VolumeDb
    {
        get => _volumeDb;
        set
        {
            if (float.IsNaN(value)) return;
            _volumeDb = System.Math.Clamp(value, Mixer.MinDb, Mixer.MaxDb);
            _gain = Mixer.DbToLinear(_volumeDb);
        }
    }

    /// <summary>Own linear gain (from <see cref="VolumeDb"/>).</summary>
    public float Gain => _gain;

    /// <summary>Linear gain of this group times that of every group above it: what a routed source gets.</summary>
    public float EffectiveGain
    {
        get
        {
            float g = _gain;
            for (var p = Parent; p != null; p = p.Parent) g *= p._gain;
            return g;
        }
    }

    internal MixerGroup(Mixer mixer, string name, MixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        Path = parent == null ? name : parent.Path + "/" + name;
    }

    internal void AddChild(MixerGroup child) => _children.Add(child);

    public override string ToString() => Path;
}
