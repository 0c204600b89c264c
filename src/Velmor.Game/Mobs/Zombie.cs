using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Animation;
using Velmor.Resource;

namespace Velmor.Mobs;

/// <summary>
/// A mob with the zombie animation set and zombie action states; kind 704 carries a missile turret
/// with its own animator on its back.
/// </summary>
public class Zombie : Mob
{
    public const string TurretNodePath = "Root/Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 Spine1/Bip001 Spine2/missile_turret";
    public const string TurretResource = "missile_turret";
    public const int TurretMobType = 704;

    private SceneObject? _missileTurret;
    private Animator? _turretAnimator;

    public SceneObject? MissileTurret => _missileTurret;
    public Animator? TurretAnimator => _turretAnimator;

    protected override string AnimNameOf(MobStateData rec) => rec.Zombieanimid;

    public override bool EquipWeapon()
    {
        if (!base.EquipWeapon()) return false;
        if (MobInfo?.MobType != TurretMobType || _sceneObject == null) return true;
        var node = _sceneObject.Transform.Find(TurretNodePath);
        if (node == null) return true;
        var turret = ResourceMgr.Instance.SpawnObject(TurretResource, null);
        if (turret == null) return true;
        turret.Transform.SetParent(node, keepWorld: false);
        turret.Transform.SetLocal(Vector3.Zero, Quaternion.Identity, Vector3.One);
        _missileTurret = turret;
        _turretAnimator = turret.Get<Animator>();
        return true;
    }

    public override void UnEquipWeapon()
    {
        if (_missileTurret != null)
        {
            if (_missileTurret.IsAlive && ResourceMgr.HasInstance) ResourceMgr.Instance.RecycleObject(_missileTurret);
            _missileTurret = null;
            _turretAnimator = null;
        }
        base.UnEquipWeapon();
    }
}
