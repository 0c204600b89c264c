/*
 * Turns table rows, a spawn description and incoming telegrams into state changes of one mob. The
 * base class's Judgement drives it: PerformMission gets the first say, and only when it declines
 * do GetCurStateTransitionID, CalcCondition and the score methods build the weighted candidates.
 * The result goes to the owner as a telegram, and telegrams handed to the agent that no state
 * takes end in DoHandleMessage, which switches the state. The waypoint and roaming indices tie the
 * parts together: an arrival advances them, missions read the previous ones and moves read the
 * current ones. Initialize has to succeed before StartAIAgent has any effect.
 */
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Mobs;
using Velmor.World;

namespace Velmor.AI;

/// <summary>
/// A mob's AI: its AI state table row, its spawn description (waypoints, roaming points, missions
/// per waypoint, judge period) and its navigation mover. It walks the mob along the waypoints,
/// runs the scripted missions of the waypoint last reached, and otherwise decides by the tables.
/// </summary>
public sealed class AIMobAgent : AIAgent
{
    /// <summary>A skill-3 transition needs the target at least this far away.</summary>
    public const float Skill3MinDistance = 5.0f;
    /// <summary>
    /// CanMoveTarget compares strictly, so a waypoint at exactly this distance or nearer counts as
    /// reached and is not a move target.
    /// </summary>
    public const float MoveTargetMinDistance = 0.2f;

    /// <summary>
    /// Null when the last lookup in ChangeAIStateInfo found no row; GetCurStateTransitionID then
    /// answers 0 and no table decision is made.
    /// </summary>
    private AIMobStateData? _curAIMobStateTbl;
    /// <summary>
    /// Not only read: PerformMission removes each mission from it as it is ordered.
    /// </summary>
    private AIMobInfo? _aiMobData;
    /// <summary>
    /// Null when the owner's root carries no mover; the movement methods then do nothing.
    /// </summary>
    private AINavMeshMove? _NavMove;

    public override int ExecutionOrder => ExecutionOrders.AIMobAgent;

    public AIMobInfo? MobData => _aiMobData;
    public AIMobStateData? StateTable => _curAIMobStateTbl;
    public int CurWayPointIdx => _curWayPointIdx;
    public int PrevWayPointIdx => _prevWayPointIdx;
    public int CurRomingPointIdx => _curRomingPointIdx;
    public AINavMeshMove? GetNavMove() => _NavMove;

    // ----- life cycle -----

    public override bool Initialize(HumanActor? owner, object? aiData)
    {
        // Cleared before the base runs, so a set-up that fails there leaves no description or
        // mover from the agent's previous use.
        _aiMobData = null;
        _NavMove = null;
        if (!base.Initialize(owner, aiData)) return false;
        if (aiData == null)
        {
            Log.Error("AIAgent Init - AI data is null");
            return Refuse();
        }
        // Set only now because the base set-up clears it.
        _aiData = aiData;
        _FSM!.SetGlobalState(AIMobGlobalState.Instance);
        var kind = aiData.GetType();
        // The exact type is compared, so a further subclass of AIMobInfo would be refused as well
        // until it is named here.
        if (kind != typeof(AIMobInfo) && kind != typeof(AIMobGroupInfo))
        {
            // Without a mob description there is nothing to walk or decide: the agent never starts.
            Log.Error("AIMobAgent - Initialize - aiData is wrong (" + kind.Name + ")");
            return Refuse();
        }
        _aiMobData = (AIMobInfo)aiData;
        _NavMove = owner!.Root?.Get<AINavMeshMove>();
        _NavMove?.SetOwner(owner as Mob);
        // Replaces the table that InitAITable took from the mob's own row during the base set-up,
        // so the spawn description has the last word. It must stay after the base call.
        ChangeAIStateInfo(_aiMobData.mobaiStateid);
        return true;
    }

    // An agent that cannot start takes no telegrams and runs nothing: its mob stands idle and can be shot.
    private bool Refuse()
    {
        // Disposed rather than kept as the spare machine, so the next Initialize builds a new one.
        // With no machine, HandleMessage answers false and SetAIStateID returns without a change.
        _FSM?.Dispose();
        _FSM = null;
        _aiData = null;
        Enabled = false;
        return false;
    }

