namespace Velmor.Engine.Animation;

public enum AnimParamType { Int, Float, Bool, Trigger }

/// <summary>A named controller parameter and its starting value.</summary>
public sealed record AnimParameter(string Name, AnimParamType Type, double DefaultValue)
{
    /// <summary>Default of a bool or trigger: any value other than 0 is true.</summary>
    public bool DefaultBool => DefaultValue != 0;
    public int DefaultInt => (int)DefaultValue;
    public float DefaultFloat => (float)DefaultValue;
}
