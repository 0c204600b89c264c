/*
 * Checks the levels that the world table names, using the scene trees and templates FileCheck has
 * already loaded, so it must run after it. For each world row, Run finds the scene and its root,
 * and Level checks the objects below it and gathers the waypoints. Level then hands those lists to
 * Navigation, which tests walking on the mesh, and returns the mob start and waypoint names. Run
 * passes these to SpawnNames for each stage set in that world. Most faults are reported without
 * stopping, so one run shows as many as it can.
 */
using System.Numerics;
using System.Text.Json;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Navigation;
using Velmor.Engine.Physics;
using Velmor.Table;
using Velmor.World;

namespace Velmor.ContentTool.Validation;

/// <summary>
/// Each world the tables name, against what the world manager, the spawners and the zombies read:
/// the level scene and its root named <c>resname</c>; start positions and waypoints in their
/// holders (the first player start leading to a player waypoint); the names the stages' spawn data
/// uses; destroyables; and a navigation mesh on which the player can walk from its start through
/// every waypoint and every mob can reach every mob waypoint. Shortfalls of the content set's
/// own rules that the game survives (a missing box, an odd waypoint direction) are warnings.
/// </summary>
public static class LevelCheck
{
    public static void Run(ContentHost host, TableSet tables, LoadedContent loaded, LintReport report)
    {
        // A table that is missing counts as empty: without worlds nothing is checked, without
        // stages no spawn data is.
        var worlds = tables.GetTable<WorldTable>()?.dataArray ?? Array.Empty<WorldTableData>();
        var stages = tables.GetTable<StageTable>()?.dataArray ?? Array.Empty<StageTableData>();
        // Worked out once, over all players and all mobs in the tables, and used for each world
        // alike.
        var placement = new Placement(
            Nearest(loaded, (tables.GetTable<PlayerBase>()?.dataArray ?? Array.Empty<PlayerBaseData>()).Select(r => (r.Bundlename, r.Resourcename))),
            Nearest(loaded, (tables.GetTable<MobBase>()?.dataArray ?? Array.Empty<MobBaseData>()).Select(r => (r.Bundlename, r.Resname))));
        foreach (var w in worlds)
        {
            var where = $"WorldTable.csv: row {w.Index}";
            if (!loaded.Bundles.Contains(w.Bundlename)) { report.Error($"{where}: column 'bundlename'", $"no bundle '{w.Bundlename}'"); continue; }
            // The key matches the one FileCheck stores: the bundle name and the scene's file name
            // without folder or extension.
            if (!loaded.Scenes.TryGetValue((w.Bundlename, w.Resname), out var scene))
            {
                report.Error($"{where}: column 'resname'", $"bundle '{w.Bundlename}' has no scene '{w.Resname}'");
                continue;
            }
            var root = scene.Roots.FirstOrDefault(r => r.Name == w.Resname);
            if (root == null) { report.Error(scene.File, $"no root object named '{w.Resname}' (the world manager finds the level by it)"); continue; }
            var level = Level(root, scene.File, $"world {w.Index} (\"{w.Resname}\")", placement, report);
            // Reached only when the level root was found, since the spawn names are compared with
            // what Level collected from it.
            foreach (var s in stages.Where(s => s.Worldid == w.Index)) SpawnNames(host, s, level, scene.File, report);
        }
    }

    /// <summary>
    /// What Level hands to SpawnNames. MobStarts holds the objects' own names, while MobWaypoints
    /// holds names rebuilt from their numbers, so the two are not formed alike.
    /// </summary>
    private sealed record LevelPoints(HashSet<string> MobStarts, HashSet<string> MobWaypoints);

    /// <summary>How far from a start position the players' and the mobs' agents look for the mesh when they are placed there (the nearest of their templates).</summary>
    private sealed record Placement(float Player, float Mob);

    /// <summary>
    /// Takes the smallest reach, so that a start that passes is near enough for each template
    /// considered: reaches of 5 and 2 give 2. Models that were not loaded or have no NavAgent are
    /// left out.
    /// </summary>
    private static float Nearest(LoadedContent loaded, IEnumerable<(string Bundle, string Name)> models)
    {
        float d = float.MaxValue;
        foreach (var m in models)
            if (loaded.Templates.TryGetValue(m, out var t) && t.Tree.Get<NavAgent>() is { } agent) d = MathF.Min(d, agent.PlacementReach);
        // Without a model to ask, the agent's own default.
        return d == float.MaxValue ? NavAgent.DefaultPlacementDistance : d;
    }

