using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Physics;

namespace Velmor;

/// <summary>
/// A game actor whose skeleton carries rigid bodies: it knows the head and the body parts (the
/// targets of every shot) and switches the skeleton between animated and simulated.
/// </summary>
public class RagdollActor : GameActor
{
    public const string HeadBoneName = "Bip001 Head";
    public const string SpineBoneName = "Bip001 Spine2";

    protected RigidBody[]? _rigidBody;
    protected RigidBody? _headRigidbody;
    protected Transform? _headPart;
    protected Transform? _spine;
    protected List<Transform>? _bodyPart = new();
    private readonly List<RigidBody> _collect = new();
    // The model the parts above were collected from: the same model set up again keeps them.
    private SceneObject? _partsOf;

    public Transform? Head => _headPart;
    public Transform? Spine => _spine;
    public RigidBody? HeadRigidbody => _headRigidbody;
    public Transform[] Body => _bodyPart == null ? [] : _bodyPart.ToArray();

    /// <summary>Whether <paramref name="node"/> is the head or one of the body parts (no copy made).</summary>
    public bool IsBodyPart(Transform node)
    {
        if (ReferenceEquals(node, _headPart)) return true;
        if (_bodyPart == null) return false;
        for (int i = 0; i < _bodyPart.Count; i++) if (ReferenceEquals(_bodyPart[i], node)) return true;
        return false;
    }

    public bool InitRagdoll()
    {
        if (_sceneObject != null && ReferenceEquals(_partsOf, _sceneObject) && _rigidBody != null && _headPart != null
            && _bodyPart is { Count: > 0 })
            return ResetParts();
        _partsOf = null;
        _bodyPart ??= new List<Transform>();
        _bodyPart.Clear();
        _headRigidbody = null;
        _headPart = null;
        _spine = null;
        _collect.Clear();
        _sceneObject?.FindAllInChildren(_collect, includeInactive: true);
        _collect.RemoveAll(rb => !IsSkeletonBody(rb));
        if (_sceneObject == null || _collect.Count == 0)
        {
            _rigidBody = null;
            // The set-up stops here: an error, naming the model.
            Log.Error("RagdollActor - InitRagdoll rigidbody is empty (model " + (_sceneObject?.Name ?? "none") + ")");
            return false;
        }
        _rigidBody = _collect.ToArray();
        foreach (var rb in _rigidBody)
        {
            rb.Kinematic = true;
            rb.UseGravity = false;
            var node = rb.Transform;
            Collider? enable;
            if (node.Name == HeadBoneName)
            {
                _headRigidbody = rb;
                _headPart = node;
                enable = rb.SceneObject.Get<SphereCollider>();
            }
            else
            {
                if (node.Name == SpineBoneName) _spine = node;
                _bodyPart.Add(node);
                enable = rb.SceneObject.Get<Collider>();
            }
            if (enable != null) enable.Enabled = true;
        }
        if (_headPart == null || _bodyPart.Count == 0)
        {
            Log.Error("RagdollActor rigidbody is empty (model " + _sceneObject.Name + ": " + (_headPart == null ? "no body on \"" + HeadBoneName + "\"" : "no body part") + ")");
            return false;
        }
        // The model's ragdoll takes the same skeleton bodies now (never a held weapon's), so a
        // first death in play collects nothing.
        _sceneObject.Get<Ragdoll>()?.Init(_rigidBody);
        _partsOf = _sceneObject;
        return true;
    }

    // The same model again (a mob reused from the pool): its parts are known; they are only put
    // back as a set-up leaves them, animated with their colliders on.
    private bool ResetParts()
    {
        foreach (var rb in _rigidBody!)
        {
            rb.Kinematic = true;
            rb.UseGravity = false;
            var enable = ReferenceEquals(rb.Transform, _headPart) ? rb.SceneObject.Get<SphereCollider>() : rb.SceneObject.Get<Collider>();
            if (enable != null) enable.Enabled = true;
        }
        // The model's ragdoll already holds these bodies; it is set up again only if it still falls.
        var ragdoll = _sceneObject!.Get<Ragdoll>();
        if (ragdoll != null && (ragdoll.IsActive || !ragdoll.IsReady)) ragdoll.Init(_rigidBody);
        return true;
    }

    public void DestroyRagdoll()
    {
        _partsOf = null;
        _headPart = null;
        _rigidBody = null;
        _bodyPart?.Clear();
        _bodyPart = null;
    }

    /// <summary>Animated (false) or falling as a physics body (true).</summary>
    public void ActiveRagdoll(bool bActive)
    {
        if (_animator == null)
        {
            Log.Error("RadollActor - ActiveRagdoll Animator component is null");
            return;
        }
        // The model's ragdoll, when it has one, also joins the bones while they fall.
        var ragdoll = _sceneObject?.Get<Ragdoll>();
        if (ragdoll != null) ragdoll.Activate(bActive);
        _animator.Enabled = !bActive;
        if (_rigidBody == null) return;
        foreach (var rb in _rigidBody)
        {
            if (!rb.IsAlive) continue;
            rb.Kinematic = !bActive;
            rb.UseGravity = bActive;
        }
    }

    /// <summary>Whether a rigid body below the model belongs to the skeleton (a held weapon's does not).</summary>
    protected virtual bool IsSkeletonBody(RigidBody rb) => true;

    public RigidBody? FindRigidbody(string name)
    {
        if (_rigidBody == null) return null;
        foreach (var rb in _rigidBody) if (rb.SceneObject.Name == name) return rb;
        return null;
    }
}
