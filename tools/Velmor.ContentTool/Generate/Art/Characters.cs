/*
 * Builds nine humanoid looks as plain data: boxes, spheres and capsules hung on skeleton bones by
 * offset and size. Each look method picks a set of colours, gets the shared parts from Body,
 * appends its own clothing, hair or wounds, and wraps the result in a HumanoidLook with its name
 * and settings. Pieces that need their own material, such as glowing eyes, go in a separate
 * attachment list. Players and Mobs gather the looks for callers. Nothing is cached or shared, so
 * calls may come in any order and each one builds new lists.
 */
using System.Numerics;
using static Velmor.Engine.Animation.Procedural.HumanoidSkeleton;

namespace Velmor.ContentTool.Generate.Art;

/// <summary>
/// The six humanoids: the two player characters (teal jackets), the soldier (khaki, helmet, red
/// arm bands) and three zombies (grey-green flesh, hunched, glowing eyes; the bomber wears an
/// orange vest of charges, the acid spitter is bloated and sickly yellow). Heads are big and set
/// apart by the neck so head shots read clearly.
/// </summary>
public static class Characters
{
    /// <summary>
    /// Holds palette colour names such as "eye_black", not "Material/..." paths like those the
    /// attachments use; CharacterPalette.IndexOf throws on a name it does not hold. Every field is
    /// a string passed by position, so two swapped arguments still compile and only recolour the
    /// body. Top colours the three spine boxes, Pants the pelvis, thighs and calves, and Skin the
    /// neck and head.
    /// </summary>
    private sealed record Colours(string Top, string Sleeve, string Forearm, string Hands, string Pants, string Boots, string Skin, string Eyes);

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>The parts every humanoid shares; <paramref name="bulk"/> widens the torso, <paramref name="slim"/> narrows it.</summary>
    private static List<BodyPart> Body(Colours c, float bulk = 1f, float belly = 1f)
    {
        // Bulk scales only the x size of the pelvis and spine boxes, and belly only the z size of
        // Spine and Spine1. With bulk 1.15 and belly 1.5, Spine1 becomes about 0.43 wide and 0.33
        // deep, while Spine2 keeps its depth of 0.24. Limbs, head and offsets stay put, and parts
        // that callers append are not scaled, so their sizes must be chosen against the scaled
        // torso.
        float w = bulk;
        return new List<BodyPart>
        {
            new(Pelvis, "box", c.Pants, V(0, 0.0f, 0), V(0.33f * w, 0.2f, 0.21f)),
            new(Spine, "box", c.Top, V(0, 0.09f, 0.0f), V(0.34f * w, 0.22f, 0.2f * belly)),
            new(Spine1, "box", c.Top, V(0, 0.08f, 0.005f), V(0.37f * w, 0.22f, 0.22f * belly)),
            new(Spine2, "box", c.Top, V(0, 0.06f, 0), V(0.42f * w, 0.26f, 0.24f)),
            new(Neck, "box", c.Skin, V(0, 0.05f, 0), V(0.09f, 0.12f, 0.09f)),
            new(Head, "sphere", c.Skin, V(0, 0.12f, 0.01f), V(0.22f, 0.25f, 0.23f)),
            new(Head, "box", c.Eyes, V(-0.045f, 0.13f, 0.115f), V(0.035f, 0.025f, 0.02f)),
            new(Head, "box", c.Eyes, V(0.045f, 0.13f, 0.115f), V(0.035f, 0.025f, 0.02f)),
            new(LUpperArm, "capsule", c.Sleeve, V(0, -0.14f, 0), V(0.12f, 0.17f, 0.12f)),
            new(RUpperArm, "capsule", c.Sleeve, V(0, -0.14f, 0), V(0.12f, 0.17f, 0.12f)),
            new(LForearm, "capsule", c.Forearm, V(0, -0.13f, 0), V(0.1f, 0.155f, 0.1f)),
            new(RForearm, "capsule", c.Forearm, V(0, -0.13f, 0), V(0.1f, 0.155f, 0.1f)),
            new(LHand, "box", c.Hands, V(0, -0.05f, 0), V(0.075f, 0.1f, 0.06f)),
            new(RHand, "box", c.Hands, V(0, -0.05f, 0), V(0.075f, 0.1f, 0.06f)),
            new(LThigh, "capsule", c.Pants, V(0, -0.22f, 0), V(0.175f, 0.25f, 0.175f)),
            new(RThigh, "capsule", c.Pants, V(0, -0.22f, 0), V(0.175f, 0.25f, 0.175f)),
            new(LCalf, "capsule", c.Pants, V(0, -0.22f, 0), V(0.14f, 0.245f, 0.14f)),
            new(RCalf, "capsule", c.Pants, V(0, -0.22f, 0), V(0.14f, 0.245f, 0.14f)),
            new(LFoot, "box", c.Boots, V(0, -0.005f, 0.05f), V(0.11f, 0.09f, 0.25f)),
            new(RFoot, "box", c.Boots, V(0, -0.005f, 0.05f), V(0.11f, 0.09f, 0.25f)),
        };
    }

