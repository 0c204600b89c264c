/*
 * Calls the art, animation, level and screen builders one after another and collects their output
 * in a single GeneratedSet, which it returns without touching the disk. Generate drives the run
 * and leaves the plain materials and the images to Materials and Sprites. Character meshes gather
 * in a shared MeshLibrary that can be written only after the last character is built, and the file
 * list comes last because it is read from the finished set. Adding a path twice throws, so a name
 * clash stops the run instead of overwriting a file.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmor.ContentTool.Generate.Art;
using Velmor.ContentTool.Generate.Images;
using Velmor.ContentTool.Generate.Json;
using Velmor.ContentTool.Generate.Levels;
using Velmor.ContentTool.Generate.Screens;
using Velmor.Engine;

namespace Velmor.ContentTool.Generate;

/// <summary>
/// Everything `generate` writes, built in memory in a fixed order so the same sources always give
/// the same files: meshes, materials, the palette and sprites, the character, weapon, bullet,
/// prop and decal templates, the animation clips and controllers, both worlds' levels and the
/// HUD and popup layouts. Paths are relative to the content root.
/// </summary>
public static class ContentGenerator
{
    /// <summary>
    /// Ends with a slash because callers append the rest of the path directly. Files outside this
    /// folder go under "resources/".
    /// </summary>
    public const string Streaming = "streaming/Desktop/";
    /// <summary>The list of generated files (so stale ones can be found and removed).</summary>
    public const string ListFile = "generated-files.txt";

    /// <summary>
    /// The set sorts its paths, so the order of most steps is free. Two are bound: meshes.Write
    /// after both character loops, and the list file at the end.
    /// </summary>
    public static GeneratedSet Generate()
    {
        var set = new GeneratedSet();
        var meshes = new MeshLibrary();

        // Characters (their meshes are collected while building).
        foreach (var look in Characters.Players())
        {
            set.Add(Streaming + $"player/{look.Name}.json", HumanoidBuilder.Build(look, meshes).ToTemplateText());
            // MaterialFile gets no argument, so only the file name depends on the look. Players
            // and mobs share this folder: a look name used in both groups would throw here, even
            // though their templates lie in separate folders.
            set.Add($"resources/Material/Char/{look.Name}.material.json", HumanoidBuilder.MaterialFile());
        }
        foreach (var look in Characters.Mobs())
        {
            set.Add(Streaming + $"mob/{look.Name}.json", HumanoidBuilder.Build(look, meshes).ToTemplateText());
            set.Add($"resources/Material/Char/{look.Name}.material.json", HumanoidBuilder.MaterialFile());
        }
        // Must follow both loops above, since Build adds to the library as it goes; a character
        // built later would have its template written but not its meshes.
        meshes.Write(set);
        set.Add($"resources/{CharacterPalette.TexturePath}.png", CharacterPalette.TexturePng());

        // Animation.
        foreach (var clip in AnimationSet.PlayerClips()) set.Add(Streaming + $"player/anim/{clip.Name}.clip.json", clip.ToJson() + "\n");
        set.Add(Streaming + "player/player.controller.json", AnimationSet.PlayerController());
        foreach (var clip in AnimationSet.MobClips()) set.Add(Streaming + $"mob/anim/{clip.Name}.clip.json", clip.ToJson() + "\n");
        set.Add(Streaming + "mob/soldier.controller.json", AnimationSet.SoldierController());
        // Only the kind's name is needed here; the second value of the pair is dropped. The kinds
        // share the folder with the soldier's controller, so none may be called "soldier".
        foreach (var (kind, _) in AnimationSet.ZombieKinds) set.Add(Streaming + $"mob/{kind}.controller.json", AnimationSet.ZombieController(kind));

        // The turret zombie's missile turret, with its own controller, in the resource folder.
        set.Add($"resources/{TurretArt.Name}.json", TurretArt.Template().ToTemplateText());
        set.Add($"resources/{TurretArt.Controller}.controller.json", TurretArt.ControllerText());
        foreach (var clip in TurretArt.Clips()) set.Add($"resources/Anim/{clip.Name}.clip.json", clip.ToJson() + "\n");

        // Weapons, bullets, props, decals.
        foreach (var w in Weapons.All()) set.Add(Streaming + $"weapon/{w.Name}.json", w.ToTemplateText());
        foreach (var b in Bullets.All()) set.Add(Streaming + $"bullet/{b.Name}.json", b.ToTemplateText());
        set.Add("resources/Prop/drum.json", Props.Drum("drum", Vector3.Zero).ToTemplateText());
        set.Add("resources/Prop/barricade.json", Props.Barricade("barricade", Vector3.Zero, 0, 2.4f, sandbags: true).ToTemplateText());
        set.Add("resources/Prop/crate.json", Props.FreeCrate("crate", new Vector3(0, 0.35f, 0), 0).ToTemplateText());
        // Decals supplies paths as well as trees, relative to the resource folder and without an
        // extension.
        foreach (var (path, tree) in Decals.Templates()) set.Add($"resources/{path}.json", tree.ToTemplateText());

        // The two worlds.
        set.Add(Streaming + $"{YardLevel.Name}/{YardLevel.Name}.scene.json", YardLevel.Build().ToSceneText());
        set.Add(Streaming + $"{DepotLevel.Name}/{DepotLevel.Name}.scene.json", DepotLevel.Build().ToSceneText());

        // Screens.
        set.Add("resources/UI/UIGame.json", HudLayout.Build().ToTemplateText());
        set.Add("resources/UI/UIPopupOption.json", PopupLayouts.Option().ToTemplateText());
        set.Add("resources/UI/UIPopupResult.json", PopupLayouts.Result().ToTemplateText());

        Materials(set);
        Sprites(set);

        // The list names itself too, and since it isn't in the set yet it is appended and the keys
        // are sorted again. Ordinal order and "\n" keep the text the same under every culture and
        // platform. Anything added after this line would be missing from the list.
        set.Add(ListFile, string.Join("\n", set.Files.Keys.Append(ListFile).OrderBy(k => k, StringComparer.Ordinal)) + "\n");
        return set;
    }

    /// <summary>
    /// Lit and unlit colours are written to one folder, so a name may appear in just one of the two
    /// palettes; in both, the second Add throws.
    /// </summary>
    private static void Materials(GeneratedSet set)
    {
        foreach (var (name, c) in Palette.Lit)
            set.Add($"resources/Material/{name}.material.json", JsonText.Write(new JsonObject { ["shader"] = "Velmor/Lit", ["color"] = J.Hex(c) }));
        foreach (var (name, c) in Palette.Unlit)
            set.Add($"resources/Material/{name}.material.json", JsonText.Write(new JsonObject { ["shader"] = "Velmor/Unlit", ["color"] = J.Hex(c) }));
        // Writes an effect material. The default texture is the soft dot that Sprites writes to
        // "resources/Texture/FX/soft_dot.png"; materials refer to it without the root folder and
        // extension, so a rename has to be made in both places.
        void Fx(string name, string shader, string color, string? texture = "Texture/FX/soft_dot")
        {
            var o = new JsonObject { ["shader"] = shader, ["color"] = color };
            // With null the key is left out altogether rather than written as a JSON null.
            if (texture != null) o["texture"] = texture;
            set.Add($"resources/Material/FX/{name}.material.json", JsonText.Write(o));
        }
        Fx("additive", "Velmor/Additive", "#FFFFFF");
        Fx("alpha", "Velmor/Transparent", "#FFFFFF");
        Fx("acid", "Velmor/Transparent", "#FFFFFF");
        Fx("tracer", "Velmor/Additive", "#FFE0A0", null);
        Fx("sniper_line", "Velmor/Additive", "#C0F0FF", null);
        // Refers to the ring image that Sprites writes under the same Decals.SpriteFolder; the
        // folder string must end with its separator, as the file name is joined on directly.
        set.Add("resources/Decal/EvemyTargetPoint.material.json", JsonText.Write(new JsonObject
        {
            ["shader"] = "Velmor/Transparent", ["color"] = "#FFFFFFE6", ["texture"] = Decals.SpriteFolder + "target_ring",
        }));
    }

    /// <summary>
    /// Draws each image and adds it as PNG bytes. The file names are the contract with the layouts
    /// and materials that refer to them, so a rename here needs one there.
    /// </summary>
    private static void Sprites(GeneratedSet set)
    {
        for (int d = 0; d <= 9; d++)
        {
            set.Add(Streaming + $"gamesprite/ui_number_combo_{d}.png", SpriteArt.ComboDigit(d).ToPng());
            set.Add($"resources/Texture/ui_number_challengemode_stage_{d}.png", SpriteArt.StageDigit(d).ToPng());
        }
        // The same picture as combo digit 0, stored a second time under the HUD's texture folder;
        // the other nine digits have no such copy.
        set.Add($"resources/{HudLayout.Tex}hud_digit_0.png", SpriteArt.ComboDigit(0).ToPng());

        // Enemy portraits, named by MobBase.iconname.
        var zombieEye = Raster.Rgb(240, 208, 64);
        // The portraits differ in their three colours and two flags: the zombies pass false and
        // true, the soldier below true and false, and the empty HUD portrait false for both.
        set.Add(Streaming + "gamesprite/ui_portrait_m_zombie001.png", SpriteArt.Portrait(Rgb(Palette.C(0xA9B59C)), Rgb(Palette.C(0x6E2222)), zombieEye, false, true).ToPng());
        set.Add(Streaming + "gamesprite/ui_portrait_m_zombie002.png", SpriteArt.Portrait(Rgb(Palette.C(0x8FA37A)), Rgb(Palette.C(0x2B211C)), zombieEye, false, true).ToPng());
        set.Add(Streaming + "gamesprite/ui_portrait_m_zombie004.png", SpriteArt.Portrait(Rgb(Palette.C(0xA3B45A)), Rgb(Palette.C(0x6C5277)), Raster.Rgb(184, 240, 64), false, true).ToPng());
        set.Add(Streaming + "gamesprite/ui_portrait_m_zombie003.png", SpriteArt.Portrait(Rgb(Palette.C(0xA9B59C)), Rgb(Palette.C(0x6C5277)), zombieEye, false, true).ToPng());
        set.Add(Streaming + "gamesprite/ui_portrait_m_zombie005.png", SpriteArt.Portrait(Rgb(Palette.C(0x8FA37A)), Rgb(Palette.C(0x55583F)), zombieEye, false, true).ToPng());
        set.Add(Streaming + "gamesprite/ui_portrait_m_zombie006.png", SpriteArt.Portrait(Rgb(Palette.C(0x8FA37A)), Rgb(Palette.C(0x5A4A3A)), zombieEye, false, true).ToPng());
        set.Add(Streaming + "gamesprite/ui_portrait_m_enemy001.png", SpriteArt.Portrait(Rgb(Palette.C(0xC68B63)), Rgb(Palette.C(0x5B6346)), Raster.Rgb(20, 20, 20), true, false).ToPng());

        // Turns a short name into a path in the HUD's texture folder, so T("hud_mark") gives that
        // folder followed by "hud_mark.png".
        string T(string n) => $"resources/{HudLayout.Tex}{n}.png";
        set.Add(T("hud_portrait_empty"), SpriteArt.Portrait(Raster.Rgb(120, 120, 120), Raster.Rgb(70, 70, 70), Raster.Rgb(20, 20, 20), false, false).ToPng());
        set.Add(T("hud_aim_idle"), SpriteArt.AimIdle().ToPng());
        set.Add(T("hud_aim_attack"), SpriteArt.AimAttack().ToPng());
        set.Add(T("hud_aim_arm"), SpriteArt.AimArm().ToPng());
        set.Add(T("hud_scope_mask"), SpriteArt.ScopeMask().ToPng());
        set.Add(T("hud_scope_reticle"), SpriteArt.ScopeReticle().ToPng());
        set.Add(T("hud_gauge_ring"), SpriteArt.GaugeRing().ToPng());
        set.Add(T("hud_vignette"), SpriteArt.Vignette().ToPng());
        set.Add(T("hud_skull"), SpriteArt.Skull(64, Raster.Rgb(236, 230, 214)).ToPng());
        set.Add(T("hud_mark"), SpriteArt.Mark().ToPng());
        set.Add(T("hud_weapon_0"), SpriteArt.WeaponIcon(longGun: false).ToPng());
        set.Add(T("hud_weapon_1"), SpriteArt.WeaponIcon(longGun: true).ToPng());
        // The icon is a drawing callback handed to RoundButton along with the size 128;
        // ButtonIcons draws in fractions of the size it receives, so another size needs no change
        // there.
        foreach (var (name, face, icon) in ButtonIcons.All()) set.Add(T(name), SpriteArt.RoundButton(128, face, icon).ToPng());
        set.Add(T("result_character"), ButtonIcons.ResultCharacter().ToPng());

        // The two zeros are literal text, so the number is three digits long only while i stays
        // below 10: i = 3 gives "bullet_mark003.png".
        for (int i = 1; i <= 4; i++) set.Add($"resources/{Decals.SpriteFolder}bullet_mark00{i}.png", SpriteArt.BulletMark(i).ToPng());
        for (int i = 1; i <= 2; i++) set.Add($"resources/{Decals.SpriteFolder}blast_mark00{i}.png", SpriteArt.BlastMark(i).ToPng());
        set.Add($"resources/{Decals.SpriteFolder}target_ring.png", SpriteArt.TargetRing().ToPng());
        set.Add("resources/Texture/FX/soft_dot.png", SpriteArt.SoftDot().ToPng());
    }

    /// <summary>
    /// Passes the three colour components on as they are and ignores the colour's own alpha, so the
    /// result is opaque.
    /// </summary>
    private static Vector4 Rgb(Color c) => new(c.R, c.G, c.B, 1f);
}
