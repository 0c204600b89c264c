namespace Velmor.Scene;

/// <summary>The scenes of the game; each (but the game scene) has an engine scene and a bundle of the same name.</summary>
public enum SceneID
{
    NONE = 0,
    CI = 1,
    LOGIN = 2,
    INTRO = 3,
    LOBBY = 4,
    INVENTORY = 5,
    STAGE = 6,
    GAME = 7,
    SHOP = 8,
    LOADING = 9,
    RESULT = 10,
    SCENE_MAX = 11,
}
