using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Rendering;

namespace Velmor.Effect;

/// <summary>How the screen effects find the shaders their templates name, and say once what is missing.</summary>
internal static class ScreenEffectFault
{
    /// <summary>The shader named by a template field, or null after one error naming the template (the effect's object) and the field.</summary>
    public static Shader? Shader(Component effect, string field, string? name, string pass)
    {
        var shader = Shaders.ByName(name);
        if (shader == null)
            Log.Error($"{effect.GetType().Name} on '{effect.SceneObject.Name}': field '{field}' names no shader ('{name}'); the {pass} pass is skipped");
        return shader;
    }

    /// <summary>False after one error naming the template and the field when a material field is empty or its shader is unknown.</summary>
    public static bool Material(Component effect, string field, Material? material, string pass)
    {
        if (material != null && !material.IsMissing) return true;
        string what = material == null ? "is empty" : $"has the unknown shader '{material.ShaderName}'";
        Log.Error($"{effect.GetType().Name} on '{effect.SceneObject.Name}': material field '{field}' {what}; the {pass} pass is skipped");
        return false;
    }

    /// <summary>The silhouette and outline passes are drawn from the middle quality level up.</summary>
    public static bool QualityAllows => Velmor.Common.QualityLevel.Current.Level > 0;
}
