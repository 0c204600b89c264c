namespace Velmor.Engine.Routines;

/// <summary>Advances every running routine in the phase its wait belongs to.</summary>
public sealed class RoutineRunner
{
    private readonly Engine _engine;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _snapshot = new();

    internal RoutineRunner(Engine engine) => _engine = engine;

    public int Count => _routines.Count;

    /// <summary>Starts a routine; it runs synchronously up to its first yield.</summary>
    public Routine Start(IEnumerator<object?> body, Behaviour? owner = null)
    {
        var r = new Routine(body, owner);
        if (owner != null && (!owner.IsAlive || !owner.SceneObject.ActiveInTree))
        {
            // Nothing would ever stop it: a dead or inactive owner has already stopped its routines.
            string where = owner.IsAlive ? $"'{owner.SceneObject.Name}' is inactive" : "its owner was destroyed";
            Diagnostics.Log.Warning($"Routine {r.Name} not started: {where}");
            r.Stop();
            return r;
        }
        owner?.TrackRoutine(r);
        if (r.Advance(_engine)) _routines.Add(r);
        return r;
    }

    internal void Run(WaitKind phase)
    {
        if (_routines.Count == 0) return;
        _snapshot.Clear();
        _snapshot.AddRange(_routines);
        for (int i = 0; i < _snapshot.Count; i++)
        {
            var r = _snapshot[i];
            if (!r.IsRunning) continue;
            bool ready;
            try { ready = r.IsReady(_engine, phase); }
            catch (Exception e)
            {
                // A failing wait condition ends its own routine, not the frame.
                Diagnostics.Log.Error($"Routine {r.Name} wait condition threw: {e}");
                r.Stop();
                continue;
            }
            if (ready) r.Advance(_engine);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
        _snapshot.Clear();
    }

    /// <summary>Stops every routine that has no owner (the scheduler's).</summary>
    internal void StopUnowned()
    {
        for (int i = 0; i < _routines.Count; i++) if (_routines[i].Owner == null) _routines[i].Stop();
    }

    internal void StopAll()
    {
        for (int i = 0; i < _routines.Count; i++) _routines[i].Stop();
        _routines.Clear();
    }
}
