namespace Velmor.Engine.Animation;

/// <summary>
/// What a layer is playing. Normalised time is not wrapped: a one-shot state passes 1 and keeps
/// counting, a looping state counts its loops (2.5 is the middle of the third loop). A layer
/// with no controller reports the default record (all zero).
/// </summary>
public readonly struct AnimStateInfo
{
    /// <summary>Hash of "layer name.state name" (<see cref="AnimHash.FullPath"/>).</summary>
    public int FullPathHash { get; }
    /// <summary>Hash of the state name.</summary>
    public int ShortNameHash { get; }
    public float NormalizedTime { get; }
    /// <summary>Seconds of one pass through the state at speed 1.</summary>
    public float Length { get; }
    public float Speed { get; }
    public float SpeedMultiplier { get; }
    public int TagHash { get; }
    public bool Loop { get; }
    /// <summary>The state itself (null for the default record); handy in logs and tools.</summary>
    public AnimState? State { get; }

    internal AnimStateInfo(AnimState state, float normalizedTime, float length, float speedMultiplier)
    {
        State = state;
        FullPathHash = state.FullPathHash;
        ShortNameHash = state.ShortNameHash;
        TagHash = state.TagHash;
        Speed = state.Speed;
        Loop = state.Loop;
        NormalizedTime = normalizedTime;
        Length = length;
        SpeedMultiplier = speedMultiplier;
    }

    /// <summary>True when <paramref name="name"/> is the state's short name or its full path "Layer.State".</summary>
    public bool IsName(string name)
    {
        int h = AnimHash.Of(name);
        return State != null && (h == ShortNameHash || h == FullPathHash);
    }

    public bool IsTag(string tag) => State != null && AnimHash.Of(tag) == TagHash;

    public override string ToString() => State == null ? "(no state)" : $"{State} @ {NormalizedTime:0.###}";
}
