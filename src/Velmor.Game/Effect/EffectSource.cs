using System.Text.Json.Serialization;
using Velmor.Engine;

namespace Velmor.Effect;

/// <summary>
/// An entry of "Data/EffectInfo" (with its template in <see cref="EffectObj"/>), or one live copy of
/// an effect (with its own instance).
/// </summary>
public sealed class EffectSource
{
    public int Index;
    /// <summary>An eEffectPlayType value: 0 a particle system to start and stop, 1 activation is enough.</summary>
    public int Type;
    /// <summary>How long a copy lives, seconds.</summary>
    public float Time;
    /// <summary>Live copy: the game time after which it goes back to its pool.</summary>
    [JsonIgnore] public float LifeTime;
    /// <summary>A looping copy is never returned by time.</summary>
    public bool Loop;
    public string TargetID = string.Empty;
    /// <summary>The pool key of the copies; equal to the description's key.</summary>
    public string EffectName = string.Empty;
    [JsonIgnore] public SceneObject? EffectObj;

    internal bool IsParticle => Type == (int)Common.eEffectPlayType.particle;
}
