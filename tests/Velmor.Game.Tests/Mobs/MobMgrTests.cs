/*
 * Runs the mob manager inside the whole headless game and checks a mob's passage through it:
 * creation from a table row, lookup, removal, and reuse of its pooled body. Creation must register
 * the mob with both the manager and the entity manager, and removal must take it out of both at
 * once, while the body goes to a resource pool under its own name. Other tests cover removal
 * during the update pass, ids that go on counting after a clear, and the panel the HUD draws over
 * a mob's head.
 */
using System.Reflection;
using Velmor.AI;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Mobs;
using Velmor.Resource;
using Xunit;

namespace Velmor.Game.Tests.Mobs;

public class MobMgrTests
{
    /// <summary>
    /// The columns are the row, whether the mob is a Zombie, its mob type and its weapon type.
    /// Weapon type 0 means that no weapon object is made, which the branch further down relies on.
    /// </summary>
    [Theory]
    [InlineData(MobGame.Melee, true, 701, 0)]
    [InlineData(MobGame.Acid, true, 703, 0)]
    [InlineData(MobGame.Bomber, true, 700, 0)]
    [InlineData(MobGame.Rifle, false, 2, 1)]
    public void Each_shipped_mob_row_makes_a_standing_mob_with_its_rows_mover_and_weapon(int row, bool zombie, int mobType, int weaponType)
    {
        using var g = new MobGame();
        var start = g.Start("MobStart_2");
        var mob = g.Mobs.CreateMob(row, g.Mobs.NextMobID(), start, null)!;
        Assert.NotNull(mob);
        Assert.Equal(zombie, mob is Zombie);
        var info = mob.MobInfo!;
        var pub = TableMgr.Instance.GetMobPublicData(row)!;
        Assert.Equal(mobType, info.MobType);
        Assert.Equal(weaponType, info.WeaponType);
        Assert.Equal(pub.Maxhp, info.HP);
        Assert.Equal(pub.Maxhp, info.MaxHP);
        Assert.Equal(pub.Diescore, info.DieScore);
        Assert.Equal((uint)MobStateID.MOB_STATE_IDLE, mob.GlobalActionID);
        Assert.True(mob.IsIdle && mob.CanJudge && mob.CanMove && mob.CanDamage);
        Assert.Same(mob, EntityMgr.Instance.GetEntityFromID(mob.ID));
        Assert.Same(MobMgr.RootTransform, mob.Root!.Transform.Parent);
        Assert.True(System.Numerics.Vector3.Distance(start.Position, mob.GetPosition()) < 0.3f);
        var mover = mob.Root.Get<AINavMeshMove>()!;
        Assert.Same(mob, mover.Owner);
        Assert.Equal(pub.Runspeed, mover.MoveSpeed);
        Assert.Equal(pub.Runspeed, mob.NavAgent!.Speed);
        if (weaponType == 0) Assert.Null(info.CurWeapon);
        else
        {
            // The weapon sits in the right hand with a full magazine.
            Assert.Equal("Weapon_Dummy_R", info.CurWeapon!.Parent!.Name);
            Assert.Equal(info.Table!.Reloadamount, info.BulletNum);
            Assert.True(info.BulletNum > 0);
        }
        // The action id is already idle straight after creation, but the parameter written for the
        // animation is checked only once frames have run.
        g.Step(2);
        Assert.Equal((int)MobStateID.MOB_STATE_IDLE, mob.WrittenActionParam);
        Assert.True(g.HasLog(LogLevel.Info, "MobMgr - created mob " + mob.ID + " (row " + row + ", " + mob.BaseData!.Resname + ")"));
    }

    [Fact]
    public void Lookups_find_mobs_by_id_object_and_hit_part_and_the_hud_sees_them()
    {
        using var g = new MobGame();
        var a = g.Create(MobGame.Melee);
        var b = g.Create(MobGame.Rifle, "MobStart_2");
        // These exact ids hold because no stage mob has been created by the time the constructor
        // returns, and no frame is stepped before the two creations.
        Assert.Equal(MobMgr.FirstMobID, a.ID);
        Assert.Equal(MobMgr.FirstMobID + 1, b.ID);
        var mobs = g.Mobs;
        Assert.Same(b, mobs.FindMob(b.ID));
        Assert.Null(mobs.FindMob(b.ID + 1));
        Assert.Same(a, mobs.FindMobByObj(a.Root));
        Assert.Same(b, mobs.FindMobByBodyPart(b.Head));
        Assert.Same(b, mobs.FindMobByBodyPart(b.Spine));
        Assert.Null(mobs.FindMobByBodyPart(PlayerMgr.Instance.Avatar?.Head));
        Assert.Equal(1, mobs.GetMobIndex(b));
        // Each call moves on to the next mob and wraps round at the end (a, b, a), so the call
        // changes state and the order of these three lines matters.
        Assert.Same(a, mobs.GetRemainMob());
        Assert.Same(b, mobs.GetRemainMob());
        Assert.Same(a, mobs.GetRemainMob());
        var hud = GameSeams.Enemies!;
        Assert.Same(mobs, hud);
        Assert.Equal(2, hud.Count);
        Assert.Equal("ui_portrait_m_enemy001", hud.GetMob(1)!.IconName);
        // Two mobs fill indexes 0 and 1; an index just past the end gives null and does not throw.
        Assert.Null(hud.GetMob(2));
        Assert.Same(mobs, GameRegistry.Service<IMobLookup>());
    }

