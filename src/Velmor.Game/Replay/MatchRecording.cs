using System.IO.Compression;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Velmor.Engine;

namespace Velmor.Replay;

/// <summary>How a recorded match ended.</summary>
public enum RecordingEnd : byte
{
    /// <summary>The run ended (time over, death, no further stage).</summary>
    RunEnded = 0,
    /// <summary>An exception escaped a frame; the last frame is the one it escaped from.</summary>
    Crashed = 1,
    /// <summary>The program stopped before the run ended (frame budget, window closed).</summary>
    Stopped = 2,
    /// <summary>The player left the match from its menus (abandoned it or quit); its last frame is the one it was left in.</summary>
    Aborted = 3,
}

/// <summary>What a replay needs to start the match as it was recorded.</summary>
public sealed class RecordingHeader
{
    public int FormatVersion { get; set; } = MatchRecording.FormatVersion;
    public string BuildId { get; set; } = "";
    public string ContentHash { get; set; } = "";
    public string Mode { get; set; } = "";
    /// <summary>Seed of the tournament's shared random source for this match.</summary>
    public ulong MatchSeed { get; set; }
    /// <summary>The engine's own generator as the match began (its whole state: the seed it goes on from).</summary>
    public UInt128 EngineSeed { get; set; }
    /// <summary>The logical screen size the aim rays use.</summary>
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public float Sensitivity { get; set; }
    public bool InvertY { get; set; }
    public float PadSensitivity { get; set; } = 1f;
    /// <summary>Seconds per frame of a fixed-step run; 0 when every frame's time is recorded (a window run).</summary>
    public float FixedStep { get; set; }
    /// <summary>The engine's clocks at the frame the match began.</summary>
    public ClockState Clock { get; set; }
}

/// <summary>The end of a recording: frames, score and the journal's hash (and text).</summary>
public sealed class RecordingFooter
{
    public long Frames { get; set; }
    public int Score { get; set; }
    public RecordingEnd End { get; set; }
    /// <summary>SHA-256 of the event journal; empty when the match ran without one (the crash recording).</summary>
    public byte[] JournalHash { get; set; } = [];
    /// <summary>The journal's lines, to name the first difference of a diverging replay (empty without a journal).</summary>
    public string[] Journal { get; set; } = [];
}

/// <summary>
/// A recorded match on disk (".vreplay"): a plain header, the per-frame commands compressed, and a
/// footer with the frame count, the final score and the event journal (its hash, and its lines
/// compressed). Reading refuses, naming the file and what differs, a missing or truncated file, a
/// wrong magic, a newer format, and another build or content.
/// </summary>
public sealed class MatchRecording
{
    public const int FormatVersion = 2;
    private static readonly byte[] Magic = "VMREPLAY"u8.ToArray();
    private static readonly byte[] FooterMagic = "VMEND\0\0\0"u8.ToArray();

    public RecordingHeader Header { get; init; } = new();
    /// <summary>The frames' commands, uncompressed (see <see cref="CommandStream"/>).</summary>
    public byte[] Commands { get; init; } = [];
    public RecordingFooter Footer { get; init; } = new();

