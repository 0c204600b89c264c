/*
 * Describes an image without holding its pixels; size and depth flag stay fixed, so
 * RenderTargetPool can match idle targets on them.
 */
namespace Velmor.Engine.Rendering;

/// <summary>An off-screen image a camera can draw into and passes can read from.</summary>
public sealed class RenderTexture
{
    private static int _nextId;
    /// <summary>
    /// Atomic, so concurrent constructions get different ids; the first is 1.
    /// </summary>
    public int Id { get; } = Interlocked.Increment(ref _nextId);
    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public bool HasDepth { get; }

    public RenderTexture(int width, int height, bool hasDepth = true, string name = "RenderTexture")
    {
        // Zero is refused too, hence RenderSystem's Math.Max(1, ...) on scaled sizes.
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Render target size {width}x{height} is not positive");
        Width = width; Height = height; HasDepth = hasDepth; Name = name;
    }

    public override string ToString() => $"{Name} {Width}x{Height}";
}
