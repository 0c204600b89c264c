using System.Numerics;
using Velmor.Engine;

namespace Velmor.Mobs;

/// <summary>A mob's numbers on top of the humanoid's: its kind, weapon and magazine, burst, scores and HUD panel.</summary>
public sealed class MobInfo : HumanInfo
{
    /// <summary>Rounds of a refilled magazine, whatever the weapon.</summary>
    public const int RestoredBullets = 15;

    public int MobType;
    public WeaponTableData? Table;
    public int SubWeaponNum;
    public int BulletNum;
    public int MinFireCount;
    public int FireCount;
    public int PrevBulletNum;
    public int SoundIndex;
    public int EffectIndex;
    public int DieScore;
    public int HeadshotDieScore;
    public Vector3 MyWayPoint;
    public int SkillNum;
    public bool ExceptTargetAimed;
    public Transform? CurWeapon;
    public Transform? DestroyedObj;
    public Transform? DeactiveObj;
    public bool InfoUIActive;
    public float InfoUILifeTime;
    public int GroupleaderID;

    public override void Clear()
    {
        base.Clear();
        MobType = SubWeaponNum = BulletNum = MinFireCount = FireCount = PrevBulletNum = 0;
        SoundIndex = EffectIndex = DieScore = HeadshotDieScore = SkillNum = GroupleaderID = 0;
        Table = null;
        MyWayPoint = default;
        ExceptTargetAimed = InfoUIActive = false;
        CurWeapon = DestroyedObj = DeactiveObj = null;
        InfoUILifeTime = 0f;
    }

    /// <summary>Copies the statistics of a mob row.</summary>
    public void SetMobInfo(MobPublicData tb)
    {
        _healthPoint = tb.Maxhp;
        _maxHealthPoint = tb.Maxhp;
        _originAttackPower = tb.Attackpower;
        _originAttackSpeed = tb.Attackspeed;
        _originDefense = 0;
        _originMoveSpeed = tb.Runspeed;
        _originWalkSpeed = tb.Walkspeed;
        DieScore = tb.Diescore;
        HeadshotDieScore = tb.Headdiescore;
        // A zombie with no hand weapon still has its uses (the 702's long moves) and its sub-weapon
        // (the 704's turret): they come from the row, not from equipping a weapon.
        SubWeaponNum = tb.Subweaponnum;
        SubWeaponType = tb.Subweapontype;
        ExceptTargetAimed = false;
    }

    public void RestoreBullet() => BulletNum = RestoredBullets;

    /// <summary>Fills the magazine to the equipped weapon's reload amount.</summary>
    public void BuleltReset() => BulletNum = Table?.Reloadamount ?? 0;
}
