namespace Velmor;

/// <summary>The state that does nothing: the start of both action slots and the end of a finished upper-body action.</summary>
public sealed class NullState : State<HumanActor>
{
    /// <summary>The one shared instance (made with the type, so every thread sees the same one).</summary>
    public static NullState Instance { get; } = new();

    public override void Enter(HumanActor refEntity, object? obj) { }
    public override void Execute(HumanActor refEntity) { }
    public override void Exit(HumanActor refEntity) { }
    public override bool OnMessage(HumanActor refEntity, ref Telegram tel) => false;
}
