namespace Velmor.Mobs;

/// <summary>
/// A mob's action identifiers. The category is the value shifted right by 8; the value is also
/// written to the animator's "StateID" parameter and keys the action-to-animation map.
/// </summary>
public enum MobStateID : uint
{
    MOB_STATE_INVALID = 0,
    MOB_STATE_IDLE = 256,
    MOB_STATE_IDLE_STAND = 257,
    MOB_STATE_IDLE_STANDBY = 258,
    MOB_STATE_MOVE = 512,
    MOB_STATE_DASH = 513,
    MOB_STATE_APPEAR = 514,
    MOB_STATE_ESCAPE = 515,
    MOB_STATE_DIE = 768,
    MOB_STATE_DIE_STAND = 769,
    MOB_STATE_DIE_BOMB = 770,
    MOB_STATE_DIE_EVENT = 771,
    MOB_STATE_DAMAGE = 1024,
    MOB_STATE_DAMAGE_STAND = 1025,
    MOB_STATE_ATTACKREADY0 = 1280,
    MOB_STATE_ATTACKREADY1 = 1281,
    MOB_STATE_ATTACKREADY2 = 1282,
    MOB_STATE_ATTACKREADY3 = 1283,
    MOB_STATE_ATTACKREADY4 = 1284,
    MOB_STATE_ATTACK0 = 1536,
    MOB_STATE_ATTACK1 = 1537,
    MOB_STATE_ATTACK2 = 1538,
    MOB_STATE_ATTACK3 = 1539,
    MOB_STATE_ATTACK4 = 1540,
    MOB_STATE_JUMP = 1792,
    MOB_STATE_FALL = 1793,
    MOB_STATE_JUMPEND = 1794,
    MOB_STATE_SKILLCAST0 = 2048,
    MOB_STATE_SKILLCAST1 = 2049,
    MOB_STATE_SKILLCAST2 = 2050,
    MOB_STATE_SKILL0 = 2304,
    MOB_STATE_SKILL1 = 2305,
    /// <summary>The attack move: a move that belongs to the skill category.</summary>
    MOB_STATE_SKILL2 = 2306,
    MOB_STATE_RELOAD = 4096,
    MOB_STATE_RELOAD_STAND = 4097,
    MOB_STATE_GESTURE = 4352,
    MOB_STATE_MAX = 4353,
}

/// <summary>Animation indices of a mob's animation set (names only; the mob logic does not switch on them).</summary>
public enum MobAnimIndex
{
    eDefault = 0,
    eIdle = 1,
    eRun = 2,
    eReload = 3,
    eDamage = 4,
    eDie = 5,
    eSubReady_bomb = 6,
    eSubReady_rpg7 = 7,
    eSubShot_bomb = 8,
    eSubShot_rpg7 = 9,
    eShotReady_rifle = 10,
    eShotReady_sniper = 11,
    eShotReady_shotgun = 12,
    eShotReady_heavy = 13,
    eShot_rifle = 14,
    eShot_sniper = 15,
    eShot_shotgun = 16,
    eShot_heavy = 17,
    eEvent0 = 18,
    eMax = 19,
}
