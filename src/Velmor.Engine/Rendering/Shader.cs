namespace Velmor.Engine.Rendering;

/// <summary>How a shader's output combines with what is already drawn.</summary>
public enum BlendMode { Opaque, Alpha, Additive }

/// <summary>
/// A shader known to the running build, found by name through <see cref="Shaders.ByName"/>.
/// The program itself lives in the backend; the model only needs its name and how it blends.
/// </summary>
public sealed class Shader
{
    public string Name { get; }
    public BlendMode Blend { get; }
    /// <summary>True when the backend lights it with the scene's light, ambient and fog.</summary>
    public bool Lit { get; }

    public Shader(string name, BlendMode blend = BlendMode.Opaque, bool lit = false)
    {
        Name = name; Blend = blend; Lit = lit;
    }

    public override string ToString() => Name;
}
