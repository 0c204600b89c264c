using System.Buffers.Binary;

namespace Velmor.Replay;

/// <summary>One recorded command: what the input command delivered to the game, after bindings.</summary>
public enum CommandOp : byte
{
    EndOfFrame = 0,
    Fire = 1,
    Sitdown = 2,
    Func = 3,
    Reload = 4,
    Rotation = 5,
    ChangeWeapon = 6,
    Move = 7,
    Aim = 8,
    /// <summary>The game paused (1) or ran again (0): the counted pause of the pause menu and the popups.</summary>
    Pause = 9,
    /// <summary>The aiming sensitivity changed in the options.</summary>
    Sensitivity = 10,
    /// <summary>A turn of zero (the turn is delivered every frame the command runs).</summary>
    Still = 11,
    /// <summary>The counted pause changed between two frames: it held from this frame's start, and a replay applies it before the frame too.</summary>
    PauseBeforeFrame = 12,
    /// <summary>The player left the match from its menus (see <see cref="MatchExit"/>): the match ends aborted at the end of the frame.</summary>
    Leave = 13,
}

/// <summary>How the player left a match from its menus.</summary>
public enum MatchExit : byte
{
    /// <summary>"Abandon match": back to the tournament.</summary>
    Abandon = 0,
    /// <summary>"Quit game" (or the options' exit): the program ends.</summary>
    Quit = 1,
}

/// <summary>
/// The per-frame command bytes of a recording: for each frame its real seconds (when the run's
/// frame times are recorded), then its commands, then <see cref="CommandOp.EndOfFrame"/>. The
/// writer grows one buffer (no allocation per frame once it is large enough).
/// </summary>
public sealed class CommandStream
{
    private byte[] _buffer;
    private int _length;

    public CommandStream(int capacity) => _buffer = new byte[Math.Max(capacity, 16)];

    public int Length => _length;

    public void Clear() => _length = 0;

    public byte[] ToArray() => _buffer.AsSpan(0, _length).ToArray();

    public void Append(CommandStream other)
    {
        Ensure(other._length);
        other._buffer.AsSpan(0, other._length).CopyTo(_buffer.AsSpan(_length));
        _length += other._length;
    }

    public void Op(CommandOp op) => Byte((byte)op);

    public void Op(CommandOp op, int arg) { Byte((byte)op); Byte((byte)arg); }

    public void Op(CommandOp op, float a) { Byte((byte)op); Float(a); }

    public void Op(CommandOp op, float a, float b) { Byte((byte)op); Float(a); Float(b); }

    public void Float(float v)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_length), v);
        _length += 4;
    }

    private void Byte(byte b)
    {
        Ensure(1);
        _buffer[_length++] = b;
    }

    private void Ensure(int n)
    {
        if (_length + n <= _buffer.Length) return;
        Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + n));
    }

    /// <summary>Bytes of one command's arguments.</summary>
    public static int ArgBytes(CommandOp op) => op switch
    {
        CommandOp.EndOfFrame or CommandOp.Still => 0,
        CommandOp.Rotation => 8,
        CommandOp.Sensitivity => 4,
        _ => 1,
    };

    /// <summary>True when <paramref name="data"/> holds exactly <paramref name="frames"/> whole frames of known commands.</summary>
    public static bool IsWhole(byte[] data, bool timed, long frames)
    {
        int at = 0;
        for (long f = 0; f < frames; f++)
        {
            if (timed) at += 4;
            while (true)
            {
                if (at >= data.Length) return false;
                var op = (CommandOp)data[at++];
                if (op > CommandOp.Leave) return false;
                if (op == CommandOp.EndOfFrame) break;
                at += ArgBytes(op);
            }
        }
        return at == data.Length;
    }

    public static float ReadFloat(byte[] data, int at) => BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(at));
}
