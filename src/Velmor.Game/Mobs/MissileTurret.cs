using System.Numerics;
using Velmor.Common;
using Velmor.Effect;
using Velmor.Engine;
using Velmor.Engine.Physics;
using Velmor.Sound;

namespace Velmor.Mobs;

/// <summary>
/// The missile turret on the turret zombie's back. Its own animator plays the salvo while the
/// zombie's skill runs and the reload after it (the zombie's states set its "StateID"); the
/// salvo clip's "missile_fire" events launch the missiles one by one, and the reload clip's
/// "missile_reload" event puts fresh ones in the empty tubes. A missile is lobbed high over
/// cover to the zombie's target and bursts as a mob bomb where it lands or where it meets the
/// world first: the blast's hit on the player goes through the battle code, with the zombie's
/// attack power, once per missile.
/// </summary>
public sealed class MissileTurret : Behaviour
{
    public const string FireEvent = "missile_fire";
    public const string ReloadEvent = "missile_reload";
    /// <summary>The missiles are the turret's children named "Missile_1", "Missile_2", ... in launch order.</summary>
    public const string MissilePrefix = "Missile_";
    public const int MaxMissiles = 8;

    /// <summary>Metres per second along the line from launch to landing (the flight time follows from it).</summary>
    public float FlightSpeed = 12f;
    /// <summary>The arc's height above the higher end, plus a tenth of the distance.</summary>
    public float ArcHeight = 3f;
    public float MinFlightTime = 0.6f;
    public float MaxFlightTime = 2.5f;

    // Where each missile lands around the target, so one salvo covers the cover position rather than one spot.
    private static readonly Vector3[] Spread =
    {
        new(0.6f, 0f, 0.4f), new(-0.6f, 0f, -0.3f), new(0.3f, 0f, -0.6f), new(-0.4f, 0f, 0.6f),
        new(0f, 0f, 0f), new(0.8f, 0f, -0.1f), new(-0.8f, 0f, 0.1f), new(0.1f, 0f, 0.8f),
    };

    private readonly Transform?[] _missiles = new Transform?[MaxMissiles];
    private readonly Transform?[] _tubes = new Transform?[MaxMissiles];
    private readonly Vector3[] _restPos = new Vector3[MaxMissiles];
    private readonly Quaternion[] _restRot = new Quaternion[MaxMissiles];
    private readonly bool[] _flying = new bool[MaxMissiles];
    private readonly Vector3[] _from = new Vector3[MaxMissiles];
    private readonly Vector3[] _apex = new Vector3[MaxMissiles];
    private readonly Vector3[] _to = new Vector3[MaxMissiles];
    private readonly float[] _time = new float[MaxMissiles];
    private readonly float[] _duration = new float[MaxMissiles];
    private int _count;
    private Mob? _owner;

