namespace Velmor.Engine.Rendering;

/// <summary>Temporary render targets of the current engine (see <see cref="RenderTargetPool"/>).</summary>
public static class RenderTargets
{
    private static RenderTargetPool Pool => Engine.Require.GetSystem<RenderSystem>().Targets;
    public static RenderTexture Rent(int width, int height, bool depth = true) => Pool.Rent(width, height, depth);
    public static void Return(RenderTexture target) => Pool.Return(target);
}
