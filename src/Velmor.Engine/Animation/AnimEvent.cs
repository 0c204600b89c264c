namespace Velmor.Engine.Animation;

/// <summary>
/// A named moment of a clip: when playback crosses <see cref="Time"/> (seconds into the clip) the
/// animator calls <see cref="Function"/> with <see cref="Parameter"/> on its object.
/// </summary>
public readonly record struct AnimEvent(float Time, string Function, string Parameter);
