/*
 * Tests bombs, acid missiles and drum blasts in the shipped worlds. FireBullet takes a description
 * from the pool or makes one, checks the shooter's id, and then either explodes at once, as bombs
 * do, or lists a missile that moves with each frame until it hits something or its time is up. A
 * finished bullet goes back to its pool with its model hidden. The two later classes each start a
 * game of their own to set off drums, whose blasts use the same bomb.
 */
using System.Numerics;
using Velmor.Battle;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Physics;
using Velmor.World;
using Xunit;

namespace Velmor.Game.Tests.Battle;

/// <summary>Bombs and acid missiles in world A of the shipped content, fired for stand-in shooters.</summary>
public sealed class BulletMgrTests : IDisposable
{
    private const int Shooter = 700000123, Spitter = 900000123;
    private readonly GameHarness _game;

    public BulletMgrTests()
    {
        _game = new GameHarness();
        Assert.True(_game.RunToGame(), _game.LogText());
        // Bare entities are enough, because a bullet needs a shooter whose id is registered; an
        // unknown id is refused, as a later test shows.
        EntityMgr.Instance.RegisterEntity(new BaseEntity(eEntity_Type.ePlayer, Shooter));
        EntityMgr.Instance.RegisterEntity(new BaseEntity(eEntity_Type.eMob, Spitter));
    }

    public void Dispose() => _game.Dispose();

    private static BulletMgr Bullets => BulletMgr.Instance;
    private static DestroyObjMgr Objects => (DestroyObjMgr)WorldMgr.Instance.DestroyObjMgr!;

    /// <summary>
    /// Counts living models of that name under the manager, hidden ones included, so a pooled model
    /// counts and a destroyed one does not.
    /// </summary>
    private static int Models(string name) =>
        Enumerable.Range(0, Bullets.Transform.ChildCount).Count(i => Bullets.Transform.Child(i).Name == name && Bullets.Transform.Child(i).SceneObject.IsAlive);

    /// <summary>A prop of two colliders (a destroyable of its own) standing at <paramref name="at"/>.</summary>
    private DestroyObj TwoColliderProp(Vector3 at)
    {
        var prop = new SceneObject("prop") { Tag = "Barricade", Layer = Layers.IndexOf("DestroyObject") };
        prop.Transform.Position = at;
        for (int i = 0; i < 2; i++)
        {
            var part = new SceneObject("part" + i, prop.Transform) { Layer = prop.Layer };
            // The two boxes are 0.5 wide and 0.6 apart, so they stay separate colliders but both
            // lie well inside one blast.
            part.Transform.LocalPosition = new Vector3(i * 0.6f, 0.5f, 0);
            part.Add<BoxCollider>().Size = new Vector3(0.5f, 1, 0.5f);
        }
        // Both colliders belong to one destroyable with 200 hit points, so a blast that counted
        // colliders would take its damage twice.
        Assert.True(Objects.AddDestroyObj(prop.Transform, eDestroyObjType.barricade, 200));
        _game.Host.Step(1);
        // A new destroyable is added at the end of the list, so the last one is this prop.
        return Objects.DestroyObjects[^1];
    }

    [Fact]
    public void A_bomb_damages_a_prop_of_two_colliders_once_and_a_second_bomb_reuses_the_pooled_model()
    {
        var prop = TwoColliderProp(new Vector3(0, 0, -20));
        // Start and target are the same point, and the bomb explodes within the call: the prop is
        // already hurt and the bomb pooled without a frame passing.
        Assert.True(Bullets.FireBullet(prop.GetPosition(), prop.GetPosition(), Shooter, eBulletType.basicbomb, true));
        // Row 2: 120 damage.
        Assert.Equal(80f, prop.HP);
        // One description waits in the pool, and its model still stands under the manager but is
        // inactive.
        Assert.Equal(1, Bullets.PoolCount(eBulletType.basicbomb));
        Assert.Equal(1, Models("bomb"));
        var model = Bullets.Transform.Find("bomb")!.SceneObject;
        Assert.False(model.ActiveSelf);
        Assert.True(Bullets.FireBullet(prop.GetPosition(), prop.GetPosition(), Shooter, eBulletType.basicbomb, true));
        // The second bomb's 120 is more than the 80 hit points left, so the prop breaks.
        Assert.True(prop.Boom);
        Assert.Equal(1, Models("bomb"));
        var links = new List<GameActorMono>();
        model.GetAll(links);
        // Reusing the model must not attach a second link component to it, or they would pile up
        // with each shot.
        Assert.Single(links);
        Assert.Empty(Bullets.Bullets);
    }

