namespace Velmor.Scene;

/// <summary>The resting scene before the first scene is entered and after shutdown: loads nothing.</summary>
public sealed class NullScene : Scene
{
    public override SceneID GetSceneID() => SceneID.NONE;
    public override bool Initialize() => true;
    public override void Terminate() { }
    public override bool OnLoad() => true;
    public override void OnUnLoad() { }
}
