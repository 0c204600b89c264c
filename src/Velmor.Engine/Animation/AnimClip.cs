/*
 * Holds a clip's curves and events, and converts them to and from JSON. FromJson settles the
 * length first, because key and event times are tested against it, then builds curves through
 * ReadCurve and inserts events through AddEvent. One AnimJson collects the errors of the whole
 * read: a bad root or length gives no clip, while a bad curve or event is reported and left out of
 * a clip that is still returned. ToJson writes the same fields back, choosing each property name
 * from the kind of key data the curve holds.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Velmor.Engine.Animation;

/// <summary>
/// An animation clip: a length in seconds, a loop flag, key curves for bones addressed by path
/// below the animator's object, and events. Clips are content (JSON, see content/README.md) and
/// are shared by every animator that plays them; do not change a clip once a controller uses it.
/// </summary>
public sealed class AnimClip
{
    private readonly List<AnimCurve> _curves = new();
    private readonly List<AnimEvent> _events = new();

    public string Name { get; }
    /// <summary>Seconds; always above 0.</summary>
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<AnimCurve> Curves => _curves;
    /// <summary>Events sorted by time.</summary>
    public IReadOnlyList<AnimEvent> Events => _events;

    /// <summary>
    /// These are the live lists, not copies: changes made through them skip the duplicate check in
    /// Add and the time ordering in AddEvent.
    /// </summary>
    internal List<AnimCurve> CurveList => _curves;
    internal List<AnimEvent> EventList => _events;

    public AnimClip(string name, float length, bool loop)
    {
        // The negated comparison refuses NaN along with zero and negative lengths; infinity is
        // caught by the finite test.
        if (!(length > 0) || !float.IsFinite(length)) throw new ArgumentException($"Clip '{name}' needs a length above 0");
        Name = name;
        Length = length;
        Loop = loop;
    }

    /// <summary>Adds a curve; a second curve for the same bone and channel is refused.</summary>
    public AnimClip Add(AnimCurve curve)
    {
        if (FindCurve(curve.BonePath, curve.Channel) != null)
            throw new ArgumentException($"Clip '{Name}' already has a {curve.Channel} curve for '{curve.BonePath}'");
        _curves.Add(curve);
        return this;
    }

    /// <summary>
    /// The time is not compared with Length here; FromJson does that before it calls.
    /// </summary>
    public AnimClip AddEvent(float time, string function, string parameter)
    {
        var e = new AnimEvent(time, function, parameter);
        // Searches back from the end and passes only later events, so equal times keep the order
        // in which they were added: with events at 0.2 and 0.5, a new one at 0.2 goes to index 1.
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > time) i--;
        _events.Insert(i, e);
        return this;
    }

    /// <summary>
    /// Bone paths must match exactly, including case. Null means no such curve, which is what both
    /// duplicate checks rely on.
    /// </summary>
    public AnimCurve? FindCurve(string bonePath, AnimChannel channel)
    {
        foreach (var c in _curves)
            if (c.Channel == channel && c.BonePath == bonePath) return c;
        return null;
    }

    // ----- JSON -----

    private static readonly string[] RootFields = { "name", "length", "loop", "curves", "events" };
    private static readonly string[] CurveFields = { "bone", "property", "interpolation", "keys" };
    private static readonly string[] EventFields = { "time", "function", "parameter" };

    /// <summary>
    /// Reads a clip from JSON text. <paramref name="name"/> names the clip (and the errors) unless
    /// the text has a "name" of its own. Never throws on bad content.
    /// </summary>
    public static AnimLoadResult<AnimClip> FromJson(string text, string name)
    {
        var j = new AnimJson("Clip", name);
        if (!AnimJson.TryParse(text, j, out var doc)) return new AnimLoadResult<AnimClip>(null, j.Errors);
        // The elements below read from doc, so the clip is built completely inside this block; it
        // keeps strings and numbers, never a JsonElement.
        using (doc)
        {
            var root = doc!.RootElement;
            if (!j.IsObject(root, "")) return new AnimLoadResult<AnimClip>(null, j.Errors);
            j.CheckFields(root, "", RootFields);
            string clipName = j.String(root, "", "name", false, name) ?? name;
            float? length = j.Number(root, "", "length", true);
            bool loop = j.Bool(root, "", "loop") ?? false;
            if (length is not { } len) return new AnimLoadResult<AnimClip>(null, j.Errors);
            // Zero and negative lengths are turned into an error entry here, since the constructor
            // would throw for them.
            if (!(len > 0)) { j.Error("length", "must be above 0"); return new AnimLoadResult<AnimClip>(null, j.Errors); }
            var clip = new AnimClip(clipName, len, loop);

            if (j.Array(root, "", "curves") is { } curves)
            {
                int i = 0;
                foreach (var c in curves)
                {
                    // The index moves on before any check, so an error names the entry's real
                    // place in the array even when earlier entries were dropped.
                    var path = AnimJson.Index("curves", i++);
                    var curve = ReadCurve(c, path, len, j);
                    if (curve == null) continue;
                    // Tested before adding because Add would throw. The first curve for the bone
                    // and channel stays, the later one is reported.
                    if (clip.FindCurve(curve.BonePath, curve.Channel) != null)
                    {
                        j.Error(path, $"second {curve.Channel.ToString().ToLowerInvariant()} curve for bone '{curve.BonePath}'");
                        continue;
                    }
                    clip._curves.Add(curve);
                }
            }
            if (j.Array(root, "", "events") is { } events)
            {
                int i = 0;
                foreach (var e in events)
                {
                    var path = AnimJson.Index("events", i++);
                    if (!j.IsObject(e, path)) continue;
                    j.CheckFields(e, path, EventFields);
                    float? t = j.Number(e, path, "time", true);
                    string? fn = j.String(e, path, "function", true);
                    string param = j.String(e, path, "parameter", false, "") ?? "";
                    // Time and function are both read before this test, so problems in either can
                    // be reported in one load.
                    if (t is not { } time || fn == null) continue;
                    // Both ends are allowed: in a clip of length 2, events at 0 and 2 pass, while
                    // 2.1 is reported and skipped.
                    if (time < 0 || time > len) { j.Error(AnimJson.Join(path, "time"), $"{AnimJson.Num(time)} is outside the clip (0..{AnimJson.Num(len)})"); continue; }
                    if (fn.Length == 0) { j.Error(AnimJson.Join(path, "function"), "must not be empty"); continue; }
                    clip.AddEvent(time, fn, param);
                }
            }
            return new AnimLoadResult<AnimClip>(clip, j.Errors);
        }
    }

    /// <summary>
    /// Returns null as soon as the curve cannot be used, with the reason left in j. One bad key
    /// rejects the whole curve, so a curve never plays with keys silently missing.
    /// </summary>
    private static AnimCurve? ReadCurve(JsonElement c, string path, float length, AnimJson j)
    {
        if (!j.IsObject(c, path)) return null;
        j.CheckFields(c, path, CurveFields);
        string? bone = j.String(c, path, "bone", true);
        string? prop = j.String(c, path, "property", true);
        string interpText = j.String(c, path, "interpolation", false, "linear") ?? "linear";
        if (bone == null || prop == null) return null;
        AnimInterpolation interp;
        switch (interpText)
        {
            case "linear": interp = AnimInterpolation.Linear; break;
            case "step": interp = AnimInterpolation.Step; break;
            default: j.Error(AnimJson.Join(path, "interpolation"), $"'{interpText}' is not linear or step"); return null;
        }
        // Numbers per key, counting the time: 4 is time, x, y, z and 5 adds w.
        int width;
        switch (prop)
        {
            case "position": case "rotation": case "scale": width = 4; break;
            case "quaternion": width = 5; break;
            default: j.Error(AnimJson.Join(path, "property"), $"'{prop}' is not position, rotation, quaternion or scale"); return null;
        }
        if (j.Array(c, path, "keys", required: true) is not { } keys) return null;
        var times = new List<float>();
        var values = new List<Vector4>();
        int k = 0;
        // Goes false at a bad key while the loop runs on, so the remaining keys are still checked
        // and reported.
        bool ok = true;
        // Allocated once outside the loop, since stackalloc memory is released only when the
        // method returns. A key that passes the width and number checks has overwritten every slot
        // that is read for it.
        Span<float> n = stackalloc float[5];
        foreach (var key in keys)
        {
            var kp = AnimJson.Index(AnimJson.Join(path, "keys"), k++);
            if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != width)
            {
                j.Error(kp, $"must be an array of {width} numbers [time, {(width == 5 ? "x, y, z, w" : "x, y, z")}]");
                ok = false;
                continue;
            }
            int idx = 0;
            bool numsOk = true;
            foreach (var x in key.EnumerateArray())
            {
                if (j.Number(x, kp) is { } f) n[idx] = f; else numsOk = false;
                idx++;
            }
            if (!numsOk) { ok = false; continue; }
            float t = n[0];
            if (t < 0 || t > length) { j.Error(kp, $"time {AnimJson.Num(t)} is outside the clip (0..{AnimJson.Num(length)})"); ok = false; continue; }
            // Times must rise strictly: after a key at 0.5, another at 0.5 is refused. Only
            // accepted keys are in the list, so a rejected key does not affect the comparison for
            // the next one.
            if (times.Count > 0 && !(t > times[^1])) { j.Error(kp, $"time {AnimJson.Num(t)} does not come after the previous key"); ok = false; continue; }
            // The sum is a squared length, so the limit 1e-12 refuses quaternions shorter than
            // 0.000001. Longer ones are passed on without being normalized here.
            if (width == 5 && n[1] * n[1] + n[2] * n[2] + n[3] * n[3] + n[4] * n[4] < 1e-12f) { j.Error(kp, "quaternion has zero length"); ok = false; continue; }
            times.Add(t);
            // Slot 4 is filled only for quaternions; the other properties store 0 as W, which
            // ToVec3 drops.
            values.Add(new Vector4(n[1], n[2], n[3], width == 5 ? n[4] : 0f));
        }
        if (!ok) return null;
        // Comes after the ok test, so a curve whose keys were all rejected gets their errors but
        // not this one as well.
        if (times.Count == 0) { j.Error(AnimJson.Join(path, "keys"), "needs at least one key"); return null; }
        var ta = times.ToArray();
        switch (prop)
        {
            case "position": return AnimCurve.Position(bone, ta, ToVec3(values), interp);
            case "scale": return AnimCurve.Scale(bone, ta, ToVec3(values), interp);
            case "rotation": return AnimCurve.RotationEuler(bone, ta, ToVec3(values), interp);
            // The property was checked when width was chosen, so only "quaternion" can arrive
            // here.
            default:
                var q = new Quaternion[values.Count];
                for (int i = 0; i < q.Length; i++) q[i] = new Quaternion(values[i].X, values[i].Y, values[i].Z, values[i].W);
                return AnimCurve.Rotation(bone, ta, q, interp);
        }
    }

    private static Vector3[] ToVec3(List<Vector4> v)
    {
        var r = new Vector3[v.Count];
        for (int i = 0; i < r.Length; i++) r[i] = new Vector3(v[i].X, v[i].Y, v[i].Z);
        return r;
    }

    /// <summary>Writes the clip in the format <see cref="FromJson"/> reads, one key per line.</summary>
    public string ToJson()
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"name\": "); AnimJson.Str(sb, Name);
        sb.Append(",\n  \"length\": ").Append(AnimJson.Num(Length));
        sb.Append(",\n  \"loop\": ").Append(Loop ? "true" : "false");
        sb.Append(",\n  \"curves\": [");
        for (int ci = 0; ci < _curves.Count; ci++)
        {
            var c = _curves[ci];
            sb.Append(ci == 0 ? "\n" : ",\n");
            sb.Append("    { \"bone\": "); AnimJson.Str(sb, c.BonePath);
            // A rotation curve that has EulerKeys is written as those angles, so reading it back
            // goes through RotationEuler again; without them its quaternions are written.
            string prop = c.Channel switch
            {
                AnimChannel.Position => "position",
                AnimChannel.Scale => "scale",
                _ => c.EulerKeys != null ? "rotation" : "quaternion",
            };
            sb.Append(", \"property\": \"").Append(prop).Append('"');
            // Linear is left out because ReadCurve assumes it when the field is absent.
            if (c.Interpolation == AnimInterpolation.Step) sb.Append(", \"interpolation\": \"step\"");
            sb.Append(", \"keys\": [");
            // Times and the key array in use are read at the same index, so that array needs an
            // entry for each time.
            for (int k = 0; k < c.Times.Length; k++)
            {
                sb.Append(k == 0 ? "\n" : ",\n").Append("      [").Append(AnimJson.Num(c.Times[k]));
                if (c.Vectors != null) AppendVec(sb, c.Vectors[k]);
                else if (c.EulerKeys != null) AppendVec(sb, c.EulerKeys[k]);
                else
                {
                    var q = c.Rotations![k];
                    sb.Append(", ").Append(AnimJson.Num(q.X)).Append(", ").Append(AnimJson.Num(q.Y))
                      .Append(", ").Append(AnimJson.Num(q.Z)).Append(", ").Append(AnimJson.Num(q.W));
                }
                sb.Append(']');
            }
            sb.Append("\n    ] }");
        }
        // An empty list closes on the same line as [], otherwise the bracket gets a line of its
        // own.
        sb.Append(_curves.Count > 0 ? "\n  ]" : "]");
        sb.Append(",\n  \"events\": [");
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            sb.Append(i == 0 ? "\n" : ",\n");
            sb.Append("    { \"time\": ").Append(AnimJson.Num(e.Time)).Append(", \"function\": ");
            AnimJson.Str(sb, e.Function);
            sb.Append(", \"parameter\": ");
            AnimJson.Str(sb, e.Parameter);
            sb.Append(" }");
        }
        sb.Append(_events.Count > 0 ? "\n  ]" : "]");
        sb.Append("\n}\n");
        return sb.ToString();
    }

    /// <summary>
    /// Starts with a comma because the key's time is already written: time 0.5 with the vector (1,
    /// 2, 3) forms a key of four numbers, the width ReadCurve expects.
    /// </summary>
    private static void AppendVec(StringBuilder sb, Vector3 v) =>
        sb.Append(", ").Append(AnimJson.Num(v.X)).Append(", ").Append(AnimJson.Num(v.Y)).Append(", ").Append(AnimJson.Num(v.Z));

    public override string ToString() => $"AnimClip {Name} ({Length}s{(Loop ? ", loop" : "")})";
}
