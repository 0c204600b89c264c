/*
 * Keeps what the world manager asks for instead of acting on it: lifecycle calls go by name into
 * Calls, objects into Registered.
 */
using Velmor.Common;
using Velmor.Engine;
using Velmor.World;

namespace Velmor.Game.Tests.Scene;

/// <summary>Records how the world manager drives the destroyable-object manager.</summary>
internal sealed class RecordingDestroyObjMgr : IDestroyObjMgr
{
    public readonly List<(string Name, eDestroyObjType Kind, int Hp)> Registered = new();
    public readonly List<string> Calls = new();
    public SceneObject? WorldRoot;
    public bool FailInit { get; set; }

    public bool Initialize(SceneObject worldRoot)
    {
        Calls.Add("Initialize");
        WorldRoot = worldRoot;
        // Setting FailInit beforehand makes this report failure, though the call and root are
        // still recorded.
        return !FailInit;
    }

    public void Stop()
    {
        Calls.Add("Stop");
        // Only registrations are dropped; Calls keeps its history.
        Registered.Clear();
    }

    public void Terminate() => Calls.Add("Terminate");

    public void RegisterDestroyObject(SceneObject obj, eDestroyObjType kind, int hp) => Registered.Add((obj.Name, kind, hp));

    public BaseEntity? FindDestroyObj(SceneObject obj) => null;
}
