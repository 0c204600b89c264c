using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Physics;
using Velmor.VCamera;

namespace Velmor;

// What every shot sets up on the camera, and the push it gives a loose prop.
public static partial class ActorUtil
{
    /// <summary>Prepares the camera's aim for one shot; <paramref name="isSniper"/> tells whether the weapon is a sniper rifle.</summary>
    public static void ShotInfoSetting(PlayerInfo? info, out bool isSniper)
    {
        isSniper = false;
        if (info == null || !CameraMgr.HasInstance) return;
        var cameras = CameraMgr.Instance;
        cameras.SetResetAimValue(0.1f);
        if (info.WeaponType == (int)eWeaponType.sniper)
        {
            isSniper = true;
            return;
        }
        // A burst held for 2 s or more recovers its aim more slowly.
        if ((float)Time.Now - info.AttackEnterTime >= 2f) cameras.SetResetAimValue(0.05f);
        cameras.AddAimForce(Time.Delta);
    }

    /// <summary>Knocks a loose prop ("FreeObject" with a rigid body) away from <paramref name="actor"/> and tumbles it.</summary>
    public static void ActiveFreeObject(Transform? actor, RayValue rayVal)
    {
        var hit = rayVal.hitTransform;
        if (actor == null || hit == null || hit.SceneObject.Layer != FireLayers.FreeObject) return;
        var body = hit.SceneObject.Get<RigidBody>();
        if (body == null) return;
        var d = hit.Position - actor.Position;
        body.AddImpulse(new Vector3(d.X, 5f, d.Z));
        var rng = Rng.Current;
        body.Rotation = MathX.Euler(rng.Float(0f, 1f), rng.Float(0f, 1f), rng.Float(0f, 1f));
    }
}
