using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Physics;

namespace Velmor.World;

/// <summary>
/// A waypoint placed by the designers in a level: where an actor takes cover (player waypoints) or
/// walks to (mob waypoints), with the cover posture, the side of the cover, the aiming limits and
/// the two trigger volumes zombies attack from. When created, a player or mob waypoint renames its
/// object "{type}_WP_{n}" from the digits in its name; the spawn data and the movement states find
/// waypoints by that name.
/// </summary>
public sealed class WayPoint : Behaviour
{
    public WPPosType PosType = WPPosType.sitdown;
    public WPType WayPointType = WPType.Player;
    /// <summary>Designer data, not read by the game.</summary>
    public WPAttackType AttackType = WPAttackType.attack_down;
    public WPDir WayPointDir = WPDir.left;
    public FloorState FloorState = FloorState.OneStair;
    /// <summary>Designer data, not read by the game.</summary>
    public float Speed;
    public float LimitedAngle_Hori = 60f;
    public float LimitedAngle_Vert = 25f;
    /// <summary>Designer data, not read by the game.</summary>
    public bool orientToPath, moveToPath;
    /// <summary>Designer data, not read by the game.</summary>
    public string? pathName;
    /// <summary>Trigger volume zombies attack from at close range.</summary>
    public BoxCollider? melee;
    /// <summary>Trigger volume the ranged zombie attacks from.</summary>
    public BoxCollider? range;

    /// <summary>The waypoint's number, from the digits of its object's name (kept to 16 bits).</summary>
    public int WPIndex { get; private set; }
    public Transform? WPTransform { get; private set; }
    /// <summary>The object's name after renaming; none for an event waypoint.</summary>
    public string? WayPointName { get; private set; }

    protected override void OnCreate()
    {
        WPTransform = Transform;
        if (WayPointType != WPType.Player && WayPointType != WPType.Mob) return;
        if (!TryNumber(SceneObject.Name, out int n))
        {
            Log.Warning($"WayPoint - '{SceneObject.Name}' has no digit in its name and cannot be numbered");
            WayPointName = SceneObject.Name;
            return;
        }
        SceneObject.Name = NameFor(WayPointType, n);
        WayPointName = SceneObject.Name;
        WPIndex = n & 0xFFFF;
    }

    /// <summary>The renamed form of a waypoint: "Player_WP_12", "Mob_WP_3".</summary>
    public static string NameFor(WPType type, int n) => $"{type}_WP_{n}";

    /// <summary>The decimal digits of <paramref name="name"/>, in order, as one number; false when there is none.</summary>
    public static bool TryNumber(string name, out int n)
    {
        n = 0;
        bool any = false;
        foreach (char c in name)
        {
            if (c < '0' || c > '9') continue;
            any = true;
            n = unchecked(n * 10 + (c - '0'));
        }
        return any;
    }
}
