using System.Numerics;

namespace Velmor.Engine.Rendering;

/// <summary>What one frame draws: the camera views in drawing order, then the UI on top.</summary>
public sealed class RenderFrame
{
    private readonly List<CameraView> _pool = new();

    public long Number { get; internal set; }
    public Vector2 ScreenSize { get; internal set; }
    /// <summary>Views of this frame, in drawing order (valid up to <see cref="ViewCount"/>).</summary>
    public int ViewCount { get; private set; }
    public CameraView View(int index) => index < ViewCount ? _pool[index] : throw new ArgumentOutOfRangeException(nameof(index));
    public UiCommandList Ui { get; } = new();
    /// <summary>Render targets no longer used; backends free their images.</summary>
    public IReadOnlyList<RenderTexture> ReleasedTargets { get; internal set; } = Array.Empty<RenderTexture>();

    /// <summary>The view drawn for a camera this frame, or null.</summary>
    public CameraView? ViewOf(Camera camera)
    {
        for (int i = 0; i < ViewCount; i++) if (_pool[i].Camera == camera) return _pool[i];
        return null;
    }

    internal void Reset() { ViewCount = 0; Ui.Clear(); }

    /// <summary>Moves the last view to <paramref name="index"/> (a camera rendered on request draws before the one that asked).</summary>
    internal void MoveLastTo(int index)
    {
        int last = ViewCount - 1;
        if (index < 0 || index >= last) return;
        var v = _pool[last];
        _pool.RemoveAt(last);
        _pool.Insert(index, v);
    }

    internal CameraView NextView()
    {
        if (ViewCount == _pool.Count) _pool.Add(new CameraView());
        var v = _pool[ViewCount++];
        v.Reset();
        return v;
    }
}