    /// <summary>
    /// Called by the base Initialize once the owner is set and before the state machine exists.
    /// False aborts the whole set-up; a missing AI table row does not, it only leaves the agent
    /// without table decisions.
    /// </summary>
    public override bool InitAITable()
    {
        if (!IsValid || _Owner is not Mob mob) return false;
        var pub = mob.PublicData;
        if (pub == null)
        {
            Log.Warning("AIMobAgent - InitAITable agent owner public id is wrong");
            return false;
        }
        ChangeAIStateInfo(pub.Aiindex);
        return true;
    }

    public override bool ChangeAIStateInfo(int id)
    {
        _curAIMobStateTbl = TableMgr.Instance.GetAIMobStateData(id);
        if (_curAIMobStateTbl != null)
        {
            RoomForCandidates(_curAIMobStateTbl);
            return true;
        }
        Log.Warning("AIMobAgent - ChangeAIStateInfo - AIMobStateTable is null");
        return false;
    }

    // Room for the most candidates any transition record of the table lists.
    private void RoomForCandidates(AIMobStateData table)
    {
        int most = 0;
        var transitions = table.Aitransition;
        for (int i = 0; i < transitions.Length; i++)
        {
            // Entries of 0 or less mean the state has no transition record, the same reading
            // JudgeNextAIState gives them. With records of 3, 5 and 2 candidates the list gets
            // room for 5.
            int t = transitions[i];
            var row = t > 0 ? TableMgr.Instance.GetAIMobStateTransitionData(t) : null;
            if (row != null) most = Math.Max(most, row.Statecount);
        }
        _dicTransitionState.EnsureCapacity(most);
    }

    public override void StartAIAgent()
    {
        if (_aiMobData != null) SetAIStateID(eAIStateID.AI_APPEAR);
        else Log.Info("AIMobAgent - StartAIAgent - Mob id : " + (_Owner?.ID ?? 0) + " - aidata is null");
    }

    public override void Terminate()
    {
        // Dropped before the base parks the state machine for the next set-up; a later
        // StartAIAgent then only logs.
        _aiMobData = null;
        _NavMove = null;
        _curAIMobStateTbl = null;
        base.Terminate();
    }

    public override void ActiveAI(bool bActive, int iMsg)
    {
        base.ActiveAI(bActive, iMsg);
        if (_Owner == null) return;
        int id = _Owner.ID;
        // The caller's message goes out before the idle one, and −1 means there is none. Switching
        // on ends with the AI's idle order, switching off with the mob's own idle message.
        if (iMsg != -1) EventMgr.Instance.SendMsg(id, id, (uint)iMsg, null);
        EventMgr.Instance.SendMsg(id, id, bActive ? (uint)eAIMESSAGE_TYPE.AIMSG_IDLE : (uint)MsgType.MOB_IDLE, null);
    }

    /// <summary>
    /// Several identifiers can share one state object. SetAIStateID compares the objects, so an
    /// order for another identifier served by the current object changes nothing, not even the
    /// stored identifier.
    /// </summary>
    public override State<AIAgent> findMatchState(eAIStateID id) => AIStates.Of(AIDefine.StateObjectOf(id));

    public override void ResetJudgePeriodTime()
    {
        // Uses the period of the spawn description, not the base's reset value; without a
        // description the timer keeps what it has.
        if (_aiMobData != null) _fAIJudgePeriod = _aiMobData.judgeperiod;
    }

    // One debug line per decision (a replay of a seed compares them); built only when debug lines are on.
    protected override void OnJudged(int a)
    {
        if (Log.DebugEnabled) Log.Debug("AIMobAgent - mob " + (_Owner?.ID ?? 0) + " judged " + AIDefine.TableIndexToString(a));
    }

    // ----- scoring -----

    public override int GetCurStateTransitionID(int index)
    {
        if (_curAIMobStateTbl == null) return 0;
        var list = _curAIMobStateTbl.Aitransition;
        // The cast to unsigned turns a negative index into a huge one, so a single comparison
        // covers both ends. 0 tells JudgeNextAIState that there is nothing to choose.
        return (uint)index < (uint)list.Length ? list[index] : 0;
    }

