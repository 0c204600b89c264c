using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Physics;
using Velmor.VCamera;

namespace Velmor;

// What every shot does to the aim, and the push a shot gives a loose prop.
public static partial class ActorUtil
{
    /// <summary>After this long in one burst the aim recovers faster between shots.</summary>
    public const float LongBurstTime = 2f;

    /// <summary>Sets the aim's recovery and kick for one shot; <paramref name="isSniper"/> tells the sniper's single, unspread ray.</summary>
    public static void ShotInfoSetting(PlayerInfo? info, out bool isSniper)
    {
        isSniper = false;
        if (info == null) return;
        var cams = CameraMgr.HasInstance ? CameraMgr.Instance : null;
        cams?.SetResetAimValue(0.1f);
        if (info.WeaponType == (int)eWeaponType.sniper)
        {
            isSniper = true;
            return;
        }
        if (Time.Now - info.AttackEnterTime >= LongBurstTime) cams?.SetResetAimValue(0.05f);
        cams?.AddAimForce(Time.Delta);
    }

    /// <summary>Pushes the "FreeObject" prop that <paramref name="rayVal"/> hit away from <paramref name="actor"/> and tumbles it.</summary>
    public static void ActiveFreeObject(Transform? actor, RayValue rayVal)
    {
        var hit = rayVal.hitTransform;
        if (actor == null || hit == null) return;
        if (hit.SceneObject.Layer != Layers.IndexOf("FreeObject")) return;
        var body = hit.SceneObject.Get<RigidBody>();
        if (body == null) return;
        var d = hit.Position - actor.Position;
        body.AddImpulse(new Vector3(d.X, 5f, d.Z));
        var rng = Rng.Current;
        float r1 = rng.Float(0f, 1f), r2 = rng.Float(0f, 1f), r3 = rng.Float(0f, 1f);
        body.Rotation = MathX.Euler(r1, r2, r3);
    }
}
