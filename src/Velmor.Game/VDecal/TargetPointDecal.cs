using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Rendering;

namespace Velmor.VDecal;

/// <summary>
/// Target markers: projectors held 2 m off the surface and pointing back at it, showing a material
/// chosen by name from the list of "Decal/DecalMaterial". Each placement gives its own display time.
/// </summary>
public sealed class TargetPointDecal : BaseDecal
{
    public const string TemplatePath = "Decal/TargetPoint/TargetPoint";
    public const string MaterialListPath = "Decal/DecalMaterial";
    /// <summary>How far off the surface a projector stands.</summary>
    public const float SurfaceDistance = 2.0f;

    private readonly List<Projector> _projector = new();
    // The materials by name, with the last one found.
    private readonly DecalImages<Material> _materials = new(static m => m.Name);

    public IReadOnlyList<Projector> Projectors => _projector;

    public override bool Initialize(Transform? root)
    {
        if (!base.Initialize(root)) return false;
        var template = DecalTemplates.Load(TemplatePath);
        var list = DecalTemplates.Load(MaterialListPath)?.Get<DecalMaterial>();
        if (template?.Get<Projector>() == null || list == null)
        {
            Log.Error(LoadFailLine);
            return false;
        }
        MakeCopies(template, root!);
        foreach (var copy in _decalObject) _projector.Add(copy!.Get<Projector>()!);
        foreach (var material in list._DecalTexturetList)
            if (material != null) _materials.Add(material);
        return true;
    }

    public override void Terminate()
    {
        base.Terminate();
        _projector.Clear();
        _materials.Clear();
    }

    public override void SetImage(string srcName)
    {
        var material = _materials.Pick(srcName, out bool found);
        if (material == null) return;
        _projector[_useDecalNumber].Material = material;
        // A material read from content takes the shader of the running build by its own name.
        if (found) material.ResolveShader();
    }

    public override void AddTimeController() => StartSlotTimer();

    /// <summary>Places the next marker for <paramref name="time"/> seconds; false when the kind has no copies.</summary>
    public bool SetDecal(string srcName, Vector3 pos, Vector3 normal, Vector3 scale, float time)
    {
        SetDisableTime(time);
        var copy = CurrentSlot();
        if (copy == null) return false;
        SetImage(srcName);
        copy.Transform.Position = pos + SurfaceDistance * normal;
        copy.Transform.Rotation = MathX.LookRotation(-normal, Vector3.UnitY);
        _projector[_useDecalNumber].OrthoSize = scale.Z;
        ShowCurrentAndAdvance(copy);
        return true;
    }
}