    private static LevelPoints Level(SceneObject root, string file, string world, Placement placement, LintReport report)
    {
        var mobStarts = new HashSet<string>(StringComparer.Ordinal);
        var mobWps = new HashSet<string>(StringComparer.Ordinal);
        var playerWps = new List<(SceneObject Obj, WayPoint Wp)>();
        var mobWpList = new List<(SceneObject Obj, WayPoint Wp)>();

        // Both holders go through the same steps; only the expected type and the list to fill
        // differ.
        foreach (var (holder, type, list) in new[] { ("PlayerWaypoints", WPType.Player, playerWps), ("MobWaypoints", WPType.Mob, mobWpList) })
        {
            var h = TreeQuery.Child(root, holder);
            if (h == null) { report.Error(file, $"no \"{holder}\" under the root"); continue; }
            // One set for each holder, so a player waypoint and a mob waypoint may share a number.
            var numbers = new HashSet<int>();
            foreach (var c in TreeQuery.Children(h))
            {
                var wp = c.Get<WayPoint>();
                if (wp == null) { report.Error(file, $"\"{holder}/{c.Name}\" has no WayPoint component"); continue; }
                // A wrong type is reported, but the waypoint stays in the list and takes part in
                // the later checks. Only a missing component or a name without digits drops it.
                if (wp.WayPointType != type) report.Error(file, $"\"{holder}/{c.Name}\": WayPointType must be {type}");
                if (!Number(c.Name, out int n)) { report.Error(file, $"\"{holder}/{c.Name}\": the name holds no digit, so the waypoint cannot be numbered"); continue; }
                if (!numbers.Add(n)) report.Error(file, $"\"{holder}/{c.Name}\": number {n} is used twice");
                if (wp.WayPointDir is not (WPDir.left or WPDir.right)) report.Warning(file, $"\"{holder}/{c.Name}\": WayPointDir {wp.WayPointDir} (the game handles left and right only)");
                list.Add((c, wp));
                // Spawn data refers to mob waypoints by this built name, not by the object's own:
                // a child called "Point03" is known as "Mob_WP_3".
                if (type == WPType.Mob) mobWps.Add($"Mob_WP_{n}");
            }
            if (list.Count == 0) report.Error(file, $"\"{holder}\" has no waypoints");
        }
        foreach (var (obj, wp) in playerWps) AttackBoxes(obj, wp, file, report);

        var pstarts = TreeQuery.Child(root, "PlayerStartPos");
        if (pstarts == null || pstarts.Transform.ChildCount == 0) report.Error(file, "no \"PlayerStartPos\" with a start position under the root");
        else
        {
            // Only the first child is checked for its link to a waypoint, and Navigation starts
            // the player's route from the same child.
            var first = pstarts.Transform.Child(0).SceneObject;
            var sp = first.Get<StartPos>();
            // The target must be one of the waypoints accepted above, so a link to one that was
            // dropped for lacking a number is reported here too.
            if (sp == null) report.Error(file, $"\"PlayerStartPos/{first.Name}\" has no StartPos component");
            else if (sp._waypointTransform == null || !playerWps.Any(p => p.Obj == sp._waypointTransform))
                report.Error(file, $"\"PlayerStartPos/{first.Name}\": _waypointTransform must name a player waypoint (else the player never leaves the spawn)");
        }
        var mstarts = TreeQuery.Child(root, "MobStartPos");
        if (mstarts == null) report.Error(file, "no \"MobStartPos\" under the root");
        else foreach (var c in TreeQuery.Children(mstarts))
        {
            // A start without the component is left out of the set, so spawn data that names it is
            // reported as well.
            if (c.Get<StartPos>() == null) report.Error(file, $"\"MobStartPos/{c.Name}\" has no StartPos component");
            else mobStarts.Add(c.Name);
        }

        Destroyables(root, file, report);
        Navigation(root, file, world, placement, pstarts, playerWps, mstarts, mobWpList, report);
        return new LevelPoints(mobStarts, mobWps);
    }

    /// <summary>
    /// Joins all ASCII digits in the name into one decimal number and keeps the low 16 bits, so n
    /// lies in 0 to 65535. "WP_12" gives 12, "A1_B2" also gives 12, and "WP_65537" gives 1. The
    /// 32-bit wrap on long names does not disturb those low bits. Without a digit it returns false
    /// with n at 0.
    /// </summary>
    private static bool Number(string name, out int n)
    {
        n = 0;
        bool any = false;
        foreach (char c in name) if (c is >= '0' and <= '9') { n = unchecked(n * 10 + (c - '0')); any = true; }
        n &= 0xFFFF;
        return any;
    }

