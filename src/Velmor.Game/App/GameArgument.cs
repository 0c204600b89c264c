using Velmor;
using Velmor.Scene;

/// <summary>
/// Chooses the first scene: when the first engine scene carries one with a scene other than
/// <see cref="SceneID.NONE"/>, the game starts there instead of the intro.
/// </summary>
public sealed class GameArgument : VMonoPersistSingleton<GameArgument>
{
    public SceneID sceneID = SceneID.NONE;
}
