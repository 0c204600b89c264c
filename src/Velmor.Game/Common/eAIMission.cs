namespace Velmor.Common;

/// <summary>Scripted orders a mob carries out at a waypoint of its spawn description.</summary>
public enum eAIMission
{
    none = 0,
    go_next_waypoint = 1,
    attack_skill1 = 2,
    attack_skill2 = 3,
    attack_skill3 = 4,
    unload = 5,
    load = 6,
    call = 7,
    commandwait = 8,
    selfdie = 9,
    dojudgement = 10,
    escape = 11,
    arriveaction = 12,
    gesture = 13,
}
