using Velmor.Engine;

namespace Velmor.ContentTool.Generate.Art;

/// <summary>
/// The restrained palette of the whole game: weathered concrete, brick, rust and wood for the
/// worlds; teal for the player's side, khaki with red bands for soldiers, grey-green flesh for
/// zombies. Every material file is named after its entry ("Material/&lt;name&gt;").
/// </summary>
public static class Palette
{
    public static Color C(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);

    /// <summary>Lit, opaque materials: (name, colour).</summary>
    public static readonly (string Name, Color Color)[] Lit =
    {
        // World
        ("ground_dirt", C(0x6E6453)), ("ground_asphalt", C(0x4A4C4E)), ("ground_concrete", C(0x8A877F)),
        ("concrete", C(0x9C978C)), ("concrete_dark", C(0x6F6B64)), ("brick", C(0x8E4F3C)), ("brick_dark", C(0x6A3A2D)),
        ("plaster", C(0xB8AE98)), ("wood", C(0x8A6A44)), ("wood_dark", C(0x5E4630)), ("metal", C(0x7C8288)),
        ("metal_dark", C(0x4E5358)), ("rust", C(0x8C4A2A)), ("sandbag", C(0xA89872)), ("tarp", C(0x4F6247)),
        ("drum_red", C(0xA23A28)), ("drum_band", C(0xD0B040)), ("wreck_blue", C(0x3E5568)), ("wreck_white", C(0xA9ABA6)),
        ("glass_dark", C(0x2A3238)), ("tyre", C(0x262626)), ("stripe_yellow", C(0xC9A53A)),
        ("plaster_blue", C(0x8E9AA0)), ("foliage", C(0x5D6B45)),
        // Player side
        ("player_jacket", C(0x2F6E7A)), ("player_jacket_f", C(0x3A7F73)), ("player_pants", C(0x3A3F45)),
        ("player_vest", C(0xB59A6A)), ("player_gear", C(0x2A2E33)), ("player_accent", C(0xE0B23A)),
        ("skin_light", C(0xE0AD88)), ("skin_tan", C(0xC68B63)), ("hair_dark", C(0x2B211C)), ("hair_brown", C(0x5A3A26)),
        ("boots", C(0x2B2420)),
        // Soldiers
        ("soldier_uniform", C(0x8C7B55)), ("soldier_pants", C(0x6B5F45)), ("soldier_helmet", C(0x5B6346)),
        ("soldier_vest", C(0x45473A)), ("soldier_band", C(0xA83A2E)), ("balaclava", C(0x2E2E2C)),
        // Zombies
        ("zombie_skin", C(0x8FA37A)), ("zombie_skin_pale", C(0xA9B59C)), ("zombie_skin_sick", C(0xA3B45A)),
        ("zombie_shirt_blue", C(0x5A6E8C)), ("zombie_shirt_purple", C(0x6C5277)), ("zombie_pants", C(0x5A4A3A)),
        ("zombie_vest_orange", C(0xC0602E)), ("zombie_wound", C(0x6E2222)),
        // Weapons and bullets
        ("gun_black", C(0x26282A)), ("gun_steel", C(0x5F6468)), ("gun_wood", C(0x7A5334)), ("gun_olive", C(0x55583F)),
        ("rocket_green", C(0x56613F)), ("rocket_tip", C(0x9A9E8A)), ("grenade_olive", C(0x4D5638)), ("bomb_black", C(0x2A2A2A)),
    };

    /// <summary>Unlit materials (glowing eyes, acid, tracer cores): (name, colour).</summary>
    public static readonly (string Name, Color Color)[] Unlit =
    {
        ("eye_dark", C(0x141414)), ("eye_zombie", C(0xF0D040)), ("eye_acid", C(0xB8F040)), ("acid_glow", C(0x9BE03A)),
        ("lamp_warm", C(0xFFD38A)),
    };

    /// <summary>Materials whose names the hit flash drives (the characters' skinned bodies).</summary>
    public static bool IsCharacter(string name) =>
        name.StartsWith("player_", StringComparison.Ordinal) || name.StartsWith("soldier_", StringComparison.Ordinal) ||
        name.StartsWith("zombie_", StringComparison.Ordinal) || name.StartsWith("skin_", StringComparison.Ordinal) ||
        name.StartsWith("hair_", StringComparison.Ordinal) || name == "boots" || name == "balaclava";
}
