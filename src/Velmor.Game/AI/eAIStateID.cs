namespace Velmor.AI;

/// <summary>
/// AI state identifiers of the mob agent. The category is the value shifted right by 8; the twelve
/// decidable states also have a position in the AI tables (see <see cref="AIDefine"/>).
/// </summary>
public enum eAIStateID : uint
{
    AI_STATE_INVALID = 0,
    AI_IDLE = 256,
    AI_APPEAR = 512,
    AI_STANDBY = 513,
    AI_MOVE = 768,
    AI_MOVE_LEFT = 769,
    AI_MOVE_RIGHT = 770,
    AI_MOVE_BACK = 771,
    AI_SKILLCAST = 1024,
    AI_SKILL1 = 1025,
    AI_SKILL2 = 1026,
    AI_SKILL3 = 1027,
    AI_CALL = 1280,
    AI_RELOAD = 1536,
    AI_ESCAPE = 1792,
    AI_ARRIVE_ACTION = 2048,
    AI_GESTURE = 2304,
    AI_STATE_MAX = 2305,
}

/// <summary>Which AI state object serves an identifier (the agent keeps one shared instance of each).</summary>
public enum eAIStateObject
{
    AINullState,
    AIMobIdle,
    AIAStarAppear,
    AIMobSpawn,
    AIMobMove,
    AISkillCast,
    AICall,
    AIMobEscape,
    AIMobArrive,
    AIMobGesture,
}
