using Velmor.Engine.Routines;

namespace Velmor.Engine;

/// <summary>
/// A component that can be enabled and disabled and takes part in the frame loop. Override only
/// the callbacks you need: the engine only schedules the overridden ones.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool _enableNotified;
    internal bool _started;
    internal BehaviourCallbacks _callbacks;
    internal bool _callbacksKnown;
    /// <summary>Counted by the frame loop, which keeps room for it in its lists.</summary>
    internal bool _reserved;
    internal int _order;
    internal List<Routine>? _routines;

    /// <summary>Update order key: lower runs earlier; equal keys run in creation order.</summary>
    public virtual int ExecutionOrder => 0;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject.RefreshBehaviour(this);
        }
    }

    /// <summary>True when enabled and the object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAlive && SceneObject.ActiveInTree;

    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    /// <summary>Runs before the first update after the behaviour was first enabled.</summary>
    protected internal virtual void OnStart() { }
    protected internal virtual void Update() { }
    /// <summary>Runs after animation, once every update of the frame is done.</summary>
    protected internal virtual void PostUpdate() { }
    protected internal virtual void OnFixedStep() { }
    /// <summary>Immediate-mode debug/modal interface pass.</summary>
    protected internal virtual void OnDebugGui() { }
    protected internal virtual void OnAnimEvent(string parameter) { }
    protected internal virtual void OnIkPass(int layer) { }
    protected internal virtual void OnContactBegin(Contact contact) { }
    protected internal virtual void OnContactStay(Contact contact) { }
    protected internal virtual void OnContactEnd(Contact contact) { }
    protected internal virtual void OnTriggerBegin(Component other) { }
    protected internal virtual void OnTriggerStay(Component other) { }
    protected internal virtual void OnTriggerEnd(Component other) { }

    /// <summary>
    /// Whether the contact and trigger callbacks are wanted now. A behaviour that overrides them
    /// but forwards to something that may ignore them (a bridge to another object) says no while
    /// it does, so the physics world spends no pair tests on it; it calls
    /// <see cref="ContactInterestChanged"/> when the answer changes.
    /// </summary>
    protected internal virtual bool WantsContacts => true;

    /// <summary>Tells the physics world to ask <see cref="WantsContacts"/> again (from the next fixed step).</summary>
    protected void ContactInterestChanged()
    {
        if (IsAlive) SceneObject._componentsVersion++;
    }
    protected internal virtual void OnBeforeRender() { }
    protected internal virtual void OnAfterRender() { }

    /// <summary>Starts a routine owned by this behaviour; it stops when the behaviour is destroyed or its object deactivated.</summary>
    public Routine StartRoutine(IEnumerator<object?> routine) => Engine.Require.Routines.Start(routine, this);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (_routines == null) return;
        for (int i = _routines.Count - 1; i >= 0; i--) _routines[i].Stop();
        _routines.Clear();
    }

    internal void TrackRoutine(Routine r) => (_routines ??= new()).Add(r);
    internal void UntrackRoutine(Routine r) => _routines?.Remove(r);
}

/// <summary>Which frame-loop callbacks a behaviour type overrides; computed once per type.</summary>
[Flags]
internal enum BehaviourCallbacks
{
    None = 0,
    Update = 1,
    PostUpdate = 2,
    FixedStep = 4,
    DebugGui = 8,
    Render = 16,
}
