namespace Velmor.Engine.Animation;

/// <summary>
/// A layer of a controller. The layer's pose replaces the pose of the layers below on the bones of
/// its mask (all bones when the mask is empty), mixed by its weight. A mask entry names a bone
/// path and covers that bone and everything below it. The first layer is the base: it always
/// plays at full weight over the bind pose.
/// </summary>
public sealed class AnimLayer
{
    public string Name { get; }
    public int Index { get; }
    public float Weight { get; }
    public IReadOnlyList<string> Mask { get; }
    /// <summary>Whether behaviours get an inverse-kinematics callback for this layer after the pose is written.</summary>
    public bool IkPass { get; }
    public IReadOnlyList<AnimState> States => StateArray;
    public IReadOnlyList<AnimTransition> AnyStateTransitions => AnyArray;
    public int DefaultState { get; }

    internal readonly AnimState[] StateArray;
    internal readonly AnimTransition[] AnyArray;
    /// <summary>Per controller bone: covered by the mask. Filled when clips are resolved.</summary>
    internal bool[] BoneInMask = System.Array.Empty<bool>();
    internal int[] MaskBones = System.Array.Empty<int>();
    private readonly Dictionary<int, int> _byHash = new();

    internal AnimLayer(string name, int index, float weight, string[] mask, bool ikPass, AnimState[] states, AnimTransition[] any, int defaultState)
    {
        Name = name;
        Index = index;
        Weight = weight;
        Mask = mask;
        IkPass = ikPass;
        StateArray = states;
        AnyArray = any;
        DefaultState = defaultState;
        foreach (var s in states)
        {
            _byHash[s.ShortNameHash] = s.Index;
            _byHash[s.FullPathHash] = s.Index;
        }
    }

    /// <summary>Index of the state whose short name or full path ("Layer.State") has this hash, or -1.</summary>
    public int FindState(int hash) => _byHash.TryGetValue(hash, out var i) ? i : -1;

    public int FindState(string name) => FindState(AnimHash.Of(name));

    internal bool Covers(string bonePath)
    {
        if (Mask.Count == 0) return true;
        foreach (var m in Mask)
            if (EntryCovers(m, bonePath)) return true;
        return false;
    }

    /// <summary>A mask entry covers the bone it names and every bone below it ("" covers all).</summary>
    internal static bool EntryCovers(string entry, string bonePath) =>
        entry.Length == 0 || bonePath == entry ||
        (bonePath.Length > entry.Length && bonePath[entry.Length] == '/' && bonePath.StartsWith(entry, StringComparison.Ordinal));
}
