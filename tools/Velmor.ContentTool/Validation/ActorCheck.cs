/*
 * Checks each model that the player, mob, weapon and bullet tables name and writes what is missing
 * to the lint report. Run walks the tables row by row; Find turns a row's bundle and asset name
 * into a loaded tree, and a row without one is skipped. Characters then pass through Humanoid for
 * the rig and components, and through States for the animator states their state table names;
 * soldiers also pass through Looping. The checks only read the trees, and they keep going after a
 * fault so that one run lists as many as it can.
 */
using Velmor.Engine;
using Velmor.Engine.Animation;
using Velmor.Engine.Navigation;
using Velmor.Engine.Physics;
using Velmor.Engine.Rendering;
using Velmor.Table;

namespace Velmor.ContentTool.Validation;

/// <summary>
/// The models the tables name, against what the game does with them: characters and enemies (the
/// Bip001 rig, head and chest bodies and colliders, the hand dummies, the navigation agent, the
/// animator whose controller has every state PlayerState/MobState name, one-shot states that
/// really end, a skinned renderer whose material has the hit-flash float), weapons (muzzle and
/// ejection points, a droppable body, the rocket on the launcher), bullets (the grenade's "core")
/// and the HUD portraits.
/// </summary>
public static class ActorCheck
{
    /// <summary>
    /// Humanoid looks these nodes up by exact name, and Head is also the one name its body part
    /// layer rule leaves out.
    /// </summary>
    public const string Head = "Bip001 Head", Spine2 = "Bip001 Spine2";

    /// <summary>Player actions whose states must end (non-looping): die, change weapon.</summary>
    private static readonly int[] PlayerOneShots = { 2048, 4352 };
    /// <summary>Zombie states whose clips must end: die, damage, attacks, skill casts and skills, reload, gesture.</summary>
    private static readonly int[] MobOneShots = { 768, 1024, 1536, 1537, 1538, 1539, 1540, 2048, 2049, 2304, 2305, 4096, 4352 };
    /// <summary>A soldier's attacks loop instead (one "fire" event per cycle, the burst ends by its count).</summary>
    private static readonly int[] SoldierOneShots = { 768, 1024, 2048, 2049, 2304, 2305, 4096, 4352 };
    /// <summary>
    /// Exactly the ids that MobOneShots has and SoldierOneShots lacks. Keep the lists in step: an
    /// id in both this and SoldierOneShots would have to loop and end at once.
    /// </summary>
    private static readonly int[] SoldierAttacks = { 1536, 1537, 1538, 1539, 1540 };

    public static void Run(TableSet tables, LoadedContent loaded, LintReport report)
    {
        // A table that is not there counts as empty, so its checks are passed over without a
        // report from here.
        var playerStates = tables.GetTable<PlayerState>()?.dataArray ?? Array.Empty<PlayerStateData>();
        var mobStates = tables.GetTable<MobState>()?.dataArray ?? Array.Empty<MobStateData>();
        foreach (var p in tables.GetTable<PlayerBase>()?.dataArray ?? Array.Empty<PlayerBaseData>())
        {
            var where = $"PlayerBase.csv: row {p.Index}";
            if (!Find(loaded, p.Bundlename, p.Resourcename, where, "resourcename", report, out var tree, out var file)) continue;
            Humanoid(tree, file, player: true, p.Weapondummyright, p.Weapondummyleft, report);
            States(tree, file, playerStates.Select(s => (s.ACTIONID, s.Animid, "PlayerState.csv", "animid")), PlayerOneShots, report);
        }
        foreach (var m in tables.GetTable<MobBase>()?.dataArray ?? Array.Empty<MobBaseData>())
        {
            var where = $"MobBase.csv: row {m.Index}";
            // Skipping the row here also skips its portrait check below, so a wrong icon name
            // shows up only once the model is found.
            if (!Find(loaded, m.Bundlename, m.Resname, where, "resname", report, out var tree, out var file)) continue;
            Humanoid(tree, file, player: false, m.Weapondummyright, m.Weapondummyleft, report);
            // This flag picks both the animation column and the one-shot list: value 9 reads
            // zombieanimid with MobOneShots, any other value reads animid with SoldierOneShots.
            bool zombie = m.Sex == 9;
            States(tree, file, mobStates.Select(s => (s.MOBSTATEID, zombie ? s.Zombieanimid : s.Animid, "MobState.csv", zombie ? "zombieanimid" : "animid")),
                zombie ? MobOneShots : SoldierOneShots, report);
            // Runs after States on the same animid column, which has by then reported names that
            // do not resolve.
            if (!zombie) Looping(tree, file, mobStates.Where(s => Array.IndexOf(SoldierAttacks, s.MOBSTATEID) >= 0), report);
            // Mobs walk through their mover and fall through their ragdoll.
            if (tree.Get<Velmor.AI.AINavMeshMove>() == null) report.Error(file, "a mob's root needs an AINavMeshMove (the AI walks it)");
            if (tree.Get<Ragdoll>() == null) report.Error(file, "a mob's root needs a Ragdoll (a shot mob falls)");
            // Looks for the file in the bundle only; the sprite itself is not loaded or inspected
            // here.
            if (!loaded.HasFile("gamesprite", m.Iconname))
                report.Error($"{where}: column 'iconname'", $"no sprite '{m.Iconname}' in bundle 'gamesprite' (the HUD's enemy portrait)");
        }
        foreach (var w in tables.GetTable<WeaponTable>()?.dataArray ?? Array.Empty<WeaponTableData>())
        {
            var where = $"WeaponTable.csv: row {w.Index}";
            if (!Find(loaded, w.Bundlename, w.Resname, where, "resname", report, out var tree, out var file)) continue;
            foreach (var node in new[] { "FirePoint", "CartridgePoint" })
                if (TreeQuery.FindDeep(tree, node) == null) report.Error(file, $"no node \"{node}\" (muzzle effects and casings start there)");
            // One message covers both parts, so it appears when either is missing.
            if (tree.Get<BoxCollider>() == null || tree.Get<RigidBody>() == null) report.Error(file, "the root needs a box collider and a rigid body (the weapon is dropped when its carrier dies)");
            if (w.Weapontype == 5 && TreeQuery.FindDeep(tree, "rocket_Dummy") == null) report.Error(file, "a rocket launcher needs the node \"rocket_Dummy\"");
        }
        foreach (var b in tables.GetTable<BulletTable>()?.dataArray ?? Array.Empty<BulletTableData>())
        {
            var where = $"BulletTable.csv: row {b.Index}";
            if (!Find(loaded, b.Bundlename, b.Resname, where, "resname", report, out var tree, out var file)) continue;
            if (b.Index == 0 && TreeQuery.FindDeep(tree, "core") == null) report.Error(file, "the grenade (bullet 0) needs a child \"core\"");
        }
    }

