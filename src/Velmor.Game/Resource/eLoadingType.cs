namespace Velmor.Resource;

/// <summary>What the loading scene prepares: a game (going in) or the return from one.</summary>
public enum eLoadingType
{
    none = 0,
    game = 1,
    gameend = 2,
    error = 3,
}

/// <summary>Called once when a loading sequence has finished.</summary>
public delegate void LoadingComplete(bool bInGame);
