namespace Velmor.Engine.Routines;

/// <summary>Handle of a delayed call or scheduler routine; kill it to cancel.</summary>
public sealed class ScheduleHandle
{
    internal Routine? Routine;
    internal Action? Action;
    internal double DueAt;
    internal bool Real;
    // A pooled entry (handed out only inside a DelayToken) and its reuse count, so a stale token cancels nothing.
    internal bool Pooled;
    internal int Version;
    public bool IsActive { get; internal set; } = true;
    public void Kill() { IsActive = false; Routine?.Stop(); }
}

/// <summary>
/// A delayed call made without a handle object: its entry is pooled by the scheduler and reused
/// once the call has run or was cancelled, after which the token no longer refers to it.
/// </summary>
public readonly struct DelayToken
{
    private readonly ScheduleHandle? _entry;
    private readonly int _version;

    internal DelayToken(ScheduleHandle entry)
    {
        _entry = entry;
        _version = entry.Version;
    }

    /// <summary>True until the call has run or was cancelled.</summary>
    public bool IsActive => _entry != null && _entry.Version == _version && _entry.IsActive;

    /// <summary>Cancels the call if it is still waiting; a token of a call that ran already does nothing.</summary>
    public void Cancel()
    {
        if (_entry != null && _entry.Version == _version) _entry.IsActive = false;
    }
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
    private readonly Stack<ScheduleHandle> _free = new();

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

    /// <summary>
    /// Runs <paramref name="action"/> after <paramref name="seconds"/> like <see cref="Delay(float, Action, bool)"/>,
    /// but from a pooled entry: with a cached delegate it allocates nothing. Cancel it through <paramref name="token"/>.
    /// </summary>
    public void Delay(float seconds, Action action, out DelayToken token, bool realTime = false)
    {
        var h = _free.Count > 0 ? _free.Pop() : new ScheduleHandle { Pooled = true };
        h.IsActive = true;
        h.Action = action;
        h.Real = realTime;
        h.DueAt = (realTime ? _engine.Clock.RealNow : _engine.Clock.Now) + seconds;
        _delayed.Add(h);
        token = new DelayToken(h);
    }

    /// <summary>Idle pooled entries (for tests and benchmarks).</summary>
    public int FreeEntries => _free.Count;

    private void Recycle(ScheduleHandle h)
    {
        if (!h.Pooled) return;
        h.IsActive = false;
        h.Action = null;
        h.Version++;
        _free.Push(h);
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
        foreach (var h in _delayed) { h.IsActive = false; Recycle(h); }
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
            if (!h.IsActive) { _delayed.RemoveAt(i); Recycle(h); continue; }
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
        for (int i = 0; i < _due.Count; i++) Recycle(_due[i]);
        _due.Clear();
    }
}
