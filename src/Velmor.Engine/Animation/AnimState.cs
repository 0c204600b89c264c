namespace Velmor.Engine.Animation;

/// <summary>A state of a controller layer: what it plays, how fast, its tag and its ways out.</summary>
public sealed class AnimState
{
    public string Name { get; }
    public string Layer { get; }
    public int Index { get; }
    /// <summary>Null for an empty state, which lets the layers below show through.</summary>
    public AnimMotion? Motion { get; }
    public float Speed { get; }
    /// <summary>Float parameter multiplying the speed, or null.</summary>
    public string? SpeedParameter { get; }
    public string Tag { get; }
    /// <summary>Explicit loop setting; null takes the clip's own flag.</summary>
    public bool? LoopOverride { get; }
    public IReadOnlyList<AnimTransition> Transitions => TransitionArray;

    public int ShortNameHash { get; }
    public int FullPathHash { get; }
    public int TagHash { get; }

    internal readonly int SpeedParamIndex;
    internal AnimTransition[] TransitionArray = System.Array.Empty<AnimTransition>();

    internal AnimState(string layer, int index, string name, AnimMotion? motion, float speed, string? speedParameter, int speedParamIndex, string tag, bool? loop)
    {
        Layer = layer;
        Index = index;
        Name = name;
        Motion = motion;
        Speed = speed;
        SpeedParameter = speedParameter;
        SpeedParamIndex = speedParamIndex;
        Tag = tag;
        LoopOverride = loop;
        ShortNameHash = AnimHash.Of(name);
        FullPathHash = AnimHash.FullPath(layer, name);
        TagHash = AnimHash.Of(tag);
    }

    /// <summary>Whether normalised time counts loops: the override, else the (first) clip's flag.</summary>
    public bool Loop
    {
        get
        {
            if (LoopOverride is { } l) return l;
            var m = Motion;
            if (m == null) return false;
            for (int i = 0; i < m.Clips.Length; i++)
                if (m.Clips[i] is { } c) return c.Loop;
            return false;
        }
    }

    public override string ToString() => $"{Layer}.{Name}";
}
