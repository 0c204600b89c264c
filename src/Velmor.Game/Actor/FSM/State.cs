namespace Velmor;

/// <summary>
/// A state of a <see cref="StateMachine{T}"/>. States hold no per-owner data: one shared
/// instance per state class serves every owner.
/// </summary>
public abstract class State<T>
{
    public abstract void Enter(T refEntity, object? obj);
    public abstract void Execute(T refEntity);
    public abstract void Exit(T refEntity);
    public abstract bool OnMessage(T refEntity, ref Telegram tel);
}
