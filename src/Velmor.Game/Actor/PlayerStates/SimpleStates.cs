namespace Velmor;

/// <summary>Standing idle: nothing to do.</summary>
public sealed class IdleState : State<HumanActor>
{
    private static IdleState? _instance;
    public static IdleState Instance => _instance ??= new IdleState();
    public override void Enter(HumanActor refEntity, object? obj) { }
    public override void Execute(HumanActor refEntity) { }
    public override void Exit(HumanActor refEntity) { }
    public override bool OnMessage(HumanActor refEntity, ref Telegram tel) => false;
}

/// <summary>The victory gesture: the clip plays, nothing else.</summary>
public sealed class GestureState : State<HumanActor>
{
    private static GestureState? _instance;
    public static GestureState Instance => _instance ??= new GestureState();
    public override void Enter(HumanActor refEntity, object? obj) { }
    public override void Execute(HumanActor refEntity) { }
    public override void Exit(HumanActor refEntity) { }
    public override bool OnMessage(HumanActor refEntity, ref Telegram tel) => false;
}
