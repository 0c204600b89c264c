using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Animation;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Navigation;
using Velmor.World;

namespace Velmor;

/// <summary>
/// The common base of the player and the enemies: an information record, a navigation agent, an
/// optional AI agent, a map from action ids to animation states and a two-slot action machine
/// (global slot = whole body, current slot = upper body). The action ids reach the animator's two
/// integer parameters once per frame, after the states have run, and only when they changed.
/// </summary>
public class HumanActor : RagdollActor
{
    public const string UpperActionIDParam = "UpperActionID";
    public const int AI_IDLE = 256;
    public const int AI_STATE_INVALID = 0;

    protected StateMachine<HumanActor>? _FSM;
    private StateMachine<HumanActor>? _spareFSM;
    protected AnimStateInfo _curBaseState;
    protected AnimStateInfo _curSecondState;
    protected int _prevMecaAnimStateID;
    protected int _curMecaAnimStateID;
    protected int _prevUpperMecaAnimStateID;
    protected int _curUpperMecaAnimStateID;
    protected uint _ActionID;
    protected uint _prevActionID;
    protected uint _GlobalActionID;
    protected uint _prevGlobalActionID;
    protected float _fStateEnterTime;
    protected HumanInfo? _actorInfo;
    protected IActorAIAgent? _aiAgent;
    protected NavAgent? _NavMeshAgent;
    protected Dictionary<int, int> _dicActionMap = new();

    // ----- slots a subclass fills -----

    public virtual bool Initialize(int actorIdx, Transform? parent, Transform? startPos, object? aiData)
    {
        ResetActionState();
        if (!SetActorInfo(actorIdx)) return false;
        if (!SetActorResource()) return false;
        if (!SetActionMap()) return false;
        if (!InitRagdoll()) return false;
        // A body taken back from the pool already carries its callback component: reuse it, or
        // every event and hit would reach the actor twice.
        _monoCallback = _sceneObject!.Get<GameActorMono>() ?? _sceneObject.Add<GameActorMono>();
        _monoCallback.SetGameActorMonoCallback(this);
        _NavMeshAgent = _sceneObject.Get<NavAgent>();
        if (_NavMeshAgent == null)
        {
            Log.Error("HumanActor - Initialize - NavMeshAgent is null");
            return false;
        }
        if (!SetExtraInfo()) return false;
        // An actor set up again (a mob reused from the pool) takes its machine back, started over.
        _FSM = _spareFSM ?? new StateMachine<HumanActor>(this);
        _spareFSM = null;
        _FSM.Reset();
        _FSM.SetCurrentState(NullState.Instance);
        _FSM.SetGlobalState(NullState.Instance);
        if (parent != null) _sceneObject.Transform.SetParent(parent, keepWorld: true);
        if (startPos != null)
        {
            var p = startPos.Position;
            SetPosition(ref p);
            HeadingDir = startPos.Forward;
        }
        else
        {
            var p = Vector3.Zero;
            SetPosition(ref p);
            // Without a start the actor faces the world's forward axis (a zero heading has no rotation).
            HeadingDir = Vector3.UnitZ;
        }
        return true;
    }

    // The action ids, the animation ids last written and the state times as a new actor has them,
    // so that an actor set up again writes its first actions to the animator as a new one does.
    private void ResetActionState()
    {
        _curBaseState = _curSecondState = default;
        _prevMecaAnimStateID = _curMecaAnimStateID = _prevUpperMecaAnimStateID = _curUpperMecaAnimStateID = 0;
        _ActionID = _prevActionID = _GlobalActionID = _prevGlobalActionID = 0;
        _fStateEnterTime = 0f;
    }

    /// <summary>
    /// Puts the action machine aside for the actor's next set-up: the actor has none until then,
    /// so nothing that still holds it can run an action.
    /// </summary>
    protected void KeepMachineForReuse()
    {
        if (_FSM == null) return;
        _FSM.Reset();
        _spareFSM = _FSM;
        _FSM = null;
    }

    public virtual void Terminate()
    {
        DestroyRagdoll();
        if (_FSM != null)
        {
            _FSM.SetCurrentState(NullState.Instance);
            _FSM.SetGlobalState(NullState.Instance);
            _FSM.Dispose();
            _FSM = null;
        }
        _actorInfo?.Destroy();
        _actorInfo = null;
        if (_sceneObject != null) SceneObject.Destroy(_sceneObject);
        _sceneObject = null;
    }

    /// <summary>The animator's integer parameter that receives the whole-body action id.</summary>
    public virtual string ActionIDParam => "";
    public virtual bool SetActorInfo(int publicID) => false;
    public virtual bool SetActorResource() => false;
    public virtual bool SetExtraInfo() => true;

    public virtual void SetActionID_Internal(uint id, object? obj)
    {
        var state = findMatchState(id) ?? throw new ArgumentException("HumanActor - no state for action " + id);
        if (_FSM != null && !ReferenceEquals(_FSM.GetCurrentState(), state)) _FSM.ChangeState(state, obj);
        _curUpperMecaAnimStateID = (int)_ActionID;
    }

    public virtual void SetGlobalActionID(uint id, object? obj, bool bException)
    {
        _prevGlobalActionID = _GlobalActionID;
        _GlobalActionID = id;
        if (bException) return;
        if (_prevGlobalActionID != id) _fStateEnterTime = (float)Time.Now;
        SetGlobalActionID_Internal(id, obj);
    }

