using System.Reflection;
using Velmor.Engine.Diagnostics;

namespace Velmor.Engine;

/// <summary>
/// Keeps the behaviours that take part in the frame and runs their callbacks. The order of the
/// phases of one frame is written down in <see cref="Engine.RunFrame"/>.
/// </summary>
public sealed class FrameLoop
{
    private readonly BehaviourList _update = new();
    private readonly BehaviourList _postUpdate = new();
    private readonly BehaviourList _fixed = new();
    private readonly BehaviourList _gui = new();
    private readonly BehaviourList _render = new();
    private readonly List<Behaviour> _pending = new();
    private readonly List<Behaviour> _pendingSwap = new();
    private readonly List<SceneObject> _teardownObjects = new();
    private readonly List<Component> _teardownComponents = new();
    private bool _startGuardReported;
    private bool _teardownGuardReported;
    private static readonly Dictionary<Type, BehaviourCallbacks> CallbackCache = new();
    private static readonly object CacheLock = new();

    /// <summary>Number of behaviours currently receiving updates.</summary>
    public int UpdateCount => _update.Count;

    // Behaviours that exist (enabled or not) per callback kind, and in all: the lists have room for
    // each of them from its creation, so enabling a pooled object in play (an effect copy, a
    // re-armed prop) never grows a list.
    private int _knownUpdate, _knownPostUpdate, _knownFixed, _knownGui, _knownRender, _known;

    /// <summary>Counts a behaviour just added to an object and makes room for it in its lists.</summary>
    internal void Reserve(Behaviour b)
    {
        if (b._reserved) return;
        b._reserved = true;
        var cb = CallbacksOf(b.GetType());
        _known++;
        if ((cb & BehaviourCallbacks.Update) != 0) _update.EnsureCapacity(++_knownUpdate);
        if ((cb & BehaviourCallbacks.PostUpdate) != 0) _postUpdate.EnsureCapacity(++_knownPostUpdate);
        if ((cb & BehaviourCallbacks.FixedStep) != 0) _fixed.EnsureCapacity(++_knownFixed);
        if ((cb & BehaviourCallbacks.DebugGui) != 0) _gui.EnsureCapacity(++_knownGui);
        if ((cb & BehaviourCallbacks.Render) != 0) _render.EnsureCapacity(++_knownRender);
        _pending.EnsureCapacity(_known);
        _pendingSwap.EnsureCapacity(_known);
    }

    /// <summary>Stops counting a destroyed behaviour (the lists keep their room).</summary>
    internal void Release(Behaviour b)
    {
        if (!b._reserved) return;
        b._reserved = false;
        var cb = CallbacksOf(b.GetType());
        _known--;
        if ((cb & BehaviourCallbacks.Update) != 0) _knownUpdate--;
        if ((cb & BehaviourCallbacks.PostUpdate) != 0) _knownPostUpdate--;
        if ((cb & BehaviourCallbacks.FixedStep) != 0) _knownFixed--;
        if ((cb & BehaviourCallbacks.DebugGui) != 0) _knownGui--;
        if ((cb & BehaviourCallbacks.Render) != 0) _knownRender--;
    }

    internal void Register(Behaviour b)
    {
        // A behaviour's class never changes: its callback set is looked up once, not at every re-enable.
        if (!b._callbacksKnown)
        {
            b._callbacks = CallbacksOf(b.GetType());
            b._callbacksKnown = true;
        }
        b._order = b.ExecutionOrder;
        _pending.Add(b);
    }

    internal void Unregister(Behaviour b)
    {
        _pending.Remove(b);
        var cb = b._callbacks;
        if ((cb & BehaviourCallbacks.Update) != 0) _update.Remove(b);
        if ((cb & BehaviourCallbacks.PostUpdate) != 0) _postUpdate.Remove(b);
        if ((cb & BehaviourCallbacks.FixedStep) != 0) _fixed.Remove(b);
        if ((cb & BehaviourCallbacks.DebugGui) != 0) _gui.Remove(b);
        if ((cb & BehaviourCallbacks.Render) != 0) _render.Remove(b);
    }

    /// <summary>Runs OnStart of newly enabled behaviours and lets them into the update lists.</summary>
    internal void RunStarts()
    {
        // Starting a behaviour may enable others; keep going until nothing new is waiting, for at
        // most MaxPasses passes (a behaviour that enables another each start would never end).
        int guard = 0;
        while (_pending.Count > 0)
        {
            if (guard++ == MaxPasses)
            {
                ReportGuard(ref _startGuardReported, $"{_pending.Count} behaviour(s) still waiting to start");
                break;
            }
            _pendingSwap.Clear();
            _pendingSwap.AddRange(_pending);
            _pending.Clear();
            CompactAll();
            for (int i = 0; i < _pendingSwap.Count; i++)
            {
                var b = _pendingSwap[i];
                if (!b._enableNotified) continue;
                var cb = b._callbacks;
                if ((cb & BehaviourCallbacks.Update) != 0) _update.Insert(b);
                if ((cb & BehaviourCallbacks.PostUpdate) != 0) _postUpdate.Insert(b);
                if ((cb & BehaviourCallbacks.FixedStep) != 0) _fixed.Insert(b);
                if ((cb & BehaviourCallbacks.DebugGui) != 0) _gui.Insert(b);
                if ((cb & BehaviourCallbacks.Render) != 0) _render.Insert(b);
            }
            for (int i = 0; i < _pendingSwap.Count; i++)
            {
                var b = _pendingSwap[i];
                if (b._started || !b._enableNotified) continue;
                b._started = true;
                try { b.OnStart(); }
                catch (Exception e) { Report(b, "OnStart", e); }
            }
        }
        _pendingSwap.Clear();
    }