    public override int CalcCondition(int t)
    {
        _dicTransitionState.Clear();
        var r = TableMgr.Instance.GetAIMobStateTransitionData(t);
        if (r == null)
        {
            Log.Warning("AIMobAgent - CalcCondition - AIMobStateTransitionTable is null");
            // Leaves before the draw, so a missing record does not advance the shared random
            // sequence.
            return 0;
        }
        var states = r.State;
        var calcs = r.Statecalc;
        // The smallest of the three bounds the loop, so a count larger than either array cannot
        // read past its end.
        int n = Math.Min(r.Statecount, Math.Min(states.Length, calcs.Length));
        for (int i = 0; i < n; i++)
        {
            int s = states[i];
            // Impossible states are left out entirely instead of scoring 0, because GetProbability
            // falls back to the first listed candidate when no range holds the draw.
            if (!ExceptionStateTranstion(s)) continue;
            if (IndexOfCandidate(s) >= 0)
            {
                Log.Warning("AIMobAgent - CalcCondition AIMobStateTransitionTable Trans State has same state");
                // The first entry of a repeated state keeps its score; the later one is not added
                // to it.
                continue;
            }
            _dicTransitionState.Add(new KeyValuePair<int, int>(s, CalcTransitionScore(calcs[i])));
        }
        // Scores of 30 and 70 give a draw in 0 to 99: 0 to 29 picks the first candidate, 30 to 99
        // the second. An empty list gives −1, which Judgement treats as no decision.
        return GetProbability();
    }

    private int IndexOfCandidate(int s)
    {
        for (int i = 0; i < _dicTransitionState.Count; i++) if (_dicTransitionState[i].Key == s) return i;
        return -1;
    }

    /// <summary>Whether transition state <paramref name="s"/> is possible now.</summary>
    public bool ExceptionStateTranstion(int s)
    {
        switch ((eAITransState)s)
        {
            case eAITransState.skill2:
                // True means possible, despite the method's name. A mob without MobInfo counts as
                // having no sub weapon; an owner that is not a mob is not restricted.
                return _Owner is not Mob mob || (mob.MobInfo?.SubWeaponNum ?? 0) > 0;
            case eAITransState.skill3:
            {
                if (GetCurrentWP() == null) return false;
                var target = _Owner?.FindAttackTarget();
                // Having no target does not rule the skill out, and a target at exactly 5.0
                // passes.
                return target == null || Vector3.Distance(target.GetPosition(), _Owner!.GetPosition()) >= Skill3MinDistance;
            }
            case eAITransState.move:
                // Once the waypoints are used up and there are no roaming points, GetCurrentWP is
                // null and moving drops out of the candidates.
                return GetCurrentWP() != null;
            default:
                return true;
        }
    }

    public override int CalcTransitionScore(int tableIndex)
    {
        var c = TableMgr.Instance.GetAIMobCalcListData(tableIndex);
        if (c == null)
        {
            Log.Warning("AIMobAgetn - CalcTransitionScore - AIMobCalcListTable is null");
            // The candidate stays listed with an empty range, so it can come out only as the
            // draw's fallback.
            return 0;
        }
        int score = 0;
        for (int i = 0; i < c.Calclistcount; i++) score += CalcConditionScore(c.Calctableindex);
        return score;
    }

    public override int CalcConditionScore(int tableIndex)
    {
        var k = TableMgr.Instance.GetAIMobCalcConditionData(tableIndex);
        if (k == null) return 0;
        // A negative function index makes the score unconditional. Otherwise the condition must
        // hold: for RemainHP with a constvalue of 50, 101 of 200 hit points truncate to 50 per
        // cent and pass, while 102 give 51 and score 0.
        if (k.Calcfuncindex >= 0)
        {
            var f = AIConditionCalcFunc.CalcConditionFunc(k.Calcfuncindex);
            if (f == null || !f(_Owner, k)) return 0;
        }
        return k.Score;
    }

