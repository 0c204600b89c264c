using System.Numerics;

namespace Velmor;

/// <summary>
/// The AI component a humanoid actor may carry (the mobs' agent). The player carries none; the
/// actor's AI operations talk to the agent through this.
/// </summary>
public interface IActorAIAgent
{
    bool Init(HumanActor owner, object? aiData);
    void Terminate();
    bool HandleMessage(ref Telegram msg);
    /// <summary>Sets the agent's AI state (256 idle, 0 invalid).</summary>
    void SetAIState(int state);
    void Active(bool bActive, int param);
    void StartAgent();
    void MoveTo(Vector3 pos);
}
