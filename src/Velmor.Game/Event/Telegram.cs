/*
 * Value type for one message, which compares equal to another by sender, receiver, message id and
 * approximate due time.
 */
namespace Velmor;

/// <summary>A message between entities: sender, receiver, message id, due time and payload.</summary>
public struct Telegram : IEquatable<Telegram>
{
    /// <summary>Due times closer than this count as the same time.</summary>
    public const float SmallestDelay = 0.033f;

    public int Sender;
    public int Receiver;
    public uint Msg;
    public float DispatchTime;
    public object? ExtraInfo;
    public string? unique;

    public Telegram(float time, int sender, int receiver, uint msg, object? info = null)
    {
        DispatchTime = time;
        Sender = sender;
        Receiver = receiver;
        Msg = msg;
        ExtraInfo = info;
        unique = null;
    }

    /// <summary>
    /// The payload takes no part, so two telegrams differing only in ExtraInfo are equal. The time
    /// test is strict: with the other fields the same, due times 1.00 and 1.02 match, while 1.00
    /// and 1.05 do not.
    /// </summary>
    public readonly bool Equals(Telegram t) =>
        Sender == t.Sender && Receiver == t.Receiver && Msg == t.Msg && MathF.Abs(DispatchTime - t.DispatchTime) < SmallestDelay;

    public override readonly bool Equals(object? obj) => obj is Telegram t && Equals(t);

    public override int GetHashCode()
    {
        unique = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}{1}{2}{3}", DispatchTime, Sender, Receiver, Msg);
        return unique.GetHashCode();
    }

    public override readonly string ToString() => $"Telegram({Sender}->{Receiver} msg {Msg} at {DispatchTime})";
}
