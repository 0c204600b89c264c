namespace Velmor;

/// <summary>Standing idle: nothing to do.</summary>
public sealed class IdleState : State<HumanActor>
{
    /// <summary>The one shared instance (made with the type, so every thread sees the same one).</summary>
    public static IdleState Instance { get; } = new();
    public override void Enter(HumanActor refEntity, object? obj) { }
    public override void Execute(HumanActor refEntity) { }
    public override void Exit(HumanActor refEntity) { }
    public override bool OnMessage(HumanActor refEntity, ref Telegram tel) => false;
}

/// <summary>The victory gesture: the clip plays, nothing else.</summary>
public sealed class GestureState : State<HumanActor>
{
    /// <summary>The one shared instance (made with the type, so every thread sees the same one).</summary>
    public static GestureState Instance { get; } = new();
    public override void Enter(HumanActor refEntity, object? obj) { }
    public override void Execute(HumanActor refEntity) { }
    public override void Exit(HumanActor refEntity) { }
    public override bool OnMessage(HumanActor refEntity, ref Telegram tel) => false;
}