    /// <summary>
    /// These boxes share x and y with the eye boxes from Body but are slightly larger and sit 0.003
    /// further forward, so they cover the dark eyes. Move both sets together, or the dark eyes will
    /// show beside the glow.
    /// </summary>
    private static IEnumerable<Attachment> GlowEyes(string material) => new[]
    {
        new Attachment(Head, "eye_L", MeshLibrary.Box, material, V(-0.045f, 0.13f, 0.118f), V(0.04f, 0.03f, 0.02f)),
        new Attachment(Head, "eye_R", MeshLibrary.Box, material, V(0.045f, 0.13f, 0.118f), V(0.04f, 0.03f, 0.02f)),
    };

    public static HumanoidLook MalePlayer()
    {
        var c = new Colours("player_jacket", "player_jacket", "player_jacket", "player_gear", "player_pants", "boots", "skin_light", "eye_black");
        var p = Body(c);
        // Clothing is laid over the body by being larger than the box beneath: the Spine2 vest is
        // 0.44 by 0.27 around a torso box of 0.42 by 0.24. Equal sizes would put both surfaces in
        // the same plane and make them flicker.
        p.AddRange(new BodyPart[]
        {
            new(Spine2, "box", "player_vest", V(0, 0.03f, 0.0f), V(0.44f, 0.2f, 0.27f)),
            new(Spine1, "box", "player_vest", V(0, 0.07f, 0.0f), V(0.39f, 0.12f, 0.25f)),
            new(Spine2, "box", "player_gear", V(0, 0.02f, -0.17f), V(0.3f, 0.28f, 0.1f)),
            new(Pelvis, "box", "player_gear", V(0, 0.07f, 0), V(0.36f, 0.04f, 0.23f)),
            new(Head, "sphere", "player_gear", V(0, 0.19f, -0.005f), V(0.255f, 0.17f, 0.265f)),
            new(Head, "box", "player_gear", V(0, 0.15f, 0.11f), V(0.2f, 0.025f, 0.06f)),
            // Short hair over the back and sides of the head: seen from behind (the camera's view in
            // play) the bare skin read as a face.
            new(Head, "sphere", "hair_dark", V(0, 0.125f, -0.035f), V(0.23f, 0.22f, 0.21f)),
            new(LUpperArm, "capsule", "player_accent", V(0, -0.07f, 0), V(0.118f, 0.035f, 0.118f)),
            new(Spine2, "box", "player_accent", V(0.12f, 0.08f, 0.14f), V(0.08f, 0.05f, 0.01f)),
        });
        // The boolean is true for the two player looks and false for every mob. The empty array
        // means this look has no pieces with a material of their own.
        return new HumanoidLook("m_player001_meca", true, "player", 3.5f, 0.05f, p, Array.Empty<Attachment>());
    }