    // ----- missions -----

    public int CurWPMission(int wpIdx) => _aiMobData != null && _aiMobData.dicMission.TryGetValue(wpIdx, out int m) ? m : -1;
    /// <summary>
    /// −1 means no sub mission is listed for this waypoint, or it has already been ordered and
    /// removed.
    /// </summary>
    public int CurWPSubMission(int wpIdx) => _aiMobData != null && _aiMobData.dicSubMission.TryGetValue(wpIdx, out int m) ? m : -1;

    /// <summary>
    /// Works as a small sequence over repeated judgements: order the main mission, wait until
    /// UpdateMissionState marks it done, order the sub mission if there is one, wait again, then
    /// clear both slots. True keeps Judgement from drawing by the tables; false lets it go on.
    /// </summary>
    public override bool PerformMission()
    {
        if (_dicMissionState.Count == 0)
        {
            if (GetPrevWP() == null) return false;
            // Both waypoint indices start at 0, so a mission listed under 0 is due from the first
            // judgement.
            int m = CurWPMission(_prevWayPointIdx);
            if (m == -1) return false;
            // Removed so that the same waypoint cannot order it again once the slots are cleared.
            _aiMobData!.dicMission.Remove(_prevWayPointIdx);
            // Entered before the order is sent, because MarkDone ignores a slot that is not in the
            // doing state; an answer arriving earlier would be lost and the wait below would not
            // end.
            SetMissionState(eAIMissionType.main, new AIMissionInfo { state = eAIMissionState.doing, iMissionNum = m });
            SendMission(m, logMove: true);
            // The table path resets the timer in JudgeNextAIState, which is skipped when a mission
            // is ordered.
            ResetJudgePeriodTime();
            return true;
        }
        if (!GetMissionState(eAIMissionType.main, out var main)) return false;
        // The timer is left at zero while waiting, so the next judgement can notice the finished
        // mission without another full period.
        if (main.state == eAIMissionState.doing) return true;
        if (main.state != eAIMissionState.done) return false;
        if (GetMissionState(eAIMissionType.sub, out var sub))
        {
            // The sub mission has ended, so both slots are emptied; this judgement still counts as
            // handled, and the next one starts afresh.
            if (sub.state != eAIMissionState.doing) ResetMissionState();
            return true;
        }
        int s = CurWPSubMission(_prevWayPointIdx);
        if (s == -1)
        {
            ResetMissionState();
            return true;
        }
        _aiMobData!.dicSubMission.Remove(_prevWayPointIdx);
        SetMissionState(eAIMissionType.sub, new AIMissionInfo { state = eAIMissionState.doing, iMissionNum = s });
        SendMission(s, logMove: false);
        ResetJudgePeriodTime();
        return true;
    }

    private void SendMission(int mission, bool logMove)
    {
        // Mission numbers start at 1: mission 2 becomes AIMSG_SKILL1, sent with the boxed number
        // of the skill1 transition state. A mission whose message has no transition state carries
        // that of none.
        var msg = AIDefine.MissionIndexToAIMsgType((eAIMission)mission);
        var trans = AIDefine.AIMsgTypeToAITransState(msg);
        if (logMove && msg == eAIMESSAGE_TYPE.AIMSG_MOVE) Log.Info(trans.ToString());
        EventMgr.Instance.SendMsg(0, _Owner!.ID, (uint)msg, Boxed((int)trans));
    }

    // ----- waypoints and roaming -----

    private static WayPoint? Find(string? name) =>
        string.IsNullOrEmpty(name) || !WorldMgr.HasInstance ? null : WorldMgr.Instance.FindWayPoint(eEntity_Type.eMob, name);

    public WayPoint? GetCurrentWP()
    {
        var wps = _aiMobData?.waypoints;
        if (wps == null) return null;
        // With three waypoints, indices 0 to 2 read the list and 3 onwards hands over to the
        // current roaming point.
        return _curWayPointIdx >= wps.Length ? GetRomingPoint() : Find(wps[_curWayPointIdx]);
    }

