/*
 * Turns controller JSON into an AnimGraph, working from the root down: parameters first, then each
 * layer with its states, then that layer's transitions. Later steps rely on earlier ones, because
 * parameter and state names are turned into list indices as they are met. Faults go to the
 * AnimJson that is passed through all the readers; a faulty item is left out or a faulty value
 * replaced, and reading goes on, so one run can report many faults. A returned graph can therefore
 * still have errors beside it, and callers must look at both. Clips are kept by name only;
 * AnimGraph.FromJson resolves them afterwards.
 */
using System.Numerics;
using System.Text.Json;

namespace Velmor.Engine.Animation;

/// <summary>Builds an <see cref="AnimGraph"/> from controller JSON, collecting every fault it finds.</summary>
internal static class AnimGraphReader
{
    /// <summary>
    /// Each list holds the names its reader looks up, so a field newly read below has to be added
    /// to its list too.
    /// </summary>
    private static readonly string[] RootFields = { "name", "parameters", "layers" };
    private static readonly string[] ParamFields = { "name", "type", "default" };
    private static readonly string[] LayerFields = { "name", "weight", "mask", "blending", "ikPass", "defaultState", "states", "anyState" };
    private static readonly string[] StateFields = { "name", "clip", "blend", "speed", "speedParameter", "tag", "loop", "transitions" };
    private static readonly string[] BlendFields = { "type", "parameter", "x", "y", "motions" };
    private static readonly string[] Motion1DFields = { "clip", "threshold" };
    private static readonly string[] Motion2DFields = { "clip", "x", "y" };
    /// <summary>
    /// Includes canTransitionToSelf although it only applies to any-state transitions, because
    /// ReadTransitions reports it there with a message of its own.
    /// </summary>
    private static readonly string[] TransitionFields = { "to", "conditions", "exitTime", "duration", "offset", "canTransitionToSelf" };
    private static readonly string[] AnyTransitionFields = { "to", "conditions", "exitTime", "duration", "offset", "canTransitionToSelf" };
    private static readonly string[] ConditionFields = { "param", "op", "value" };

