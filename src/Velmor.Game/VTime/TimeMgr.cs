using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Routines;

namespace Velmor.VTime;

/// <summary>
/// The stage clock that counts a time limit down, the combo window that links kills into a
/// combo, and the engine's time scale (clamped slow motion, pause, timed fades).
/// </summary>
public sealed class TimeMgr : VMonoPersistSingleton<TimeMgr>
{
    private const int ClockCount = (int)eTimetype.max;

    private int _pauseCount;
    private bool _pausedByFlag;
    private float _minTimeScale = 0.1f;
    private float _maxTimeScale = 1f;
    private float _timeScaleOnPause = 1f;

    /// <summary>The physics step at time scale 1, read when the manager starts.</summary>
    public float InitFixedTimeStep { get; private set; }

    private readonly float[] _time = new float[ClockCount];
    private readonly float[] _flowTime = new float[ClockCount];
    private readonly bool[] _pauseTime = new bool[ClockCount];

    private bool _comboCheck;
    private float _comboTime = 5f;
    private float _comboDelay = 5f;
    private int _comboCnt;
    private int _bodyComboCnt;
    private int _headComboCnt;

    private ScheduleHandle? _fadeHandle;

    public override int ExecutionOrder => ExecutionOrders.TimeMgr;

    public bool Initialize(Transform? refParent)
    {
        AttachToParent(refParent);
        SetHideFlags(HideFlags.None);
        InitFixedTimeStep = Engine.Time.FixedStep;
        ResetTime();
        return true;
    }

    public void Terminate() { }

    protected override void Update()
    {
        float dt = Engine.Time.Delta;
        for (int i = 0; i < ClockCount; i++)
        {
            if (_pauseTime[i]) continue;
            _time[i] -= dt;
            _flowTime[i] += dt;
        }

        if (_comboCheck)
        {
            _comboTime -= dt;
            if (_comboTime <= 0f)
            {
                _comboCheck = false;
                _comboCnt = 0;
                _headComboCnt = 0;
                _bodyComboCnt = 0;
            }
        }
    }

    // ----- game clock -----

    public void SetTime(eTimetype type, float time)
    {
        if (type == eTimetype.gametime) _time[(int)type] = time;
    }

    /// <summary>Remaining time; negative once the clock has run past its end.</summary>
    public float GetTime(eTimetype type) => type == eTimetype.gametime ? _time[(int)type] : 0f;

    /// <summary>Running time since the last reset.</summary>
    public float GetFlowTime(eTimetype type) => type == eTimetype.gametime ? _flowTime[(int)type] : 0f;

    /// <summary>True when the clock runs and has no time left; a paused clock never ends.</summary>
    public bool IsTimeEnd(eTimetype type) =>
        type == eTimetype.gametime && !_pauseTime[(int)type] && _time[(int)type] <= 0f;

    public void TimePause(eTimetype type, bool bPause)
    {
        if (type == eTimetype.gametime) _pauseTime[(int)type] = bPause;
    }

    public bool IsTimePause(eTimetype type) => type == eTimetype.gametime && _pauseTime[(int)type];

    /// <summary>Both clocks back to zero, paused.</summary>
    public void ResetTime()
    {
        for (int i = 0; i < ClockCount; i++)
        {
            _time[i] = 0f;
            _flowTime[i] = 0f;
            _pauseTime[i] = true;
        }
    }

    public void TimePauseAll(bool bPause)
    {
        for (int i = 0; i < ClockCount; i++) _pauseTime[i] = bPause;
    }

    // ----- combo window -----

    /// <summary>Counts a kill into the current combo and reopens the window.</summary>
    public void ComboStart(eAttacKind kind)
    {
        _comboCheck = true;
        _comboCnt++;
        CountRunCombo();
        if (kind == eAttacKind.bodyshot) _bodyComboCnt++;
        else if (kind == eAttacKind.headshot) _headComboCnt++;
        _comboTime = _comboDelay;
    }

    public void StartComboTime(bool bStart) => _comboCheck = bStart;

    public int GetCombo() => _comboCnt;

