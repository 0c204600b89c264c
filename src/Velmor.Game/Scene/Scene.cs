using Velmor.Engine;
using Velmor.Engine.Content;
using Velmor.Engine.Diagnostics;
using Velmor.Resource;
using Velmor.UI;

namespace Velmor.Scene;

/// <summary>
/// Base of the game's scenes: plain objects created once by class name when the scene manager
/// starts and reused for every visit. Loading a scene builds its screens; unloading it drops the
/// screens, the resource pools and the delayed calls of the scene.
/// </summary>
public abstract class Scene : IScene
{
    /// <summary>The full class name the scene was created under.</summary>
    public string Name { get; internal set; } = "";

    public abstract SceneID GetSceneID();

    public virtual bool Initialize() => true;

    public virtual void Terminate() { }

    public virtual void OnUpdate() { }

    public virtual bool OnLoad()
    {
        if (!UIMgr.Instance.OnLoadUI(GetSceneID()))
        {
            Log.Error(string.Format("{0} Scene UI Load fail!!", GetSceneID()));
            return false;
        }
        return true;
    }

    public virtual void OnUnLoad()
    {
        // Also run when the scene manager stops: look, do not create.
        if (UIMgr.HasInstance) UIMgr.Instance.UnLoadUI();
        if (ResourceMgr.HasInstance) ResourceMgr.Instance.Clear();
        Engine.Engine.Require.Scheduler.KillAll();
        Resources.UnloadUnused();
        GC.Collect();
    }

    public virtual bool OnEnter()
    {
        // The null scene is entered when the scene manager stops, too: look, do not create.
        if (UIMgr.HasInstance) UIMgr.Instance.OnEnter();
        return true;
    }

    public virtual void OnLeave()
    {
        if (UIMgr.HasInstance) UIMgr.Instance.OnLeave();
    }

    public virtual bool OnEvent(uint uID, object? param1, object? param2) => false;

    public override string ToString() => Name;
}
