namespace Velmor.Table;

/// <summary>
/// Sounds and effects that the game code plays or shows by name (not through a table), so the
/// content check can demand a description and a clip for each.
/// </summary>
public static class CodeReferences
{
    public static IReadOnlyList<string> Sounds { get; } =
    [
        // Scene and result music.
        "BGM_01_MainTheme", "BGM_02_Lobby", "BGM_03_Loading", "BGM_04_Victory",
        // Player actions, HUD and zoom.
        "Player_WeaponChange", "Player_Footstep1", "Player_Footstep2", "Player_Bullet_Drop", "Player_HeartBeat",
        "WM_Zoom_In2", "WM_Zoom_Out2",
        // Bullet holes by surface, destroyables and every bullet explosion.
        "Hit_Concrete1", "Hit_Concrete2", "Hit_Concrete3", "Hit_Wood1", "Hit_Wood2",
        "Hit_Metal1", "Hit_Metal2", "Hit_Metal3", "Hit_Metal4", "Hit_Metal5",
        "Hit_Ground1", "Hit_Ground2", "Hit_Ground3", "Hit_Ground4", "Hit_Ground5", "Drum_Explosion1",
        // Enemy hits and deaths.
        "HEAD_HIT_1", "HEAD_HIT_2", "BODY_HIT_2", "BODY_HIT_3", "BODY_HIT_4", "BODY_HIT_5",
        "MALE_DEATH_FX_1", "MALE_DEATH_FX_2", "MALE_DEATH_FX_3",
        "FEMALE_DEATH_FX_1", "FEMALE_DEATH_FX_2", "FEMALE_DEATH_FX_3", "FEMALE_DEATH_FX_4", "FEMALE_DEATH_FX_5",
        // Player voices, male and female.
        "scream_short_4", "scream_short_5", "scream_short_6", "FM_scream_short", "FM_scream_short_1", "FM_scream_short_3",
        "scream_Long_3", "scream_Long_5", "FM_scream_Long_1", "FM_scream_Long_10",
        "Head_Shot", "Perfect_Shot", "Nice_Shot", "FM_Head_Shot", "FM_Perfect_Shot", "FM_Nice_Shot",
        // Zombie voices by kind, and the chainsaw.
        "zmale_idle001", "zmale_destruct001", "zmale_move001", "zmale_attack001", "zfemale_idle001", "zfemale_attack001",
        "zmale_idle003", "zmale_idle002", "chainsaw_attack",
    ];

    public static IReadOnlyList<string> Effects { get; } =
    [
        "fx_Shot_Hit", "fx_Splinter01_Ground", "fx_Splinter01_Wood", "fx_Splinter02_Metal",
        "fx_MobRifleMuzzleFire_Line", "fx_RifleMuzzleFire_Line", "fx_CartridgeCase01",
        "fx_Zombie_Attackfinger", "fx_Zombie_Attack_Hit",
    ];
}
