/*
 * Adds the missile turret of kind 704 to the base mob's resource and weapon steps.
 * SetActorResource attaches it when the weapon type is 0, EquipWeapon does so after a successful
 * base equip, and UnEquipWeapon gives it back. The zombie reload and skill states drive it through
 * TurretAnimator, which is null while no turret is held.
 */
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

    /// <summary>A zombie with no hand weapon (the 704) still gets its turret.</summary>
    public override bool SetActorResource()
    {
        if (!base.SetActorResource()) return false;
        if (PublicData?.Weapontype == 0) AttachTurret();
        return true;
    }

    public override bool EquipWeapon()
    {
        if (!base.EquipWeapon()) return false;
        AttachTurret();
        return true;
    }

    private void AttachTurret()
    {
        if (MobInfo?.MobType != TurretMobType || _sceneObject == null) return;
        // Both callers may run for one zombie; a turret already held is kept, so no second one is
        // spawned.
        if (_missileTurret != null) return;
        var node = _sceneObject.Transform.Find(TurretNodePath);
        if (node == null) return;
        var turret = ResourceMgr.Instance.SpawnObject(TurretResource, null);
        if (turret == null) return;
        // Parent first, then reset the local transform, so the turret sits exactly on the node
        // whatever pose it was spawned with.
        turret.Transform.SetParent(node, keepWorld: false);
        turret.Transform.SetLocal(Vector3.Zero, Quaternion.Identity, Vector3.One);
        _missileTurret = turret;
        _turretAnimator = turret.Get<Animator>();
        turret.Get<MissileTurret>()?.SetOwner(this);
    }

    public override void UnEquipWeapon()
    {
        if (_missileTurret != null)
        {
            // The owner is cleared before recycling, so a pooled turret does not keep a reference
            // to this zombie.
            _missileTurret.Get<MissileTurret>()?.SetOwner(null);
            // Recycling is skipped when the object or the manager is already gone, but the fields
            // are cleared either way, which lets a later AttachTurret spawn again.
            if (_missileTurret.IsAlive && ResourceMgr.HasInstance) ResourceMgr.Instance.RecycleObject(_missileTurret);
            _missileTurret = null;
            _turretAnimator = null;
        }
        base.UnEquipWeapon();
    }
}