    [Fact]
    public void A_bomb_without_damage_only_shows_its_blast()
    {
        var prop = TwoColliderProp(new Vector3(0, 0, -20));
        // The last argument turns the damage off; the call still succeeds and the prop keeps its
        // 200 hit points.
        Assert.True(Bullets.FireBullet(prop.GetPosition(), prop.GetPosition(), Shooter, eBulletType.basicbomb, false));
        Assert.Equal(200f, prop.HP);
    }

    [Theory]
    [InlineData(eBulletType.grenade, "grenade")]
    [InlineData(eBulletType.rpg, "rpg")]
    [InlineData(eBulletType.inducebomb, "inducebomb")]
    public void Kinds_without_a_flight_are_refused_with_a_warning_and_prepare_nothing(eBulletType type, string name)
    {
        // The child count is taken first, so a model created before the refusal would be noticed.
        int children = Bullets.Transform.ChildCount;
        Assert.False(Bullets.FireBullet(Vector3.Zero, Vector3.UnitZ, Shooter, type, true));
        Assert.True(_game.Log.Contains(LogLevel.Warning, $"BulletMgr - FireBullet - bullet type {name} has no flight in this game; nothing is fired"));
        Assert.Equal(children, Bullets.Transform.ChildCount);
    }

    [Fact]
    public void A_description_that_cannot_be_prepared_leaves_no_model_standing_and_goes_back_unused()
    {
        // No entity has the id 12345, so preparation fails after the kind itself has been
        // accepted.
        Assert.False(Bullets.FireBullet(new Vector3(1, 0, 1), Vector3.Zero, 12345, eBulletType.basicbomb, true));
        Assert.True(_game.Log.Contains(LogLevel.Error, "BulletMgr - MakeBulletInfo - spawnerID is wrong id : 12345"));
        Assert.True(_game.Log.Contains(LogLevel.Error, "BulletMgr - FireBullet - GetBulletInfo make error"));
        // A frame passes before counting, so that a model being removed is really gone.
        _game.Host.Step(1);
        Assert.Equal(0, Models("bomb"));
        // A description that was never completed must not enter the pool, where a later shot would
        // pick it up.
        Assert.Equal(0, Bullets.PoolCount(eBulletType.basicbomb));

        // A pooled description fails the same way: back in its pool, inactive, its model hidden.
        Assert.True(Bullets.FireBullet(new Vector3(1, 0, 1), Vector3.Zero, Shooter, eBulletType.basicbomb, true));
        // This time the description comes from the pool, filled by the successful shot before. The
        // failure must put it back, or the pool would shrink with each wrong id.
        Assert.False(Bullets.FireBullet(new Vector3(1, 0, 1), Vector3.Zero, 12345, eBulletType.basicbomb, true));
        Assert.True(_game.Log.Contains(LogLevel.Error, "BulletMgr - MakeBulletInfo - spawnerID is wrong"));
        Assert.Equal(1, Bullets.PoolCount(eBulletType.basicbomb));
        var model = Bullets.Transform.Find("bomb")!.SceneObject;
        Assert.False(model.ActiveSelf);
        Assert.True(Bullets.FireBullet(new Vector3(1, 0, 1), Vector3.Zero, Shooter, eBulletType.basicbomb, true));
        // The next good shot uses the same model again, which proves that the failed one neither
        // lost nor doubled it.
        Assert.Equal(1, Models("bomb"));
    }

