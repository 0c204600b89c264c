namespace Velmor.AI;

/// <summary>Transition-state numbers of the AI tables; they equal the table indices of the decidable AI states.</summary>
public enum eAITransState
{
    idle = 0,
    appear = 1,
    move = 2,
    skillcast = 3,
    skill1 = 4,
    skill2 = 5,
    skill3 = 6,
    call = 7,
    reload = 8,
    escape = 9,
    arriveaction = 10,
    gesture = 11,
    none = 12,
}