    internal void RunUpdates()
    {
        var list = _update;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b == null) continue;
            try { b.Update(); }
            catch (Exception e) { Report(b, "Update", e); }
        }
        list.Compact();
    }

    internal void RunPostUpdates()
    {
        var list = _postUpdate;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b == null) continue;
            try { b.PostUpdate(); }
            catch (Exception e) { Report(b, "PostUpdate", e); }
        }
        list.Compact();
    }

    internal void RunFixedSteps()
    {
        var list = _fixed;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b == null) continue;
            try { b.OnFixedStep(); }
            catch (Exception e) { Report(b, "OnFixedStep", e); }
        }
        list.Compact();
    }

    /// <summary>Runs the immediate-mode interface pass of every behaviour that has one.</summary>
    public void RunDebugGui()
    {
        var list = _gui;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b == null) continue;
            try { b.OnDebugGui(); }
            catch (Exception e) { Report(b, "OnDebugGui", e); }
        }
        list.Compact();
    }

    public void RunBeforeRender()
    {
        var list = _render;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b == null) continue;
            try { b.OnBeforeRender(); }
            catch (Exception e) { Report(b, "OnBeforeRender", e); }
        }
    }

    public void RunAfterRender()
    {
        var list = _render;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b == null) continue;
            try { b.OnAfterRender(); }
            catch (Exception e) { Report(b, "OnAfterRender", e); }
        }
        list.Compact();
    }

    internal void QueueTeardown(SceneObject obj) => _teardownObjects.Add(obj);
    internal void QueueTeardown(Component c) => _teardownComponents.Add(c);

    /// <summary>Tears down everything destroyed this frame (destroys during teardown are handled too).</summary>
    internal void RunTeardowns()
    {
        int guard = 0;
        while (_teardownObjects.Count > 0 || _teardownComponents.Count > 0)
        {
            if (guard++ == MaxPasses)
            {
                ReportGuard(ref _teardownGuardReported, $"{_teardownObjects.Count + _teardownComponents.Count} destroyed object(s) or component(s) still waiting to be torn down");
                break;
            }
            if (_teardownComponents.Count > 0)
            {
                var comps = _teardownComponents.ToArray();
                _teardownComponents.Clear();
                foreach (var c in comps) SceneObject.TeardownComponent(c);
            }
            if (_teardownObjects.Count > 0)
            {
                var objs = _teardownObjects.ToArray();
                _teardownObjects.Clear();
                foreach (var o in objs) o.Teardown();
            }
        }
    }

    /// <summary>Passes of starts, and of teardowns, one frame runs before leaving the rest for the next frame.</summary>
    public const int MaxPasses = 64;

    /// <summary>Warns once per engine that a pass guard tripped: the work left over runs on the next frame.</summary>
    private static void ReportGuard(ref bool reported, string what)
    {
        if (reported) return;
        reported = true;
        Log.Warning($"FrameLoop - {what} after {MaxPasses} passes in one frame; the rest is left for the next frame (reported once)");
    }

    private void CompactAll()
    {
        _update.Compact(); _postUpdate.Compact(); _fixed.Compact(); _gui.Compact(); _render.Compact();
    }

    private static void Report(Behaviour b, string callback, Exception e)
    {
        string where = b.IsAlive ? b.SceneObject.Name : "(destroyed)";
        Log.Error($"{b.GetType().Name}.{callback} on '{where}' threw: {e}");
    }

    private static BehaviourCallbacks CallbacksOf(Type t)
    {
        lock (CacheLock)
        {
            if (CallbackCache.TryGetValue(t, out var cb)) return cb;
            cb = BehaviourCallbacks.None;
            if (Overrides(t, nameof(Behaviour.Update))) cb |= BehaviourCallbacks.Update;
            if (Overrides(t, nameof(Behaviour.PostUpdate))) cb |= BehaviourCallbacks.PostUpdate;
            if (Overrides(t, nameof(Behaviour.OnFixedStep))) cb |= BehaviourCallbacks.FixedStep;
            if (Overrides(t, nameof(Behaviour.OnDebugGui))) cb |= BehaviourCallbacks.DebugGui;
            if (Overrides(t, nameof(Behaviour.OnBeforeRender)) || Overrides(t, nameof(Behaviour.OnAfterRender))) cb |= BehaviourCallbacks.Render;
            CallbackCache[t] = cb;
            return cb;
        }
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