    [Fact]
    public void An_acid_missile_that_hits_nothing_explodes_after_a_second_one_metre_above_its_target()
    {
        // Open ground in front of the start, nothing within a metre of the arc.
        var from = new Vector3(3, 1.5f, 19);
        // The flight ends one metre above this point, at (3, 1, 22).
        var target = new Vector3(3, 0, 22);
        Assert.True(Bullets.FireBullet(from, target, Spitter, eBulletType.acidmissile, true));
        Assert.True(_game.Log.Contains(LogLevel.Info, "== Acid == Init"));
        var acid = Assert.Single(Bullets.Bullets);
        var model = acid.Root!;
        // Half-way it is at the top of its arc: half-way between the ends, 1.5 m above their middle at its control point.
        _game.RunFor(0.5f);
        // The ends are 1.5 and 1 high, so their middle is 1.25 and the control point 2.75.
        // Half-way along the curve the height is 0.25 * 1.5 + 0.5 * 2.75 + 0.25 * 1 = 2.0, and z
        // is half-way between 19 and 22.
        Assert.True(Vector3.Distance(new Vector3(3, 2.0f, 20.5f), model.Transform.Position) < 0.05f, model.Transform.Position.ToString());
        // After 0.9 s in all the missile must still be flying, and after 1.05 s it must be gone,
        // which brackets the flight time of one second.
        _game.RunFor(0.4f);
        Assert.Single(Bullets.Bullets);
        _game.RunFor(0.15f);
        Assert.Empty(Bullets.Bullets);
        Assert.True(_game.Log.Contains(LogLevel.Info, "== Acid == Explode"));
        // The hidden model keeps its last position, so the place of the explosion can still be
        // read from it.
        Assert.True(Vector3.Distance(target + Vector3.UnitY, model.Transform.Position) < 0.15f, model.Transform.Position.ToString());
        Assert.False(model.ActiveSelf);
        Assert.Equal(1, Bullets.PoolCount(eBulletType.acidmissile));
    }

