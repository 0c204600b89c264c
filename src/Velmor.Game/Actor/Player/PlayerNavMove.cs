/*
 * Drives a walk through its states. SetMoveTarget stores the goal and sets start, Update asks the
 * navigation agent for a path and goes on to moving, and Arrive sends the telegram that
 * Player.HandleMessage turns into taking cover. Abandon is the other way out and calls
 * Player.CancelMove instead. The walk advances only while an owner is set and its action is in the
 * move category.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Navigation;
using Velmor.World;

namespace Velmor;

/// <summary>Progress of a walk: asked for, under way, arrived.</summary>
public enum eNavMoveState
{
    start = 0,
    moving = 1,
    arrive = 2,
}

/// <summary>
/// Walks the player's model along the navigation mesh to its next waypoint and reports arrival
/// with the goal-reached telegram. A walk the navigation refuses, or one that makes no progress
/// for <see cref="StuckTime"/> seconds, is logged and ended: the player takes cover where it was.
/// </summary>
public sealed class PlayerNavMove : Behaviour
{
    public const float ArriveDistance = 0.1f;
    /// <summary>Seconds without getting closer after which a walk counts as stuck.</summary>
    public const float StuckTime = 5f;
    /// <summary>
    /// A walk counts as closer only when it beats its best distance by more than this: after 10,
    /// 9.97 is no progress and 9.94 is.
    /// </summary>
    private const float ProgressStep = 0.05f;

    private NavAgent? _Agent;
    private Player? _Owner;
    private WayPoint? _enterGoalPoint;
    private eNavMoveState _MoveState = eNavMoveState.arrive;
    private bool _placed;
    private float _bestDistance;
    private float _progressTime;

    public override int ExecutionOrder => ExecutionOrders.NavMove;
    public NavAgent? Agent => _Agent;
    public Player? Owner => _Owner;
    public WayPoint? Goal => _enterGoalPoint;
    public eNavMoveState MoveState => _MoveState;

    protected override void OnCreate()
    {
        _Agent = SceneObject.Get<NavAgent>() ?? SceneObject.FindInChildren<NavAgent>(includeInactive: true);
        if (_Agent != null)
        {
            _Agent.UpdateRotation = true;
            _Agent.UpdatePosition = true;
        }
    }

    public void SetOwner(Player? owner) => _Owner = owner;

    public void SetPosition(Vector3 pos) => _Agent?.Warp(pos);

    public void SetMoveTarget(WayPoint? wp)
    {
        if (wp == null || _Agent == null) return;
        _enterGoalPoint = wp;
        // The result can be ignored here, because Update asks again in the start state and
        // abandons the walk on a refusal.
        if (_Agent.Enabled) _Agent.TrySetDestination(GoalPosition(wp));
        _MoveState = eNavMoveState.start;
        // Infinity makes the first finite distance measured count as progress.
        _bestDistance = float.PositiveInfinity;
        _progressTime = (float)Time.Now;
    }

    public void SetMovePosition(Vector3 pos)
    {
        if (_Agent != null) _Agent.TrySetDestination(pos);
        // Without a stored goal waypoint, Update neither watches this walk nor reports its
        // arrival.
        _MoveState = eNavMoveState.start;
    }

    private static Vector3 GoalPosition(WayPoint wp) => (wp.WPTransform ?? wp.Transform).Position;

    protected override void Update()
    {
        if (!_placed && _Agent != null)
        {
            _placed = true;
            // Done once, so the agent starts from where the model stands.
            _Agent.Warp(Transform.Position);
        }
        if (_Owner == null || _Agent == null || !_Owner.IsMove || !_Agent.Enabled) return;
        if (_MoveState == eNavMoveState.start && _enterGoalPoint != null)
        {
            var goal = GoalPosition(_enterGoalPoint);
            if (Vector3.Distance(_Owner.GetPosition(), goal) <= ArriveDistance)
            {
                Arrive();
                return;
            }
            if (!_Agent.TrySetDestination(goal))
            {
                Log.Error("PlayerNavMove - the navigation refuses the walk to " + NameOf(_enterGoalPoint) + " at " + goal);
                Abandon();
                return;
            }
            // While the path shows no more than the arrive distance, the state stays at start and
            // the destination is asked for again next frame.
            if (_Agent.RemainingDistance > ArriveDistance) _MoveState = eNavMoveState.moving;
        }
        else if (_MoveState == eNavMoveState.moving)
        {
            // Strictly less, so the agent needs a stopping distance above 0 to arrive this way.
            if (_Agent.RemainingDistance < _Agent.StoppingDistance)
            {
                Arrive();
                return;
            }
        }
        else return;
        WatchProgress();
    }

    // A walk that has not got closer for a while is given up instead of holding the player forever.
    private void WatchProgress()
    {
        float now = (float)Time.Now;
        float remaining = _Agent!.RemainingDistance;
        // Slow gains add up, since the comparison is with the best distance and not with the last
        // frame's.
        if (remaining < _bestDistance - ProgressStep)
        {
            _bestDistance = remaining;
            _progressTime = now;
            return;
        }
        if (now - _progressTime < StuckTime) return;
        Log.Error("PlayerNavMove - the walk to " + NameOf(_enterGoalPoint) + " has made no progress for " + StuckTime + " s");
        Abandon();
    }

    private void Arrive()
    {
        _MoveState = eNavMoveState.arrive;
        // Sent before the goal is cleared, because the telegram carries it.
        ReachEnd();
        _enterGoalPoint = null;
    }

    private void Abandon()
    {
        _MoveState = eNavMoveState.arrive;
        _enterGoalPoint = null;
        _Agent?.ResetPath();
        // Comes last, when the path and the goal are gone, since it changes the player's action.
        _Owner?.CancelMove();
    }

    private static string NameOf(WayPoint? wp) => wp == null ? "(none)" : wp.WayPointName ?? wp.SceneObject.Name;

    public void ReachEnd()
    {
        if (_Owner == null || !_Owner.IsMove) return;
        EventMgr.Instance.SendMsg(EventMgr.SENDER_ID_IRRELEVANT, _Owner.ID, (uint)MsgType.PLAYER_ENTERGOAL_WAYPOINT, _enterGoalPoint);
    }
}
