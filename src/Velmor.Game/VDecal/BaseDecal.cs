using Velmor.Engine;

namespace Velmor.VDecal;

/// <summary>
/// One decal kind: a fixed ring of pre-made copies, all inactive until used, placed in slot order
/// 0, 1, …, count − 1, 0, … so that nothing is created during play. A kind that switches its marks
/// off after their display time keeps one off-time per slot, checked by <see cref="UpdateTime"/>.
/// </summary>
public abstract class BaseDecal
{
    /// <summary>Log line of every set-up failure.</summary>
    public const string LoadFailLine = "DecalMgr - Initialize - Load DecalObject Fail";

    protected readonly List<SceneObject?> _decalObject = new();
    protected float _disableTime = 1.0f;
    protected int _useDecalNumber;
    protected int _maxDecalCount = 20;
    // Game-clock time at which each slot goes off; NaN while the slot has no timer.
    private float[] _offTime = Array.Empty<float>();

    public IReadOnlyList<SceneObject?> DecalObjects => _decalObject;
    public float DisableTime => _disableTime;
    public int UseDecalNumber => _useDecalNumber;
    public int MaxDecalCount => _maxDecalCount;

    /// <summary>True once the ring holds its copies; placements on a kind without copies are skipped.</summary>
    public bool HasCopies => _decalObject.Count > 0;

    public virtual bool Initialize(Transform? root) => root != null;

    public virtual void Terminate()
    {
        for (int i = 0; i < _decalObject.Count; i++)
        {
            var copy = _decalObject[i];
            if (copy != null && copy.IsAlive) SceneObject.Destroy(copy);
            _decalObject[i] = null;
        }
        _decalObject.Clear();
        _useDecalNumber = 0;
    }

    public virtual void SetImage(string spriteName) { }

    /// <summary>Starts the current slot's display timer; kinds whose marks stay until reused do nothing.</summary>
    public virtual void AddTimeController() { }

    public virtual void DisableDecal()
    {
        foreach (var copy in _decalObject)
            if (copy != null && copy.IsAlive && copy.ActiveSelf) copy.SetActive(false);
        Array.Fill(_offTime, float.NaN);
    }

    public virtual void SetDisableTime(float time) => _disableTime = time;

    public virtual void SetCopyCount(int count) => _maxDecalCount = count;

    public virtual void DecalNumberCheck()
    {
        if (_useDecalNumber >= _maxDecalCount || _useDecalNumber >= _decalObject.Count) _useDecalNumber = 0;
    }

    /// <summary>Makes the ring: <see cref="_maxDecalCount"/> inactive copies of <paramref name="template"/> under <paramref name="root"/>.</summary>
    protected void MakeCopies(SceneObject template, Transform root)
    {
        for (int i = 0; i < _maxDecalCount; i++)
        {
            var copy = Engine.Content.Resources.Instantiate(template, root);
            if (copy == null) continue;
            copy.SetActive(false);
            _decalObject.Add(copy);
        }
        _offTime = new float[_decalObject.Count];
        Array.Fill(_offTime, float.NaN);
    }

    /// <summary>Arms the current slot to go off after the kind's display time on the game clock.</summary>
    protected void StartSlotTimer()
    {
        if (_useDecalNumber < _offTime.Length) _offTime[_useDecalNumber] = (float)Engine.Time.Now + _disableTime;
    }

    /// <summary>Switches off every timed copy whose display time has run out.</summary>
    public void UpdateTime(float now)
    {
        for (int i = 0; i < _offTime.Length; i++)
        {
            if (!(now >= _offTime[i])) continue;
            _offTime[i] = float.NaN;
            var copy = _decalObject[i];
            if (copy != null && copy.IsAlive) copy.SetActive(false);
        }
    }

    /// <summary>The copy of the current slot, made active, then the slot advances.</summary>
    protected void ShowCurrentAndAdvance(SceneObject copy)
    {
        copy.SetActive(true);
        AddTimeController();
        _useDecalNumber++;
    }

    /// <summary>The live copy of the current slot after wrapping the ring, or none when the kind has no copies.</summary>
    protected SceneObject? CurrentSlot()
    {
        if (_decalObject.Count == 0) return null;
        DecalNumberCheck();
        var copy = _decalObject[_useDecalNumber];
        return copy != null && copy.IsAlive ? copy : null;
    }
}
