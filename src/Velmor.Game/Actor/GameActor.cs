using Velmor.Engine;
using Velmor.Engine.Animation;
using Velmor.Engine.Diagnostics;
using Velmor.Resource;

namespace Velmor;

/// <summary>
/// An actor with a visible model spawned from a resource. It keeps the model's animator and takes
/// the engine's per-object callbacks through the <see cref="GameActorMono"/> on its scene object.
/// </summary>
public class GameActor : Actor, IGameActorMonoCallBack
{
    protected GameActorMono? _monoCallback;
    protected Animator? _animator;

    public GameActorMono? MonoCallback => _monoCallback;

    public Animator? GetAnimator() => _animator;

    public override bool LoadActor(string strPath, string bundleName)
    {
        _sceneObject = ResourceMgr.Instance.SpawnObject(strPath, bundleName);
        if (_sceneObject == null)
        {
            Log.Error("GameActor - LoadActor - no object came back for " + strPath + " from bundle " + bundleName);
            return false;
        }
        _animator = _sceneObject.Get<Animator>();
        return true;
    }

    /// <summary>Adds a component of <paramref name="type"/> to the scene object; none without one.</summary>
    public Component? AddMonoComponent(Type type) => _sceneObject?.Add(type);

    public void SetAnimatorSpeed(float speed)
    {
        if (_animator != null) _animator.Speed = speed;
    }

    public virtual void CollisionBegin(Contact collision) { }
    public virtual void CollisionStay(Contact collision) { }
    public virtual void CollisionEnd(Contact collision) { }
    public virtual void TriggerBegin(Component collider) { }
    public virtual void TriggerStay(Component collider) { }
    public virtual void TriggerEnd(Component collider) { }
    public virtual void AnimatorIKPass(int layerIndex) { }
    public virtual void AnimEventKeyFunc(string param) { }
    public virtual void PointerDown() { }
    public virtual void PointerUp() { }
}
