namespace Velmor.Engine;

/// <summary>
/// Something that can build an engine scene by name into the freshly created, active scene:
/// code-registered builders, loaded asset bundles, the packaged boot scene.
/// </summary>
public interface ISceneSource
{
    /// <summary>True when this source knows the scene.</summary>
    bool HasScene(string name);
    /// <summary>Builds the scene's objects (they become roots of the active scene). Returns an error text or null.</summary>
    string? Build(string name);
}