    /// <summary>
    /// Returns null when the text does not parse, the root is not an object or no layer survives;
    /// otherwise the graph holds whatever was usable.
    /// </summary>
    public static AnimGraph? Read(string text, string name, AnimJson j)
    {
        if (!AnimJson.TryParse(text, j, out var doc)) return null;
        // The document has to stay open until the graph is built, since every JsonElement below
        // reads from it. The graph itself receives only strings, numbers and flags, so it can
        // outlive the document.
        using (doc)
        {
            var root = doc!.RootElement;
            if (!j.IsObject(root, "")) return null;
            j.CheckFields(root, "", RootFields);
            string graphName = j.String(root, "", "name", false, name) ?? name;
            var parameters = ReadParameters(root, j);
            // Positions here are also positions in the graph's parameter array, as the list is
            // neither reordered nor shortened afterwards. The indices stored in conditions, blends
            // and states depend on that.
            var paramIndex = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < parameters.Count; i++) paramIndex[parameters[i].Name] = i;

            var layers = new List<AnimLayer>();
            if (j.Array(root, "", "layers", required: true) is { } arr)
            {
                int li = 0;
                foreach (var l in arr)
                {
                    // The counter advances for dropped entries too, so error paths match the file.
                    // If the first of two layers is dropped, the second is still reported under
                    // index 1 but becomes layer 0 of the graph.
                    var layer = ReadLayer(l, AnimJson.Index("layers", li++), layers, parameters, paramIndex, j);
                    if (layer != null) layers.Add(layer);
                }
            }
            if (layers.Count == 0)
            {
                j.Error("layers", "the controller has no usable layer");
                return null;
            }
            return new AnimGraph(graphName, parameters.ToArray(), layers.ToArray());
        }
    }

    /// <summary>
    /// A controller without parameters is allowed and gives an empty list. Entries with a bad name
    /// or type are dropped, while a bad default only costs the default.
    /// </summary>
    private static List<AnimParameter> ReadParameters(JsonElement root, AnimJson j)
    {
        var list = new List<AnimParameter>();
        if (j.Array(root, "", "parameters") is not { } arr) return list;
        int i = 0;
        foreach (var p in arr)
        {
            var path = AnimJson.Index("parameters", i++);
            if (!j.IsObject(p, path)) continue;
            j.CheckFields(p, path, ParamFields);
            string? pname = j.String(p, path, "name", true);
            string? type = j.String(p, path, "type", true);
            // Tested after both reads, so an entry with faults in name and type has both looked at
            // in one run.
            if (pname == null || type == null) continue;
            if (pname.Length == 0) { j.Error(AnimJson.Join(path, "name"), "must not be empty"); continue; }
            // The first declaration wins, which keeps names unique and lets the name-to-index map
            // in Read point at exactly one entry.
            if (list.Exists(x => x.Name == pname)) { j.Error(AnimJson.Join(path, "name"), $"parameter '{pname}' is declared twice"); continue; }
            AnimParamType t;
            switch (type)
            {
                case "int": t = AnimParamType.Int; break;
                case "float": t = AnimParamType.Float; break;
                case "bool": t = AnimParamType.Bool; break;
                case "trigger": t = AnimParamType.Trigger; break;
                default: j.Error(AnimJson.Join(path, "type"), $"'{type}' is not int, float, bool or trigger"); continue;
            }
            // Defaults of all four types are held as a double: true becomes 1, and false, a
            // missing default or a JSON null becomes 0.
            double def = 0;
            if (p.TryGetProperty("default", out var d) && d.ValueKind != JsonValueKind.Null)
            {
                var dp = AnimJson.Join(path, "default");
                if (t is AnimParamType.Bool or AnimParamType.Trigger)
                {
                    // A default such as "yes" is reported but the parameter is still added with 0,
                    // so conditions that use it do not fail as well with "unknown parameter".
                    if (d.ValueKind == JsonValueKind.True) def = 1;
                    else if (d.ValueKind != JsonValueKind.False) j.Error(dp, "must be true or false");
                }
                else if (t == AnimParamType.Int)
                {
                    if (j.Int(d, dp) is { } iv) def = iv;
                }
                else if (j.Number(d, dp) is { } f) def = f;
            }
            list.Add(new AnimParameter(pname, t, def));
        }
        return list;
    }

    /// <summary>
    /// Reads one layer, or returns null when it is no object, has no name, repeats an earlier name
    /// or has no usable state. The layers kept so far serve both for the duplicate test and, by
    /// their count, as this layer's index.
    /// </summary>
    private static AnimLayer? ReadLayer(JsonElement l, string path, List<AnimLayer> earlier, List<AnimParameter> parameters, Dictionary<string, int> paramIndex, AnimJson j)
    {
        if (!j.IsObject(l, path)) return null;
        j.CheckFields(l, path, LayerFields);
        string? lname = j.String(l, path, "name", true);
        if (lname == null) return null;
        if (earlier.Exists(x => x.Name == lname)) { j.Error(AnimJson.Join(path, "name"), $"layer '{lname}' is declared twice"); return null; }
        float weight = j.Number(l, path, "weight", false) ?? 1f;
        // An out-of-range weight is reported and then clamped (1.5 becomes 1), so the rest of the
        // layer is still read and checked.
        if (weight < 0 || weight > 1) { j.Error(AnimJson.Join(path, "weight"), "must be between 0 and 1"); weight = System.Math.Clamp(weight, 0f, 1f); }
        string blending = j.String(l, path, "blending", false, "override") ?? "override";
        // The value is only checked, not handed to AnimLayer; after the error the layer is read on
        // like any other.
        if (blending != "override") j.Error(AnimJson.Join(path, "blending"), $"'{blending}' is not supported (only override)");
        bool ik = j.Bool(l, path, "ikPass") ?? false;
        var mask = new List<string>();
        if (j.Array(l, path, "mask") is { } m)
        {
            int mi = 0;
            foreach (var e in m)
            {
                var mp = AnimJson.Index(AnimJson.Join(path, "mask"), mi++);
                if (e.ValueKind != JsonValueKind.String) { j.Error(mp, "must be a bone path"); continue; }
                // Trailing slashes are cut so that "Hips/" and "Hips" give the same mask entry.
                mask.Add(e.GetString()!.TrimEnd('/'));
            }
        }

        // States first (names only matter for transitions), then their transitions.
        var states = new List<AnimState>();
        // Runs parallel to the states: both lists grow together and only for kept states, so
        // stateJson[i] is the source of states[i]. Adding to one alone would give states the
        // transitions of others.
        var stateJson = new List<(JsonElement json, string path)>();
        if (j.Array(l, path, "states", required: true) is { } sarr)
        {
            int si = 0;
            foreach (var s in sarr)
            {
                var sp = AnimJson.Index(AnimJson.Join(path, "states"), si++);
                // The current count is the index the state will have if it is kept; a dropped
                // state leaves no gap.
                var st = ReadState(s, sp, lname, states.Count, states, parameters, paramIndex, j);
                if (st == null) continue;
                states.Add(st);
                stateJson.Add((s, sp));
            }
        }
        if (states.Count == 0) { j.Error(AnimJson.Join(path, "states"), $"layer '{lname}' has no usable state"); return null; }

        // Index 0, the first kept state, is the start state when none is named, and also after the
        // error for an unknown name.
        int def = 0;
        if (j.String(l, path, "defaultState", false) is { } ds)
        {
            def = states.FindIndex(s => s.Name == ds);
            if (def < 0) { j.Error(AnimJson.Join(path, "defaultState"), $"state '{ds}' does not exist in layer '{lname}'"); def = 0; }
        }

        // Needs the complete state list, since the first state may lead to the last one. That is
        // why TransitionArray is set after the states are constructed.
        for (int i = 0; i < states.Count; i++)
        {
            var (sj, sp) = stateJson[i];
            states[i].TransitionArray = ReadTransitions(sj, sp, "transitions", false, lname, states, parameters, paramIndex, j);
        }
        var any = ReadTransitions(l, path, "anyState", true, lname, states, parameters, paramIndex, j);
        return new AnimLayer(lname, earlier.Count, weight, mask.ToArray(), ik, states.ToArray(), any, def);
    }

    /// <summary>
    /// Reads everything of a state but its transitions. Only a missing, empty or repeated name
    /// drops the state; with a faulty motion it is kept with a null motion, so transitions to it
    /// still find their target.
    /// </summary>
    private static AnimState? ReadState(JsonElement s, string path, string layer, int index, List<AnimState> earlier, List<AnimParameter> parameters, Dictionary<string, int> paramIndex, AnimJson j)
    {
        if (!j.IsObject(s, path)) return null;
        j.CheckFields(s, path, StateFields);
        string? sname = j.String(s, path, "name", true);
        if (sname == null) return null;
        if (sname.Length == 0) { j.Error(AnimJson.Join(path, "name"), "must not be empty"); return null; }
        if (earlier.Exists(x => x.Name == sname)) { j.Error(AnimJson.Join(path, "name"), $"state '{sname}' is declared twice in layer '{layer}'"); return null; }
        float speed = j.Number(s, path, "speed", false) ?? 1f;
        string tag = j.String(s, path, "tag", false, "") ?? "";
        // Stays null when the field is absent, so that "not given" remains distinct from false.
        bool? loop = j.Bool(s, path, "loop");
        string? speedParam = j.String(s, path, "speedParameter", false);
        // Minus one stands for no usable speed parameter: either none was named or FloatParam
        // refused the name.
        int speedIdx = -1;
        if (speedParam != null)
            speedIdx = FloatParam(speedParam, AnimJson.Join(path, "speedParameter"), parameters, paramIndex, j);

        AnimMotion? motion = null;
        // Tests presence, not value, so "clip": null counts as having a clip. With both fields
        // present the fault is reported and the clip is the one read; with neither, the motion
        // stays null without an error.
        bool hasClip = s.TryGetProperty("clip", out _), hasBlend = s.TryGetProperty("blend", out var blend);
        if (hasClip && hasBlend) j.Error(path, $"state '{sname}' has both a clip and a blend");
        if (hasClip)
        {
            // A plain clip is stored as a motion with a single clip name, so
            // AnimGraph.ResolveClips can loop over it just like a blend. The -1 indices mean that
            // no parameter drives it.
            if (j.String(s, path, "clip", true) is { } clip)
                motion = new AnimMotion(AnimMotionKind.Clip, new[] { clip }, null, null, null, -1, null, -1);
        }
        else if (hasBlend)
            motion = ReadBlend(blend, AnimJson.Join(path, "blend"), parameters, paramIndex, j);
        return new AnimState(layer, index, sname, motion, speed, speedParam, speedIdx, tag, loop);
    }

    /// <summary>
    /// Returns the parameter's index, or -1 after reporting why it cannot be used. Int parameters
    /// are refused too, not converted.
    /// </summary>
    private static int FloatParam(string name, string path, List<AnimParameter> parameters, Dictionary<string, int> paramIndex, AnimJson j)
    {
        if (!paramIndex.TryGetValue(name, out int i)) { j.Error(path, $"unknown parameter '{name}'"); return -1; }
        if (parameters[i].Type != AnimParamType.Float) { j.Error(path, $"parameter '{name}' is not a float"); return -1; }
        return i;
    }

    /// <summary>
    /// Builds a blend whose clip names run parallel to its thresholds (1d) or positions (2d).
    /// Faulty motions are skipped, and the blend is null only if its own fields are unusable or no
    /// motion remains.
    /// </summary>
    private static AnimMotion? ReadBlend(JsonElement b, string path, List<AnimParameter> parameters, Dictionary<string, int> paramIndex, AnimJson j)
    {
        if (!j.IsObject(b, path)) return null;
        j.CheckFields(b, path, BlendFields);
        string? type = j.String(b, path, "type", true);
        if (type is not ("1d" or "2d")) { if (type != null) j.Error(AnimJson.Join(path, "type"), $"'{type}' is not 1d or 2d"); return null; }
        bool two = type == "2d";
        string? px = two ? j.String(b, path, "x", true) : j.String(b, path, "parameter", true);
        string? py = two ? j.String(b, path, "y", true) : null;
        if (px == null || (two && py == null)) return null;
        int ix = FloatParam(px, AnimJson.Join(path, two ? "x" : "parameter"), parameters, paramIndex, j);
        int iy = two ? FloatParam(py!, AnimJson.Join(path, "y"), parameters, paramIndex, j) : -1;
        // Tested after both lookups, so a 2d blend with two wrong parameter names gets both
        // reported.
        if (ix < 0 || (two && iy < 0)) return null;
        var clips = new List<string>();
        var thresholds = new List<float>();
        var positions = new List<Vector2>();
        if (j.Array(b, path, "motions", required: true) is { } arr)
        {
            int i = 0;
            foreach (var m in arr)
            {
                var mp = AnimJson.Index(AnimJson.Join(path, "motions"), i++);
                if (!j.IsObject(m, mp)) continue;
                j.CheckFields(m, mp, two ? Motion2DFields : Motion1DFields);
                string? clip = j.String(m, mp, "clip", true);
                if (two)
                {
                    float? x = j.Number(m, mp, "x", true), y = j.Number(m, mp, "y", true);
                    if (clip == null || x == null || y == null) continue;
                    var p = new Vector2(x.Value, y.Value);
                    // Points count as equal only when both coordinates match exactly; the first
                    // motion at a point is kept.
                    if (positions.Contains(p)) { j.Error(mp, $"two motions sit at ({AnimJson.Num(p.X)}, {AnimJson.Num(p.Y)})"); continue; }
                    clips.Add(clip);
                    positions.Add(p);
                }
                else
                {
                    float? t = j.Number(m, mp, "threshold", true);
                    if (clip == null || t == null) continue;
                    if (thresholds.Contains(t.Value)) { j.Error(AnimJson.Join(mp, "threshold"), $"two motions sit at {AnimJson.Num(t.Value)}"); continue; }
                    // Finds the insertion point that keeps thresholds ascending whatever the order
                    // in the file. With 0 and 6 present, a threshold of 2 stops at index 1 and
                    // gives 0, 2, 6. The clip must go in at the same index to stay paired with its
                    // threshold.
                    int at = 0;
                    while (at < thresholds.Count && thresholds[at] < t.Value) at++;
                    clips.Insert(at, clip);
                    thresholds.Insert(at, t.Value);
                }
            }
        }
        if (clips.Count == 0) { j.Error(AnimJson.Join(path, "motions"), "needs at least one motion"); return null; }
        return two
            ? new AnimMotion(AnimMotionKind.Blend2D, clips.ToArray(), null, positions.ToArray(), px, ix, py, iy)
            : new AnimMotion(AnimMotionKind.Blend1D, clips.ToArray(), thresholds.ToArray(), null, px, ix, null, -1);
    }

    /// <summary>
    /// Reads the transitions of one state, or those of the layer's any-state list when anyState is
    /// set, keeping their order in the file. A missing array gives an empty result.
    /// </summary>
    private static AnimTransition[] ReadTransitions(JsonElement owner, string ownerPath, string field, bool anyState, string layer,
        List<AnimState> states, List<AnimParameter> parameters, Dictionary<string, int> paramIndex, AnimJson j)
    {
        if (j.Array(owner, ownerPath, field) is not { } arr) return System.Array.Empty<AnimTransition>();
        var list = new List<AnimTransition>();
        int i = 0;
        foreach (var t in arr)
        {
            var path = AnimJson.Index(AnimJson.Join(ownerPath, field), i++);
            if (!j.IsObject(t, path)) continue;
            j.CheckFields(t, path, anyState ? AnyTransitionFields : TransitionFields);
            string? to = j.String(t, path, "to", true);
            if (to == null) continue;
            int toIndex = states.FindIndex(s => s.Name == to);
            // Collects the verdict instead of leaving at the first fault: an unknown target with a
            // negative duration gives two errors and one dropped transition.
            bool bad = false;
            if (toIndex < 0) { j.Error(AnimJson.Join(path, "to"), $"state '{to}' does not exist in layer '{layer}'"); bad = true; }
            // Kept nullable because an exit time of 0 differs from none; the constructor call
            // below passes that difference on as a separate flag next to the number.
            float? exit = j.Number(t, path, "exitTime", false);
            float duration = j.Number(t, path, "duration", false) ?? 0f;
            float offset = j.Number(t, path, "offset", false) ?? 0f;
            bool self = j.Bool(t, path, "canTransitionToSelf") ?? false;
            // Presence alone triggers the error, even with the value false, but the transition
            // itself is not dropped for it.
            if (!anyState && t.TryGetProperty("canTransitionToSelf", out _)) j.Error(AnimJson.Join(path, "canTransitionToSelf"), "only applies to any-state transitions");
            if (exit is < 0) { j.Error(AnimJson.Join(path, "exitTime"), "must not be negative"); bad = true; }
            if (duration < 0) { j.Error(AnimJson.Join(path, "duration"), "must not be negative"); bad = true; }
            if (offset < 0) { j.Error(AnimJson.Join(path, "offset"), "must not be negative"); bad = true; }
            var conds = new List<AnimCondition>();
            if (j.Array(t, path, "conditions") is { } carr)
            {
                int ci = 0;
                foreach (var c in carr)
                {
                    var cond = ReadCondition(c, AnimJson.Index(AnimJson.Join(path, "conditions"), ci++), parameters, paramIndex, j);
                    if (cond == null) bad = true; else conds.Add(cond);
                }
            }
            // Skipped when the transition is already bad: a single condition with an unknown
            // parameter also leaves the list empty, and a second message would then mislead.
            // Transitions from a state may have neither condition nor exit time.
            if (anyState && conds.Count == 0 && exit == null && !bad)
            {
                j.Error(path, "an any-state transition needs a condition or an exit time (it would fire every frame)");
                bad = true;
            }
            // A transition with a broken condition is left out rather than taken on the conditions that remain.
            if (bad) continue;
            list.Add(new AnimTransition(to, toIndex, conds.ToArray(), exit != null, exit ?? 0f, duration, offset, self));
        }
        return list.ToArray();
    }

    /// <summary>
    /// Reads one test and checks that its operator and value suit the parameter's type. Null tells
    /// ReadTransitions to drop the whole transition.
    /// </summary>
    private static AnimCondition? ReadCondition(JsonElement c, string path, List<AnimParameter> parameters, Dictionary<string, int> paramIndex, AnimJson j)
    {
        if (!j.IsObject(c, path)) return null;
        j.CheckFields(c, path, ConditionFields);
        string? pname = j.String(c, path, "param", true);
        if (pname == null) return null;
        if (!paramIndex.TryGetValue(pname, out int pi)) { j.Error(AnimJson.Join(path, "param"), $"unknown parameter '{pname}'"); return null; }
        var type = parameters[pi].Type;
        // Int and float parameters must name an operator, while bools and triggers fall back to
        // "if", so naming the parameter is enough to test a trigger.
        string? opText = j.String(c, path, "op", type is AnimParamType.Float or AnimParamType.Int, type is AnimParamType.Bool or AnimParamType.Trigger ? "if" : null);
        if (opText == null) return null;
        AnimConditionOp op;
        switch (opText)
        {
            case "==": op = AnimConditionOp.Equals; break;
            case "!=": op = AnimConditionOp.NotEquals; break;
            case ">": op = AnimConditionOp.Greater; break;
            case "<": op = AnimConditionOp.Less; break;
            case "if": op = AnimConditionOp.If; break;
            case "ifnot": op = AnimConditionOp.IfNot; break;
            default: j.Error(AnimJson.Join(path, "op"), $"'{opText}' is not ==, !=, >, <, if or ifnot"); return null;
        }
        // Floats can only be compared with > and <, so "==" on a float is an error; triggers, the
        // last case, accept nothing but "if".
        bool fits = type switch
        {
            AnimParamType.Int => op is AnimConditionOp.Equals or AnimConditionOp.NotEquals or AnimConditionOp.Greater or AnimConditionOp.Less,
            AnimParamType.Float => op is AnimConditionOp.Greater or AnimConditionOp.Less,
            AnimParamType.Bool => op is AnimConditionOp.If or AnimConditionOp.IfNot,
            _ => op == AnimConditionOp.If,
        };
        if (!fits) { j.Error(AnimJson.Join(path, "op"), $"'{opText}' does not apply to {type.ToString().ToLowerInvariant()} parameter '{pname}'"); return null; }
        // Stays 0 for bools and triggers, where the mere presence of a value field is an error.
        // Int and float tests have no default value and must give one.
        double value = 0;
        if (type is AnimParamType.Int or AnimParamType.Float)
        {
            if (!c.TryGetProperty("value", out var ve) || ve.ValueKind == JsonValueKind.Null) { j.Error(AnimJson.Join(path, "value"), "is missing"); return null; }
            if (type == AnimParamType.Int)
            {
                if (j.Int(ve, AnimJson.Join(path, "value")) is not { } iv) return null;
                value = iv;
            }
            else
            {
                if (j.Number(ve, AnimJson.Join(path, "value")) is not { } fv) return null;
                value = fv;
            }
        }
        else if (c.TryGetProperty("value", out _)) { j.Error(AnimJson.Join(path, "value"), $"not used with '{opText}' (drop it)"); return null; }
        return new AnimCondition(pname, pi, op, value);
    }
}
