using System.Globalization;

namespace Velmor.Scene;

/// <summary>A scene event waiting in the scene manager's queue until its due time on the game clock.</summary>
public struct SceneEvent : IEquatable<SceneEvent>
{
    /// <summary>Due times closer than this count as the same time.</summary>
    public const float SmallestDelay = 0.033f;

    public uint Msg;
    public float DispatchTime;
    public object? Param1;
    public object? Param2;
    public string? unique;

    public SceneEvent(float time, uint msg, object? param1, object? param2)
    {
        DispatchTime = time;
        Msg = msg;
        Param1 = param1;
        Param2 = param2;
        unique = null;
    }

    public bool Equals(SceneEvent other) =>
        Msg == other.Msg && MathF.Abs(DispatchTime - other.DispatchTime) < SmallestDelay && GetHashCode() == other.GetHashCode();

    public override bool Equals(object? obj) => obj is SceneEvent e && Equals(e);

    public override int GetHashCode()
    {
        unique = string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}{3}", DispatchTime, Msg, Param1, Param2);
        return unique.GetHashCode();
    }

    public override readonly string ToString() => $"SceneEvent({(SceneMsgID)Msg} at {DispatchTime})";
}
