namespace Velmor.Engine.Animation;

/// <summary>
/// An animation controller asset: parameters, and layers of states with transitions. It is
/// shared by every <see cref="Animator"/> that uses it; all playback state lives in the animator.
/// Controllers are content (JSON, see content/README.md); states name their clips, which are
/// looked up when the controller is read or later through <see cref="ResolveClips"/>.
/// </summary>
public sealed class AnimGraph
{
    private readonly Dictionary<string, int> _params = new(StringComparer.Ordinal);
    private string[] _bones = System.Array.Empty<string>();

    public string Name { get; }
    public IReadOnlyList<AnimParameter> Parameters => ParameterArray;
    public IReadOnlyList<AnimLayer> Layers => LayerArray;
    /// <summary>Every bone path any resolved clip animates; animators bind these below their object.</summary>
    public IReadOnlyList<string> BonePaths => _bones;
    /// <summary>Bumps whenever clips are (re)resolved, so animators know to bind again.</summary>
    public int Version { get; private set; }

    internal readonly AnimParameter[] ParameterArray;
    internal readonly AnimLayer[] LayerArray;
    /// <summary>Largest number of clips of any state's motion (sizes the animators' scratch buffers).</summary>
    internal readonly int MaxMotions;

    internal AnimGraph(string name, AnimParameter[] parameters, AnimLayer[] layers)
    {
        Name = name;
        ParameterArray = parameters;
        LayerArray = layers;
        for (int i = 0; i < parameters.Length; i++) _params[parameters[i].Name] = i;
        int max = 1;
        foreach (var l in layers)
            foreach (var s in l.StateArray)
                if (s.Motion != null && s.Motion.Count > max) max = s.Motion.Count;
        MaxMotions = max;
    }

    public int FindParameter(string name) => _params.TryGetValue(name, out var i) ? i : -1;

    public int FindLayer(string name)
    {
        for (int i = 0; i < LayerArray.Length; i++) if (LayerArray[i].Name == name) return i;
        return -1;
    }

    /// <summary>
    /// Reads a controller from JSON. <paramref name="clips"/> looks up the clips its states name;
    /// without it the clips stay unresolved until <see cref="ResolveClips"/>. Never throws on bad
    /// content: faulty parameters, states and transitions are left out and named in the errors.
    /// </summary>
    public static AnimLoadResult<AnimGraph> FromJson(string text, string name, Func<string, AnimClip?>? clips = null)
    {
        var j = new AnimJson("Controller", name);
        var graph = AnimGraphReader.Read(text, name, j);
        if (graph != null && clips != null) j.Errors.AddRange(graph.ResolveClips(clips));
        return new AnimLoadResult<AnimGraph>(graph, j.Errors);
    }

    public static AnimLoadResult<AnimGraph> FromJson(string text, string name, IReadOnlyDictionary<string, AnimClip> clips) =>
        FromJson(text, name, n => clips.TryGetValue(n, out var c) ? c : null);

    /// <summary>
    /// Looks up the clips the states name and binds their curves to the controller's bone list.
    /// Returns the errors (clips not found, mask entries that cover no animated bone).
    /// </summary>
    public IReadOnlyList<string> ResolveClips(Func<string, AnimClip?> lookup)
    {
        var errors = new List<string>();
        var bones = new List<string>();
        var boneIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var layer in LayerArray)
        {
            foreach (var state in layer.StateArray)
            {
                var m = state.Motion;
                if (m == null) continue;
                for (int i = 0; i < m.Count; i++)
                {
                    var clipName = m.ClipNames[i];
                    var clip = lookup(clipName);
                    m.Clips[i] = clip;
                    if (clip == null)
                    {
                        errors.Add($"Controller '{Name}': layer '{layer.Name}', state '{state.Name}': clip '{clipName}' not found");
                        m.CurveBones[i] = System.Array.Empty<int>();
                        continue;
                    }
                    var map = new int[clip.Curves.Count];
                    for (int c = 0; c < map.Length; c++)
                    {
                        var path = clip.Curves[c].BonePath;
                        if (!boneIndex.TryGetValue(path, out int b))
                        {
                            b = bones.Count;
                            bones.Add(path);
                            boneIndex[path] = b;
                        }
                        map[c] = b;
                    }
                    m.CurveBones[i] = map;
                }
            }
        }
        _bones = bones.ToArray();
        foreach (var layer in LayerArray)
        {
            var inMask = new bool[_bones.Length];
            var list = new List<int>();
            for (int b = 0; b < _bones.Length; b++)
                if (layer.Covers(_bones[b])) { inMask[b] = true; list.Add(b); }
            layer.BoneInMask = inMask;
            layer.MaskBones = list.ToArray();
            foreach (var entry in layer.Mask)
            {
                bool any = false;
                foreach (var bp in _bones) if (AnimLayer.EntryCovers(entry, bp)) { any = true; break; }
                if (!any) errors.Add($"Controller '{Name}': layer '{layer.Name}': mask entry '{entry}' covers no bone the clips animate");
            }
        }
        Version++;
        return errors;
    }

    public override string ToString() => $"AnimGraph {Name}";
}
