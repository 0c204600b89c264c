namespace Velmor.Engine.Animation;

/// <summary>The clips and controllers read from a folder, by name, with every error met on the way.</summary>
public sealed class AnimLibrary
{
    public IReadOnlyDictionary<string, AnimClip> Clips { get; }
    public IReadOnlyDictionary<string, AnimGraph> Controllers { get; }
    public IReadOnlyList<string> Errors { get; }

    public AnimLibrary(IReadOnlyDictionary<string, AnimClip> clips, IReadOnlyDictionary<string, AnimGraph> controllers, IReadOnlyList<string> errors)
    {
        Clips = clips;
        Controllers = controllers;
        Errors = errors;
    }
}
