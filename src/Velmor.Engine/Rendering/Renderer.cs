using System.Numerics;

namespace Velmor.Engine.Rendering;

/// <summary>
/// Base of everything that draws in the 3D scene. While enabled on an active object it is known
/// to the render system, which asks it for draws for every camera whose mask holds the object's
/// layer and whose view holds its bounds.
/// </summary>
public abstract class Renderer : Behaviour
{
    /// <summary>The material; renderers that need one and have none draw with the magenta missing material.</summary>
    public Material? Material { get; set; }
    public bool CastShadows { get; set; } = true;

    internal int _systemSlot = -1;

    protected internal override void OnEnable() => Engine.Require.GetSystem<RenderSystem>().AddRenderer(this);
    protected internal override void OnDisable() => Engine.Current?.FindSystem<RenderSystem>()?.RemoveRenderer(this);

    /// <summary>World-space sphere around everything this renderer draws; false when it draws nothing now.</summary>
    public abstract bool GetWorldSphere(out Vector3 center, out float radius);

    /// <summary>Adds this renderer's draws for one camera.</summary>
    public abstract void Collect(CameraView view);

    protected Material MaterialOrMissing => Material ?? Material.MissingMaterial;
}
