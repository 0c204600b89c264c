using Velmor.Common;
using Velmor.Engine;
using Velmor.World;

namespace Velmor.VCamera;

// What the camera reads of the player it follows, of the enemies and what it tells the input layer.
public partial class PersonCamera
{
    protected static bool OwnerIsAvatar(Actor? owner) => false;
    protected static WeaponTableData? OwnerWeaponRow(Actor? owner) => null;
    protected static float OwnerDefensePower(Actor? owner) => 0f;
    protected static bool OwnerIsPeace(Actor? owner) => true;
    protected static bool OwnerIsAttack(Actor? owner) => false;
    protected static bool OwnerIsSubWeapon(Actor? owner) => false;
    protected static bool OwnerIsDead(Actor? owner) => false;
    protected static eWeaponType OwnerWeaponType(Actor? owner) => eWeaponType.none;
    protected static Transform? OwnerSpine(Actor? owner) => null;
    protected static WayPoint? OwnerWayPoint(Actor? owner) => null;
    protected static eHandType HandTypeOf(WayPoint wp) => wp.WayPointDir == WPDir.left ? eHandType.left : eHandType.right;

    private static int EnemyCount() => 0;

    private static bool EnemyAt(int index, out SceneObject? head, out bool dead, out int id)
    {
        head = null; dead = false; id = 0;
        return false;
    }

    private static void SetInputZoomType(eZoomType type) { }
}
