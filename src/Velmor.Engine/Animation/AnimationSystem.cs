using Velmor.Engine.Diagnostics;

namespace Velmor.Engine.Animation;

/// <summary>
/// Advances every enabled <see cref="Animator"/> once per frame, after navigation and before the
/// post-updates: transitions, time, the full pose of every bound bone, the inverse-kinematics
/// callbacks, and then the animation events of all animators (so a handler sees this frame's
/// pose of every actor). Allocates nothing per frame.
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<Animator?> _animators = new();
    private bool _running;
    private int _holes;

    public override EnginePhase Phase => EnginePhase.Animation;

    /// <summary>Number of animators taking part in the frame.</summary>
    public int Count => _animators.Count - _holes;

    internal void Add(Animator a)
    {
        if (!_animators.Contains(a)) _animators.Add(a);
    }

    internal void Remove(Animator a)
    {
        int i = _animators.IndexOf(a);
        if (i < 0) return;
        if (_running) { _animators[i] = null; _holes++; }
        else _animators.RemoveAt(i);
    }

    protected internal override void Run() => Tick(Engine.Clock.Delta);

    /// <summary>Runs the animation pass for <paramref name="deltaTime"/> seconds (the frame loop passes the scaled frame time).</summary>
    public void Tick(float deltaTime)
    {
        _running = true;
        try
        {
            var list = _animators;
            for (int i = 0; i < list.Count; i++)
            {
                var a = list[i];
                if (a == null || !a.IsAlive) continue;
                try { a.Evaluate(deltaTime); }
                catch (Exception e) { a.Fault(e); }
            }
            for (int i = 0; i < list.Count; i++)
            {
                var a = list[i];
                if (a != null) a.DeliverEvents();
            }
        }
        finally
        {
            _running = false;
            if (_holes > 0)
            {
                _animators.RemoveAll(static a => a == null);
                _holes = 0;
            }
        }
    }

    protected internal override void OnShutdown() => _animators.Clear();

    internal static void ReportHandler(Component c, string what, Exception e) =>
        Log.Error($"{c.GetType().Name}.{what} on '{(c.IsAlive ? c.SceneObject.Name : "(destroyed)")}' threw: {e}");
}
