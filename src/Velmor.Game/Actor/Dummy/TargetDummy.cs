using System.Numerics;
using Velmor.Engine.Diagnostics;

namespace Velmor;

/// <summary>
/// A standing enemy without AI, for trying out weapons and for tests of combat: a humanoid of
/// type <c>eMob</c> built from a <c>MobPublic</c> row and its model, with that row's hit points,
/// attack power and scores and its model's sex. A hit flashes its body; a kill drops it as a ragdoll.
/// </summary>
public sealed class TargetDummy : HumanActor, IMobScoreSource
{
    /// <summary>Seconds the body lights up on a hit.</summary>
    public const float HitFlashTime = 0.02f;

    private MobPublicData? _publicData;
    private MobBaseData? _baseData;
    private int _damageCount;
    private bool _dieReceived;

    public MobPublicData? PublicData => _publicData;
    public MobBaseData? BaseData => _baseData;
    /// <summary>Damage telegrams received (each flashed the body).</summary>
    public int DamageCount => _damageCount;
    /// <summary>Whether the death telegram arrived (it turned the ragdoll on).</summary>
    public bool DieReceived => _dieReceived;

    public override bool SetActorInfo(int publicID)
    {
        var tables = TableMgr.Instance;
        _publicData = tables.GetMobPublicData(publicID);
        if (_publicData == null)
        {
            Log.Error("TargetDummy - SetActorInfo - MobPublic row " + publicID + " is missing");
            return false;
        }
        _baseData = tables.GetMobBaseData(_publicData.Protoindex);
        if (_baseData == null)
        {
            Log.Error("TargetDummy - SetActorInfo - MobBase row " + _publicData.Protoindex + " of MobPublic row " + publicID + " is missing");
            return false;
        }
        var info = new DummyInfo();
        info.Init(this);
        info.SetFrom(_publicData, _baseData);
        _actorInfo = info;
        return true;
    }

    public override bool SetActorResource() => _baseData != null && LoadActor(_baseData.Resname, _baseData.Bundlename);

    public override bool SetActionMap() => true;

    public override bool HandleMessage(ref Telegram msg)
    {
        switch ((MsgType)msg.Msg)
        {
            case MsgType.MOB_DAMAGE:
                _damageCount++;
                _monoCallback?.MuzzleFlash(HitFlashTime);
                return true;
            case MsgType.MOB_DIE:
                _dieReceived = true;
                ActiveRagdoll(true);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Stands the dummy up again with full hit points (benchmarks re-use their dummies).</summary>
    public void Revive()
    {
        if (_actorInfo is DummyInfo info && _publicData != null) info.SetHP(_publicData.Maxhp, _publicData.Maxhp);
        _dieReceived = false;
        if (_animator != null) ActiveRagdoll(false);
    }

    /// <summary>The numbers of a dummy, from its rows.</summary>
    private sealed class DummyInfo : HumanInfo
    {
        public void SetFrom(MobPublicData row, MobBaseData model)
        {
            Name = row.Comment;
            Sex = model.Sex;
            WeaponType = row.Weapontype;
            WeaponID = row.Weaponindex;
            SetHP(row.Maxhp, row.Maxhp);
            _originAttackPower = row.Attackpower;
            _originAttackSpeed = row.Attackspeed;
            _originMoveSpeed = row.Runspeed;
            _originWalkSpeed = row.Walkspeed;
            _originDefense = 0;
        }
    }
}