    public WayPoint? GetPrevWP()
    {
        var wps = _aiMobData?.waypoints;
        if (wps == null) return null;
        // Lags one arrival behind GetCurrentWP: just after the last of three waypoints the index
        // is 2 and still names that waypoint; only after the next arrival does it name a roaming
        // point.
        return _prevWayPointIdx >= wps.Length ? GetPrevRomingPoint() : Find(wps[_prevWayPointIdx]);
    }

    public WayPoint? GetRomingPoint() => RomingAt(_curRomingPointIdx);
    public WayPoint? GetPrevRomingPoint() => RomingAt(_prevRomingPointIdx);

    private WayPoint? RomingAt(int idx)
    {
        var rps = _aiMobData?.romingpoints;
        if (rps == null || rps.Length == 0) return null;
        // A single roaming point is returned whatever the index.
        if (rps.Length == 1) return Find(rps[0]);
        return (uint)idx < (uint)rps.Length ? Find(rps[idx]) : null;
    }

    /// <summary>
    /// Moves on after an arrival. Past the waypoint list the mob roams: a new roaming point is
    /// drawn on the shared source, never the one just reached. The re-draw is bounded (n draws);
    /// after them the next entry (wrapping) with another name is taken, and none keeps the index.
    /// </summary>
    public override bool IncreaseWayPointIdx()
    {
        // The previous indices are stored before anything is chosen, since the comparisons below
        // find the place just reached through GetPrevWP.
        _prevWayPointIdx = _curWayPointIdx;
        _curWayPointIdx++;
        var rps = _aiMobData?.romingpoints;
        int n = rps?.Length ?? 0;
        if (n == 0) return false;
        if (n == 1)
        {
            _curRomingPointIdx = 0;
            return false;
        }
        // While listed waypoints remain, the roaming index stays put and nothing is drawn.
        if (_curWayPointIdx < (_aiMobData!.waypoints?.Length ?? 0)) return false;
        _prevRomingPointIdx = _curRomingPointIdx;
        // This draw does not set the index, but it advances the shared source; dropping it would
        // shift the later draws, and a replay of the same seed would decide differently.
        PlatformMgr.RandomRange(0, n);
        int draws = 0;
        // The index is kept without a re-draw if it already names another place, as entry 0 can on
        // first leaving the waypoint list. When already roaming, it still names the point just
        // reached, so a draw follows.
        while (IsSameWayPoint_CurWaypoint(_curRomingPointIdx) && draws < n)
        {
            _curRomingPointIdx = PlatformMgr.RandomRange(0, n);
            draws++;
        }
        if (IsSameWayPoint_CurWaypoint(_curRomingPointIdx))
        {
            for (int step = 1; step < n; step++)
            {
                // Wraps around: from index 2 of 3, step 1 tries 0 and step 2 tries 1.
                int idx = (_curRomingPointIdx + step) % n;
                if (IsSameWayPoint_CurWaypoint(idx)) continue;
                _curRomingPointIdx = idx;
                break;
            }
        }
        return true;
    }

    public bool IsSameWayPoint(int curway, int curroming)
    {
        var wps = _aiMobData?.waypoints;
        var rps = _aiMobData?.romingpoints;
        // An index outside either list counts as different, so the walk past the last waypoint
        // needs no check by the caller.
        if (wps == null || rps == null || (uint)curway >= (uint)wps.Length || (uint)curroming >= (uint)rps.Length) return false;
        return wps[curway] == rps[curroming];
    }

    /// <summary>Whether roaming entry <paramref name="curroming"/> names the waypoint just reached.</summary>
    public bool IsSameWayPoint_CurWaypoint(int curroming)
    {
        var rps = _aiMobData?.romingpoints;
        var prev = GetPrevWP();
        if (prev == null || rps == null || (uint)curroming >= (uint)rps.Length) return false;
        // Compares the found waypoint's own name with the entry, so two roaming entries with the
        // same name count as one place even though their indices differ.
        return prev.WayPointName == rps[curroming];
    }

    public bool CanMoveTarget(WayPoint? wp) =>
        _Owner != null && wp != null && Vector3.Distance(_Owner.GetPosition(), wp.Transform.Position) > MoveTargetMinDistance;