    public int GetSubCombo(eAttacKind kind) => kind switch
    {
        eAttacKind.headshot => _headComboCnt,
        eAttacKind.bodyshot => _bodyComboCnt,
        _ => 0,
    };

    /// <summary>Fill level of the combo bar: the part of the window still left.</summary>
    public float GetComboTimeAmount() => _comboTime / _comboDelay;

    /// <summary>The run's combo counter grows with every combo kill, over the whole run.</summary>
    private static void CountRunCombo() => CommonData.Instance.ComboNum += 1;

    // ----- time scale -----

    /// <summary>
    /// The engine's time scale; writing clamps to [0.1, 1] and scales the physics step with it.
    /// While paused the written scale is kept for the resume instead, so nothing lifts a pause but its holders.
    /// </summary>
    public float TimeScale
    {
        get => Engine.Time.Scale;
        set
        {
            float scale = Math.Clamp(value, _minTimeScale, _maxTimeScale);
            if (_pauseCount > 0)
            {
                _timeScaleOnPause = scale;
                return;
            }
            Engine.Time.Scale = scale;
            Engine.Time.FixedStep = InitFixedTimeStep * scale;
        }
    }

    /// <summary>How many holders pause the game now (popups that stand the game still, the pause flag).</summary>
    public int PauseCount => _pauseCount;

    /// <summary>
    /// One more holder pauses the game: the first one keeps the time scale and sets it to 0. Every
    /// call needs its <see cref="PopPause"/>; popups over popups pause once for all.
    /// </summary>
    public void PushPause()
    {
        if (_pauseCount++ > 0) return;
        _timeScaleOnPause = Engine.Time.Scale;
        Engine.Time.Scale = 0f;
        PauseChanged?.Invoke(true);
    }

    /// <summary>Raised when the game stops (true: the first holder came) and runs again (false: the last one went), for recorders.</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>A holder lets go; the game runs again, at the scale it had before, only when the last one does.</summary>
    public void PopPause()
    {
        if (_pauseCount == 0)
        {
            Log.Warning("TimeMgr - PopPause without a pause; the time scale is left as it is");
            return;
        }
        if (--_pauseCount > 0) return;
        Engine.Time.Scale = _timeScaleOnPause;
        _timeScaleOnPause = 1f;
        PauseChanged?.Invoke(false);
    }

    /// <summary>Global pause as one holder of the pause count; the scale from before the pause comes back when no holder is left.</summary>
    public bool Paused
    {
        get => _pauseCount > 0;
        set
        {
            if (value == _pausedByFlag) return;
            _pausedByFlag = value;
            if (value) PushPause();
            else PopPause();
        }
    }

    public float AdjustedTimeScale => 1f / (Engine.Time.Scale * (0.02f / Engine.Time.FixedStep));

    /// <summary>Sets the time scale to <paramref name="originTimeScale"/> and eases it towards the target frame by frame.</summary>
    public void FadeTimeScale(float originTimeScale, float targetTimeScale, float fadeSpeed)
    {
        // A new fade replaces a running one: two fades would pull the scale to different targets.
        _fadeHandle?.Kill();
        _fadeHandle = Engine.Engine.Require.Scheduler.Start(FadeTimeScaleRoutine(originTimeScale, targetTimeScale, fadeSpeed));
    }

    private IEnumerator<object?> FadeTimeScaleRoutine(float origin, float target, float fadeSpeed)
    {
        TimeScale = origin;
        // The target is clamped like every scale written, so a target outside the range still ends.
        target = Math.Clamp(target, _minTimeScale, _maxTimeScale);
        while (true)
        {
            // A pause owns the scale; writing it here would lift the pause to the lowest scale.
            if (_pauseCount > 0) yield break;
            float current = Engine.Time.Scale;
            if (current == target) yield break;
            float t = Math.Clamp(Engine.Time.Delta * 60f * fadeSpeed, 0f, 1f);
            float next = current + (target - current) * t;
            if (Math.Abs(next - target) <= 0.01f) next = target;
            TimeScale = next;
            yield return null;
        }
    }

    protected override void OnDestroy()
    {
        _fadeHandle?.Kill();
        _fadeHandle = null;
    }
}
