namespace Velmor.Battle;

/// <summary>The numbers of a target dummy, from its enemy rows: hit points, attack power, weapon and sex.</summary>
public sealed class TargetDummyInfo : HumanInfo
{
    /// <summary>Takes the rows' numbers; the dummy starts at full hit points and has no defence.</summary>
    public void SetDummyInfo(MobPublicData pub, MobBaseData model)
    {
        Name = "TargetDummy " + pub.Index;
        Sex = model.Sex;
        WeaponID = pub.Weaponindex;
        WeaponType = pub.Weapontype;
        SubWeaponType = pub.Subweapontype;
        _originAttackPower = pub.Attackpower;
        _originAttackSpeed = pub.Attackspeed;
        _originMoveSpeed = pub.Runspeed;
        _originWalkSpeed = pub.Walkspeed;
        _originDefense = 0;
        SetHP(pub.Maxhp, pub.Maxhp);
    }
}
