using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Navigation;
using Velmor.Mobs;
using Velmor.World;

namespace Velmor.AI;

/// <summary>Phase of a mob's walk.</summary>
public enum eNavMeshMoveState
{
    /// <summary>A waypoint destination was set; its path is not confirmed yet.</summary>
    start = 0,
    moving = 1,
    /// <summary>A zombie destination was set.</summary>
    zombie_start = 2,
    arrive = 3,
}

/// <summary>
/// Walks a mob over the navigation mesh with the agent of its model: soldiers exactly to a
/// waypoint, zombies to a scattered point ahead of one or to a point snapped to the mesh. While
/// the mob is in a move action it reports arrival to the AI with the goal-reached telegram.
/// </summary>
public sealed class AINavMeshMove : Behaviour
{
    /// <summary>Remaining path length at which a walk counts as arrived (and below which a new one does not start).</summary>
    public const float ArriveDistance = 0.2f;
    /// <summary>How far a point target may lie off the mesh and still be moved onto it.</summary>
    public const float SnapDistance = 0.2f;
    /// <summary>How far ahead of its waypoint a zombie's band lies, and how wide it reaches to either side.</summary>
    public const float ZombieAhead = 1.75f;
    public const float ZombieSide = 1.0f;
    public const float EffectiveDistance = 0.1f;

    private NavAgent? _navMeshAgent;
    private Mob? _Owner;
    private WayPoint? _enterGoalPoint;
    private eNavMeshMoveState _moveState = eNavMeshMoveState.arrive;

    public override int ExecutionOrder => ExecutionOrders.NavMove;

    public float OriginMoveSpeed { get; private set; }
    public float MoveSpeed { get; private set; }
    public eNavMeshMoveState MoveState => _moveState;
    public WayPoint? Goal => _enterGoalPoint;
    public NavAgent? Agent => FindAgent();
    public Mob? Owner => _Owner;

    protected override void OnCreate() => FindAgent();

    private NavAgent? FindAgent() => _navMeshAgent ??= SceneObject.Get<NavAgent>();

    /// <summary>Takes the owner and its base speed (its row's run speed).</summary>
    public void SetOwner(Mob? owner)
    {
        _Owner = owner;
        _enterGoalPoint = null;
        _moveState = eNavMeshMoveState.arrive;
        var agent = FindAgent();
        float speed = owner?.PublicData?.Runspeed ?? 0f;
        OriginMoveSpeed = speed;
        MoveSpeed = speed;
        if (agent != null) agent.Speed = speed;
    }

    public void SetPosition(Vector3 pos) => FindAgent()?.Warp(pos);

    /// <summary>A raw destination; the goal waypoint stays as it was.</summary>
    public void SetMovePosition(Vector3 pos)
    {
        var agent = FindAgent();
        if (agent != null) agent.TrySetDestination(pos);
        _moveState = eNavMeshMoveState.start;
    }

    /// <summary>Walks exactly to <paramref name="wp"/>'s node.</summary>
    public void SetMoveTarget(WayPoint? wp)
    {
        var agent = FindAgent();
        if (wp == null || agent == null) return;
        _enterGoalPoint = wp;
        if (agent.IsActiveAndEnabled)
        {
            if (!agent.TrySetDestination(NodeOf(wp).Position)) Log.Warning("SetMoveTarget - setdestination fail");
        }
        else Log.Error("NavMeshAgent is Disable!!!!!");
        _moveState = eNavMeshMoveState.start;
    }

    /// <summary>
    /// Walks a zombie to a point of the band 1.75 ahead of <paramref name="wp"/> along the node's own
    /// flattened forward axis, up to 1.0 to its left or right (two shared draws: side, then distance).
    /// </summary>
    public void SetZombieMoveTarget(WayPoint? wp)
    {
        var agent = FindAgent();
        if (wp == null || agent == null) return;
        _enterGoalPoint = wp;
        if (agent.Enabled)
        {
            var node = NodeOf(wp);
            int k = PlatformMgr.RandomRange(0, 2);
            float s = PlatformMgr.RandomRange(0.0f, 1.0f);
            var right = Flat(node.Right, Vector3.UnitX);
            var forward = Flat(node.Forward, Vector3.UnitZ);
            var side = k == 0 ? -right : right;
            var dest = node.Position + ZombieAhead * forward + s * ZombieSide * side;
            if (!agent.TrySetDestination(dest)) Log.Warning("SetMoveTarget - setdestination fail");
        }
        _moveState = eNavMeshMoveState.zombie_start;
    }