    [Fact]
    public void Bad_creations_give_none_with_their_line_and_leave_living_mobs_alone()
    {
        using var g = new MobGame();
        var a = g.Create(MobGame.Melee);
        // The id belongs to a living mob, so creation is refused before it can replace that mob.
        // This is logged only as Info, while a row missing from the table, 123 below, is an Error.
        Assert.Null(g.Mobs.CreateMob(MobGame.Rifle, a.ID, g.Start(), null));
        Assert.True(g.HasLog(LogLevel.Info, "MobMgr - CreateMob - Mob already exist"));
        Assert.Null(g.Mobs.CreateMob(123, g.Mobs.NextMobID(), g.Start(), null));
        Assert.True(g.HasLog(LogLevel.Error, "MobMgr - CreateMob - MobPublic Table is null"));
        Assert.Same(a, g.Mobs.FindMob(a.ID));
        Assert.Same(a, EntityMgr.Instance.GetEntityFromID(a.ID));
        Assert.Equal(1, g.Mobs.GetMobCount());
        // Comes last because it removes the mob that the lines above need alive. With the list
        // empty, the rotating lookup must give null.
        Assert.Null(new MobMgrProbe().EmptyRemain(g.Mobs, a));
    }

    private sealed class MobMgrProbe
    {
        public Mob? EmptyRemain(MobMgr mobs, Mob only)
        {
            mobs.DestroyMob(only);
            return mobs.GetRemainMob();
        }
    }

    [Theory]
    [InlineData(MobGame.Rifle)]
    [InlineData(MobGame.Melee)]
    public void A_destroyed_mob_leaves_at_once_and_its_body_is_reused_intact_by_the_next_of_its_kind(int row)
    {
        // The ragdoll is switched on before the removal, so the body enters the pool in a
        // disturbed state. The checks on the second life then prove that reuse turned the animator
        // back on and made the body parts kinematic again.
        using var g = new MobGame();
        var mob = g.Create(row);
        var body = mob.Root!;
        // Null for the melee row, which carries no weapon; the weapon check at the end is then
        // skipped.
        var weapon = mob.MobInfo!.CurWeapon?.SceneObject;
        g.Step();
        mob.ActiveRagdoll(true);
        g.Mobs.DestroyMob(mob);
        Assert.Null(g.Mobs.FindMob(mob.ID));
        Assert.Null(EntityMgr.Instance.GetEntityFromID(mob.ID));
        Assert.Equal(0, g.Mobs.GetMobCount());
        // A second destroy of the same mob changes nothing (the body is never pooled twice).
        g.Mobs.DestroyMob(mob);
        g.Mobs.DestroyMob(mob.ID);
        Assert.True(g.HasLog(LogLevel.Error, "DestroyMob mob id not found : " + mob.ID));
        g.Step();
        // The body is still alive but inactive, and is the one object in the pool under its name,
        // so it was put away and not destroyed.
        Assert.True(body.IsAlive);
        Assert.False(body.ActiveSelf);
        Assert.Equal(1, ResourceMgr.Instance.GetPool(body.Name)!.Count);

        // Saved now because the next creation gives back the same Mob object. After that, mob.ID
        // already reads as the new id and comparing the two variables would prove nothing.
        int firstLife = mob.ID;
        var again = g.Create(row, "MobStart_3");
        Assert.Same(body, again.Root);
        // The mob object comes back with its body, under a new id.
        Assert.Same(mob, again);
        Assert.NotEqual(firstLife, again.ID);
        Assert.True(body.ActiveSelf);
        // A reuse that added its components again would leave two of each on the body, with the
        // older one still running.
        Assert.Single(All<GameActorMono>(body));
        Assert.Single(All<AINavMeshMove>(body));
        Assert.Same(again, body.Get<AINavMeshMove>()!.Owner);
        Assert.True(body.Get<Velmor.Engine.Animation.Animator>()!.Enabled);
        Assert.All(again.Body, part => Assert.True(part.SceneObject.Get<Velmor.Engine.Physics.RigidBody>()!.Kinematic));
        Assert.Equal(1f, body.Get<GameActorMono>()!.LightingScale);
        if (weapon != null) Assert.Same(weapon, again.MobInfo!.CurWeapon!.SceneObject);
        Assert.True(System.Numerics.Vector3.Distance(g.Start("MobStart_3").Position, again.GetPosition()) < 0.3f);
    }

