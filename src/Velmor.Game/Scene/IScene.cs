namespace Velmor.Scene;

/// <summary>The lifecycle every scene of the game has: load, enter, update, events, leave, unload.</summary>
public interface IScene
{
    bool Initialize();
    void Terminate();
    void OnUpdate();
    bool OnLoad();
    void OnUnLoad();
    bool OnEnter();
    void OnLeave();
    bool OnEvent(uint uID, object? param1, object? param2);
}