    /// <summary>Walks a zombie to <paramref name="pos"/>, moved onto the mesh when it lies within 0.2 of it.</summary>
    public void SetZombieMoveTarget(Vector3 pos, bool bLong)
    {
        var agent = FindAgent();
        if (agent == null || !agent.Enabled) return;
        if (NavMesh.NearestPoint(pos, SnapDistance, out var onMesh))
        {
            if (!agent.TrySetDestination(onMesh)) Log.Warning("SetMoveTarget - setdestination fail");
        }
        else agent.TrySetDestination(pos);
        _moveState = eNavMeshMoveState.zombie_start;
    }

    public void SetMoveSpeed(float speed)
    {
        var agent = FindAgent();
        MoveSpeed = speed;
        if (agent != null) agent.Speed = speed;
    }

    public void SetOriginMoveSpeed()
    {
        var agent = FindAgent();
        MoveSpeed = OriginMoveSpeed;
        if (agent != null) agent.Speed = OriginMoveSpeed;
    }

    /// <summary>Stops (false) or resumes (true) the agent, and lets it drive the object's place and turn only while it moves.</summary>
    public void ActiveNavAgent(bool bActive)
    {
        var agent = FindAgent();
        if (agent == null) return;
        agent.IsStopped = !bActive;
        agent.UpdateRotation = bActive;
        agent.UpdatePosition = bActive;
    }

    /// <summary>Obstacle avoidance at its lowest quality (true) or none.</summary>
    public void ActiveNavmeshAgent(bool bActive)
    {
        var agent = FindAgent();
        if (agent != null) agent.AvoidanceQuality = bActive ? AvoidanceQuality.Low : AvoidanceQuality.None;
    }

    public bool IsEffectiveArea()
    {
        var agent = FindAgent();
        return agent != null && agent.RemainingDistance <= EffectiveDistance;
    }

    public bool IsInfinity()
    {
        var agent = FindAgent();
        return agent != null && float.IsPositiveInfinity(agent.RemainingDistance);
    }

    /// <summary>Tells the AI the goal is reached, while the owner is walking.</summary>
    public void ReachedEnd()
    {
        if (_Owner == null || !_Owner.IsMove) return;
        EventMgr.Instance.SendMsg(EventMgr.SENDER_ID_IRRELEVANT, _Owner.ID, (uint)eAIMESSAGE_TYPE.AIMSG_ENTERGOAL_WAYPOINT, null);
    }

    /// <summary>Finishes the walk now: reports the arrival and forgets the goal.</summary>
    public void EndNavAgent()
    {
        ReachedEnd();
        _enterGoalPoint = null;
        _moveState = eNavMeshMoveState.arrive;
    }

    protected override void Update()
    {
        var agent = _navMeshAgent;
        if (_Owner == null || agent == null || !_Owner.IsMove || !agent.Enabled) return;
        switch (_moveState)
        {
            case eNavMeshMoveState.start:
                if (_enterGoalPoint == null) return;
                agent.TrySetDestination(NodeOf(_enterGoalPoint).Position);
                if (agent.RemainingDistance >= ArriveDistance) _moveState = eNavMeshMoveState.moving;
                break;
            case eNavMeshMoveState.zombie_start:
                // One frame of grace for the new path.
                _moveState = eNavMeshMoveState.moving;
                break;
            case eNavMeshMoveState.moving:
                if (agent.RemainingDistance <= ArriveDistance)
                {
                    ReachedEnd();
                    _enterGoalPoint = null;
                    _moveState = eNavMeshMoveState.arrive;
                }
                break;
        }
    }

    private static Transform NodeOf(WayPoint wp) => wp.WPTransform ?? wp.Transform;

    private static Vector3 Flat(Vector3 v, Vector3 fallback)
    {
        v.Y = 0f;
        float len = v.Length();
        return len > 1e-5f ? v / len : fallback;
    }
}