    /// <summary>How far from its node any point of a box's footprint may lie: a zombie's reach less the 0.2 arrival slack.</summary>
    public const float MeleeBoxReach = 2.3f, RangeBoxReach = 14.8f;

    private static void AttackBoxes(SceneObject obj, WayPoint wp, string file, LintReport report)
    {
        var name = $"PlayerWaypoints/{obj.Name}";
        foreach (var (box, what, reach) in new[] { (wp.melee, "melee", MeleeBoxReach), (wp.range, "range", RangeBoxReach) })
        {
            if (box == null) { report.Warning(file, $"\"{name}\" has no {what} box"); continue; }
            if (!box.IsTrigger) report.Error(file, $"\"{name}\": the {what} box must be a trigger");
            if (Layers.NameOf(box.SceneObject.Layer) != "Waypoint") report.Error(file, $"\"{name}\": the {what} box must be on layer Waypoint (rays ignore it there)");
            // Distance is measured on the floor plane, ignoring height. The farthest point of a
            // rectangle is always a corner, so testing the corners covers the whole footprint. For
            // a box centred on its waypoint, half-sides of 1.5 m put the corners at 2.12 m, within
            // the melee reach of 2.3; half-sides of 1.7 m give 2.40 m and an error.
            float d = 0;
            foreach (var p in Footprint(box))
                d = MathF.Max(d, new Vector2(p.X - obj.Transform.Position.X, p.Z - obj.Transform.Position.Z).Length());
            if (d > reach)
                report.Error(file, $"\"{name}\": the {what} box reaches {d:0.00} m from the waypoint; every point of it must lie within {reach} m (zombies sent to its far side could not attack)");
        }
    }

    /// <summary>
    /// The floor of a box (its world bounds' lowest y) at its centre and its four corners: the
    /// points a zombie may be sent to.
    /// </summary>
    private static Vector3[] Footprint(BoxCollider box)
    {
        // The collider's own world bounds, as the game's zombie targets and its box check read them.
        var b = box.OwnBounds();
        // The centre must stay at index 0, because Navigation reads foot[0] as the point zombies
        // walk to.
        Vector3 min = b.Min, max = b.Max;
        return new[]
        {
            new Vector3(b.Center.X, min.Y, b.Center.Z),
            new Vector3(min.X, min.Y, min.Z), new Vector3(max.X, min.Y, min.Z),
            new Vector3(min.X, min.Y, max.Z), new Vector3(max.X, min.Y, max.Z),
        };
    }

    private static void Destroyables(SceneObject root, string file, LintReport report)
    {
        var d = TreeQuery.Child(root, "DestroyObj");
        // Destroyables are optional, so a level without the holder passes without a report entry.
        if (d == null) return;
        foreach (var c in TreeQuery.Children(d))
        {
            // A tagged object directly under the holder is treated as a group: its children are
            // checked, but it needs no collider of its own.
            if (c.Tag is "Barricade" or "EnemyBarricade") { Barricades(c, file, report); continue; }
            if (!HitCollider(c)) report.Error(file, $"\"DestroyObj/{c.Name}\": no collider on layer DestroyObject on it or a direct child (shots and blasts cannot reach it)");
            // A drum swaps between two direct children told apart by name: for "Barrel" these are
            // "Barrel" and "Barrel_destroyed".
            if (c.Tag == "Drum")
            {
                if (TreeQuery.Child(c, c.Name) == null) report.Warning(file, $"\"DestroyObj/{c.Name}\": no intact model named \"{c.Name}\"");
                var broken = TreeQuery.Child(c, c.Name + "_destroyed");
                if (broken == null) report.Warning(file, $"\"DestroyObj/{c.Name}\": no broken model named \"{c.Name}_destroyed\"");
                else if (broken.Get<RigidBody>() == null) report.Warning(file, $"\"DestroyObj/{c.Name}/{broken.Name}\": the broken model needs a rigid body to be thrown");
            }
        }
    }

    private static void Barricades(SceneObject group, string file, LintReport report)
    {
        foreach (var c in TreeQuery.Children(group))
        {
            // An untagged child ends the descent, so barricades below it are not looked at.
            if (c.Tag is not ("Barricade" or "EnemyBarricade")) continue;
            if (!HitCollider(c)) report.Error(file, $"barricade \"{c.Name}\": no collider on layer DestroyObject on it or a direct child");
            Barricades(c, file, report);
        }
    }

