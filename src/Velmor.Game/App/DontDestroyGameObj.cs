using Velmor.Engine;

/// <summary>Marks the object it sits on to survive scene loads.</summary>
public sealed class DontDestroyGameObj : Behaviour
{
    protected override void OnCreate() => Engine.Require.Scenes.MarkPersistent(SceneObject);
}
