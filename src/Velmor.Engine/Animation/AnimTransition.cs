namespace Velmor.Engine.Animation;

/// <summary>
/// A way out of a state (or out of any state of the layer). It is taken when every condition
/// holds and, with an exit time, once the source has played that far (normalised time; on a
/// looping state a value below 1 is met once in every loop). <see cref="Duration"/> is the
/// cross-fade in seconds of animator time; the destination starts at <see cref="Offset"/>.
/// </summary>
public sealed class AnimTransition
{
    public string ToState { get; }
    /// <summary>Index of the destination within its layer.</summary>
    public int To { get; }
    public IReadOnlyList<AnimCondition> Conditions { get; }
    public bool HasExitTime { get; }
    public float ExitTime { get; }
    public float Duration { get; }
    public float Offset { get; }
    /// <summary>Any-state transitions only: may restart the state that already plays.</summary>
    public bool CanTransitionToSelf { get; }

    internal readonly AnimCondition[] ConditionArray;

    public AnimTransition(string toState, int to, AnimCondition[] conditions, bool hasExitTime, float exitTime, float duration, float offset, bool canTransitionToSelf)
    {
        ToState = toState;
        To = to;
        ConditionArray = conditions;
        Conditions = conditions;
        HasExitTime = hasExitTime;
        ExitTime = exitTime;
        Duration = duration;
        Offset = offset;
        CanTransitionToSelf = canTransitionToSelf;
    }
}