    /// <summary>Missiles the turret holds.</summary>
    public int MissileCount => _count;
    /// <summary>Missiles in their tubes and ready to fly.</summary>
    public int Loaded
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _count; i++) if (!_flying[i] && _missiles[i] is { } m && m.SceneObject.ActiveSelf) n++;
            return n;
        }
    }
    /// <summary>Missiles in the air now.</summary>
    public int InFlight
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _count; i++) if (_flying[i]) n++;
            return n;
        }
    }
    /// <summary>Missiles launched since this turret was made (for tests and diagnostics).</summary>
    public int Launched { get; private set; }

    public Mob? Owner => _owner;

    /// <summary>The zombie that carries the turret (its target, its attack power); none when it goes back to the pool.</summary>
    public void SetOwner(Mob? owner) => _owner = owner;

    protected override void OnCreate() => Collect();

    private void Collect()
    {
        if (_count > 0) return;
        for (int i = 1; i <= MaxMissiles; i++)
        {
            var m = Transform.FindDeep(MissilePrefix + i);
            if (m == null) break;
            _missiles[_count] = m;
            _tubes[_count] = m.Parent;
            _restPos[_count] = m.LocalPosition;
            _restRot[_count] = m.LocalRotation;
            _count++;
        }
    }

    // A turret taken from the pool starts full; one that goes back brings its missiles home.
    protected override void OnEnable()
    {
        Collect();
        ReturnAll(show: true);
    }

    protected override void OnDisable() => ReturnAll(show: false);

    // A missile in the air is outside the turret's tree: it goes with the turret.
    protected override void OnDestroy()
    {
        for (int i = 0; i < _count; i++)
            if (_flying[i] && _missiles[i] is { } m && m.SceneObject.IsAlive) SceneObject.Destroy(m.SceneObject);
    }

    protected override void OnAnimEvent(string parameter)
    {
        if (parameter == FireEvent) Launch();
        else if (parameter == ReloadEvent) Reload();
    }

    /// <summary>Sends the next loaded missile at the owner's target; false when there is no owner, no living target or no missile.</summary>
    public bool Launch()
    {
        var owner = _owner;
        if (owner == null || !owner.IsValid || owner.IsDie) return false;
        var target = owner.Info?.AttackTarget as Player;
        if (target == null || target.IsDeath) target = owner.FindAttackTarget() as Player;
        if (target == null) return false;
        int i = NextLoaded();
        if (i < 0) return false;
        var missile = _missiles[i]!;
        var from = missile.Position;
        var to = target.GetPosition() + Spread[i % Spread.Length];
        float distance = Vector3.Distance(from, to);
        _from[i] = from;
        _to[i] = to;
        _apex[i] = (from + to) * 0.5f + new Vector3(0f, MathF.Max(from.Y, to.Y) - (from.Y + to.Y) * 0.5f + ArcHeight + 0.1f * distance, 0f);
        _time[i] = 0f;
        _duration[i] = Math.Clamp(distance / MathF.Max(FlightSpeed, 0.1f), MinFlightTime, MaxFlightTime);
        _flying[i] = true;
        missile.SetParent(null, keepWorld: true);
        Launched++;
        if (SoundMgr.HasInstance) SoundMgr.Instance.SoundPlay(eSoundType.Missile_Fire1, from);
        if (EffectMgr.HasInstance) EffectMgr.Instance.ShowEffect(eEffectType.fx_RocketSmoke, from);
        return true;
    }

    private int NextLoaded()
    {
        for (int i = 0; i < _count; i++)
            if (!_flying[i] && _missiles[i] is { } m && m.SceneObject.IsAlive && m.SceneObject.ActiveSelf) return i;
        return -1;
    }

    /// <summary>Fills every empty tube (a missile in the air lands first).</summary>
    public void Reload()
    {
        for (int i = 0; i < _count; i++)
            if (!_flying[i] && _missiles[i] is { } m && m.SceneObject.IsAlive) m.SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        float dt = Time.Delta;
        if (dt <= 0f) return;
        int colMask = CommonData.HasInstance ? CommonData.Instance.PhysXLayerMask[(int)eLayerType.Col] : 0;
        for (int i = 0; i < _count; i++)
        {
            if (!_flying[i]) continue;
            var missile = _missiles[i];
            if (missile == null || !missile.SceneObject.IsAlive)
            {
                _flying[i] = false;
                continue;
            }
            var prev = missile.Position;
            _time[i] += dt;
            float u = MathF.Min(_time[i] / _duration[i], 1f);
            var next = Arc(i, u);
            var step = next - prev;
            float len = step.Length();
            // The world stops a missile where it meets it (a roof, a wall); it still bursts there.
            if (colMask != 0 && len > 1e-5f && Physics.Ray(prev, step / len, len, colMask, out var hit, includeTriggers: false))
            {
                Burst(i, hit.Point);
                continue;
            }
            if (len > 1e-5f) missile.Rotation = MathX.LookRotation(step / len, Vector3.UnitY);
            missile.Position = next;
            if (u >= 1f) Burst(i, next);
        }
    }

    private Vector3 Arc(int i, float u)
    {
        float v = 1f - u;
        return v * v * _from[i] + 2f * v * u * _apex[i] + u * u * _to[i];
    }

    private void Burst(int i, Vector3 at)
    {
        Home(i, show: false);
        var owner = _owner;
        // A zombie already gone from play credits no blast (its id names nobody any more).
        if (owner == null || !owner.IsValid || !EntityMgr.HasInstance || EntityMgr.Instance.GetEntityFromID(owner.ID) == null) return;
        MobUtils.FireMobBullet(owner, at, at, MobUtils.eMobBullet.basicbomb);
    }

    private void ReturnAll(bool show)
    {
        for (int i = 0; i < _count; i++) Home(i, show);
    }

    private void Home(int i, bool show)
    {
        _flying[i] = false;
        var missile = _missiles[i];
        var tube = _tubes[i];
        if (missile == null || !missile.SceneObject.IsAlive) return;
        if (tube != null && tube.SceneObject.IsAlive && missile.Parent != tube) missile.SetParent(tube, keepWorld: false);
        missile.LocalPosition = _restPos[i];
        missile.LocalRotation = _restRot[i];
        missile.SceneObject.SetActive(show);
    }
}
