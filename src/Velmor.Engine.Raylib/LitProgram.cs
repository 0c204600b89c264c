/*
 * Compiles a vertex and fragment source pair into a raylib shader and feeds it light, camera and
 * fog values. The constructor finds the uniform locations and puts the shader in a material;
 * SetScene and SetLightingScale then write through those locations. Values stay in the GPU program
 * until set again, so they need setting only when they change. After a failed compile the setters
 * and Dispose do nothing.
 */
using System.Numerics;
using Velmor.Engine.Diagnostics;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Velmor.Engine.Raylib;

/// <summary>
/// One compiled variant of the lit shader with its uniform locations looked up once, and a
/// raylib material that carries it.
/// </summary>
public sealed unsafe class LitProgram : IDisposable
{
    public Rl.Shader Shader;
    public Rl.Material Material;
    public bool Valid { get; }
    public bool Instanced { get; }
    /// <summary>
    /// These stay 0 when compiling fails, and 0 can be a real location, so the setters check Valid
    /// first.
    /// </summary>
    private readonly int _lightDir, _lightColor, _ambient, _viewPos, _lightingScale, _fogEnabled, _fogColor, _fogStart, _fogEnd;

    /// <summary>Compiles the variant; on failure logs one error line and leaves <see cref="Valid"/> false.</summary>
    public LitProgram(string vertexSource, string fragmentSource, bool instanced, string what)
    {
        Instanced = instanced;
        Shader = LoadShaderFromMemory(vertexSource, fragmentSource);
        // raylib can hand back its default shader when compiling fails, so a nonzero id alone does
        // not prove success.
        Valid = Shader.Id != 0 && Shader.Id != Rl.Rlgl.GetShaderIdDefault() && IsShaderValid(Shader);
        if (!Valid)
        {
            Log.Error($"Shader '{what}' failed to compile; objects that use it are drawn with the magenta missing material");
            return;
        }
        // raylib reads the model matrix location from this slot: a per-instance vertex attribute
        // for instanced draws, a plain uniform otherwise. A program therefore suits only the kind
        // of draw it was built for.
        if (instanced) Shader.Locs[(int)Rl.ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(Shader, "instanceTransform");
        else Shader.Locs[(int)Rl.ShaderLocationIndex.MatrixModel] = GetShaderLocation(Shader, "matModel");
        _lightDir = GetShaderLocation(Shader, "lightDir");
        _lightColor = GetShaderLocation(Shader, "lightColor");
        _ambient = GetShaderLocation(Shader, "ambient");
        _viewPos = GetShaderLocation(Shader, "viewPos");
        _lightingScale = GetShaderLocation(Shader, "lightingScale");
        _fogEnabled = GetShaderLocation(Shader, "fogEnabled");
        _fogColor = GetShaderLocation(Shader, "fogColor");
        _fogStart = GetShaderLocation(Shader, "fogStart");
        _fogEnd = GetShaderLocation(Shader, "fogEnd");
        Material = LoadMaterialDefault();
        // The material holds a copy of the same shader handle, so unloading the shader also ends
        // the material's use.
        Material.Shader = Shader;
    }

    public void SetScene(Vector3 lightDir, Color lightColor, Color ambient, Vector3 viewPos, bool fog, Color fogColor, float fogStart, float fogEnd)
    {
        if (!Valid) return;
        SetVec3(_lightDir, lightDir);
        SetVec3(_lightColor, new Vector3(lightColor.R, lightColor.G, lightColor.B));
        SetVec3(_ambient, new Vector3(ambient.R, ambient.G, ambient.B));
        SetVec3(_viewPos, viewPos);
        // The flag is sent as an int, 1 or 0, because GLSL has no bool upload of its own.
        int f = fog ? 1 : 0;
        SetShaderValue(Shader, _fogEnabled, &f, Rl.ShaderUniformDataType.Int);
        SetVec3(_fogColor, new Vector3(fogColor.R, fogColor.G, fogColor.B));
        SetShaderValue(Shader, _fogStart, &fogStart, Rl.ShaderUniformDataType.Float);
        SetShaderValue(Shader, _fogEnd, &fogEnd, Rl.ShaderUniformDataType.Float);
    }

    public void SetLightingScale(float scale)
    {
        if (!Valid) return;
        SetShaderValue(Shader, _lightingScale, &scale, Rl.ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Taking the address of v needs no pinning, since a by-value parameter lives on the stack.
    /// Colours passed here have already lost their alpha.
    /// </summary>
    private void SetVec3(int loc, Vector3 v) => SetShaderValue(Shader, loc, &v, Rl.ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        if (Valid) UnloadShader(Shader);
    }
}
