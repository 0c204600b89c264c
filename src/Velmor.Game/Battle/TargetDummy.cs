using System.Numerics;
using Velmor.Common;
using Velmor.Engine.Diagnostics;

namespace Velmor.Battle;

/// <summary>
/// An enemy that only stands and takes hits: a humanoid actor of type <c>eMob</c> made from an
/// enemy row and its model, with that row's hit points, scores, attack power and sex, and no AI.
/// A hit flashes its body, a kill drops it as a ragdoll. It stands in for the real enemies in
/// development runs (<c>--target-dummy</c>) and in tests, as defender and as attacker.
/// </summary>
public sealed class TargetDummy : HumanActor, IMobScoreSource
{
    /// <summary>The soldier: bone colliders on the head and body layers, its root collider on the mob layer.</summary>
    public const int DefaultPublicID = 400000004;
    public const float DamageFlashTime = 0.02f;

    private MobPublicData? _public;
    private MobBaseData? _model;

    public MobPublicData? PublicData => _public;
    public MobBaseData? ModelData => _model;
    public TargetDummyInfo? DummyInfo => _actorInfo as TargetDummyInfo;

    /// <summary>How many damage and death telegrams reached it (tests read them).</summary>
    public int DamageMessages { get; private set; }
    public int DieMessages { get; private set; }
    public DamageData LastDamage { get; private set; }

    public override bool SetActorInfo(int publicID)
    {
        var tables = TableMgr.Instance;
        _public = tables.GetMobPublicData(publicID);
        if (_public == null)
        {
            Log.Error("TargetDummy - SetActorInfo - MobPublic row " + publicID + " is missing");
            return false;
        }
        _model = tables.GetMobBaseData(_public.Protoindex);
        if (_model == null)
        {
            Log.Error("TargetDummy - SetActorInfo - MobBase row " + _public.Protoindex + " (MobPublic " + publicID + ") is missing");
            return false;
        }
        var info = new TargetDummyInfo();
        if (!info.Init(this)) return false;
        info.SetDummyInfo(_public, _model);
        _actorInfo = info;
        return true;
    }

    public override bool SetActorResource() =>
        _model != null && LoadActor(_model.Resname, _model.Bundlename);

    // A dummy runs no actions: its animator stays in the controller's first state.
    public override bool SetActionMap() => true;

    /// <summary>Turns the dummy to look at <paramref name="target"/> across the ground.</summary>
    public void Face(Vector3 target)
    {
        var d = target - GetPosition();
        d.Y = 0f;
        if (d.LengthSquared() > 1e-6f) HeadingDir = Vector3.Normalize(d);
    }

    /// <summary>Stands a killed dummy up again with its full hit points (benchmarks re-use their dummies).</summary>
    public void Revive()
    {
        if (_public != null) _actorInfo?.SetHP(_public.Maxhp, _public.Maxhp);
        if (_animator != null) ActiveRagdoll(false);
    }

    public override bool HandleMessage(ref Telegram msg)
    {
        switch ((MsgType)msg.Msg)
        {
            case MsgType.MOB_DAMAGE:
                DamageMessages++;
                if (msg.ExtraInfo is DamageData d) LastDamage = d;
                _monoCallback?.MuzzleFlash(DamageFlashTime);
                return true;
            case MsgType.MOB_DIE:
                DieMessages++;
                _monoCallback?.MuzzleFlashOff();
                ActiveRagdoll(true);
                // One fixed line (nothing made per kill): window tests wait on it before they look.
                Log.Info("TargetDummy - a target dummy fell");
                return true;
            default:
                return false;
        }
    }
}
