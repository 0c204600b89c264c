/*
 * Checks how the avatar is built from tables and templates, and how the game ends when that
 * content is broken. The healthy cases read the damage grids, the weapon slots, the player
 * manager's lookups and the once-per-frame writing of action ids. The broken cases edit a content
 * folder of their own before the game is created, since the PlayerGame constructor already runs to
 * the game scene; they then look for the log line naming the fault and for the result popup.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmor.Common;
using Velmor.Engine.Diagnostics;
using Velmor.Game.Testing;
using Velmor.Game.Tests.GameShell;
using Velmor.Item;
using Velmor.UI;
using Xunit;

namespace Velmor.Game.Tests.Players;

/// <summary>The avatar's set-up from the tables and templates, the weapon numbers, and what broken content does.</summary>
public class PlayerSetupTests
{
    [Fact]
    public void The_damage_grids_step_by_penetration_and_take_the_range_factor_again_at_maximum_range()
    {
        var row = new WeaponTableData { Damage = 100, Rangedamagemax = 1.2f, Rangedamagemin = 0.5f, Headdamage = 2, Penetraterate = 0.8f, Effectiverange = 30, Maxrange = 80 };
        var info = Inventory.BuildDamageInfo(row);
        // Columns are the near factor, the factor at maximum range and plain damage; rows are
        // penetration steps. The outer columns shrink by the penetration rate, 120 × 0.8 = 96 and
        // 96 × 0.8 = 76.8. The middle one shrinks by the range factor instead: 50 × 0.5 = 25, then
        // 12.5. Head values are the body values times 2.
        float[,] body = { { 120, 50, 100 }, { 96, 25, 80 }, { 76.8f, 12.5f, 64 } };
        float[,] head = { { 240, 100, 200 }, { 192, 50, 160 }, { 153.6f, 25, 128 } };
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
            {
                // Compared to three decimals, because products such as 76.8 are not exact in
                // floating point.
                Assert.Equal(body[r, c], info.BodyDamage[r, c], 3);
                Assert.Equal(head[r, c], info.HeadDamage[r, c], 3);
            }
        Assert.Equal((30f, 80f, 0.8f, 1, 1f), (info.Distance[0], info.Distance[1], info.Penetrate_Rate, info.CriticalRate, info.CriticalDamage));
    }

    [Fact]
    public void The_avatar_is_set_up_from_its_row_with_both_weapons_and_the_launcher_and_refuses_an_empty_or_held_slot()
    {
        using var g = new PlayerGame(100000001);
        var avatar = g.Avatar;
        Assert.Equal(700000000, avatar.ID);
        Assert.Equal(eEntity_Type.ePlayer, avatar.EntityType);
        Assert.Equal((300, 300, 1), (g.Info.HP, g.Info.MaxHP, g.Info.Sex));
        var inven = avatar.Inven!;
        Assert.Equal((200000003, 200000004, 200000005), (inven.GetItem(0)!.ItemIndex, inven.GetItem(1)!.ItemIndex, inven.GetItem(2)!.ItemIndex));
        Assert.NotNull(inven.GetItem(2)!.SubObj);
        Assert.Null(inven.GetItem(3));
        Assert.Equal("Weapon_Dummy_R", inven.WeaponTransform!.Parent!.Name);
        // Checks two things at once: a penetration rate that is not positive turns the right side
        // into 0, so the test passes only with a positive rate and a gauge of 5.
        Assert.Equal(5, inven.GetDamageInfo(0)!.Penetrate_Rate > 0 ? g.Info.ShotgunGauge : 0);
        // Refused without switching: the empty spare slot, the slot held, a slot outside the four.
        Assert.False(avatar.ChangeWeapon((int)eWeaponSlot.subweapon1, false));
        Assert.False(avatar.ChangeWeapon(0, false));
        Assert.False(avatar.ChangeWeapon(4, false));
        // Slot 0 has been held since set-up, and 4 is one past the last index, 3. After three
        // refusals the slot and the weapon id must both be what they were.
        Assert.Equal(0, inven.WeaponSlot);
        Assert.Equal(200000003, g.Info.WeaponID);
        Assert.True(g.HasLog(LogLevel.Error, "Inventory - ChangeWeapon - slot 3 holds no weapon"));
        // The spawn action reaches the animator's parameter.
        g.RunFor(0.3f);
        Assert.Equal((int)ActionID.ACTION_MOVE_SPAWN, avatar.GetAnimator()!.GetInt(Player.ActionParamName));
    }

    [Fact]
    public void A_player_set_up_without_a_start_stands_at_the_origin_facing_world_forward_and_the_manager_finds_it()
    {
        using var g = new PlayerGame();
        var players = PlayerMgr.Instance;
        // Kept in a local, because adding, looking up and removing must all name the same player.
        int id = players.PlayerID;
        var p = players.AddPlayer(id)!;
        Assert.Null(players.AddPlayer(id));
        Assert.True(g.HasLog(LogLevel.Error, "PlayerMgr - AddPlayer - id is exist"));
        Assert.True(p.Initialize(100000000, PlayerMgr.RootTransform, null, null), g.LogText());
        // With no start given, the position falls back to the origin and the heading to +Z.
        Assert.Equal(Vector3.UnitZ, p.HeadingDir);
        Assert.True(p.GetPosition().Length() < 0.01f);
        Assert.Same(p, players.GetPlayer(id));
        Assert.Same(p, players.FindPlayerByObj(p.Root));
        Assert.Same(p, players.FindPlayerBodyPart(p.Spine));
        Assert.Same(g.Avatar, players.FindPlayerBodyPart(g.Avatar.Head));
        // The weapon's node hangs under the hand but is no body part, so looking it up finds no
        // player.
        Assert.Null(players.FindPlayerBodyPart(g.Avatar.Inven!.WeaponTransform));
        Assert.Equal(2, players.PlayerCount);
        Assert.Contains(p.Spine!, p.Body);
        // The head is kept out of the Body collection, yet FindPlayerBodyPart still finds it, as
        // the avatar's head shows above.
        Assert.DoesNotContain(p.Head!, p.Body);
        players.RemovePlayer(id);
        Assert.Null(players.GetPlayer(id));
        Assert.False(p.IsValid);
    }

    [Fact]
    public void Action_ids_reach_the_animator_once_per_frame_and_only_the_last_of_a_frame()
    {
        using var g = new PlayerGame();
        Assert.True(g.RunToCover("Player_WP_1"), g.LogText());
        g.Step();
        var avatar = g.Avatar;
        float enter = avatar.StateEnterTime;
        var state = avatar.GlobalState;
        avatar.SetGlobalActionID((uint)ActionID.ACTION_HIDE_DOWN, null, false);
        // Setting the id already held does not enter the state again, so the enter time stays; the
        // previous id does move up to the same value.
        Assert.Equal((enter, (uint)ActionID.ACTION_HIDE_DOWN), (avatar.StateEnterTime, avatar.PrevGlobalActionID));
        // Recorded only: no state change, no parameter.
        avatar.SetGlobalActionID((uint)ActionID.ACTION_SHOT_READY_RIFLE, null, true);
        Assert.Same(state, avatar.GlobalState);
        // Puts the recorded id back to the cover's, so that the rifle id on the next line is a
        // real change and enters its state.
        avatar.SetGlobalActionID((uint)ActionID.ACTION_HIDE_DOWN, null, false);
        avatar.SetGlobalActionID((uint)ActionID.ACTION_SHOT_READY_RIFLE, null, false);
        avatar.SetGlobalActionID((uint)ActionID.ACTION_SHOT_READY_SNIPER, null, false);
        Assert.Same(ShotReadyState.Instance, avatar.GlobalState);
        // The state changes at once, but the animator's parameter waits for the frame: it still
        // holds the cover's id after three calls, and the step below writes only the last one.
        Assert.Equal((int)ActionID.ACTION_HIDE_DOWN, avatar.WrittenActionParam);
        g.Step();
        Assert.Equal((int)ActionID.ACTION_SHOT_READY_SNIPER, avatar.GetAnimator()!.GetInt(Player.ActionParamName));
        Assert.False(avatar.IsCurGloalAnimState(4999));
    }

    // ----- broken content -----

    private static void EditJson(ContentFolder content, string relative, Action<JsonObject> edit)
    {
        var doc = JsonNode.Parse(File.ReadAllText(content.PathOf(relative)))!.AsObject();
        edit(doc);
        content.Write(relative, doc.ToJsonString());
    }

    /// <summary>
    /// Edits both characters' templates, since these tests ask for no particular character and
    /// either may be the one drawn. The manifest is rebuilt once, after both files are written, so
    /// that it matches the edited content.
    /// </summary>
    private static void EachTemplate(ContentFolder content, Action<JsonObject> edit)
    {
        foreach (var who in new[] { "m_player001_meca", "f_player001_meca" }) EditJson(content, $"streaming/Desktop/player/{who}.json", edit);
        content.BuildManifest();
    }

    private static void RemoveComponent(JsonObject node, string type)
    {
        var list = node["components"]!.AsArray();
        // Walks backwards so that removing an entry does not shift those still to be visited.
        for (int i = list.Count - 1; i >= 0; i--) if ((string?)list[i]!["type"] == type) list.RemoveAt(i);
    }

    /// <summary>
    /// Searches depth first, starting with the node itself. A missing name throws, so a renamed
    /// bone fails the test instead of leaving the content unbroken.
    /// </summary>
    private static JsonObject FindNode(JsonObject node, string name)
    {
        if ((string?)node["name"] == name) return node;
        foreach (var c in node["children"]?.AsArray() ?? [])
        {
            var found = FindNodeOrNull(c!.AsObject(), name);
            if (found != null) return found;
        }
        throw new InvalidOperationException("no node " + name);
    }

    /// <summary>
    /// Turns the throw of a fruitless branch into null, which lets FindNode go on to the next
    /// sibling. The two call each other down the tree.
    /// </summary>
    private static JsonObject? FindNodeOrNull(JsonObject node, string name)
    {
        try { return FindNode(node, name); } catch (InvalidOperationException) { return null; }
    }

    public static TheoryData<string, string, bool> BrokenContent => new()
    {
        // case, the line that names the fault (its start), whether the avatar's set-up is what fails
        { "model", "GameActor - LoadActor - no object came back for m_player_none", true },
        { "hand", "Player - ChangeHandler - WeaponDummy is null (player row", true },
        { "weapon row", "WeaponItem - Init - Table is null (weapon row 200009999)", true },
        { "weapon model", "WeaponItem - Init - Weapon Obj is null (weapon row 200000001, model rifle_none", true },
        { "state", "Player - SetActionMap - PlayerState row 2 names state Base.hide_none", true },
        { "repeated action", "Player - SetActionMap - PlayerState row 3 repeats actionid 768", true },
        { "head", "RagdollActor rigidbody is empty", true },
        { "agent", "HumanActor - Initialize - NavMeshAgent is null", true },
        { "mover", "Player NavMoveAgent is null", true },
        { "no start", "BaseMode - SetStartPos - StartPos is wrong", false },
        { "no waypoints", "BaseMode - SetWayPointList - world 500000001 (world_yard) has no player waypoint", false },
        { "start off route", "BaseMode - SetStartPos - the player start of world 500000001 (world_yard) names no waypoint of the player's route", false },
    };

    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void Broken_player_content_is_named_and_the_run_ends_through_the_result_popup(string broken, string line, bool setupFails)
    {
        // Not disposed here: PlayerGame takes the folder over and deletes it with the game.
        var content = new ContentFolder();
        const string tables = "boot/tables/";
        switch (broken)
        {
            // Both characters' rows are changed, so the fault shows whichever one is drawn.
            case "model": content.Replace(tables + "PlayerBase.csv", ",m_player001_meca,", ",m_player_none,"); content.Replace(tables + "PlayerBase.csv", ",f_player001_meca,", ",m_player_none,"); break;
            case "hand": content.Replace(tables + "PlayerBase.csv", "R Hand/Weapon_Dummy_R", "R Hand/Weapon_Dummy_X"); break;
            case "weapon row": content.Replace(tables + "PlayerBase.csv", ",200000001,200000002,", ",200009999,200000002,"); content.Replace(tables + "PlayerBase.csv", ",200000003,200000004,", ",200009999,200000004,"); break;
            // The model is broken in one weapon row, and the second character is then given that
            // same weapon, so that either character meets the fault.
            case "weapon model": content.Replace(tables + "WeaponTable.csv", "200000001,rifle_m4,", "200000001,rifle_none,"); content.Replace(tables + "PlayerBase.csv", ",200000003,200000004,", ",200000001,200000004,"); break;
            case "state": content.Replace(tables + "PlayerState.csv", "2,768,Base.hide_sit,", "2,768,Base.hide_none,"); break;
            // Row 2 already uses 768, so giving it to row 3 as well makes the duplicate.
            case "repeated action": content.Replace(tables + "PlayerState.csv", "3,769,", "3,768,"); break;
            // The head bone without its body: the skeleton has no head to hit.
            case "head": EachTemplate(content, t => { var head = FindNode(t, "Bip001 Head"); RemoveComponent(head, "RigidBody"); RemoveComponent(head, "SphereCollider"); }); break;
            case "agent": EachTemplate(content, t => RemoveComponent(t, "NavAgent")); break;
            case "mover": EachTemplate(content, t => RemoveComponent(t, "PlayerNavMove")); break;
            case "no start": content.EditWorld("world_yard", r => ContentFolder.Child(r, "PlayerStartPos")["children"] = new JsonArray()); break;
            case "no waypoints": content.EditWorld("world_yard", r =>
            {
                // The start's link to its waypoint is cleared along with the waypoints, so that it
                // does not point at a node that is gone.
                ContentFolder.Child(r, "PlayerWaypoints")["children"] = new JsonArray();
                ContentFolder.Child(ContentFolder.Child(r, "PlayerStartPos"), "PlayerStart_1")["components"]![0]!["_waypointTransform"] = null;
            }); break;
            // The waypoints stay and only the start's link is cut, which sets this fault apart
            // from the route being empty.
            case "start off route": content.EditWorld("world_yard", r =>
                ContentFolder.Child(ContentFolder.Child(r, "PlayerStartPos"), "PlayerStart_1")["components"]![0]!["_waypointTransform"] = null); break;
        }
        // The constructor throws if the game scene is not reached, so getting past it shows that
        // the broken content surfaces only there, as a logged error.
        using var g = new PlayerGame(content: content);
        Assert.True(g.HasLog(LogLevel.Error, line), g.LogText());
        // Only rows that break the avatar itself expect this line; the start and waypoint faults
        // are reported by the mode.
        if (setupFails) Assert.True(g.HasLog(LogLevel.Error, "BaseMode - CreateAvatar - init fail"));
        Assert.True(g.HasLog(LogLevel.Error, "BaseMode - OnEnterGame - the game cannot start; it ends with the result popup"));
        Assert.True(g.RunUntil(() => UIMgr.Instance.PeekCurrentPopup() is UIPopupResult, 2f), g.LogText());
        Assert.DoesNotContain(g.Game.Log.Entries, e => e.Text.Contains("Exception", StringComparison.Ordinal));
    }
}
