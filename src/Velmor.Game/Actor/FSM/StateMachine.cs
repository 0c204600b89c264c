/*
 * Runs two state slots for one owner: a global state and a current state. Updates go to the global
 * state first, while messages go to the current state first. The Change methods run Exit and Enter
 * around a switch, whereas the Set methods only assign the slot, so no state hooks run.
 */
namespace Velmor;

/// <summary>Owner / current state / global state machine.</summary>
public sealed class StateMachine<T>
{
    private readonly T m_Owner;
    private State<T>? m_CurrentState;
    private State<T>? m_PrevState;
    private State<T>? m_GlobalState;
    private State<T>? m_PrevGlobalState;
    private bool m_bDisposed;

    public StateMachine(T owner) => m_Owner = owner;

    public T Owner => m_Owner;
    public bool IsDisposed => m_bDisposed;

    public void SetCurrentState(State<T>? s) => m_CurrentState = s;
    public void SetGlobalState(State<T>? s) => m_GlobalState = s;
    public void SetPrevState(State<T>? s) => m_PrevState = s;

    public State<T>? GetCurrentState() => m_CurrentState;
    public State<T>? GetGlobalState() => m_GlobalState;
    public State<T>? GetPrevState() => m_PrevState;
    public State<T>? GetPrevGlobalState() => m_PrevGlobalState;

    public void Update()
    {
        // If the global state changes the current state here, the new one is executed in this same
        // update.
        m_GlobalState?.Execute(m_Owner);
        m_CurrentState?.Execute(m_Owner);
    }

    public bool HandleMessage(ref Telegram msg)
    {
        // The global state sees a message only when the current state is missing or returns false.
        if (m_CurrentState != null && m_CurrentState.OnMessage(m_Owner, ref msg)) return true;
        if (m_GlobalState != null) return m_GlobalState.OnMessage(m_Owner, ref msg);
        return false;
    }

    /// <summary>Exits the current state and enters <paramref name="newState"/> (re-entering when it is the same).</summary>
    public void ChangeState(State<T> newState, object? obj = null)
    {
        if (newState == null) throw new ArgumentNullException(nameof(newState));
        // Recorded before Exit, so during Exit the previous and current states are the same; by
        // Enter, the current one is already the new state.
        m_PrevState = m_CurrentState;
        m_CurrentState?.Exit(m_Owner);
        m_CurrentState = newState;
        m_CurrentState.Enter(m_Owner, obj);
    }

    public void ChangeGlobalState(State<T> newState, object? obj = null)
    {
        if (newState == null) throw new ArgumentNullException(nameof(newState));
        m_PrevGlobalState = m_GlobalState;
        m_GlobalState?.Exit(m_Owner);
        m_GlobalState = newState;
        m_GlobalState.Enter(m_Owner, obj);
    }

    /// <summary>
    /// Only raises the flag: no Exit runs, and the states stay set until Reset.
    /// </summary>
    public void Dispose() => m_bDisposed = true;

    /// <summary>As a new machine for the same owner: no states, previous states forgotten, not disposed.</summary>
    public void Reset()
    {
        m_CurrentState = m_PrevState = m_GlobalState = m_PrevGlobalState = null;
        m_bDisposed = false;
    }
}