    public static HumanoidLook FemalePlayer()
    {
        // Forearm takes the skin colour here, which gives bare forearms below the jacket sleeves.
        var c = new Colours("player_jacket_f", "player_jacket_f", "skin_tan", "player_gear", "player_pants", "boots", "skin_tan", "eye_black");
        // At 0.9 the Spine2 box is 0.378 wide, so the vest below can be 0.4 wide and still enclose
        // it.
        var p = Body(c, bulk: 0.9f);
        p.AddRange(new BodyPart[]
        {
            new(Spine2, "box", "player_vest", V(0, 0.03f, 0.0f), V(0.4f, 0.2f, 0.27f)),
            new(Pelvis, "box", "player_gear", V(0, 0.07f, 0), V(0.33f, 0.04f, 0.23f)),
            new(Head, "sphere", "hair_brown", V(0, 0.17f, -0.015f), V(0.24f, 0.18f, 0.25f)),
            new(Head, "box", "hair_brown", V(0, 0.09f, -0.15f), V(0.075f, 0.2f, 0.07f), V(20, 0, 0)),
            new(Head, "box", "player_accent", V(0, 0.18f, 0.0f), V(0.245f, 0.03f, 0.255f)),
            new(RUpperArm, "capsule", "player_accent", V(0, -0.07f, 0), V(0.118f, 0.035f, 0.118f)),
            new(Spine2, "box", "player_gear", V(0, 0.0f, -0.16f), V(0.24f, 0.22f, 0.08f)),
        });
        return new HumanoidLook("f_player001_meca", true, "player", 3.5f, 0.05f, p, Array.Empty<Attachment>());
    }

    public static HumanoidLook Soldier()
    {
        // Hands reuse the vest colour, so they look gloved.
        var c = new Colours("soldier_uniform", "soldier_uniform", "soldier_uniform", "soldier_vest", "soldier_pants", "boots", "skin_tan", "eye_black");
        var p = Body(c, bulk: 1.05f);
        // The two Spine1 pouches are centred at z 0.13 with depth 0.05, so they run from 0.105 to
        // 0.155. The torso front is at 0.115, which leaves them rooted in the body and standing
        // 0.04 proud.
        p.AddRange(new BodyPart[]
        {
            new(Spine2, "box", "soldier_vest", V(0, 0.02f, 0.0f), V(0.46f, 0.24f, 0.28f)),
            new(Spine1, "box", "soldier_vest", V(-0.1f, 0.06f, 0.13f), V(0.09f, 0.1f, 0.05f)),
            new(Spine1, "box", "soldier_vest", V(0.1f, 0.06f, 0.13f), V(0.09f, 0.1f, 0.05f)),
            new(Head, "sphere", "soldier_helmet", V(0, 0.18f, 0.0f), V(0.27f, 0.19f, 0.28f)),
            new(Head, "box", "balaclava", V(0, 0.075f, 0.09f), V(0.19f, 0.08f, 0.07f)),
            new(LUpperArm, "capsule", "soldier_band", V(0, -0.08f, 0), V(0.118f, 0.04f, 0.118f)),
            new(RUpperArm, "capsule", "soldier_band", V(0, -0.08f, 0), V(0.118f, 0.04f, 0.118f)),
            new(Pelvis, "box", "soldier_vest", V(0, 0.07f, 0), V(0.37f, 0.05f, 0.23f)),
        });
        return new HumanoidLook("m_enemy001_meca", false, "soldier", 4.0f, 0.1f, p, Array.Empty<Attachment>());
    }

    /// <summary>The melee zombie (701): torn blue shirt, bare forearms, wounds.</summary>
    public static HumanoidLook MeleeZombie()
    {
        // Boots take the trouser colour, so legs and feet read as one piece.
        var c = new Colours("zombie_shirt_blue", "zombie_shirt_blue", "zombie_skin", "zombie_skin", "zombie_pants", "zombie_pants", "zombie_skin", "eye_black");
        var p = Body(c);
        // The chest wound is a thin plate centred on the Spine1 front at z 0.115, so half of its
        // 0.01 depth shows. Raising belly for this look would bury it unless its z moves too.
        p.AddRange(new BodyPart[]
        {
            new(Spine1, "box", "zombie_wound", V(0.08f, 0.08f, 0.115f), V(0.1f, 0.07f, 0.01f), V(0, 0, 25)),
            new(Head, "box", "zombie_wound", V(0.06f, 0.2f, 0.07f), V(0.06f, 0.04f, 0.06f)),
            new(Head, "box", "hair_dark", V(0, 0.22f, -0.03f), V(0.16f, 0.06f, 0.14f)),
            new(Head, "box", "zombie_wound", V(0, 0.05f, 0.11f), V(0.08f, 0.025f, 0.02f)),
        });
        return new HumanoidLook("m_zombie002_meca", false, "zombie_melee", 3.0f, 0.1f, p, GlowEyes("Material/eye_zombie").ToList());
    }