    private static bool HitCollider(SceneObject o)
    {
        // The collider and the layer must be on the same object; a collider on the parent and the
        // layer on a child do not add up to a hit. Grandchildren are not searched.
        bool Ok(SceneObject x) => x.Get<Collider>() != null && Layers.NameOf(x.Layer) == "DestroyObject";
        return Ok(o) || TreeQuery.Children(o).Any(Ok);
    }

    private static void Navigation(SceneObject root, string file, string world, Placement placement, SceneObject? pstarts, List<(SceneObject Obj, WayPoint Wp)> pwps,
        SceneObject? mstarts, List<(SceneObject Obj, WayPoint Wp)> mwps, LintReport report)
    {
        // Only the first surface found is used; any others in the level are not checked.
        var surface = TreeQuery.Descendants(root).Select(o => o.Get<NavMeshSurface>()).FirstOrDefault(s => s != null);
        if (surface == null)
        {
            report.Error(file, $"{world}: no NavMeshSurface on \"{root.Name}\" or below it: the world has no navigation surface, so no player or mob can be placed or walk in it");
            return;
        }
        var mesh = surface.Mesh;
        foreach (var e in surface.BuildErrors) report.Error(file, e);
        // The build errors have been reported by now, and without a mesh none of the tests below
        // can run.
        if (mesh == null) return;
        // One path object is reused by each Reach call, so its contents hold only until the next
        // call.
        var path = new NavPath();
        // A path that stops short of the goal counts as no path, because the status must be
        // Complete.
        bool Reach(Vector3 a, Vector3 b) => mesh.FindPath(a, b, path, 0.5f) && path.Status == NavPathStatus.Complete;

        // Ordered by number and not by place in the scene or by text, so "WP_10" follows "WP_2".
        var route = pwps.OrderBy(p => Number(p.Obj.Name, out int n) ? n : 0).ToList();
        if (pstarts != null && pstarts.Transform.ChildCount > 0 && route.Count > 0)
        {
            var from = pstarts.Transform.Child(0).Position;
            if (!Reach(from, route[0].Obj.Transform.Position)) report.Error(file, $"the navigation mesh has no path from the player start to \"{route[0].Obj.Name}\"");
            // Each leg is tested on its own from one waypoint to the next, so a broken leg does
            // not hide a later one. Three waypoints make three tests: start to first, first to
            // second, second to third.
            for (int i = 1; i < route.Count; i++)
                if (!Reach(route[i - 1].Obj.Transform.Position, route[i].Obj.Transform.Position))
                    report.Error(file, $"the navigation mesh has no path from \"{route[i - 1].Obj.Name}\" to \"{route[i].Obj.Name}\"");
        }
        // Placement warps actors onto the mesh and zombies snap their targets to it within 0.2 m.
        void OnMesh(Vector3 p, string what)
        {
            if (!mesh.SamplePosition(p, 0.2f, out _, out _)) report.Error(file, $"{what} has no navigation-mesh point within 0.2 m");
        }
        // A start farther from the mesh than an agent's placement distance leaves the actor off the
        // mesh: it is never placed, stands where it was made and never walks.
        foreach (var (parent, holder, reach) in new[] { (pstarts, "PlayerStartPos", placement.Player), (mstarts, "MobStartPos", placement.Mob) })
            if (parent != null)
                foreach (var s in TreeQuery.Children(parent))
                {
                    // The looser limit is tried first so that a start gets one message, not two.
                    // With a reach of 2 m, a start 3 m from the mesh gets the placement error, and
                    // one 1 m away passes here but fails the 0.2 m test in OnMesh.
                    if (!mesh.SamplePosition(s.Transform.Position, reach, out _, out _))
                        report.Error(file, $"{world}: \"{holder}/{s.Name}\" has no navigation-mesh point within the placement distance ({reach:0.##} m): an actor starting there is never placed on the mesh");
                    else OnMesh(s.Transform.Position, $"\"{holder}/{s.Name}\"");
                }
        foreach (var (obj, _) in mwps) OnMesh(obj.Transform.Position, $"\"MobWaypoints/{obj.Name}\"");
        foreach (var (obj, wp) in pwps)
            foreach (var (box, what) in new[] { (wp.melee, "melee"), (wp.range, "range") })
            {
                // AttackBoxes has already warned about a missing box.
                if (box == null) continue;
                var foot = Footprint(box);
                // Only the centre is tested against the mesh, not the corners. The walk to it is
                // tried from the first mob start alone, and only once the centre is known to be on
                // the mesh.
                if (!mesh.SamplePosition(foot[0], 0.2f, out _, out _))
                    report.Error(file, $"\"PlayerWaypoints/{obj.Name}\": the {what} box's footprint (its centre on its floor) has no navigation-mesh point within 0.2 m (zombies snap within 0.2 m)");
                else if (mstarts != null && mstarts.Transform.ChildCount > 0 && !Reach(mstarts.Transform.Child(0).Position, foot[0]))
                    report.Error(file, $"\"PlayerWaypoints/{obj.Name}\": mobs cannot walk to its {what} box");
            }
        // Each start is paired with each mob waypoint, so 4 starts and 6 waypoints cost 24 path
        // searches. The starts are the holder's children, including those that lack a StartPos.
        if (mstarts != null)
            foreach (var s in TreeQuery.Children(mstarts))
                foreach (var (obj, _) in mwps)
                    if (!Reach(s.Transform.Position, obj.Transform.Position))
                        report.Error(file, $"the navigation mesh has no path from \"MobStartPos/{s.Name}\" to \"MobWaypoints/{obj.Name}\"");
    }

