namespace Velmor.Engine.Tweening;

/// <summary>Steps the engine's tweens once per frame, in the routine phase. Allocates nothing per frame.</summary>
public sealed class TweenRunner
{
    private readonly Engine _engine;
    private Tween[] _items = new Tween[32];
    private int _count;

    internal TweenRunner(Engine engine) => _engine = engine;

    /// <summary>Tweens waiting to be stepped (playing, paused or kept after their end).</summary>
    public int Count => _count;

    internal void Add(Tween t)
    {
        if (t._queued) return;
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = t;
        t._queued = true;
    }

    public void KillAll()
    {
        for (int i = 0; i < _count; i++) _items[i].Kill();
    }

    internal void Run()
    {
        // Tweens made during this pass (in end callbacks) wait for the next frame.
        int n = _count;
        var clock = _engine.Clock;
        for (int i = 0; i < n; i++)
        {
            var t = _items[i];
            bool keep;
            try { keep = t.Step(clock); }
            catch (Exception e)
            {
                // A failing getter or setter ends its own tween, not the frame.
                Diagnostics.Log.Error($"Tween failed and was killed: {e}");
                t.Kill();
                keep = false;
            }
            if (keep) continue;
            // Cleared slot: a callback may queue the same tween again at the end of the list.
            _items[i] = null!;
            t._queued = false;
        }
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var t = _items[r];
            if (t != null) _items[w++] = t;
        }
        for (int i = w; i < _count; i++) _items[i] = null!;
        _count = w;
    }
}