    /// <summary>The acid spitter (703): sickly yellow flesh, bloated belly, glowing green mouth.</summary>
    public static HumanoidLook AcidZombie()
    {
        var c = new Colours("zombie_shirt_purple", "zombie_skin_sick", "zombie_skin_sick", "zombie_skin_sick", "zombie_pants", "zombie_pants", "zombie_skin_sick", "eye_black");
        // The belly factor leaves Spine2 alone, so the wound on that bone can stay near the usual
        // chest front of 0.12.
        var p = Body(c, bulk: 1.15f, belly: 1.5f);
        p.AddRange(new BodyPart[]
        {
            new(Spine1, "sphere", "zombie_skin_sick", V(0, 0.02f, 0.08f), V(0.4f, 0.36f, 0.34f)),
            new(Spine2, "box", "zombie_wound", V(-0.1f, 0.06f, 0.125f), V(0.08f, 0.06f, 0.01f)),
            new(Head, "sphere", "zombie_skin_sick", V(0, 0.07f, 0.03f), V(0.2f, 0.14f, 0.2f)),
        });
        var a = GlowEyes("Material/eye_acid").ToList();
        // The mouth is an attachment because it needs the glowing acid material, while body parts
        // are coloured by palette name.
        a.Add(new Attachment(Head, "acid_mouth", MeshLibrary.Box, "Material/acid_glow", V(0, 0.055f, 0.125f), V(0.08f, 0.04f, 0.02f)));
        return new HumanoidLook("m_zombie004_meca", false, "zombie_acid", 2.5f, 0.1f, p, a);
    }

    /// <summary>The bomber (700): pale flesh, an orange vest strapped with red charges.</summary>
    public static HumanoidLook BomberZombie()
    {
        var c = new Colours("zombie_vest_orange", "zombie_skin_pale", "zombie_skin_pale", "zombie_skin_pale", "zombie_pants", "zombie_pants", "zombie_skin_pale", "eye_black");
        var p = Body(c, bulk: 1.05f);
        p.AddRange(new BodyPart[]
        {
            new(Spine2, "box", "zombie_vest_orange", V(0, 0.02f, 0), V(0.46f, 0.24f, 0.28f)),
            new(Spine1, "box", "gun_black", V(0, 0.07f, 0.0f), V(0.42f, 0.03f, 0.27f)),
            new(Head, "box", "zombie_wound", V(-0.07f, 0.16f, 0.08f), V(0.05f, 0.05f, 0.06f)),
        });
        var a = GlowEyes("Material/eye_zombie").ToList();
        for (int i = 0; i < 4; i++)
        {
            // Gives x = -0.15, -0.05, 0.05 and 0.15, a row centred on the chest with 0.03 between
            // charges 0.07 wide. Changing the count or the spacing means changing the start value
            // as well, or the row goes off centre.
            float x = -0.15f + i * 0.1f;
            a.Add(new Attachment(Spine1, $"charge_{i}", MeshLibrary.Cylinder, "Material/drum_red", V(x, 0.06f, 0.14f), V(0.07f, 0.09f, 0.07f)));
        }
        // Sits at z 0.145 because the vest front is at 0.14; further back it would vanish inside
        // the vest.
        a.Add(new Attachment(Spine2, "charge_light", MeshLibrary.Box, "Material/eye_zombie", V(0.12f, 0.06f, 0.145f), V(0.04f, 0.04f, 0.02f)));
        return new HumanoidLook("m_zombie001_meca", false, "zombie_bomber", 3.5f, 0.1f, p, a);
    }

    public static IReadOnlyList<HumanoidLook> Players() => new[] { MalePlayer(), FemalePlayer() };
    /// <summary>The chainsaw zombie (705): a butcher's apron over a grey shirt, a saw in its right hand.</summary>
    public static HumanoidLook SawZombie()
    {
        var c = new Colours("zombie_pants", "zombie_shirt_blue", "zombie_skin", "zombie_skin", "zombie_pants", "zombie_pants", "zombie_skin", "eye_black");
        var p = Body(c, bulk: 1.15f, belly: 1.1f);
        // With belly 1.1 the Spine1 front is at 0.126. The apron reaches 0.13, and the wound
        // starts there and ends at 0.14, so it lies on top of the apron. Keep that order when
        // changing belly.
        p.AddRange(new BodyPart[]
        {
            new(Spine1, "box", "zombie_skin_pale", V(0, 0.02f, 0.12f), V(0.34f, 0.36f, 0.02f)),
            new(Spine1, "box", "zombie_wound", V(-0.06f, 0.0f, 0.135f), V(0.12f, 0.08f, 0.01f), V(0, 0, -20)),
            new(Head, "box", "zombie_wound", V(0.05f, 0.18f, 0.08f), V(0.07f, 0.04f, 0.06f)),
        });
        return new HumanoidLook("m_zombie006_meca", false, "zombie_saw", 2.8f, 0.1f, p, GlowEyes("Material/eye_zombie").ToList());
    }