    /// <summary>
    /// Gives the tree and its file for a bundle and asset name. On false, tree is null and file is
    /// empty, so callers must move on to the next row. An unknown bundle is reported against
    /// bundlename, an unknown asset against the column the caller passes.
    /// </summary>
    private static bool Find(LoadedContent loaded, string bundle, string name, string where, string column, LintReport report, out SceneObject tree, out string file)
    {
        tree = null!;
        file = "";
        if (!loaded.Bundles.Contains(bundle)) { report.Error($"{where}: column 'bundlename'", $"no bundle '{bundle}'"); return false; }
        if (!loaded.Templates.TryGetValue((bundle, name), out var t))
        {
            // The file exists but no template came of it: return false without a second report.
            if (!loaded.HasFile(bundle, name)) report.Error($"{where}: column '{column}'", $"bundle '{bundle}' has no template '{name}'");
            return false; // a template that failed to load was reported by the file pass
        }
        (tree, file) = t;
        return true;
    }

    /// <summary>
    /// Checks what players and mobs share; the player flag switches the expected layer names and
    /// adds the PlayerNavMove rule. The tests do not depend on each other, so a missing head does
    /// not hide a missing spine.
    /// </summary>
    private static void Humanoid(SceneObject root, string file, bool player, string dummyRight, string dummyLeft, LintReport report)
    {
        string partLayer = player ? "P_Body" : "Body", headLayer = player ? "P_Head" : "Head", rootLayer = player ? "Player" : "Mob";
        if (root.Get<NavAgent>() == null) report.Error(file, "the root needs a NavAgent (placement and movement warp it)");
        if (player && root.Get<PlayerNavMove>() == null) report.Error(file, "the root needs a PlayerNavMove (the player walks from waypoint to waypoint with it)");
        // A collider on the wrong layer gives the same message as no collider at all.
        if (Layers.NameOf(root.Layer) != rootLayer || root.Get<Collider>() == null)
            report.Error(file, $"the root needs a collider on layer {rootLayer} (blasts find the actor by it)");
        var animator = root.Get<Animator>();
        // These three cases are a chain, because each needs the one before it to hold. States and
        // Looping return quietly without a controller, relying on the report made here.
        if (animator == null) report.Error(file, "the root needs an Animator");
        else if (animator.Controller == null) report.Error(file, "the Animator has no controller");
        else if (animator.Controller.Layers.Count < 2) report.Error(file, $"controller '{animator.Controller.Name}' needs layers 0 and 1 (it has {animator.Controller.Layers.Count})");

        var head = TreeQuery.FindDeep(root, Head);
        if (head == null) report.Error(file, $"no node \"{Head}\" (head shots)");
        else
        {
            if (head.Get<RigidBody>() == null || head.Get<SphereCollider>() == null) report.Error(file, $"\"{Head}\" needs a rigid body and a sphere collider");
            if (Layers.NameOf(head.Layer) != headLayer) report.Error(file, $"\"{Head}\" must be on layer {headLayer}");
        }
        var spine = TreeQuery.FindDeep(root, Spine2);
        if (spine == null) report.Error(file, $"no node \"{Spine2}\"");
        else if (spine.Get<RigidBody>() == null || spine.Get<Collider>() == null) report.Error(file, $"\"{Spine2}\" needs a rigid body and a collider");
        // The root is left out because its collider belongs on the actor layer checked above, not
        // on the body part layer.
        foreach (var o in TreeQuery.Descendants(root, includeSelf: false))
        {
            // A rigid body is what marks a node as a body part; other nodes may sit on any layer.
            if (o.Get<RigidBody>() == null) continue;
            if (o.Get<Collider>() == null) report.Error(file, $"\"{TreeQuery.PathBelow(root, o)}\": a body part needs its collider on the same node");
            // The head is exempt since it has its own layer, tested above.
            if (o.Name != Head && Layers.NameOf(o.Layer) != partLayer) report.Error(file, $"\"{TreeQuery.PathBelow(root, o)}\": body parts go on layer {partLayer}");
        }
        foreach (var (path, column) in new[] { (dummyRight, "weapondummyright"), (dummyLeft, "weapondummyleft") })
            if (root.Transform.Find(path) == null) report.Error(file, $"no node at the {column} path '{path}'");

        // Inactive children count too, but only the one renderer returned here has its material
        // checked.
        var skinned = root.FindInChildren<SkinnedMeshRenderer>(includeInactive: true);
        if (skinned == null) report.Error(file, "no skinned renderer child (the body)");
        else if (skinned.Material == null || !skinned.Material.HasFloat(Material.LightingScale))
            report.Error(file, $"the skinned renderer's material needs the float \"{Material.LightingScale}\" (hit flash)");
    }

