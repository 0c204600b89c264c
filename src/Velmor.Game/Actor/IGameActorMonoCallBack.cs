using Velmor.Engine;

namespace Velmor;

/// <summary>What the forwarding component on an actor's scene object passes on to the actor.</summary>
public interface IGameActorMonoCallBack
{
    void CollisionBegin(Contact collision);
    void CollisionStay(Contact collision);
    void CollisionEnd(Contact collision);
    void TriggerBegin(Component collider);
    void TriggerStay(Component collider);
    void TriggerEnd(Component collider);
    void AnimatorIKPass(int layerIndex);
    void AnimEventKeyFunc(string param);
    void PointerDown();
    void PointerUp();
}
