using Velmor.Engine;
using Velmor.Engine.UI;

namespace Velmor.VDecal;

/// <summary>Content object listing the sprites bullet holes and blast marks can show ("Decal/DecalTexture").</summary>
public sealed class DecalBox : Behaviour
{
    public List<Sprite> _DecalTexturetList = new();

    protected override void OnDestroy() => _DecalTexturetList.Clear();
}
