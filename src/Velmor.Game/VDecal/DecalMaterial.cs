using Velmor.Engine;
using Velmor.Engine.Rendering;

namespace Velmor.VDecal;

/// <summary>Content object listing the materials target markers can show ("Decal/DecalMaterial").</summary>
public sealed class DecalMaterial : Behaviour
{
    public List<Material> _DecalTexturetList = new();

    protected override void OnDestroy() => _DecalTexturetList.Clear();
}