    /// <summary>This build's id: the game assembly's module version (it changes whenever the game's code does).</summary>
    public static string CurrentBuildId { get; } = typeof(MatchRecording).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    /// <summary>The content's id: the SHA-256 of its bundle manifest ("" when there is none).</summary>
    public static string ContentHashOf(string? contentRoot)
    {
        if (contentRoot == null) return "";
        var path = Path.Combine(contentRoot, "streaming", "Desktop", "Desktop", "AssetBundleManifest.json");
        return File.Exists(path) ? Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path))) : "";
    }

    public void Save(string path)
    {
        using var file = File.Create(path);
        Write(file);
    }

    public void Write(Stream stream)
    {
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        var h = Header;
        w.Write(Magic);
        w.Write(h.FormatVersion);
        w.Write(h.BuildId);
        w.Write(h.ContentHash);
        w.Write(h.Mode);
        w.Write(h.MatchSeed);
        w.Write((ulong)(h.EngineSeed >> 64));
        w.Write((ulong)h.EngineSeed);
        w.Write(h.ScreenWidth);
        w.Write(h.ScreenHeight);
        w.Write(h.Sensitivity);
        w.Write(h.InvertY);
        w.Write(h.PadSensitivity);
        w.Write(h.FixedStep);
        w.Write(h.Clock.Now);
        w.Write(h.Clock.RealNow);
        w.Write(h.Clock.FixedNow);
        w.Write(h.Clock.FixedAccumulator);
        w.Write(h.Clock.Scale);
        WriteBlock(w, Commands);
        var f = Footer;
        w.Write(FooterMagic);
        w.Write(f.Frames);
        w.Write(f.Score);
        w.Write((byte)f.End);
        w.Write(f.JournalHash.Length);
        w.Write(f.JournalHash);
        WriteBlock(w, f.Journal.Length == 0 ? [] : Encoding.UTF8.GetBytes(string.Join('\n', f.Journal)));
        w.Write(Magic);
    }

    private static void WriteBlock(BinaryWriter w, byte[] raw)
    {
        using var packed = new MemoryStream();
        using (var brotli = new BrotliStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) brotli.Write(raw);
        w.Write(raw.Length);
        w.Write((int)packed.Length);
        w.Write(packed.GetBuffer(), 0, (int)packed.Length);
    }

    private static byte[] ReadBlock(BinaryReader r)
    {
        int rawLength = r.ReadInt32(), packedLength = r.ReadInt32();
        if (rawLength < 0 || packedLength < 0) throw new InvalidDataException("a block length is negative");
        var packed = r.ReadBytes(packedLength);
        if (packed.Length != packedLength) throw new EndOfStreamException();
        var raw = new byte[rawLength];
        using var brotli = new BrotliStream(new MemoryStream(packed), CompressionMode.Decompress);
        int n = 0;
        while (n < rawLength)
        {
            int got = brotli.Read(raw, n, rawLength - n);
            if (got == 0) throw new InvalidDataException("a compressed block is shorter than its length says");
            n += got;
        }
        return raw;
    }

    /// <summary>
    /// Reads a recording made by this build with this content; null with the reason (naming the
    /// file and what differs) otherwise. Pass null for <paramref name="contentHash"/> to skip the content check.
    /// </summary>
    public static MatchRecording? Load(string path, string? contentHash, out string? error)
    {
        error = null;
        if (!File.Exists(path)) { error = $"Replay '{path}' cannot be read: the file does not exist"; return null; }
        try
        {
            using var file = File.OpenRead(path);
            using var r = new BinaryReader(file, Encoding.UTF8);
            var magic = r.ReadBytes(Magic.Length);
            if (!magic.AsSpan().SequenceEqual(Magic)) { error = $"Replay '{path}' is not a replay file (wrong magic)"; return null; }
            var h = new RecordingHeader { FormatVersion = r.ReadInt32() };
            if (h.FormatVersion > FormatVersion) { error = $"Replay '{path}' has format version {h.FormatVersion}, newer than this build reads ({FormatVersion})"; return null; }
            if (h.FormatVersion < 1) { error = $"Replay '{path}' has an unknown format version {h.FormatVersion}"; return null; }
            h.BuildId = r.ReadString();
            h.ContentHash = r.ReadString();
            if (h.BuildId != CurrentBuildId) { error = $"Replay '{path}' was recorded by another build (build {h.BuildId}, this is {CurrentBuildId})"; return null; }
            if (contentHash != null && h.ContentHash != contentHash) { error = $"Replay '{path}' was recorded with other content (content hash {h.ContentHash}, this content is {contentHash})"; return null; }
            h.Mode = r.ReadString();
            h.MatchSeed = r.ReadUInt64();
            h.EngineSeed = new UInt128(r.ReadUInt64(), r.ReadUInt64());
            h.ScreenWidth = r.ReadInt32();
            h.ScreenHeight = r.ReadInt32();
            h.Sensitivity = r.ReadSingle();
            h.InvertY = r.ReadBoolean();
            h.PadSensitivity = r.ReadSingle();
            h.FixedStep = r.ReadSingle();
            h.Clock = new ClockState(r.ReadDouble(), r.ReadDouble(), r.ReadDouble(), r.ReadDouble(), r.ReadSingle());
            var commands = ReadBlock(r);
            if (!r.ReadBytes(FooterMagic.Length).AsSpan().SequenceEqual(FooterMagic)) { error = $"Replay '{path}' is damaged: its footer is missing"; return null; }
            var f = new RecordingFooter { Frames = r.ReadInt64(), Score = r.ReadInt32(), End = (RecordingEnd)r.ReadByte() };
            int hashLength = r.ReadInt32();
            if (hashLength is not (0 or 32)) { error = $"Replay '{path}' is damaged: its journal hash has {hashLength} bytes"; return null; }
            f.JournalHash = r.ReadBytes(hashLength);
            var journal = ReadBlock(r);
            f.Journal = journal.Length == 0 ? [] : Encoding.UTF8.GetString(journal).Split('\n');
            if (!r.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic)) { error = $"Replay '{path}' is truncated (its end mark is missing)"; return null; }
            if (!CommandStream.IsWhole(commands, h.FixedStep <= 0f, f.Frames)) { error = $"Replay '{path}' is damaged: its commands do not hold {f.Frames} frames"; return null; }
            return new MatchRecording { Header = h, Commands = commands, Footer = f };
        }
        catch (EndOfStreamException) { error = $"Replay '{path}' is truncated"; }
        catch (InvalidDataException e) { error = $"Replay '{path}' is damaged: {e.Message}"; }
        catch (IOException e) { error = $"Replay '{path}' cannot be read: {e.Message}"; }
        catch (UnauthorizedAccessException e) { error = $"Replay '{path}' cannot be read: {e.Message}"; }
        return null;
    }

    /// <summary>Product and build, for the crash report.</summary>
    public static string BuildDescription =>
        (typeof(MatchRecording).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown") + " (build " + CurrentBuildId + ")";
}
