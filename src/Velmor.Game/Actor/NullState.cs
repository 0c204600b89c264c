namespace Velmor;

/// <summary>The state that does nothing: the start of both action slots and the end of a finished upper-body action.</summary>
public sealed class NullState : State<HumanActor>
{
    private static NullState? _instance;
    public static NullState Instance => _instance ??= new NullState();

    public override void Enter(HumanActor refEntity, object? obj) { }
    public override void Execute(HumanActor refEntity) { }
    public override void Exit(HumanActor refEntity) { }
    public override bool OnMessage(HumanActor refEntity, ref Telegram tel) => false;
}
