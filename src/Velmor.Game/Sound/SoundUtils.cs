using System.Numerics;
using Velmor.Common;
using Velmor.Engine;

namespace Velmor.Sound;

/// <summary>
/// Picks voice and hit sounds: random variants and the male or female voice set. Every draw uses
/// the engine's cosmetic random generator, never the match's shared one.
/// </summary>
public static class SoundUtils
{
    /// <summary>A uniform whole number 0 … <paramref name="max"/>, both included.</summary>
    private static int Draw(int max) => Rng.Current.Int(0, max + 1);

    private static SoundMgr Mgr => SoundMgr.Instance;

    /// <summary>Attack kind 0 (head shot) plays a head hit, any other kind a body hit.</summary>
    public static void EnemyHitSound(int attackKind, Vector3 pos)
    {
        if (attackKind == (int)eAttacKind.headshot) EnemyHeadHitSound(pos);
        else EnemyBodyHitSound(pos);
    }

    public static void EnemyHeadHitSound(Vector3 pos) =>
        Mgr.SoundPlay(Draw(1) == 0 ? eSoundType.HEAD_HIT_2 : eSoundType.HEAD_HIT_1, pos);

    public static void EnemyBodyHitSound(Vector3 pos)
    {
        var sound = Draw(3) switch
        {
            1 => eSoundType.BODY_HIT_3,
            2 => eSoundType.BODY_HIT_4,
            3 => eSoundType.BODY_HIT_5,
            _ => eSoundType.BODY_HIT_2,
        };
        Mgr.SoundPlay(sound, pos);
    }

    /// <summary>A soldier's death voice; zombies have none (the first draw is still made).</summary>
    public static void EnemyDeathSound(eSex sex, Vector3 pos)
    {
        int r = Draw(2);
        eSoundType sound;
        if (sex == eSex.male)
        {
            sound = r switch { 2 => eSoundType.MALE_DEATH_FX_3, 1 => eSoundType.MALE_DEATH_FX_2, _ => eSoundType.MALE_DEATH_FX_1 };
        }
        else if (sex == eSex.female)
        {
            sound = Draw(4) switch
            {
                1 => eSoundType.FEMALE_DEATH_FX_2,
                2 => eSoundType.FEMALE_DEATH_FX_3,
                3 => eSoundType.FEMALE_DEATH_FX_4,
                4 => eSoundType.FEMALE_DEATH_FX_5,
                _ => eSoundType.FEMALE_DEATH_FX_1,
            };
        }
        else return;
        Mgr.SoundPlay(sound, pos);
    }

    public static void EnemyUseItemSound(eSex sex, eUseItem useitem)
    {
        eSoundType? sound = (sex, useitem) switch
        {
            (eSex.male, eUseItem.grenade) => eSoundType.Grenade,
            (eSex.male, eUseItem.rpg) => eSoundType.RPG,
            (eSex.female, eUseItem.grenade) => eSoundType.FM_Grenade_1,
            (eSex.female, eUseItem.rpg) => eSoundType.FM_RPG_1,
            _ => null,
        };
        if (sound.HasValue) Mgr.SoundPlay2D(sound.Value);
    }

    /// <summary>Every voice <see cref="PlayerHitSound"/> can play.</summary>
    public static readonly eSoundType[] PlayerHitSounds =
        [eSoundType.scream_short_4, eSoundType.scream_short_5, eSoundType.scream_short_6,
         eSoundType.FM_scream_short, eSoundType.FM_scream_short_1, eSoundType.FM_scream_short_3];

    public static void PlayerHitSound(eSex sex)
    {
        int r = Draw(2);
        eSoundType sound;
        if (sex == eSex.male)
            sound = r switch { 2 => eSoundType.scream_short_6, 1 => eSoundType.scream_short_5, _ => eSoundType.scream_short_4 };
        else if (sex == eSex.female)
            sound = r switch { 2 => eSoundType.FM_scream_short_3, 1 => eSoundType.FM_scream_short_1, _ => eSoundType.FM_scream_short };
        else return;
        Mgr.SoundPlay2D(sound);
    }

    public static void PlayerDeathSound(eSex sex)
    {
        int r = Draw(1);
        eSoundType sound;
        if (sex == eSex.male) sound = r == 1 ? eSoundType.scream_Long_5 : eSoundType.scream_Long_3;
        else if (sex == eSex.female) sound = r == 1 ? eSoundType.FM_scream_Long_10 : eSoundType.FM_scream_Long_1;
        else return;
        Mgr.SoundPlay2D(sound);
    }

    public static void PlayerUseItemSound(eSex sex, eUseItem item)
    {
        eSoundType? sound = (sex, item) switch
        {
            (eSex.male, eUseItem.rpg) => eSoundType.Fire,
            (eSex.male, eUseItem.grenade) => eSoundType.Fire_in_the_Hole,
            (eSex.female, eUseItem.rpg) => eSoundType.FM_Fire_1,
            (eSex.female, eUseItem.grenade) => eSoundType.FM_Fire_in_the_Hole,
            _ => null,
        };
        if (sound.HasValue) Mgr.SoundPlay2D(sound.Value);
    }

    public static void PlayerSkillSound(eSex sex) =>
        Mgr.SoundPlay2D(sex == eSex.male ? eSoundType.Skill_Activated : eSoundType.FM_Skill_Activated);

    public static void PlayerHeadKill(eSex sex)
    {
        int r = Draw(2);
        eSoundType sound = sex == eSex.male
            ? r switch { 2 => eSoundType.Nice_Shot, 1 => eSoundType.Perfect_Shot, _ => eSoundType.Head_Shot }
            : r switch { 2 => eSoundType.FM_Nice_Shot, 1 => eSoundType.FM_Perfect_Shot, _ => eSoundType.FM_Head_Shot };
        Mgr.SoundPlay2D(sound);
    }

    /// <summary>The praise for a combo of <paramref name="value"/> kills (1 … 8), in the local avatar's voice.</summary>
    public static void CheckShotSound(int value)
    {
        if (value < 1 || value > 8) return;
        var sex = LocalAvatarSex();
        if (sex == null) return;
        eSoundType sound = sex == eSex.male
            ? value switch { 1 => eSoundType.Good, 2 => eSoundType.Great_Kill, 3 => eSoundType.Excellent_1, _ => eSoundType.Perfect }
            : value switch { 1 => eSoundType.FM_Good, 2 => eSoundType.FM_Great_Kill, 3 => eSoundType.FM_Excellent, _ => eSoundType.FM_Perfect };
        Mgr.SoundPlay2D(sound);
    }

    /// <summary>The sex of the local avatar, or null when there is none.</summary>
    private static eSex? LocalAvatarSex()
    {
        // The avatar comes with the player manager; until it is part of the game there is no local avatar.
        return null;
    }
}
