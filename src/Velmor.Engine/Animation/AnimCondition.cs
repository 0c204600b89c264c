namespace Velmor.Engine.Animation;

public enum AnimConditionOp
{
    /// <summary>Int parameter equals the value.</summary>
    Equals,
    /// <summary>Int parameter differs from the value.</summary>
    NotEquals,
    /// <summary>Int or float parameter is above the value.</summary>
    Greater,
    /// <summary>Int or float parameter is below the value.</summary>
    Less,
    /// <summary>Bool is true, or trigger is set (the trigger is consumed when the transition is taken).</summary>
    If,
    /// <summary>Bool is false.</summary>
    IfNot,
}

/// <summary>One test of a transition on a parameter (by index into the controller's parameters).</summary>
public sealed record AnimCondition(string Parameter, int ParameterIndex, AnimConditionOp Op, double Value);
