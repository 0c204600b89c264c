using System.Numerics;
using Velmor.Engine.Diagnostics;

namespace Velmor.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimGraph"/> on the bones below its object. Every frame (while enabled) the
/// <see cref="AnimationSystem"/> takes the transitions whose conditions hold, advances each
/// layer's normalised time by frame time × <see cref="Speed"/> × state speed × speed multiplier,
/// and writes the whole pose of every bone the controller's clips name: bones or channels that
/// no playing clip animates get their bind pose (their local values when the animator first
/// bound), so edits made after the animation pass never pile up. A disabled animator writes
/// nothing: the pose freezes. Events crossed this frame go to <c>OnAnimEvent</c> of every enabled
/// behaviour on the object and to <see cref="EventFired"/>.
/// Content may name it: <see cref="Controller"/> (asset reference), <see cref="Speed"/>, Enabled.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>Most crossings of one event delivered in one frame, a guard against absurd speeds.</summary>
    public const int MaxCrossingsPerFrame = 256;

    private AnimGraph? _controller;

    /// <summary>The controller asset. Setting another one restarts playback and parameters.</summary>
    public AnimGraph? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(value, _controller)) return;
            _controller = value;
            _runtimeGraph = null;
            _boundGraph = null;
            _faulted = false;
        }
    }

    /// <summary>Playback speed of the whole animator (state time and cross-fades); 0 holds the pose in place.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Raised for every event crossed, with the event's function name and parameter.</summary>
    public event Action<string, string>? EventFired;

    /// <summary>The string-to-animation-state hash (<see cref="AnimHash"/>: FNV-1a 32 bit over UTF-8).</summary>
    public static int Hash(string text) => AnimHash.Of(text);

    // ----- run-time state (never cloned: a copy starts fresh) -----

    private AnimGraph? _runtimeGraph;
    private int[] _ints = System.Array.Empty<int>();
    private float[] _floats = System.Array.Empty<float>();
    private bool[] _bools = System.Array.Empty<bool>();
    private LayerPlayback[] _layers = System.Array.Empty<LayerPlayback>();
    private HashSet<string>? _warned;
    private bool _faulted;

    private AnimGraph? _boundGraph;
    private int _boundVersion;
    private Transform?[] _bones = System.Array.Empty<Transform?>();
    private Vector3[] _bindPos = System.Array.Empty<Vector3>(), _bindScl = System.Array.Empty<Vector3>();
    private Quaternion[] _bindRot = System.Array.Empty<Quaternion>();
    private Vector3[] _pos = System.Array.Empty<Vector3>(), _scl = System.Array.Empty<Vector3>();
    private Quaternion[] _rot = System.Array.Empty<Quaternion>();
    private Vector3[] _accPos = System.Array.Empty<Vector3>(), _accScl = System.Array.Empty<Vector3>();
    private Vector4[] _accRot = System.Array.Empty<Vector4>();
    private float[] _wPos = System.Array.Empty<float>(), _wRot = System.Array.Empty<float>(), _wScl = System.Array.Empty<float>();

    private (string Function, string Parameter)[] _pending = new (string, string)[8];
    private int _pendingCount;

    // ----- lifecycle -----

    protected internal override void OnEnable() => Engine.Require.GetSystem<AnimationSystem>().Add(this);

    protected internal override void OnDisable() => Engine.Current?.FindSystem<AnimationSystem>()?.Remove(this);

    protected internal override void CopyTo(Component target, CloneContext context)
    {
        var a = (Animator)target;
        a._controller = _controller;
        a.Speed = Speed;
        a.Enabled = Enabled;
    }

    /// <summary>
    /// Starts playback over as a fresh copy of the model would: every layer in its default state at
    /// time 0, parameters at their defaults, no cross-fade and no events waiting. The bones stay
    /// bound (a reused model keeps its bind pose); nothing is allocated once the controller has run.
    /// </summary>
    public void Restart()
    {
        _pendingCount = 0;
        _faulted = false;
        var g = _controller;
        if (g == null || !ReferenceEquals(_runtimeGraph, g))
        {
            _runtimeGraph = null;
            return;
        }
        var ps = g.ParameterArray;
        for (int i = 0; i < ps.Length; i++)
        {
            _ints[i] = ps[i].DefaultInt;
            _floats[i] = ps[i].DefaultFloat;
            _bools[i] = ps[i].DefaultBool;
        }
        for (int i = 0; i < _layers.Length; i++)
        {
            var layer = g.LayerArray[i];
            var L = _layers[i];
            L.Jump(layer.DefaultState, 0.0);
            L.NextTime = L.NextPrevTime = 0.0;
            L.NextEntered = false;
            L.NextLength = 1f;
            System.Array.Clear(L.NextWeights);
            System.Array.Clear(L.Weights);
            L.Weight = layer.Weight;
            L.Length = Weigh(layer.StateArray[layer.DefaultState], L.Weights);
        }
    }

    /// <summary>Binds the bones again on the next evaluation and takes their current local values as the bind pose.</summary>
    public void Rebind() => _boundGraph = null;

    // ----- layers -----

    public int LayerCount => _controller?.LayerArray.Length ?? 0;

    public string GetLayerName(int layer) =>
        _controller != null && (uint)layer < (uint)_controller.LayerArray.Length ? _controller.LayerArray[layer].Name : "";

    public int GetLayerIndex(string name) => _controller?.FindLayer(name) ?? -1;

    public float GetLayerWeight(int layer) => EnsureRuntime() && (uint)layer < (uint)_layers.Length ? _layers[layer].Weight : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (EnsureRuntime() && (uint)layer < (uint)_layers.Length) _layers[layer].Weight = MathX.Clamp01(weight);
    }

    // ----- parameters -----

    public bool HasParameter(string name) => _controller != null && _controller.FindParameter(name) >= 0;

    public void SetInt(string name, int value)
    {
        int i = Param(name, AnimParamType.Int, AnimParamType.Int);
        if (i >= 0) _ints[i] = value;
    }

    public int GetInt(string name)
    {
        int i = Param(name, AnimParamType.Int, AnimParamType.Int);
        return i >= 0 ? _ints[i] : 0;
    }

    public void SetFloat(string name, float value)
    {
        int i = Param(name, AnimParamType.Float, AnimParamType.Float);
        if (i >= 0) _floats[i] = value;
    }

    public float GetFloat(string name)
    {
        int i = Param(name, AnimParamType.Float, AnimParamType.Float);
        return i >= 0 ? _floats[i] : 0f;
    }

    /// <summary>Sets a bool (or sets/clears a trigger).</summary>
    public void SetBool(string name, bool value)
    {
        int i = Param(name, AnimParamType.Bool, AnimParamType.Trigger);
        if (i >= 0) _bools[i] = value;
    }

    public bool GetBool(string name)
    {
        int i = Param(name, AnimParamType.Bool, AnimParamType.Trigger);
        return i >= 0 && _bools[i];
    }

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken.</summary>
    public void SetTrigger(string name)
    {
        int i = Param(name, AnimParamType.Trigger, AnimParamType.Trigger);
        if (i >= 0) _bools[i] = true;
    }

    public void ResetTrigger(string name)
    {
        int i = Param(name, AnimParamType.Trigger, AnimParamType.Trigger);
        if (i >= 0) _bools[i] = false;
    }

    private int Param(string name, AnimParamType a, AnimParamType b)
    {
        if (!EnsureRuntime())
        {
            WarnOnce(name, $"Animator on '{ObjectName}' - parameter '{name}' used without a controller");
            return -1;
        }
        int i = _controller!.FindParameter(name);
        if (i < 0)
        {
            WarnOnce(name, $"Animator on '{ObjectName}' - controller '{_controller.Name}' has no parameter '{name}'");
            return -1;
        }
        var t = _controller.ParameterArray[i].Type;
        if (t != a && t != b)
        {
            WarnOnce(name, $"Animator on '{ObjectName}' - parameter '{name}' of controller '{_controller.Name}' is of type {t.ToString().ToLowerInvariant()}, not {a.ToString().ToLowerInvariant()}");
            return -1;
        }
        return i;
    }

    private void WarnOnce(string key, string text)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(key)) Log.Warning(text);
    }

    private string ObjectName => IsAlive ? SceneObject.Name : "(destroyed)";

    // ----- state queries -----

    /// <summary>The state a layer plays; during a cross-fade still the source state, until the fade ends.</summary>
    public AnimStateInfo GetCurrentState(int layer)
    {
        if (!EnsureRuntime() || (uint)layer >= (uint)_layers.Length) return default;
        var L = _layers[layer];
        var s = _controller!.LayerArray[layer].StateArray[L.Current];
        return new AnimStateInfo(s, (float)L.Time, L.Length, Multiplier(s));
    }

    /// <summary>The destination of the running cross-fade, or the default record when none runs.</summary>
    public AnimStateInfo GetNextState(int layer)
    {
        if (!EnsureRuntime() || (uint)layer >= (uint)_layers.Length) return default;
        var L = _layers[layer];
        if (L.Next < 0) return default;
        var s = _controller!.LayerArray[layer].StateArray[L.Next];
        return new AnimStateInfo(s, (float)L.NextTime, L.NextLength, Multiplier(s));
    }

    public bool IsInTransition(int layer) =>
        EnsureRuntime() && (uint)layer < (uint)_layers.Length && _layers[layer].Next >= 0;

    /// <summary>
    /// Jumps to a state at once (no cross-fade, no events for the skipped time). The state is named
    /// by its short name or by "Layer.State"; layer -1 takes the first layer that has it.
    /// Returns false (with a warning) when there is no such state.
    /// </summary>
    public bool Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        if (Play(AnimHash.Of(state), layer, normalizedTime)) return true;
        if (_controller != null)
            Log.Warning($"Animator on '{ObjectName}' - Play - controller '{_controller.Name}' has no state '{state}' in {(layer < 0 ? "any layer" : $"layer {layer}")}");
        return false;
    }

    /// <summary>As <see cref="Play(string,int,float)"/>, by short-name or full-path hash; returns false quietly.</summary>
    public bool Play(int stateHash, int layer = 0, float normalizedTime = 0f)
    {
        if (!EnsureRuntime()) return false;
        var layers = _controller!.LayerArray;
        for (int li = 0; li < layers.Length; li++)
        {
            if (layer >= 0 && li != layer) continue;
            int s = layers[li].FindState(stateHash);
            if (s < 0) continue;
            var L = _layers[li];
            L.Jump(s, normalizedTime);
            L.Length = Weigh(layers[li].StateArray[s], L.Weights);
            return true;
        }
        return false;
    }

    // ----- evaluation -----

    private bool EnsureRuntime()
    {
        var g = _controller;
        if (g == null) return false;
        if (ReferenceEquals(_runtimeGraph, g)) return true;
        _runtimeGraph = g;
        var ps = g.ParameterArray;
        _ints = new int[ps.Length];
        _floats = new float[ps.Length];
        _bools = new bool[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            _ints[i] = ps[i].DefaultInt;
            _floats[i] = ps[i].DefaultFloat;
            _bools[i] = ps[i].DefaultBool;
        }
        _layers = new LayerPlayback[g.LayerArray.Length];
        for (int i = 0; i < _layers.Length; i++)
        {
            var layer = g.LayerArray[i];
            var L = new LayerPlayback(layer.DefaultState, layer.Weight, g.MaxMotions);
            L.Length = Weigh(layer.StateArray[layer.DefaultState], L.Weights);
            _layers[i] = L;
        }
        return true;
    }

    private void Bind()
    {
        var g = _controller!;
        _boundGraph = g;
        _boundVersion = g.Version;
        var paths = g.BonePaths;
        int n = paths.Count;
        _bones = new Transform?[n];
        _bindPos = new Vector3[n]; _bindRot = new Quaternion[n]; _bindScl = new Vector3[n];
        _pos = new Vector3[n]; _rot = new Quaternion[n]; _scl = new Vector3[n];
        _accPos = new Vector3[n]; _accRot = new Vector4[n]; _accScl = new Vector3[n];
        _wPos = new float[n]; _wRot = new float[n]; _wScl = new float[n];
        var root = Transform;
        for (int b = 0; b < n; b++)
        {
            var t = root.Find(paths[b]);
            _bones[b] = t;
            if (t != null)
            {
                _bindPos[b] = t.LocalPosition;
                _bindRot[b] = t.LocalRotation;
                _bindScl[b] = t.LocalScale;
            }
            else
            {
                _bindRot[b] = Quaternion.Identity;
                _bindScl[b] = Vector3.One;
                ReportMissingBone(g, paths[b]);
            }
        }
    }

    private void ReportMissingBone(AnimGraph g, string path)
    {
        var seen = new HashSet<AnimClip>();
        foreach (var layer in g.LayerArray)
            foreach (var s in layer.StateArray)
            {
                if (s.Motion == null) continue;
                foreach (var clip in s.Motion.Clips)
                {
                    if (clip == null || !seen.Add(clip)) continue;
                    foreach (var c in clip.Curves)
                        if (c.BonePath == path)
                        {
                            Log.Warning($"Animator on '{ObjectName}' - controller '{g.Name}': clip '{clip.Name}' names missing bone '{path}'");
                            break;
                        }
                }
            }
    }

    internal void Fault(Exception e)
    {
        if (_faulted) return;
        _faulted = true;
        Log.Error($"Animator on '{ObjectName}' stopped animating after a failure: {e}");
    }

    /// <summary>One animation step: transitions, time, pose, inverse-kinematics callbacks. Events wait for <see cref="DeliverEvents"/>.</summary>
    internal void Evaluate(float dt)
    {
        if (_faulted || !EnsureRuntime()) return;
        var g = _controller!;
        if (!ReferenceEquals(_boundGraph, g) || _boundVersion != g.Version) Bind();
        float adt = dt * Speed;

        System.Array.Copy(_bindPos, _pos, _pos.Length);
        System.Array.Copy(_bindRot, _rot, _rot.Length);
        System.Array.Copy(_bindScl, _scl, _scl.Length);

        var layers = g.LayerArray;
        for (int li = 0; li < layers.Length; li++)
        {
            var layer = layers[li];
            var L = _layers[li];
            EvaluateTransitions(layer, L);

            var cur = layer.StateArray[L.Current];
            L.Length = Weigh(cur, L.Weights);
            double from = L.Time;
            L.PrevTime = from;
            L.Time = from + Step(adt * cur.Speed * Multiplier(cur) / L.Length);
            CollectEvents(cur, L.Weights, from, L.Time, L.Entered);
            L.Entered = false;

            float fade = 0f;
            AnimState? next = null;
            if (L.Next >= 0)
            {
                next = layer.StateArray[L.Next];
                L.NextLength = Weigh(next, L.NextWeights);
                double nfrom = L.NextTime;
                L.NextPrevTime = nfrom;
                L.NextTime = nfrom + Step(adt * next.Speed * Multiplier(next) / L.NextLength);
                CollectEvents(next, L.NextWeights, nfrom, L.NextTime, L.NextEntered);
                L.NextEntered = false;
                L.Elapsed += float.IsFinite(adt) ? MathF.Abs(adt) : 0f;
                fade = L.Duration > 0f ? MathX.Clamp01(L.Elapsed / L.Duration) : 1f;
            }

            if (L.Weight <= 0f && li > 0)
            {
                if (fade >= 1f) L.CompleteTransition();
                continue;
            }
            var inMask = layer.BoneInMask;
            var maskBones = layer.MaskBones;
            for (int k = 0; k < maskBones.Length; k++)
            {
                int b = maskBones[k];
                _accPos[b] = default; _accRot[b] = default; _accScl[b] = default;
                _wPos[b] = 0f; _wRot[b] = 0f; _wScl[b] = 0f;
            }
            if (fade < 1f) AccumulateState(cur, L.Weights, L.Time, 1f - fade, inMask);
            if (next != null && fade > 0f) AccumulateState(next, L.NextWeights, L.NextTime, fade, inMask);
            Compose(maskBones, li == 0 ? 1f : L.Weight);
            if (next != null && fade >= 1f) L.CompleteTransition();
        }

        var bones = _bones;
        for (int b = 0; b < bones.Length; b++)
            bones[b]?.SetLocal(_pos[b], _rot[b], _scl[b]);

        for (int li = 0; li < layers.Length; li++)
            if (layers[li].IkPass) RunIkPass(li);
    }

    /// <summary>A speed of NaN or infinity (a bad parameter value) holds the state instead of poisoning its time for good.</summary>
    private static double Step(float normalizedDelta) => float.IsFinite(normalizedDelta) ? normalizedDelta : 0.0;

    private float Multiplier(AnimState s) => s.SpeedParamIndex >= 0 ? _floats[s.SpeedParamIndex] : 1f;

    /// <summary>Fills the blend weights of a state's clips and returns the state's length in seconds.</summary>
    private float Weigh(AnimState s, float[] weights)
    {
        var m = s.Motion;
        if (m == null) return 1f;
        float x = m.ParamX >= 0 ? _floats[m.ParamX] : 0f;
        float y = m.ParamY >= 0 ? _floats[m.ParamY] : 0f;
        m.Weights(x, y, weights);
        float len = 0f, wsum = 0f;
        for (int i = 0; i < m.Count; i++)
        {
            var c = m.Clips[i];
            if (c == null) continue;
            len += weights[i] * c.Length;
            wsum += weights[i];
        }
        return wsum > 1e-6f && len > 1e-6f ? len / wsum : 1f;
    }

    private void EvaluateTransitions(AnimLayer layer, LayerPlayback L)
    {
        bool inTransition = L.Next >= 0;
        var any = layer.AnyArray;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if (inTransition ? t.To == L.Next : (t.To == L.Current && !t.CanTransitionToSelf)) continue;
            if (!Holds(t, layer.StateArray[L.Current], L)) continue;
            // An any-state transition interrupts a running cross-fade: that fade ends at once and
            // the new one starts from its destination.
            if (inTransition) L.CompleteTransition();
            Start(layer, L, t);
            return;
        }
        if (inTransition) return;
        var own = layer.StateArray[L.Current].TransitionArray;
        for (int i = 0; i < own.Length; i++)
        {
            var t = own[i];
            if (!Holds(t, layer.StateArray[L.Current], L)) continue;
            Start(layer, L, t);
            return;
        }
    }

    private bool Holds(AnimTransition t, AnimState source, LayerPlayback L)
    {
        if (t.HasExitTime)
        {
            double e = t.ExitTime;
            bool reached = source.Loop && e < 1.0
                ? System.Math.Floor(L.Time - e) > System.Math.Floor(L.PrevTime - e)
                : L.Time >= e;
            if (!reached) return false;
        }
        var conds = t.ConditionArray;
        for (int i = 0; i < conds.Length; i++)
        {
            var c = conds[i];
            int p = c.ParameterIndex;
            bool ok = c.Op switch
            {
                AnimConditionOp.Equals => _ints[p] == c.Value,
                AnimConditionOp.NotEquals => _ints[p] != c.Value,
                AnimConditionOp.Greater => Value(p) > c.Value,
                AnimConditionOp.Less => Value(p) < c.Value,
                AnimConditionOp.If => _bools[p],
                _ => !_bools[p],
            };
            if (!ok) return false;
        }
        return true;
    }

    private double Value(int p) => _controller!.ParameterArray[p].Type == AnimParamType.Int ? _ints[p] : _floats[p];

    private void Start(AnimLayer layer, LayerPlayback L, AnimTransition t)
    {
        var conds = t.ConditionArray;
        for (int i = 0; i < conds.Length; i++)
        {
            int p = conds[i].ParameterIndex;
            if (_controller!.ParameterArray[p].Type == AnimParamType.Trigger) _bools[p] = false;
        }
        var dest = layer.StateArray[t.To];
        if (t.Duration <= 0f)
        {
            L.Jump(t.To, t.Offset);
            L.Length = Weigh(dest, L.Weights);
            return;
        }
        L.Next = t.To;
        L.NextTime = L.NextPrevTime = t.Offset;
        L.NextEntered = true;
        L.NextLength = Weigh(dest, L.NextWeights);
        L.Elapsed = 0f;
        L.Duration = t.Duration;
    }

    private void AccumulateState(AnimState s, float[] weights, double time, float stateWeight, bool[] inMask)
    {
        var m = s.Motion;
        if (m == null) return;
        bool loop = s.Loop;
        for (int i = 0; i < m.Count; i++)
        {
            float w = weights[i] * stateWeight;
            var clip = m.Clips[i];
            if (w <= 1e-5f || clip == null) continue;
            float t = ClipTime(time, loop, clip.Length);
            var curves = clip.CurveList;
            var map = m.CurveBones[i];
            for (int c = 0; c < curves.Count; c++)
            {
                int b = map[c];
                if (!inMask[b]) continue;
                var curve = curves[c];
                switch (curve.Channel)
                {
                    case AnimChannel.Position:
                        _accPos[b] += curve.SampleVector(t) * w;
                        _wPos[b] += w;
                        break;
                    case AnimChannel.Rotation:
                        var q = curve.SampleRotation(t);
                        var r = _rot[b];
                        var v = new Vector4(q.X, q.Y, q.Z, q.W);
                        // Keep every contribution on the same side as the pose below, so opposite
                        // signs of the same rotation do not cancel out.
                        if (q.X * r.X + q.Y * r.Y + q.Z * r.Z + q.W * r.W < 0f) v = -v;
                        _accRot[b] += v * w;
                        _wRot[b] += w;
                        break;
                    default:
                        _accScl[b] += curve.SampleVector(t) * w;
                        _wScl[b] += w;
                        break;
                }
            }
        }
    }

    private static float ClipTime(double normalized, bool loop, float length)
    {
        double f = loop ? normalized - System.Math.Floor(normalized) : (normalized < 0 ? 0 : normalized > 1 ? 1 : normalized);
        return (float)(f * length);
    }

    /// <summary>Mixes the layer's accumulated pose over the pose of the layers below; channels the layer did not animate stay as they are.</summary>
    private void Compose(int[] maskBones, float layerWeight)
    {
        for (int k = 0; k < maskBones.Length; k++)
        {
            int b = maskBones[k];
            float w = _wPos[b];
            if (w > 0f)
            {
                var v = w >= 0.9999f ? _accPos[b] / w : _accPos[b] + _pos[b] * (1f - w);
                _pos[b] = layerWeight >= 1f ? v : Vector3.Lerp(_pos[b], v, layerWeight);
            }
            w = _wRot[b];
            if (w > 0f)
            {
                var below = _rot[b];
                var a = w >= 0.9999f ? _accRot[b] : _accRot[b] + new Vector4(below.X, below.Y, below.Z, below.W) * (1f - w);
                float len = a.Length();
                if (len > 1e-8f)
                {
                    a /= len;
                    var q = new Quaternion(a.X, a.Y, a.Z, a.W);
                    _rot[b] = layerWeight >= 1f ? q : Quaternion.Lerp(below, q, layerWeight);
                }
            }
            w = _wScl[b];
            if (w > 0f)
            {
                var v = w >= 0.9999f ? _accScl[b] / w : _accScl[b] + _scl[b] * (1f - w);
                _scl[b] = layerWeight >= 1f ? v : Vector3.Lerp(_scl[b], v, layerWeight);
            }
        }
    }

    /// <summary>
    /// Queues the events of the state's leading clip (the one with the largest blend weight, so a
    /// blend of four shot clips fires once, not four times) crossed between two normalised times.
    /// </summary>
    private void CollectEvents(AnimState s, float[] weights, double from, double to, bool includeStart)
    {
        var m = s.Motion;
        if (m == null) return;
        int lead = 0;
        for (int i = 1; i < m.Count; i++) if (weights[i] > weights[lead]) lead = i;
        var clip = m.Clips[lead];
        if (clip == null) return;
        var events = clip.EventList;
        if (events.Count == 0) return;
        double lo = from, hi = to;
        if (hi < lo) (lo, hi) = (hi, lo);
        else if (hi == lo && !includeStart) return;
        bool loop = s.Loop;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            double en = e.Time / clip.Length;
            if (!loop)
            {
                if ((includeStart ? en >= lo : en > lo) && en <= hi) Queue(e);
                continue;
            }
            double k = System.Math.Floor(lo - en);
            if (k + en < lo || (k + en == lo && !includeStart)) k++;
            int n = 0;
            while (k + en <= hi && n < MaxCrossingsPerFrame)
            {
                Queue(e);
                k++;
                n++;
            }
        }
    }

    private void Queue(in AnimEvent e)
    {
        if (_pendingCount == _pending.Length) System.Array.Resize(ref _pending, _pending.Length * 2);
        _pending[_pendingCount++] = (e.Function, e.Parameter);
    }

    private void RunIkPass(int layer)
    {
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try { b.OnIkPass(layer); }
            catch (Exception e) { AnimationSystem.ReportHandler(b, "OnIkPass", e); }
        }
    }

    /// <summary>Hands the events queued by the last evaluation to the object's behaviours and to <see cref="EventFired"/>.</summary>
    internal void DeliverEvents()
    {
        int count = _pendingCount;
        if (count == 0) return;
        _pendingCount = 0;
        for (int p = 0; p < count; p++)
        {
            if (!IsAlive) return;
            var (fn, param) = _pending[p];
            var comps = SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
                try { b.OnAnimEvent(param); }
                catch (Exception e) { AnimationSystem.ReportHandler(b, "OnAnimEvent", e); }
            }
            try { EventFired?.Invoke(fn, param); }
            catch (Exception e) { AnimationSystem.ReportHandler(this, "EventFired", e); }
        }
    }
}
