using System.Numerics;
using Velmor.Common;
using Velmor.Engine;

namespace Velmor.AI;

/// <summary>
/// The generic AI component of an actor: an AI state machine of its own, a judge timer, and the
/// weighted choice of the next AI state over the scores a judgement gave its candidates. It never
/// moves or animates its owner: it sends the owner telegrams and hears the answers.
/// </summary>
public abstract class AIAgent : Behaviour, IActorAIAgent
{
    public const float DefaultJudgePeriod = 2.0f;

    // Boxed once: a judgement passes the chosen table index along without allocating.
    private static readonly object[] BoxedIndex = BuildBoxes();

    protected uint _curAIStateID;
    protected int _curWayPointIdx;
    protected int _curRomingPointIdx;
    protected int _prevWayPointIdx;
    protected int _prevRomingPointIdx;
    protected float _fStateEnterTime;
    protected float _fAIJudgePeriod = DefaultJudgePeriod;
    protected float _fAIJudgePeriodReset = DefaultJudgePeriod;
    protected World.WayPoint? _curWayPoint;
    protected object? _aiData;
    protected HumanActor? _Owner;
    protected StateMachine<AIAgent>? _FSM;
    private StateMachine<AIAgent>? _spareFSM;
    // Candidate transition state → score, in the order the transition record lists them. Sized for
    // the agent's longest transition record when its state table is chosen, so a judgement adds none.
    protected readonly List<KeyValuePair<int, int>> _dicTransitionState = new();
    // One slot per mission kind (main, sub), made with the agent: a mission begun in play adds none.
    protected readonly Dictionary<int, AIMissionInfo> _dicMissionState = new(MissionKinds);
    private static readonly int MissionKinds = Enum.GetValues<eAIMissionType>().Length;

    public eAITransState CurTransState { get; } = eAITransState.idle;
    public eJudgePeriod CurJudgePeriodType { get; } = eJudgePeriod.Time;
    public World.WayPoint? CurWayPoint => _curWayPoint;
    public bool IsValid => IsAlive && _Owner != null;
    public HumanActor? Owner => _Owner;
    public eAIStateID CurAIStateID => (eAIStateID)_curAIStateID;
    public float StateEnterTime => _fStateEnterTime;
    public float JudgePeriodLeft => _fAIJudgePeriod;
    public State<AIAgent>? CurrentState => _FSM?.GetCurrentState();
    public State<AIAgent>? GlobalState => _FSM?.GetGlobalState();
    public State<AIAgent>? PrevState => _FSM?.GetPrevState();
    public object? GetAIData() => _aiData;

    private static object[] BuildBoxes()
    {
        var boxes = new object[13];
        for (int i = 0; i < boxes.Length; i++) boxes[i] = i;
        return boxes;
    }

    /// <summary>The boxed integer <paramref name="i"/> (cached for the table indices).</summary>
    protected static object Boxed(int i) => (uint)i < (uint)BoxedIndex.Length ? BoxedIndex[i] : i;

    // ----- life cycle -----

    public virtual bool Initialize(HumanActor? owner, object? aiData)
    {
        if (owner == null) return false;
        // An agent set up again (its body reused from the pool) starts as a new one.
        _curAIStateID = 0;
        _curWayPointIdx = _curRomingPointIdx = _prevWayPointIdx = _prevRomingPointIdx = 0;
        _fStateEnterTime = 0f;
        _fAIJudgePeriod = _fAIJudgePeriodReset = DefaultJudgePeriod;
        _curWayPoint = null;
        _aiData = null;
        _Owner = owner;
        if (!InitAITable()) return false;
        _FSM = _spareFSM ?? new StateMachine<AIAgent>(this);
        _spareFSM = null;
        _FSM.Reset();
        _FSM.SetCurrentState(AINullState.Instance);
        _FSM.SetPrevState(AINullState.Instance);
        _dicTransitionState.Clear();
        _dicMissionState.Clear();
        return true;
    }

    public virtual void Terminate()
    {
        _aiData = null;
        _curWayPointIdx = _curRomingPointIdx = _prevWayPointIdx = _prevRomingPointIdx = 0;
        // Kept for the agent's next set-up; until then the agent has no machine and runs nothing.
        if (_FSM != null) _spareFSM = _FSM;
        _FSM = null;
        _dicTransitionState.Clear();
        _dicMissionState.Clear();
        _curAIStateID = 0;
    }

    public virtual void ActiveAI(bool bActive, int iMsg) => Enabled = bActive;
    public virtual void StartAIAgent() { }
    public virtual bool InitAITable() => false;
    public virtual bool ChangeAIStateInfo(int id) => false;
    public virtual void SetPosition(Vector3 pos) { }
    public abstract State<AIAgent> findMatchState(eAIStateID id);

    // ----- state -----

    public void SetAIStateID(eAIStateID id, object? obj = null)
    {
        var newState = findMatchState(id) ?? throw new ArgumentException("SetAIStateID - new state is null!!");
        if (_FSM == null || ReferenceEquals(_FSM.GetCurrentState(), newState)) return;
        _curAIStateID = (uint)id;
        _fStateEnterTime = (float)Time.Now;
        _FSM.ChangeState(newState, obj);
    }

    /// <summary>Sets the state-enter time (the cast state's exit marks it unset with −1).</summary>
    public void SetStateEnterTime(float time) => _fStateEnterTime = time;

    protected override void Update()
    {
        _FSM?.Update();
        UpdateJudgePeriod();
    }