    /// <summary>The start positions and waypoints a stage's spawn data names must exist in its world.</summary>
    private static void SpawnNames(ContentHost host, StageTableData stage, LevelPoints level, string levelFile, LintReport report)
    {
        // When the stage's spawn file cannot be resolved or does not exist, there are no names to
        // compare and the method ends without a report entry.
        if (!Velmor.Table.ResourcePath.TryResolve(Path.Combine(host.Root, "resources"), stage.Airesname, ".json", out var full, out _) || !File.Exists(full)) return;
        var file = $"resources/{stage.Airesname}.json";
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(full)); }
        catch (JsonException) { return; } // the description check reports broken spawn files
        using (doc)
        {
            // Checks one spawn entry and then, through "mobs", the entries nested in it. The path
            // grows on the way down, so a message can point to "mobgroup[0].mobs[2].startpos".
            void Entry(JsonElement e, string path)
            {
                if (e.ValueKind != JsonValueKind.Object) return;
                // An absent type counts as 0, which does not permit an empty start position.
                int spawnType = e.TryGetProperty("mobspawntype", out var st) && st.TryGetInt32(out var v) ? v : 0;
                if (e.TryGetProperty("startpos", out var sp) && sp.ValueKind == JsonValueKind.String)
                {
                    var name = sp.GetString()!;
                    // An empty name is accepted only for spawn type 1. Any other name must match a
                    // mob start exactly, including case.
                    if (!(name.Length == 0 && spawnType == 1) && !level.MobStarts.Contains(name))
                        report.Error($"{file}: {path}.startpos", $"'{name}' is not a child of \"MobStartPos\" in {levelFile} (world of stage {stage.Index})");
                }
                foreach (var list in new[] { "waypoints", "romingpoints" })
                    if (e.TryGetProperty(list, out var arr) && arr.ValueKind == JsonValueKind.Array)
                    {
                        int i = 0;
                        foreach (var wp in arr.EnumerateArray())
                        {
                            // Elements that are not strings are passed over, but the index still
                            // advances, so it always gives the true place in the array.
                            if (wp.ValueKind == JsonValueKind.String && !level.MobWaypoints.Contains(wp.GetString()!))
                                report.Error($"{file}: {path}.{list}[{i}]", $"'{wp.GetString()}' is not a mob waypoint of {levelFile} (world of stage {stage.Index})");
                            i++;
                        }
                    }
                if (e.TryGetProperty("mobs", out var mobs) && mobs.ValueKind == JsonValueKind.Array)
                {
                    int i = 0;
                    foreach (var m in mobs.EnumerateArray()) Entry(m, $"{path}.mobs[{i++}]");
                }
            }
            var top = doc.RootElement;
            // A battle spawns only groups: without one it would spawn nothing at all.
            if (top.ValueKind == JsonValueKind.Object
                && (!top.TryGetProperty("mobgroup", out var groups) || groups.ValueKind != JsonValueKind.Array || groups.GetArrayLength() == 0))
                report.Warning(file, $"no \"mobgroup\" list (stage {stage.Index} spawns no groups; a battle there would spawn nothing)");
            // Single mobs and groups share the same fields, so both lists go through Entry.
            foreach (var list in new[] { "mob", "mobgroup" })
                if (top.TryGetProperty(list, out var arr) && arr.ValueKind == JsonValueKind.Array)
                {
                    int i = 0;
                    foreach (var e in arr.EnumerateArray()) Entry(e, $"{list}[{i++}]");
                }
        }
    }
}
