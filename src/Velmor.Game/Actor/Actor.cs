/*
 * Guards access to a scene object that may be absent or destroyed: while IsValid is false,
 * position and rotation reads give zero and identity, and writes are dropped. LoadActor here
 * returns true without assigning _sceneObject, so a derived class has to set it.
 */
using System.Numerics;
using Velmor.Engine;

namespace Velmor;

/// <summary>An entity that owns a scene object.</summary>
public class Actor : BaseEntity
{
    protected SceneObject? _sceneObject;
    protected Vector3 _HeadingDir;

    public Actor() { }

    public SceneObject? Root => _sceneObject;
    public Transform? Transform => _sceneObject?.Transform;

    public Vector3 HeadingDir
    {
        get => _HeadingDir;
        set
        {
            // Unlike SetRotation, which quietly does nothing, this throws without a scene object.
            // SetRotation in turn leaves the stored heading unchanged.
            if (_sceneObject == null) throw new InvalidOperationException("HeadingDir needs a scene object");
            _HeadingDir = value;
            _sceneObject.Transform.Rotation = MathX.LookRotation(value, Vector3.UnitY);
        }
    }

    /// <summary>True while the scene object exists and has not been destroyed.</summary>
    public virtual bool IsValid => _sceneObject != null && _sceneObject.IsAlive;

    public virtual bool LoadActor(string strPath, string bundleName) => true;

    public virtual void UnloadActor()
    {
        // The field keeps its reference after destruction, so Root can be non-null while IsValid
        // is already false.
        if (_sceneObject != null) SceneObject.Destroy(_sceneObject);
    }

    public virtual void SetPosition(ref Vector3 pos)
    {
        if (IsValid) _sceneObject!.Transform.Position = pos;
    }

    public virtual Vector3 GetPosition() => IsValid ? _sceneObject!.Transform.Position : Vector3.Zero;

    public virtual void SetRotation(Quaternion rot)
    {
        if (IsValid) _sceneObject!.Transform.Rotation = rot;
    }

    public virtual Quaternion GetRotation() => IsValid ? _sceneObject!.Transform.Rotation : Quaternion.Identity;

    public virtual void OnFixedTick() { }
    public virtual void OnLateTick() { }
    public virtual void OnTextKeyEvent(string msg) { }
}
