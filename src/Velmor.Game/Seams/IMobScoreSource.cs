namespace Velmor;

/// <summary>
/// What scoring needs of a killed enemy: its statistics row (the scores for a kill and a head-shot
/// kill). The enemy actor offers it; <c>GAME_MSG_MOB_DIE</c> carries the enemy as its second parameter.
/// </summary>
public interface IMobScoreSource
{
    MobPublicData? PublicData { get; }
}