    [Fact]
    public void An_acid_missile_explodes_early_on_touching_a_wall()
    {
        var wall = new SceneObject("test_wall") { Layer = Layers.IndexOf("col") };
        // The wall reaches from 1 to 3 m in height at z = 21.5. The missile gets there after about
        // 0.58 of its flight, nearly 2 m high, and so meets the wall.
        wall.Transform.Position = new Vector3(3, 2f, 21.5f);
        wall.Add<BoxCollider>().Size = new Vector3(3, 2, 0.2f);
        _game.Host.Step(1);
        Assert.True(Bullets.FireBullet(new Vector3(3, 1.5f, 18), new Vector3(3, 0, 24), Spitter, eBulletType.acidmissile, true));
        // Fifty frames are less than the sixty of a full flight, so running out of time cannot
        // pass for a collision.
        Assert.True(_game.Host.RunUntil(() => Bullets.Bullets.Count == 0, 50));
        Assert.Contains(_game.Log.Entries, e => e.Text.StartsWith("== Acid == Collision - test_wall", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_listed_missile_steps_once_per_frame_also_the_one_after_a_missile_that_exploded()
    {
        Assert.True(Bullets.FireBullet(new Vector3(3, 1.5f, 19), new Vector3(3, 0, 22), Spitter, eBulletType.acidmissile, true));
        var first = (AcidBullet)Bullets.Bullets[0];
        // Half a second between the shots makes the first missile explode while the second is
        // still in the air behind it in the list.
        _game.RunFor(0.5f);
        Assert.True(Bullets.FireBullet(new Vector3(1, 1.5f, 19), new Vector3(1, 0, 22), Spitter, eBulletType.acidmissile, true));
        var second = (AcidBullet)Bullets.Bullets[1];
        // The loop includes the frame in which the first missile leaves the list. Removing an
        // entry while stepping forward through the list could skip its neighbour, and the second
        // missile's time would then stand still for that frame.
        while (Bullets.Bullets.Contains(first))
        {
            float before = second.pivotTime;
            _game.Host.Step(1);
            Assert.Equal(before + _game.Host.FrameDelta, second.pivotTime, 4);
        }
        Assert.Same(second, Assert.Single(Bullets.Bullets));
    }
}

/// <summary>World B's two drums side by side: one set off, both go in the same frame.</summary>
public sealed class DrumChainTests
{
    /// <summary>
    /// The message goes to the first drum only; the second may break only through the first one's
    /// blast.
    /// </summary>
    [Fact]
    public void A_drum_set_off_next_to_another_sets_it_off_in_the_same_frame()
    {
        using var game = new GameHarness();
        Assert.True(game.RunToGame(), game.LogText());
        // Ending the stage as cleared moves the game on to the next world, where the drums stand
        // close together.
        Velmor.Scene.SceneMgr.Instance.SendSceneEvent(Velmor.Scene.SceneMsgID.GAME_MSG_GAMEEND, eGameEndType.clear);
        // The world's name alone is not enough: its destroyable objects must be listed too before
        // they can be looked up.
        Assert.True(game.Host.RunUntil(() => WorldMgr.Instance.WorldRoot?.Name == "world_depot" && ((DestroyObjMgr)WorldMgr.Instance.DestroyObjMgr!).DestroyObjects.Count > 0, 240));
        EntityMgr.Instance.RegisterEntity(new BaseEntity(eEntity_Type.ePlayer, 700000123));
        var objects = (DestroyObjMgr)WorldMgr.Instance.DestroyObjMgr!;
        var (one, two, three) = (objects.FindDestroyObj("Drum_1")!, objects.FindDestroyObj("Drum_2")!, objects.FindDestroyObj("Drum_3")!);
        // The frame number is noted to prove that the chain runs inside the one SendMsg call.
        long frame = Time.Frame;
        EventMgr.Instance.SendMsg(700000123, one.ID, (uint)MsgType.GAMEOBJ_DAMAGE, new ObjectDamageInfo(700000123, 34, eEntity_Type.ePlayer));
        Assert.Equal(frame, Time.Frame);
        Assert.True(one.Boom);
        Assert.True(two.Boom);
        Assert.True(two.BrokenModel!.ActiveSelf);
        // The third drum stays whole, so the chain is limited by the blast's reach and does not
        // simply break all drums.
        Assert.False(three.Boom);
        // Two blast marks, one per drum.
        Assert.Equal(2, Velmor.VDecal.DecalMgr.Instance.BulletHoles!.DecalObjects.Count(o => o!.ActiveSelf));
    }
}

/// <summary>A broken bullet row: the drum still breaks and leaves its mark, without a blast.</summary>
public sealed class BrokenBulletRowTests
{
    /// <summary>
    /// The first case removes row 2 altogether, so the lookup finds nothing. The second keeps the
    /// row but names a model that does not exist, so the failure comes one step later and with
    /// another message.
    /// </summary>
    [Theory]
    [InlineData("", "BulletMgr - MakeBulletInfo - table is null")]
    [InlineData("2,no_such_bomb,bullet,120,2,0,0.0,0.0,0.0,0.0,4.0,0.5,27,6,27\n", "BulletMgr - makeBulletInfo - BulletObj is null")]
    public void A_drum_whose_bomb_cannot_be_made_still_breaks_and_marks_the_ground(string row, string line)
    {
        using var content = new ContentFolder();
        // The table has to be changed before the harness starts a game on this folder. The old
        // text is the complete row with its line end, so an empty replacement leaves no blank
        // line.
        content.Replace("boot/tables/BulletTable.csv", "2,bomb,bullet,120,2,0,0.0,0.0,0.0,0.0,4.0,0.5,27,6,27\n", row);
        using var game = new GameHarness(content.Root);
        Assert.True(game.RunToGame(), game.LogText());
        EntityMgr.Instance.RegisterEntity(new BaseEntity(eEntity_Type.ePlayer, 700000123));
        var drum = ((DestroyObjMgr)WorldMgr.Instance.DestroyObjMgr!).FindDestroyObj("drum_1")!;
        EventMgr.Instance.SendMsg(700000123, drum.ID, (uint)MsgType.GAMEOBJ_DAMAGE, new ObjectDamageInfo(700000123, 34, eEntity_Type.ePlayer));
        Assert.True(drum.Boom);
        // The broken model and the ground mark must not depend on the bomb, because FireBullet
        // fails in both cases.
        Assert.True(drum.BrokenModel!.ActiveSelf);
        Assert.True(Velmor.VDecal.DecalMgr.Instance.BulletHoles!.DecalObjects[0]!.ActiveSelf);
        Assert.True(game.Log.Contains(LogLevel.Error, line), game.LogText());
        Assert.True(game.Log.Contains(LogLevel.Error, "BulletMgr - FireBullet - GetBulletInfo make error"));
        // No half-made bomb model may be left under the manager after the failure.
        Assert.Equal(0, BulletMgr.Instance.Transform.ChildCount);
    }
}
