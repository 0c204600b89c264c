using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Physics;
using Velmor.Engine.Routines;
using Velmor.Sound;
using Velmor.VDecal;

namespace Velmor.Battle;

/// <summary>
/// A destroyable object of the world: hit points that object damage telegrams wear down. At 0 a
/// "Drum" swaps to its broken model, throws it, explodes with a basic bomb and leaves a blast
/// mark, and goes inactive 3 s later; anything else simply disappears with a crumbling sound.
/// </summary>
public sealed class DestroyObj : GameActor
{
    public const string DrumTag = "Drum";
    public const string BrokenSuffix = "_destroyed";
    /// <summary>Seconds between a drum's explosion and its deactivation.</summary>
    public const float DrumDisableDelay = 3f;
    public static readonly Vector3 BlastMarkScale = new(2f, 2f, 2f);
    private static readonly string[] BlastMarks = ["blast_mark001", "blast_mark002"];
    private static readonly eSoundType[] MetalHits =
        [eSoundType.Hit_Metal1, eSoundType.Hit_Metal2, eSoundType.Hit_Metal3, eSoundType.Hit_Metal4, eSoundType.Hit_Metal5];
    private static readonly eSoundType[] ConcreteHits = [eSoundType.Hit_Concrete1, eSoundType.Hit_Concrete2];

    private bool _boom;
    private eDestroyObjType _type;
    private float _objHealthPoint;
    private float _disableTime;
    private DestroyObjMgr? _mgrInstance;
    private readonly SceneObject?[] _destroySubObject = new SceneObject?[2];
    private RigidBody? _dynamicRigidbody;
    private int _bornGeneration;
    private DelayToken _disableCall;
    private Action? _disableAction;

    public float HP => _objHealthPoint;
    public eDestroyObjType Type => _type;
    public bool Boom => _boom;
    public float DisableTime => _disableTime;
    /// <summary>The intact model of a drum, or none.</summary>
    public SceneObject? IntactModel => _destroySubObject[0];
    /// <summary>The broken model of a drum, or none.</summary>
    public SceneObject? BrokenModel => _destroySubObject[1];
    public RigidBody? DynamicRigidbody => _dynamicRigidbody;

    public bool Initialize(DestroyObjMgr inst, Transform obj, eDestroyObjType type, int id, float hp)
    {
        _mgrInstance = inst;
        _sceneObject = obj.SceneObject;
        _type = type;
        _boom = false;
        _objHealthPoint = hp;
        _disableTime = DrumDisableDelay;
        _bornGeneration = inst.Generation;
        SetDynamicDestroyObj(type);
        return true;
    }

    public void Terminate()
    {
        _disableCall.Cancel();
        _disableCall = default;
        if (_sceneObject != null && _sceneObject.IsAlive) SceneObject.Destroy(_sceneObject);
        _sceneObject = null;
    }

    /// <summary>For a drum: its intact and broken models (either may be missing) and the broken model's body.</summary>
    public void SetDynamicDestroyObj(eDestroyObjType type)
    {
        if (type != eDestroyObjType.drum || _sceneObject == null) return;
        var t = _sceneObject.Transform;
        _destroySubObject[0] = t.Find(_sceneObject.Name)?.SceneObject;
        _destroySubObject[1] = t.Find(_sceneObject.Name + BrokenSuffix)?.SceneObject;
        _dynamicRigidbody = _destroySubObject[1]?.Get<RigidBody>();
    }

    public override bool HandleMessage(ref Telegram msg)
    {
        if (msg.Msg != (uint)MsgType.GAMEOBJ_DAMAGE) return false;
        if (msg.ExtraInfo is not ObjectDamageInfo damage || _boom) return true;
        if (CheckDestroyObject(damage))
        {
            BoomDestroyObject(msg.Sender);
            return true;
        }
        PlayHitSound();
        return true;
    }

    /// <summary>Takes the damage when the attacker's type may damage this object's tag; true when it brought the hit points to 0.</summary>
    public bool CheckDestroyObject(ObjectDamageInfo damage)
    {
        if (_mgrInstance == null || _sceneObject == null) return false;
        if (!_mgrInstance.CheckDamageObjTag(damage.AttackerType, _sceneObject.Tag)) return false;
        _objHealthPoint = MathF.Max(0f, _objHealthPoint - damage.Damage);
        return _objHealthPoint == 0f;
    }

    private void PlayHitSound()
    {
        if (_sceneObject == null || !SoundMgr.HasInstance) return;
        var sounds = _sceneObject.CompareTag(DrumTag) ? MetalHits : ConcreteHits;
        SoundMgr.Instance.SoundPlay(sounds[Rng.Current.Int(0, sounds.Length)], _sceneObject.Transform.Position);
    }

    public void BoomDestroyObject(int destroyerID)
    {
        _boom = true;
        if (_sceneObject == null) return;
        if (_sceneObject.CompareTag(DrumTag))
        {
            DrumBoom(destroyerID);
            return;
        }
        _sceneObject.SetActive(false);
        if (SoundMgr.HasInstance) SoundMgr.Instance.SoundPlay(eSoundType.Concrete_Destroy, _sceneObject.Transform.Position);
    }

    public void DrumBoom(int destroyerID)
    {
        var obj = _sceneObject!;
        _destroySubObject[0]?.SetActive(false);
        _destroySubObject[1]?.SetActive(true);
        if (_dynamicRigidbody != null)
        {
            _dynamicRigidbody.Kinematic = false;
            _dynamicRigidbody.UseGravity = true;
            var rng = Rng.Current;
            _dynamicRigidbody.AddImpulse(new Vector3(rng.Float(-3f, 3f), rng.Float(1f, 3f), rng.Float(-3f, 3f)));
        }
        _disableAction ??= DisableAfterBoom;
        Engine.Engine.Require.Scheduler.Delay(_disableTime, _disableAction, out _disableCall);
        var pos = obj.Transform.Position;
        BulletMgr.FireBomb(pos, destroyerID);
        if (DecalMgr.HasInstance)
            DecalMgr.Instance.SetBulletHole(BlastMarks[Rng.Current.Int(0, BlastMarks.Length)], pos, Vector3.UnitY, BlastMarkScale);
    }

    /// <summary>Stands the object up again, intact, with <paramref name="hp"/> hit points (benchmarks re-use their drums).</summary>
    public void Rearm(float hp)
    {
        _disableCall.Cancel();
        _disableCall = default;
        _boom = false;
        _objHealthPoint = hp;
        if (_sceneObject == null) return;
        _sceneObject.SetActive(true);
        _destroySubObject[0]?.SetActive(true);
        var broken = _destroySubObject[1];
        if (broken == null) return;
        if (_dynamicRigidbody != null)
        {
            _dynamicRigidbody.Kinematic = true;
            _dynamicRigidbody.UseGravity = false;
        }
        broken.Transform.LocalPosition = Vector3.Zero;
        broken.Transform.LocalRotation = Quaternion.Identity;
        broken.SetActive(false);
    }

    // A reset of the world in between destroys the object and moves the generation on: then nothing is left to switch off.
    private void DisableAfterBoom()
    {
        _disableCall = default;
        if (_mgrInstance == null || _mgrInstance.Generation != _bornGeneration) return;
        if (_sceneObject != null && _sceneObject.IsAlive) _sceneObject.SetActive(false);
    }
}