    /// <summary>The climber (702): lean, long-haired, a torn purple dress; its long finger strikes reach from afar.</summary>
    public static HumanoidLook ClimberZombie()
    {
        // Pants take the dress colour, so the pelvis and legs blend with the skirt box added
        // below.
        var c = new Colours("zombie_shirt_purple", "zombie_skin_pale", "zombie_skin_pale", "zombie_skin_pale", "zombie_shirt_purple", "zombie_pants", "zombie_skin_pale", "eye_black");
        var p = Body(c, bulk: 0.85f);
        p.AddRange(new BodyPart[]
        {
            new(Head, "sphere", "hair_dark", V(0, 0.14f, -0.04f), V(0.24f, 0.24f, 0.22f)),
            new(Head, "box", "hair_dark", V(0, 0.0f, -0.13f), V(0.18f, 0.3f, 0.06f)),
            new(Pelvis, "box", "zombie_shirt_purple", V(0, -0.12f, 0), V(0.36f, 0.22f, 0.24f)),
            new(Spine1, "box", "zombie_wound", V(0.07f, 0.04f, 0.1f), V(0.09f, 0.06f, 0.01f), V(0, 0, 15)),
        });
        // Uses the same "zombie_melee" string as MeleeZombie, so a change to what that string
        // selects affects both looks.
        return new HumanoidLook("m_zombie003_meca", false, "zombie_melee", 3.2f, 0.1f, p, GlowEyes("Material/eye_zombie").ToList());
    }

    /// <summary>The turret zombie (704): a broad, slow brute in a torn work jacket, strapped into a harness that carries the missile turret on its back.</summary>
    public static HumanoidLook TurretZombie()
    {
        var c = new Colours("zombie_shirt_blue", "zombie_shirt_blue", "zombie_skin", "zombie_skin", "zombie_pants", "zombie_pants", "zombie_skin", "eye_black");
        // The belt below is 0.47 wide against a Spine1 of about 0.463 at this bulk, so a larger
        // bulk would swallow its sides.
        var p = Body(c, bulk: 1.25f, belly: 1.15f);
        p.AddRange(new BodyPart[]
        {
            // The harness: two straps over the chest and a belt.
            new(Spine2, "box", "gun_black", V(-0.11f, 0.02f, 0.125f), V(0.05f, 0.3f, 0.02f)),
            new(Spine2, "box", "gun_black", V(0.11f, 0.02f, 0.125f), V(0.05f, 0.3f, 0.02f)),
            new(Spine1, "box", "gun_black", V(0, 0.02f, 0.0f), V(0.47f, 0.05f, 0.28f)),
            new(Head, "box", "zombie_wound", V(-0.05f, 0.19f, 0.07f), V(0.07f, 0.04f, 0.06f)),
            new(Spine1, "box", "zombie_wound", V(0.1f, 0.1f, 0.14f), V(0.09f, 0.06f, 0.01f), V(0, 0, 30)),
        });
        // The Spine2 back is at z -0.12, so -0.16 puts the mount point 0.04 behind it. A mount
        // gives a bone, a name and an offset, with no mesh or material of its own.
        var mounts = new[] { new Mount(Spine2, "missile_turret", V(0, 0.1f, -0.16f)) };
        return new HumanoidLook("m_zombie005_meca", false, "zombie_turret", 1.8f, 0.1f, p, GlowEyes("Material/eye_zombie").ToList(), mounts);
    }

    /// <summary>
    /// A new mob method has to be added to this array to be included in the result.
    /// </summary>
    public static IReadOnlyList<HumanoidLook> Mobs() => new[] { BomberZombie(), MeleeZombie(), AcidZombie(), Soldier(), SawZombie(), ClimberZombie(), TurretZombie() };
}
