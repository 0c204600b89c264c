using Velmor.Engine.Content;
using Velmor.VDecal;
using Velmor.World;

namespace Velmor.Content;

/// <summary>
/// The game's component types that content may name (levels, decal lists), registered under their
/// short class names next to the engine's own. The application registers them before it loads content.
/// </summary>
public static class GameComponents
{
    public static void Register(ComponentRegistry r)
    {
        r.Register<WayPoint>();
        r.Register<StartPos>();
        r.Register<PlayerNavMove>();
        r.Register<Velmor.AI.AINavMeshMove>();
        r.Register<Velmor.Mobs.MissileTurret>();
        r.Register<DecalBox>();
        r.Register<DecalMaterial>();
    }
}
