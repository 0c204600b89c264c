/*
 * Keeps loaded bundles both by name and in load order, so Add and Remove must change the two
 * together. A BundleRequest adds its bundle here once it has opened it, and Bundle.Unload calls
 * Remove, which by itself releases no assets. Bundle requests and asset loads share one queue,
 * which Pump steps in the order they were queued.
 */
namespace Velmor.Engine.Content.Bundles;

/// <summary>The loaded bundles of one engine and their pending operations, stepped once per frame.</summary>
public sealed class BundleRegistry
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Bundle> _loaded = new(StringComparer.Ordinal);
    private readonly List<Bundle> _order = new();
    private readonly List<IContentOp> _pending = new();

    internal BundleRegistry(Engine engine, ContentServices content) { _engine = engine; _ = content; }

    /// <summary>Loaded bundles in load order.</summary>
    public IReadOnlyList<Bundle> Loaded => _order;
    public Bundle? Get(string name) => _loaded.TryGetValue(name, out var b) ? b : null;
    public bool IsLoaded(string name) => _loaded.ContainsKey(name);
    /// <summary>Bundle and asset operations still running.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Unloads every loaded bundle except the named ones.</summary>
    public void UnloadAll(bool withAssets, params string[] keep)
    {
        // Runs backwards because Unload calls Remove, which shortens this list; going forwards
        // would skip the bundle after each unloaded one.
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            var b = _order[i];
            if (Array.IndexOf(keep, b.Name) < 0) b.Unload(withAssets);
        }
    }

    internal void Add(Bundle b)
    {
        _loaded[b.Name] = b;
        _order.Add(b);
        _engine.Scenes.AddSource(b);
    }

    internal void Remove(Bundle b)
    {
        // Drops the name only while it still maps to this instance, so a newer bundle under the
        // same name stays findable.
        if (_loaded.TryGetValue(b.Name, out var cur) && cur == b) _loaded.Remove(b.Name);
        _order.Remove(b);
    }

    internal void Queue(IContentOp op) => _pending.Add(op);

    internal void Pump(long frame)
    {
        // Operations queued while pumping (dependencies) wait for a later frame.
        for (int i = 0; i < _pending.Count; i++)
        {
            var op = _pending[i];
            // An operation queued in frame 10 is passed over at 10 and first stepped at 11.
            if (op.StartFrame >= frame) continue;
            bool done;
            try { done = op.Step(); }
            catch (Exception e)
            {
                Diagnostics.Log.Error($"Bundle operation failed: {e.Message}");
                // Counts as done, or the failing operation would be stepped again on later frames.
                done = true;
            }
            if (done) { _pending.RemoveAt(i); i--; }
        }
    }

    internal object? Resolve(Type type, string name, Bundle? skip)
    {
        foreach (var b in _order)
        {
            if (b == skip) continue;
            // The earliest loaded match wins; a missing asset is silent, but an ambiguous name
            // still logs an error before the search moves on.
            var a = b.Load(type, name, logMissing: false, out _);
            if (a != null) return a;
        }
        return null;
    }

    internal string? NameOf(object asset)
    {
        foreach (var b in _order) { var n = b.NameOf(asset); if (n != null) return n; }
        return null;
    }
}

