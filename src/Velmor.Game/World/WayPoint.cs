using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Physics;

namespace Velmor.World;

/// <summary>
/// A point actors move between, placed by the designers. Player and mob waypoints are numbered by
/// the digits of their object's name and renamed "Player_WP_n" / "Mob_WP_n" when created.
/// </summary>
public sealed class WayPoint : Behaviour
{
    public WPPosType PosType = WPPosType.sitdown;
    public WPType WayPointType = WPType.Player;
    public WPAttackType AttackType = WPAttackType.attack_down;
    public WPDir WayPointDir = WPDir.left;
    public FloorState FloorState = FloorState.OneStair;
    public float Speed;
    public float LimitedAngle_Hori = 60f;
    public float LimitedAngle_Vert = 25f;
    public bool orientToPath;
    public bool moveToPath;
    public string? pathName;
    /// <summary>Trigger volumes zombies use for melee and ranged attacks at this point.</summary>
    public BoxCollider? melee;
    public BoxCollider? range;

    private bool _numbered;

    /// <summary>The waypoint's number (0..65535).</summary>
    public int WPIndex { get; private set; }
    public Transform? WPTransform { get; private set; }
    /// <summary>The object's name after renaming; none for event waypoints.</summary>
    public string? WayPointName { get; private set; }

    protected override void OnCreate() => EnsureNumbered();

    /// <summary>Numbers and renames the waypoint once (start positions that point here ask for it first).</summary>
    public void EnsureNumbered()
    {
        if (_numbered) return;
        _numbered = true;
        WPTransform = Transform;
        if (WayPointType != WPType.Player && WayPointType != WPType.Mob) return;
        var name = SceneObject.Name;
        BigInteger n = BigInteger.Zero;
        bool anyDigit = false;
        foreach (char ch in name)
        {
            if (ch < '0' || ch > '9') continue;
            n = n * 10 + (ch - '0');
            anyDigit = true;
        }
        if (!anyDigit)
        {
            Log.Warning("WayPoint - " + name + " - the name holds no digit, so the waypoint cannot be numbered");
            WayPointName = name;
            WPIndex = 0;
            return;
        }
        var newName = string.Format("{0}_WP_{1}", WayPointType, n);
        SceneObject.Name = newName;
        WayPointName = newName;
        WPIndex = (int)(n % 65536);
    }
}