    public void UpdateJudgePeriod()
    {
        if (_fAIJudgePeriod > 0f) _fAIJudgePeriod = Math.Max(0f, _fAIJudgePeriod - Time.Delta);
    }

    // ----- judging -----

    public bool CanJudge() => _Owner != null && _Owner.CanJudge && _fAIJudgePeriod <= 0f;
    public virtual void ResetJudgePeriodTime() => _fAIJudgePeriod = _fAIJudgePeriodReset;
    public void SetJudgePeriodTime(float time) => _fAIJudgePeriodReset = time;

    /// <summary>Decides, when the timer allows: a scripted mission first, else a weighted draw over the scored transitions.</summary>
    public bool Judgement()
    {
        if (!CanJudge()) return false;
        if (PerformMission()) return true;
        int a = JudgeNextAIState();
        if (a <= 0) return false;
        var target = AIDefine.TalbeIndexToStateID(a);
        if ((uint)target == _curAIStateID) return false;
        OnJudged(a);
        EventMgr.Instance.SendMsg(0, _Owner!.ID, (uint)AIDefine.TableIndexToAIMsgType(a), Boxed(a));
        return true;
    }

    /// <summary>After a judgement chose table index <paramref name="a"/>, before it is sent (for logging).</summary>
    protected virtual void OnJudged(int a) { }

    public int JudgeNextAIState()
    {
        ResetJudgePeriodTime();
        int row = AIDefine.StateIDToTableIndex((eAIStateID)_curAIStateID);
        if (row < 0) return 0;
        int t = GetCurStateTransitionID(row);
        return t > 0 ? CalcCondition(t) : 0;
    }

    public virtual bool PerformMission() => false;
    public virtual int CalcCondition(int index) => 0;
    public virtual int CalcTransitionScore(int tableIndex) => 0;
    public virtual int CalcConditionScore(int tableIndex) => 0;
    public virtual int GetCurStateTransitionID(int index) => 0;

    public virtual bool IncreaseWayPointIdx()
    {
        _prevWayPointIdx = _curWayPointIdx;
        _curWayPointIdx++;
        return false;
    }

    /// <summary>
    /// The weighted draw: one shared random integer in [0, sum of scores) picks the candidate whose
    /// range holds it; the first candidate when none does; −1 without candidates. Always exactly one draw.
    /// </summary>
    public int GetProbability()
    {
        int sum = 0;
        for (int i = 0; i < _dicTransitionState.Count; i++) sum += _dicTransitionState[i].Value;
        int r = PlatformMgr.RandomRange(0, sum);
        if (_dicTransitionState.Count == 0) return -1;
        int lower = 0;
        for (int i = 0; i < _dicTransitionState.Count; i++)
        {
            int upper = lower + _dicTransitionState[i].Value;
            if (lower <= r && r < upper) return _dicTransitionState[i].Key;
            lower = upper;
        }
        return _dicTransitionState[0].Key;
    }

    /// <summary>The candidate with the strictly greatest score (first on ties); 0 when none or not positive.</summary>
    public int GetHightScore()
    {
        int best = 0, bestScore = int.MinValue;
        for (int i = 0; i < _dicTransitionState.Count; i++)
        {
            if (_dicTransitionState[i].Value > bestScore)
            {
                bestScore = _dicTransitionState[i].Value;
                best = _dicTransitionState[i].Key;
            }
        }
        return best > 0 ? best : 0;
    }

    /// <summary>The candidates of the last judgement with their scores, in table order.</summary>
    public IReadOnlyList<KeyValuePair<int, int>> TransitionScores => _dicTransitionState;

    // ----- missions -----

    public bool GetMissionState(eAIMissionType type, out AIMissionInfo info) => _dicMissionState.TryGetValue((int)type, out info);
    public void SetMissionState(eAIMissionType type, AIMissionInfo mission) => _dicMissionState[(int)type] = mission;
    public int GetMissionNum() => _dicMissionState.Count;
    public void ResetMissionState() => _dicMissionState.Clear();

    /// <summary>Marks the running main or sub mission done when <paramref name="imsg"/> is its order.</summary>
    public void UpdateMissionState(uint imsg)
    {
        int mission = (int)AIDefine.AIMsgTypeToMissionIndex((eAIMESSAGE_TYPE)imsg);
        MarkDone(eAIMissionType.main, mission);
        MarkDone(eAIMissionType.sub, mission);
    }

    private void MarkDone(eAIMissionType slot, int mission)
    {
        if (!_dicMissionState.TryGetValue((int)slot, out var info) || info.state != eAIMissionState.doing || info.iMissionNum != mission) return;
        info.state = eAIMissionState.done;
        _dicMissionState[(int)slot] = info;
    }

    // ----- messages -----

    public bool HandleMessage(ref Telegram msg)
    {
        if (_FSM == null) return false;
        if (_FSM.HandleMessage(ref msg)) return true;
        return DoHandleMessage(ref msg);
    }

    public virtual bool DoHandleMessage(ref Telegram msg) => false;

    // ----- the actor's view -----

    bool IActorAIAgent.Init(HumanActor owner, object? aiData) => Initialize(owner, aiData);
    void IActorAIAgent.SetAIState(int state) => SetAIStateID((eAIStateID)(uint)state);
    void IActorAIAgent.Active(bool bActive, int param) => ActiveAI(bActive, param);
    void IActorAIAgent.StartAgent() => StartAIAgent();
    void IActorAIAgent.MoveTo(Vector3 pos) => SetPosition(pos);
}
