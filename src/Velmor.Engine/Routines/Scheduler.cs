namespace Velmor.Engine.Routines;

/// <summary>Handle of a delayed call or scheduler routine; kill it to cancel.</summary>
public sealed class ScheduleHandle
{
    internal Routine? Routine;
    internal Action? Action;
    internal double DueAt;
    internal bool Real;
    public bool IsActive { get; internal set; } = true;
    public void Kill() { IsActive = false; Routine?.Stop(); }
}

/// <summary>
/// Delayed calls and routines that belong to no behaviour. <see cref="KillAll"/> stops all of them,
/// leaving routines owned by behaviours alone.
/// </summary>
public sealed class Scheduler
{
    private readonly Engine _engine;
    private readonly List<ScheduleHandle> _delayed = new();
    private readonly List<ScheduleHandle> _due = new();
    private readonly List<ScheduleHandle> _routines = new();

    internal Scheduler(Engine engine) => _engine = engine;

    public int PendingCalls => _delayed.Count;

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of scaled (or real) time.</summary>
    public ScheduleHandle Delay(float seconds, Action action, bool realTime = false)
    {
        var h = new ScheduleHandle
        {
            Action = action,
            Real = realTime,
            DueAt = (realTime ? _engine.Clock.RealNow : _engine.Clock.Now) + seconds,
        };
        _delayed.Add(h);
        return h;
    }

    /// <summary>Starts a routine owned by the scheduler.</summary>
    public ScheduleHandle Start(IEnumerator<object?> routine)
    {
        var h = new ScheduleHandle();
        h.Routine = _engine.Routines.Start(routine, null);
        if (h.Routine.IsRunning) _routines.Add(h); else h.IsActive = false;
        return h;
    }

    public void Kill(ScheduleHandle? handle) => handle?.Kill();

    /// <summary>Stops every delayed call and scheduler routine.</summary>
    public void KillAll()
    {
        foreach (var h in _delayed) h.IsActive = false;
        _delayed.Clear();
        foreach (var h in _routines) h.Kill();
        _routines.Clear();
    }

    internal void Run()
    {
        if (_routines.Count > 0)
            _routines.RemoveAll(static h => !h.IsActive || h.Routine == null || !h.Routine.IsRunning);
        if (_delayed.Count == 0) return;
        double now = _engine.Clock.Now, realNow = _engine.Clock.RealNow;
        _due.Clear();
        for (int i = _delayed.Count - 1; i >= 0; i--)
        {
            var h = _delayed[i];
            if (!h.IsActive) { _delayed.RemoveAt(i); continue; }
            if ((h.Real ? realNow : now) >= h.DueAt) { _due.Add(h); _delayed.RemoveAt(i); }
        }
        for (int i = _due.Count - 1; i >= 0; i--)
        {
            var h = _due[i];
            if (!h.IsActive) continue;
            h.IsActive = false;
            try { h.Action!(); }
            catch (Exception e) { Diagnostics.Log.Error($"Delayed call threw: {e}"); }
        }
        _due.Clear();
    }
}
