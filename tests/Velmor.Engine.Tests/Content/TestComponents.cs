/*
 * Supplies the enums, plain data class and components that the content tests fill from JSON, clone
 * and write back. Gadget and Holder can refer to each other, which exercises references between
 * objects. Member names double as JSON keys, so renaming one breaks the test data.
 */
using System.Numerics;
using Velmor.Engine.Content;

namespace Velmor.Engine.Tests.Content;

public enum Mode { Idle, Run, Fly }

[Flags]
public enum Parts { None = 0, Head = 1, Body = 2 }

[Serializable]
public sealed class Settings
{
    public int Level;
    public string Key = "";
}

/// <summary>A component with a field of every kind content can fill.</summary>
public sealed class Gadget : Behaviour
{
    /// <summary>
    /// Kept per thread, so tests running in parallel on other threads do not disturb the count.
    /// </summary>
    [ThreadStatic] public static int Created;
    public float Speed;
    public int Count;
    public long Big;
    public string Label = "";
    public bool Flag;
    public Mode Mode;
    public Parts Parts;
    public Vector2 Size;
    public Vector3 Axis;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint = Color.White;
    public int[] Numbers = Array.Empty<int>();
    public List<string> Names = new();
    public Transform? Target;
    public Holder? Peer;
    public List<SceneObject> Links = new();
    public SceneObject? Prefab;
    public TextAsset? Notes;
    public Settings Config = new();
    public Dictionary<int, int> Missions = new();
    public float Weight { get; set; } = 1f;
    public int? Optional;
    [ContentIgnore] public int RunTimeOnly;
    protected override void OnCreate() => Created++;
}

public sealed class Holder : Behaviour
{
    public Component? Anything;
    public Gadget? Gadget;
}
