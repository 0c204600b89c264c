using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Velmor.Scene;

namespace Velmor.Replay;

/// <summary>
/// The event journal of one match: by match frame, every delivered scene event and telegram,
/// spawn, damage resolution, kill, score and stage change, and the end of the run, one text line
/// each. Its SHA-256 goes into a recording's footer, and a replay compares its own journal with
/// the recorded one line by line. An engine service, present only when a journal is wanted
/// (recording, replaying, --journal); the game's hooks are one line each and do nothing without it.
/// </summary>
public sealed class MatchJournal
{
    private readonly List<string> _lines = new();
    private readonly IncrementalHash _sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly StringBuilder _line = new(128);
    private byte[] _bytes = new byte[256];
    private byte[]? _hash;

    /// <summary>True between the match's beginning and the end of its run.</summary>
    public bool On { get; private set; }
    /// <summary>Frames since the match began (the frame it began on is 0).</summary>
    public long Frame { get; set; }
    public IReadOnlyList<string> Lines => _lines;
    /// <summary>Raised for every line as it is written (a replay compares it with the recorded one).</summary>
    public Action<string>? LineWritten { get; set; }

    public void Begin()
    {
        On = true;
        Frame = 0;
    }

    /// <summary>Stops journaling; the hash covers every line written so far.</summary>
    public void End() => On = false;

    /// <summary>The SHA-256 of every line written (each with its newline).</summary>
    public byte[] Hash => _hash ??= _sha.GetCurrentHash();

    /// <summary>The running journal, when one is on.</summary>
    public static MatchJournal? Active => GameRegistry.Service<MatchJournal>() is { On: true } j ? j : null;

    // ----- the hooks (one line at each place where the game delivers these) -----

    public static void SceneEvent(uint id, object? p1, object? p2)
    {
        // The menus' notice that the game paused changes nothing in play, and a replay opens no menu
        // to send it: the pause itself is in the recording's commands.
        if (id == (uint)SceneMsgID.GAME_MSG_PAUSE) return;
        Active?.Write("scene", ((SceneMsgID)id).ToString(), p1, p2);
    }

    public static void Telegram(in Telegram t) =>
        Active?.Write("telegram", Ids.Of(t.Msg), Ids.Num(t.Sender), Ids.Num(t.Receiver), t.ExtraInfo);

    public static void Spawn(int mobId, int publicId) => Active?.Write("spawn", Ids.Num(mobId), Ids.Num(publicId));

    public static void Damage(int defenderId, int part, float damage, int hpAfter) =>
        Active?.Write("damage", Ids.Num(defenderId), ((Common.eAttacKind)part).ToString(), damage, Ids.Num(hpAfter));

    public static void Kill(int mobId, int part) => Active?.Write("kill", Ids.Num(mobId), ((Common.eAttacKind)part).ToString());

    public static void Score(int before, int after) { if (before != after) Active?.Write("score", Ids.Num(after)); }

    public static void Stage(int before, int after) { if (before != after) Active?.Write("stage", Ids.Num(after)); }

    public static void RunEnd(string how) => Active?.Write("end", how);

    // ----- writing -----

    /// <summary>Measures the journal's writing when set (the benchmark).</summary>
    internal RecordingCost? Cost { get; set; }

    private void Write(string kind, object? a = null, object? b = null, object? c = null, object? d = null)
    {
        var cost = Cost;
        cost?.Enter();
        WriteLine(kind, a, b, c, d);
        cost?.Leave();
    }

    private void WriteLine(string kind, object? a, object? b, object? c, object? d)
    {
        var sb = _line.Clear();
        sb.Append(Frame.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(kind);
        if (a != null) Append(sb.Append(' '), a);
        if (b != null || c != null || d != null) Append(sb.Append(' '), b);
        if (c != null || d != null) Append(sb.Append(' '), c);
        if (d != null) Append(sb.Append(' '), d);
        var text = sb.ToString();
        _lines.Add(text);
        Hashed(text);
        LineWritten?.Invoke(text);
    }

    private void Hashed(string line)
    {
        int need = Encoding.UTF8.GetMaxByteCount(line.Length + 1);
        if (_bytes.Length < need) _bytes = new byte[Math.Max(need, _bytes.Length * 2)];
        int n = Encoding.UTF8.GetBytes(line, _bytes);
        _bytes[n++] = (byte)'\n';
        _sha.AppendData(_bytes, 0, n);
        _hash = null;
    }

    /// <summary>A parameter as text that is the same in every run: values as they are, entities by id, structs by their fields, other objects by type.</summary>
    private static void Append(StringBuilder sb, object? o)
    {
        switch (o)
        {
            case null: sb.Append('-'); break;
            case string s: sb.Append(s); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case float f: sb.Append(f.ToString("R", CultureInfo.InvariantCulture)); break;
            case IFormattable v: sb.Append(v.ToString(null, CultureInfo.InvariantCulture)); break;
            case BaseEntity e: sb.Append('#').Append(e.ID.ToString(CultureInfo.InvariantCulture)); break;
            default:
                var type = o.GetType();
                sb.Append(type.Name);
                if (!type.IsValueType) break;
                sb.Append('{');
                var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance);
                for (int i = 0; i < fields.Length; i++)
                {
                    if (i > 0) sb.Append(',');
                    Append(sb.Append(fields[i].Name).Append('='), fields[i].GetValue(o));
                }
                sb.Append('}');
                break;
        }
    }

    /// <summary>Writes the journal as text, one line per entry.</summary>
    public void WriteTo(string path) => File.WriteAllLines(path, _lines);

    /// <summary>Numbers boxed once they are journaled (only while a journal is on).</summary>
    private static class Ids
    {
        public static object Num(int v) => v;
        public static object Of(uint msg) => msg >= (uint)AI.eAIMESSAGE_TYPE.AIMSG_NONE ? ((AI.eAIMESSAGE_TYPE)msg).ToString() : ((MsgType)msg).ToString();
    }
}
