using Velmor.Common;
using Velmor.Engine;
using Velmor.World;

namespace Velmor.VCamera;

// What the camera reads of the player it follows and of the enemies, and what it tells the input layer.
public partial class PersonCamera
{
    protected static bool OwnerIsAvatar(Actor? owner) => owner is Player { IsAvatar: true };

    /// <summary>The table row of the weapon the owner holds, or none.</summary>
    protected static WeaponTableData? OwnerWeaponRow(Actor? owner) => (owner as Player)?.Inven?.Weapon?.Table;

    protected static float OwnerDefensePower(Actor? owner) => (owner as HumanActor)?.Info?.DefensePower ?? 0;

    /// <summary>An owner that is not a player never raises a stance.</summary>
    protected static bool OwnerIsPeace(Actor? owner) => owner is not Player p || p.IsNoneBattle;

    protected static bool OwnerIsAttack(Actor? owner) => owner is Player { IsAttack: true };
    protected static bool OwnerIsSubWeapon(Actor? owner) => owner is Player { IsSubWeapon: true };
    protected static bool OwnerIsDead(Actor? owner) => owner is Player { IsDeath: true };
    protected static eWeaponType OwnerWeaponType(Actor? owner) => (eWeaponType)((owner as HumanActor)?.Info?.WeaponType ?? 0);
    protected static Transform? OwnerSpine(Actor? owner) => (owner as RagdollActor)?.Spine;
    protected static WayPoint? OwnerWayPoint(Actor? owner) => (owner as Player)?.PlayerInfo?.CurWayPoint;

    /// <summary>The shoulder of a cover: the same rule that puts the weapon in the left hand.</summary>
    protected static eHandType HandTypeOf(WayPoint wp) => PlayerInfo.HandTypeOf(wp);

    // The enemies come with the mob manager, which offers them to the HUD as a service; until it
    // runs there is nothing to target.
    private static int EnemyCount() => GameSeams.Enemies?.Count ?? 0;

    private static bool EnemyAt(int index, out SceneObject? head, out bool dead, out int id)
    {
        head = null; dead = false; id = 0;
        var mob = GameSeams.Enemies?.GetMob(index);
        if (mob == null) return false;
        dead = mob.IsDie;
        if (mob is RagdollActor actor)
        {
            head = actor.Head?.SceneObject;
            id = actor.ID;
        }
        return true;
    }

    /// <summary>The input manager divides turn input by the zoom kind of the stance.</summary>
    private static void SetInputZoomType(eZoomType type)
    {
        if (Velmor.VInput.InputMgr.HasInstance) Velmor.VInput.InputMgr.Instance.ZoomType = type;
    }
}
