/*
 * Compares the names the game requests at run time with the content on hand and adds an error for
 * each one that is absent or lacks its component. The loaded trees and bundle file names come from
 * LoadedContent, so that must be filled before Run is called, while the stage digits and the
 * effect list are read from disk under the host's root. Effects are checked first, then digits,
 * then decals. A finding does not stop the pass, so one run can report several.
 */
using System.Text.Json;
using Velmor.Engine;
using Velmor.Engine.Rendering;
using Velmor.VDecal;

namespace Velmor.ContentTool.Validation;

/// <summary>
/// Assets the game's code asks for by name: an effect template "Effect/&lt;name&gt;" for every
/// described effect (a particle system on it or below it when its Type is 0); the combo and stage
/// digit sprites; the decal templates with the hole and blast-mark sprites and the marker material.
/// </summary>
public static class NamedAssetCheck
{
    /// <summary>
    /// Resource paths without extension, the form LoadedContent uses as the name under bundle "".
    /// </summary>
    public static readonly string[] DecalTemplates = { "Decal/DecalObject", "Decal/DecalTexture", "Decal/BulletLine", "Decal/SniperLine", "Decal/TargetPoint/TargetPoint", "Decal/DecalMaterial" };
    public static readonly string[] DecalSprites = { "bullet_mark001", "bullet_mark002", "bullet_mark003", "bullet_mark004", "blast_mark001", "blast_mark002" };
    public const string TargetMaterial = "EvemyTargetPoint";

    public static void Run(ContentHost host, LoadedContent loaded, LintReport report)
    {
        Effects(host, loaded, report);
        for (int d = 0; d <= 9; d++)
        {
            // HasFile compares names without extension, so this proves that a file exists, not
            // that it loads as a sprite.
            if (!loaded.HasFile("gamesprite", $"ui_number_combo_{d}")) report.Error("bundle 'gamesprite'", $"no sprite 'ui_number_combo_{d}' (score and combo digits)");
            // BundleFiles covers bundle folders only, so resource textures have to be looked for
            // on disk.
            if (!File.Exists(Path.Combine(host.Root, "resources", "Texture", $"ui_number_challengemode_stage_{d}.png")))
                report.Error($"resources/Texture/ui_number_challengemode_stage_{d}.png", "missing (stage banner digits)");
        }
        foreach (var t in DecalTemplates)
            if (!loaded.Templates.ContainsKey(("", t))) report.Error($"resources/{t}.json", "the decal resource is missing or did not load");
        // A template that is absent was already reported by the loop above; TryGetValue skips it
        // here so it gets no second error.
        if (loaded.Templates.TryGetValue(("", "Decal/DecalObject"), out var hole) && hole.Tree.Get<SpriteRenderer>() == null)
            report.Error(hole.File, "the bullet-hole copy needs a SpriteRenderer on its root");
        if (loaded.Templates.TryGetValue(("", "Decal/TargetPoint/TargetPoint"), out var target) && target.Tree.Get<Projector>() == null)
            report.Error(target.File, "the target-marker copy needs a Projector on its root");
        if (loaded.Templates.TryGetValue(("", "Decal/DecalTexture"), out var box))
        {
            // The list is null both when the root has no DecalBox and when the box's list is
            // unset; either way one error replaces the per-sprite ones.
            var list = box.Tree.Get<DecalBox>()?._DecalTexturetList;
            if (list == null) report.Error(box.File, "needs a DecalBox");
            else foreach (var s in DecalSprites)
                if (!list.Any(x => x.Name == s)) report.Error(box.File, $"the DecalBox lists no sprite '{s}'");
        }
        if (loaded.Templates.TryGetValue(("", "Decal/DecalMaterial"), out var mats))
        {
            var list = mats.Tree.Get<DecalMaterial>()?._DecalTexturetList;
            if (list == null) report.Error(mats.File, "needs a DecalMaterial");
            else if (!list.Any(m => m.Name == TargetMaterial)) report.Error(mats.File, $"the DecalMaterial lists no material '{TargetMaterial}' (the grenade warning)");
        }
    }

    private static void Effects(ContentHost host, LoadedContent loaded, LintReport report)
    {
        var info = Path.Combine(host.Root, "resources", "Data", "EffectInfo.json");
        if (!File.Exists(info)) return; // the description check reports it
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(info)); }
        catch (JsonException) { return; }
        // The elements read below belong to the document, so the loop has to finish before it is
        // disposed.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return;
            foreach (var e in doc.RootElement.EnumerateObject())
            {
                var path = "Effect/" + e.Name;
                if (!loaded.Templates.TryGetValue(("", path), out var t))
                {
                    report.Error($"Data/EffectInfo.json: {e.Name}", $"no effect template '{path}' in the resource folders");
                    continue;
                }
                // No continue here: a wrongly named root is still checked for its particle system,
                // so one effect can give two errors.
                if (t.Tree.Name != e.Name) report.Error(t.File, $"the root must be named '{e.Name}' like the effect");
                // An effect with "Type": 0 must have particles; one with "Type": 1, or with no
                // Type, is not asked for them.
                bool particle = e.Value.TryGetProperty("Type", out var ty) && ty.TryGetInt32(out var k) && k == 0;
                // Inactive children count, and the root is asked separately so that a system
                // placed there is accepted too.
                if (particle && t.Tree.FindInChildren<ParticleSystem>(includeInactive: true) == null && t.Tree.Get<ParticleSystem>() == null)
                    report.Error(t.File, "a particle-type effect (Type 0) needs a ParticleSystem on its root or below");
            }
        }
    }
}