    public void SetMoveTarget(WayPoint? wp) { if (wp != null) _NavMove?.SetMoveTarget(wp); }
    public void SetZombieMoveTarget(WayPoint? wp) { if (wp != null) _NavMove?.SetZombieMoveTarget(wp); }
    public void SetZombieMoveTarget(Vector3 pos, bool bLong) => _NavMove?.SetZombieMoveTarget(pos, false);
    public override void SetPosition(Vector3 pos) => _NavMove?.SetPosition(pos);
    public void ActiveMove(bool bActive) { if (_NavMove != null) _NavMove.Enabled = bActive; }

    // ----- messages -----

    public override bool DoHandleMessage(ref Telegram msg)
    {
        uint m = msg.Msg;
        // Messages outside the AI's range are reported as not handled.
        if (m < (uint)eAIMESSAGE_TYPE.AIMSG_NONE || m > (uint)eAIMESSAGE_TYPE.AIMSG_GESTURE) return false;
        object? extra = msg.ExtraInfo;
        switch ((eAIMESSAGE_TYPE)m)
        {
            case eAIMESSAGE_TYPE.AIMSG_NONE: SetAIStateID(eAIStateID.AI_STATE_INVALID, extra); return true;
            case eAIMESSAGE_TYPE.AIMSG_IDLE: SetAIStateID(eAIStateID.AI_IDLE, extra); return true;
            case eAIMESSAGE_TYPE.AIMSG_APPEAR: SetAIStateID(eAIStateID.AI_APPEAR, extra); return true;
            case eAIMESSAGE_TYPE.AIMSG_MOVE: SetAIStateID(eAIStateID.AI_MOVE, extra); return true;
            case eAIMESSAGE_TYPE.AIMSG_SKILLCAST: SetAIStateID(eAIStateID.AI_SKILLCAST, extra); return true;
            // The skill orders share the cast state; the number in the extra info travels on to
            // that state.
            case eAIMESSAGE_TYPE.AIMSG_SKILL1: SetAIStateID(eAIStateID.AI_SKILLCAST, extra); return true;
            case eAIMESSAGE_TYPE.AIMSG_SKILL2:
                // Checked again on arrival, because the mob's situation may have changed since the
                // judgement and a mission's order never went through the candidate check. An
                // impossible skill becomes idle.
                SetAIStateID(ExceptionStateTranstion((int)eAITransState.skill2) ? eAIStateID.AI_SKILLCAST : eAIStateID.AI_IDLE, extra);
                return true;
            case eAIMESSAGE_TYPE.AIMSG_SKILL3:
                SetAIStateID(ExceptionStateTranstion((int)eAITransState.skill3) ? eAIStateID.AI_SKILLCAST : eAIStateID.AI_IDLE, extra);
                return true;
            case eAIMESSAGE_TYPE.AIMSG_RELOAD: return false;
            case eAIMESSAGE_TYPE.AIMSG_ENTERGOAL_WAYPOINT:
                // Advances before idling, so the next judgement sees the waypoint just reached as
                // the previous one and finds its missions.
                IncreaseWayPointIdx();
                SetAIStateID(eAIStateID.AI_IDLE, extra);
                return true;
            case eAIMESSAGE_TYPE.AIMSG_COMMAND_CALL: SetAIStateID(eAIStateID.AI_CALL, extra); return true;
            case eAIMESSAGE_TYPE.AIMSG_COMMAND_SELFDIE:
                // Goes out as an ordinary death message, which AIMgr also watches for to keep the
                // group tracking right.
                EventMgr.Instance.SendMsg(0, _Owner!.ID, (uint)MsgType.MOB_DIE, null);
                return true;
            case eAIMESSAGE_TYPE.AIMSG_ARRIVE_ACTION: SetAIStateID(eAIStateID.AI_ARRIVE_ACTION, extra); return true;
            case eAIMESSAGE_TYPE.AIMSG_GESTURE: SetAIStateID(eAIStateID.AI_GESTURE, extra); return true;
            // Other orders within the range count as handled but change no state here.
            default: return true;
        }
    }
}