    private static List<T> All<T>(SceneObject obj) where T : class
    {
        var list = new List<T>();
        obj.GetAll(list);
        return list;
    }

    // A state that destroys its mob in its own update, as a bomber's or a dying mob's does.
    private sealed class SelfDestroyState : State<HumanActor>
    {
        public override void Enter(HumanActor o, object? obj) { }
        /// <summary>
        /// The removal happens inside the mob's own update, so the collection being walked loses an
        /// entry in the middle of the pass.
        /// </summary>
        public override void Execute(HumanActor o) => MobMgr.Instance.DestroyMob((Mob)o);
        public override void Exit(HumanActor o) { }
        public override bool OnMessage(HumanActor o, ref Telegram tel) => false;
    }

    [Fact]
    public void Mobs_leaving_during_the_update_pass_never_make_the_one_behind_skip_its_frame()
    {
        using var g = new MobGame();
        var a = g.Create(MobGame.Melee);
        var b = g.Create(MobGame.Melee, "MobStart_2");
        var c = g.Create(MobGame.Rifle, "MobStart_3");
        g.Step();
        // Looked up on HumanActor, the type that declares the field, because reflection does not
        // return a base class's private fields through a derived type.
        var fsm = (StateMachine<HumanActor>)typeof(HumanActor).GetField("_FSM", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(a)!;
        fsm.SetCurrentState(new SelfDestroyState());
        // Both mobs behind the first get a new action, so their written parameter can become 512
        // only if their own update ran. If the list closed up over the removed entry, b would
        // slide into its place and be passed over.
        b.SetGlobalAction(MobStateID.MOB_STATE_MOVE);
        c.SetGlobalAction(MobStateID.MOB_STATE_MOVE);
        // Exactly one frame: a second would let a skipped mob catch up and hide the loss.
        g.Step();
        Assert.Null(g.Mobs.FindMob(a.ID));
        Assert.Equal(512, b.WrittenActionParam);
        Assert.Equal(512, c.WrittenActionParam);
    }

    [Fact]
    public void Ids_keep_counting_for_the_whole_game_scene()
    {
        using var g = new MobGame();
        var a = g.Create(MobGame.Melee);
        // Clearing empties the list but leaves the id counter alone, so an id is not given to a
        // second mob and a late message for the old one cannot reach it.
        g.Mobs.ClearMobs();
        var b = g.Create(MobGame.Melee);
        Assert.Equal(a.ID + 1, b.ID);
    }

    /// <summary>
    /// The lift has a floor of 0.5: distances 0 and 5 give the same value, while 40 gives 3.
    /// </summary>
    [Theory]
    [InlineData(40f, 3f)]
    [InlineData(5f, 0.5f)]
    [InlineData(0f, 0.5f)]
    public void The_head_panel_rises_with_the_distance_to_the_avatar(float distance, float lift) =>
        Assert.Equal(lift, MobMgr.HeadPanelLift(distance), 4);
}

public class MobPanelTests
{
    [Fact]
    public void A_hit_mobs_panel_follows_its_head_on_screen_and_vanishes_with_the_mob()
    {
        using var g = new MobGame();
        var mob = g.Create(MobGame.Rifle, "MobStart_2");
        g.Step(2);
        var camera = Velmor.VCamera.CameraMgr.Instance.GetActiveCameraComponent()!;
        var avatar = PlayerMgr.Instance.Avatar!;
        // The expected point is worked out from the head and camera before the step, then compared
        // with what the step stored. Precision 0 rounds both to whole pixels, which absorbs small
        // movement in that frame.
        var head = mob.Head!.Position;
        float lift = MobMgr.HeadPanelLift(System.Numerics.Vector3.Distance(head, avatar.GetPosition()));
        var expected = camera.WorldToScreen(head + new System.Numerics.Vector3(0, lift, 0));
        g.Step();
        var hud = (IHudEnemy)mob;
        Assert.Equal(expected.X, hud.HeadScreenPoint.X, 0);
        Assert.Equal(expected.Y, hud.HeadScreenPoint.Y, 0);
        // The damage message is handled within the call, so the panel is active without another
        // frame; the HUD count likewise drops to 0 directly after the removal.
        EventMgr.Instance.SendMsg(700000000, mob.ID, (uint)MsgType.MOB_DAMAGE, new Velmor.Common.DamageData(1, 5f));
        Assert.True(hud.InfoUIActive);
        Assert.Equal(1, GameSeams.Enemies!.Count);
        g.Mobs.DestroyMob(mob);
        Assert.Equal(0, GameSeams.Enemies!.Count);
    }
}