    public virtual void SetGlobalActionID_Internal(uint id, object? obj)
    {
        var state = findMatchState(id) ?? throw new ArgumentException("HumanActor - no state for action " + id);
        if (_FSM != null && !ReferenceEquals(_FSM.GetGlobalState(), state)) _FSM.ChangeGlobalState(state, obj);
        _curMecaAnimStateID = (int)_GlobalActionID;
    }

    public virtual State<HumanActor>? findMatchState(uint id) => NullState.Instance;
    public virtual bool SetActionMap() => false;

    public virtual void DoUpdateAnimation()
    {
        if (_animator == null) return;
        _curBaseState = _animator.GetCurrentState(0);
        _curSecondState = _animator.LayerCount > 1 ? _animator.GetCurrentState(1) : default;
    }

    public virtual bool IsMove => false;
    public virtual bool IsDeath => _actorInfo == null || _actorInfo.HP <= 0;
    public virtual bool CanJudge => false;
    public virtual bool ChangeHandler(bool bLeft) => false;
    public virtual void ActiveWeaponPhysX(bool bActive) { }
    public virtual HumanActor? FindAttackTarget() => null;
    public virtual WayPoint? FindAttackWayPoint() => null;

    // ----- per frame -----

    public override void OnUpdate()
    {
        _FSM?.Update();
        if (_animator == null) return;
        DoUpdateAnimation();
        if (_curMecaAnimStateID != _prevMecaAnimStateID)
        {
            _animator.SetInt(ActionIDParam, _curMecaAnimStateID);
            _prevMecaAnimStateID = _curMecaAnimStateID;
        }
        if (_curUpperMecaAnimStateID != _prevUpperMecaAnimStateID)
        {
            _animator.SetInt(UpperActionIDParam, _curUpperMecaAnimStateID);
            _prevUpperMecaAnimStateID = _curUpperMecaAnimStateID;
        }
    }

    public override void SetPosition(ref Vector3 pos)
    {
        if (_NavMeshAgent != null) _NavMeshAgent.Warp(pos);
        else base.SetPosition(ref pos);
    }

    // ----- actions -----

    public void SetActionID(uint id, object? obj)
    {
        _prevActionID = _ActionID;
        _ActionID = id;
        if (_prevActionID != id) _fStateEnterTime = (float)Time.Now;
        SetActionID_Internal(id, obj);
    }

    public bool IsCurGloalAnimState(uint iState) =>
        _dicActionMap.TryGetValue((int)iState, out int hash) && _curBaseState.FullPathHash == hash && _curBaseState.State != null;

    public bool IsCurUpperAnimState(uint iState) =>
        _dicActionMap.TryGetValue((int)iState, out int hash) && _curSecondState.FullPathHash == hash && _curSecondState.State != null;

    public int CurAnimBaseHash => _curBaseState.FullPathHash;
    public int CurAnimSecondHash => _curSecondState.FullPathHash;
    public AnimStateInfo CurAnimBaseState => _curBaseState;
    public AnimStateInfo CurAnimSecondState => _curSecondState;

    public State<HumanActor>? CurrentState => _FSM?.GetCurrentState();
    public State<HumanActor>? PrevState => _FSM?.GetPrevState();
    public State<HumanActor>? GlobalState => _FSM?.GetGlobalState();
    public State<HumanActor>? PrevGlobalState => _FSM?.GetPrevGlobalState();

    public uint CurrentActionID => _ActionID;
    public uint PrevActionID => _prevActionID;
    public uint GlobalActionID => _GlobalActionID;
    public uint PrevGlobalActionID => _prevGlobalActionID;
    public float StateEnterTime => _fStateEnterTime;
    public HumanInfo? Info => _actorInfo;
    public IActorAIAgent? AiAgent => _aiAgent;
    public NavAgent? NavAgent => _NavMeshAgent;
    /// <summary>The values last written to the whole-body and upper-body animation parameters.</summary>
    public int WrittenActionParam => _prevMecaAnimStateID;
    public int WrittenUpperActionParam => _prevUpperMecaAnimStateID;

    // ----- AI component (the mobs') -----

    /// <summary>Makes <paramref name="agent"/> this actor's AI component (the mob's set-up adds it).</summary>
    public void SetAIAgent(IActorAIAgent? agent) => _aiAgent = agent;

    /// <summary>
    /// Initialises the actor's AI agent with <paramref name="aiData"/>. The mob's set-up gives the
    /// actor its agent component first (<see cref="SetAIAgent"/>); an actor without one (the
    /// player) is refused.
    /// </summary>
    public bool InstallAIComponent(eEntity_Type type, object? aiData)
    {
        if (_aiAgent == null)
        {
            Log.Warning("InstallAIComponent is fail");
            return false;
        }
        if (!_aiAgent.Init(this, aiData))
        {
            Log.Warning("InstallAIComponent - AIAgent Init fail!");
            return false;
        }
        return true;
    }

    public void UnInstallAIComponent() => _aiAgent?.Terminate();

    public bool ResetAIComponent(Transform? pos, object? aiData)
    {
        if (aiData == null) return false;
        UnInstallAIComponent();
        if (_aiAgent == null) return true;
        if (!_aiAgent.Init(this, aiData))
        {
            Log.Warning("ResetAIComponent - AIAgent Init fail");
            return false;
        }
        if (pos != null) _aiAgent.MoveTo(pos.Position);
        return true;
    }

    public void ActiveAI(bool bActive)
    {
        if (_aiAgent == null)
        {
            Log.Warning("Active AIAgent Component - AIAgent is null");
            return;
        }
        _aiAgent.SetAIState(bActive ? AI_IDLE : AI_STATE_INVALID);
        _aiAgent.Active(bActive, -1);
    }

    public void StartAIAgent() => _aiAgent?.StartAgent();
}
