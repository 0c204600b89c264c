namespace Velmor.Engine.Rendering;

/// <summary>
/// Reuses temporary render targets between frames. Targets returned and not taken again for a
/// while are released (listed in <see cref="Released"/> once, so the backend can free them).
/// </summary>
public sealed class RenderTargetPool
{
    private const int IdleFramesBeforeRelease = 120;
    private readonly List<(RenderTexture Target, long ReturnedFrame)> _idle = new();
    private readonly HashSet<RenderTexture> _rented = new();
    private readonly List<RenderTexture> _released = new();
    private long _frame;

    public int IdleCount => _idle.Count;
    public int RentedCount => _rented.Count;
    /// <summary>Targets released at the last <see cref="EndFrame"/>.</summary>
    public IReadOnlyList<RenderTexture> Released => _released;

    public RenderTexture Rent(int width, int height, bool depth = true)
    {
        for (int i = _idle.Count - 1; i >= 0; i--)
        {
            var t = _idle[i].Target;
            if (t.Width == width && t.Height == height && t.HasDepth == depth)
            {
                _idle.RemoveAt(i);
                _rented.Add(t);
                return t;
            }
        }
        var rt = new RenderTexture(width, height, depth, "Temporary");
        _rented.Add(rt);
        return rt;
    }

    /// <summary>Gives a rented target back. Returning one that was not rented (or twice) is an error.</summary>
    public void Return(RenderTexture target)
    {
        if (!_rented.Remove(target)) throw new InvalidOperationException($"Render target {target} was not rented from this pool (returned twice?)");
        _idle.Add((target, _frame));
    }

    /// <summary>Ages idle targets; called once per frame after drawing.</summary>
    public void EndFrame()
    {
        _frame++;
        _released.Clear();
        for (int i = _idle.Count - 1; i >= 0; i--)
            if (_frame - _idle[i].ReturnedFrame > IdleFramesBeforeRelease) { _released.Add(_idle[i].Target); _idle.RemoveAt(i); }
    }
}