    /// <summary>
    /// The reverse of the one-shot test in States: the attack states given must loop. Names that do
    /// not split or resolve are passed over, as States reports them.
    /// </summary>
    private static void Looping(SceneObject root, string file, IEnumerable<MobStateData> attacks, LintReport report)
    {
        var graph = root.Get<Animator>()?.Controller;
        if (graph == null) return;
        foreach (var a in attacks)
        {
            int dot = a.Animid.IndexOf('.');
            if (dot <= 0) continue;
            int l = graph.FindLayer(a.Animid[..dot]);
            int st = l < 0 ? -1 : graph.Layers[l].FindState(a.Animid[(dot + 1)..]);
            if (st >= 0 && !graph.Layers[l].States[st].Loop)
                report.Error($"MobState.csv: id {a.MOBSTATEID}: column 'animid'", $"{file}: state '{a.Animid}' must loop (one \"fire\" event per cycle is one round)");
        }
    }

    /// <summary>
    /// Resolves each "Layer.State" name in the root animator's controller and rejects looping
    /// states whose id is in oneShots. Errors are filed under the table row with the model's file
    /// in the text, so one bad row can appear once per model.
    /// </summary>
    private static void States(SceneObject root, string file, IEnumerable<(int Id, string Name, string Table, string Column)> states, int[] oneShots, LintReport report)
    {
        var graph = root.Get<Animator>()?.Controller;
        if (graph == null) return;
        foreach (var (id, full, table, column) in states)
        {
            // The first dot splits the name: "Base.Hit.Left" gives layer "Base" and state
            // "Hit.Left".
            int dot = full.IndexOf('.');
            var where = $"{table}: id {id}: column '{column}'";
            // No dot gives -1 and a leading dot gives 0; both leave no layer name to look up.
            if (dot <= 0) { report.Error(where, $"'{full}' is not \"Layer.State\""); continue; }
            var layerName = full[..dot];
            var stateName = full[(dot + 1)..];
            var layer = graph.Layers.FirstOrDefault(l => l.Name == layerName);
            if (layer == null) { report.Error(where, $"{file}: controller '{graph.Name}' has no layer '{layerName}'"); continue; }
            int s = layer.FindState(stateName);
            if (s < 0) { report.Error(where, $"{file}: controller '{graph.Name}' has no state '{full}'"); continue; }
            // Ids outside the list may loop or not: a soldier's 1536 passes here, and Looping then
            // requires its loop.
            if (Array.IndexOf(oneShots, id) >= 0 && layer.States[s].Loop)
                report.Error(where, $"{file}: state '{full}' loops, but the game waits for it to end");
        }
    }
}
