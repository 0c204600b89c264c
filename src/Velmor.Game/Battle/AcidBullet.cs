using System.Globalization;
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Sound;

namespace Velmor.Battle;

/// <summary>
/// An enemy's acid missile: lobbed along a quadratic arc 1.5 m high to a point 1 m above its
/// target, it explodes after its flight time of 1 s, or earlier when it touches the player, a
/// destroyable object or the world.
/// </summary>
public sealed class AcidBullet : BulletBase
{
    public float lifeTime = 1f;
    public float hight = 1.5f;
    public float pivotTime;
    public Vector3 startPos;
    public Vector3 endPos;
    public Vector3 centerPos;

    /// <summary>The spit hurts the player once, through its delayed hit; the blast breaks props and spares players.</summary>
    protected override bool HurtsPlayers => false;

    public override bool Init(BulletInfo info)
    {
        base.Init(info);
        startPos = GetPosition();
        endPos = info.target + new Vector3(0, 1, 0);
        if (info.table != null && SoundMgr.HasInstance) SoundMgr.Instance.SoundPlay((eSoundType)info.table.Firesound, startPos);
        pivotTime = 0f;
        Log.Info("== Acid == Init");
        return true;
    }

    public override void Update()
    {
        if (_bulletInfo == null) return;
        pivotTime += Time.Delta;
        if (lifeTime <= pivotTime)
        {
            Explode(eAttacKind.bomb);
            return;
        }
        float mu = pivotTime / lifeTime;
        if (mu > 1f) return;
        centerPos = (startPos + endPos) * 0.5f + new Vector3(0, hight, 0);
        float u = 1f - mu;
        var p = u * u * startPos + 2f * u * mu * centerPos + mu * mu * endPos;
        var t = _sceneObject!.Transform;
        var dir = p - t.Position;
        if (dir.LengthSquared() > 1e-12f) t.Rotation = MathX.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        t.Position = p;
    }

    public override void CollisionBegin(Contact collision)
    {
        var other = collision.Other;
        if (_bulletInfo == null || other == null || Array.IndexOf(BulletLayers.AcidContacts, other.Layer) < 0) return;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "== Acid == Collision - {0} - layer {1} - tag {2}", other.Name, other.Layer, other.Tag));
        Explode(eAttacKind.bomb);
    }

    public override void Explode(eAttacKind kind)
    {
        if (_bulletInfo == null) return;
        Log.Info("== Acid == Explode");
        CheckDamage(kind);
        BulletMgr.Instance.RestoreEffectSource(this);
    }
}
