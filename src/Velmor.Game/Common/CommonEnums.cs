/*
 * Holds only enumerations and no logic. Members carry explicit numbers because other code casts
 * them to int: CommonData indexes its layer masks with them, and TargetDummyMgr takes enemy ids
 * from them. Reordering lines is harmless, but changing a number moves an array slot or an id
 * range.
 */
namespace Velmor.Common;

// The shared enumerations of the game; members are spelled as the tables and data files spell them.

public enum eHandType
{
    left = 0,
    right = 1,
}

public enum eShotType
{
    eNone = 0,
    eHumveeOne = 1,
    eRifle = 2,
    eShotgun = 3,
    eSniper = 4,
    eHumvee = 5,
    eEscapeAction = 6,
    eMax = 7,
}

public enum eCameraType
{
    eNone = 0,
    eFree = 1,
    eFPS = 2,
    eTPS = 3,
    eVPS = 4,
    eTransition = 5,
    eEventCam = 6,
    eObserverCam = 7,
    eMax = 8,
}

/// <summary>
/// Max sizes CommonData's mask array, so a new member needs a number below a raised Max and its own
/// line in BuildLayerMasks; otherwise its mask stays 0.
/// </summary>
public enum eLayerType
{
    All = 0,
    ExcludePlayer = 1,
    DamageCheck = 2,
    /// <summary>
    /// The mask built for this leaves out the Mob, Body and Head layers rather than selecting them.
    /// </summary>
    Enemy = 3,
    AimColor = 4,
    Bullet = 5,
    Bullet_Mob = 6,
    Col = 7,
    ColAndBody = 8,
    ColAndDest = 9,
    Test = 10,
    Max = 11,
}

public enum eZoomType
{
    Base = 0,
    Targeting = 1,
    ZoomIn = 2,
}

public enum eAimType
{
    IdleNone = 0,
    IdleTarget = 1,
    AttNone = 2,
    AttTarget = 3,
    AttFire = 4,
}

public enum eLoadingType
{
    none = 0,
    ingame = 1,
    gameend = 2,
    error = 3,
    max = 4,
}

/// <summary>
/// An unset field reads as backward, not none, because backward is 0.
/// </summary>
public enum eMoveDir
{
    backward = 0,
    forward = 1,
    none = 2,
}

public enum eMoveState
{
    arrive = 0,
    moving = 1,
}

public enum ePlayerSpawnType
{
    run = 0,
    waypoint = 1,
}

public enum ePlayerCreateType
{
    AI = 0,
    Normal = 1,
}

public enum eCeremonyType
{
    ceremony00 = 0,
    ceremony01 = 1,
    /// <summary>
    /// Bounds the numbered ceremonies only; runfront, at 5, lies beyond an array of this size.
    /// </summary>
    ceremony_max = 2,
    runfront = 5,
}

public enum eGameState
{
    start = 0,
    game = 1,
    end = 2,
}

public enum eMissionFailType
{
    playerDie = 0,
    timeover = 1,
    killhostage = 2,
    bombterror = 3,
    escapeboss = 4,
}

/// <summary>
/// The ranges must not overlap. Target dummies count down from MobMax itself (999999999, then
/// 999999998), skipping ids already registered.
/// </summary>
public enum eGameObjIDs
{
    Player = 700000000,
    PlayerMax = 700999999,
    DestroyObj = 800000000,
    DestroyObjMax = 899999999,
    Mob = 900000000,
    MobMax = 999999999,
}

public enum eDestroyObjType
{
    drum = 0,
    barricade = 1,
}

public enum eDestroyObjState
{
    active = 0,
    destroy = 1,
    max = 2,
}

public enum eUseItem
{
    grenade = 0,
    rpg = 1,
}

public enum eGameTeam
{
    TeamRed = 0,
    TeamBlue = 1,
    Observer = 2,
    Max = 3,
}

/// <summary>
/// Not interchangeable with eMissionFailType by cast: timeover is 1 in both, but the player's death
/// is 2 here and 0 there.
/// </summary>
public enum eGameEndType
{
    clear = 0,
    timeover = 1,
    playerdeath = 2,
}

public enum eAttacKind
{
    headshot = 0,
    bodyshot = 1,
    critical = 2,
    bomb = 3,
    rpg = 4,
    drum = 5,
    objbomb = 6,
}

public enum eAttackType
{
    PvP = 0,
    PvM = 1,
    MvP = 2,
}

public enum ePenetrateType
{
    basic = 0,
    penetrate0 = 1,
    penetrate1 = 2,
    max = 3,
}

public enum eDistanceType
{
    effective = 0,
    /// <summary>
    /// A real distance kind, unlike max in other enumerations; count is the bound here.
    /// </summary>
    max = 1,
    mid = 2,
    count = 3,
}

public enum eWeaponSlot
{
    weapon0 = 0,
    weapon1 = 1,
    subweapon0 = 2,
    subweapon1 = 3,
    max = 4,
}

public enum eBasePopupType
{
    onebutton = 0,
    twobutton = 1,
}

public enum SpawnType
{
    run = 0,
    waypoint = 1,
}

public enum WPPosType
{
    sitdown = 0,
    standup = 1,
}

public enum WPAttackType
{
    attack_down = 0,
    attack_up = 1,
}

public enum WPDir
{
    left = 0,
    right = 1,
    middle = 2,
    front = 3,
    back = 4,
}

public enum WPType
{
    Player = 0,
    Mob = 1,
    Event = 2,
}

public enum FloorState
{
    OneStair = 0,
    TwoStair = 1,
}

public enum eJudgePeriod
{
    Time = 0,
    MissionEnterGoal = 1,
    WPEnterGoal = 2,
}

public enum eAIMissionState
{
    doing = 0,
    done = 1,
}

public enum eAIMissionType
{
    main = 0,
    sub = 1,
}

/// <summary>
/// The default value is run, since run is 0.
/// </summary>
public enum eMoveType
{
    run = 0,
    walk = 1,
}
