/*
 * Hands hand-made hit arrays to Fire_GameActor and checks what gets damaged or holed and where the
 * shot ends. With the last argument false, the array is one rifle ray, walked from entry to entry
 * until it fails to pierce; with true, each entry is a shotgun pellet resolved on its own. Setting
 * Penetrate_Rate to 1 or 0 makes piercing certain or impossible, so that results do not depend on
 * chance. Expected losses come from the weapon's damage grids through RowLoss.
 */
using Velmor.Battle;
using Velmor.Common;
using Velmor.Effect;
using Velmor.Engine;
using Velmor.World;
using Xunit;
using static Velmor.Game.Tests.Battle.FiringFixture;

namespace Velmor.Game.Tests.Battle;

/// <summary>The walk of a shot's hits from near to far: what a rifle ray and a shotgun blast damage, hole and stop at.</summary>
public sealed class FiringWalkTests : IDisposable
{
    private readonly FiringFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Computes the expected loss from the first column of a grid row, where the row is the number
    /// of entries already pierced. Fractions are cut and the result is at least 1, so 12.7 gives 12
    /// and 0.4 gives 1.
    /// </summary>
    private static int RowLoss(float[,] grid, int row) => Math.Max((int)MathF.Max(grid[row, 0], 1f), 1);

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_rifle_ray_through_three_dummies_hits_the_first_head_then_pierces_by_the_rate_to_the_third_entry(float rate)
    {
        _f.Rifle.Penetrate_Rate = rate;
        TargetDummy a = _f.Dummy(0), b = _f.Dummy(1), c = _f.Dummy(2);
        RayValue[] rays = [Hit(a.Head!), Hit(Spine(a)), Hit(Spine(b)), Hit(Spine(c))];

        Assert.True(_f.Avatar.Fire_GameActor(ref rays, eEntity_Type.eMob, false));

        Assert.Equal(RowLoss(_f.Rifle.HeadDamage, 0), Lost(a));
        Assert.Equal(1, a.DamageMessages);
        // The second entry is the first dummy's spine, which costs it nothing more but still
        // counts as pierced. The second dummy is therefore damaged from row 2, not row 1, and the
        // ray ends before the third.
        Assert.Equal(rate == 1f ? RowLoss(_f.Rifle.BodyDamage, 2) : 0, Lost(b));
        Assert.Equal(0, Lost(c));
        if (rate == 1f) Assert.Equal([0, 1, 2], rays.Take(3).Select(r => r.Penetrate));
        Assert.Equal(0, VisibleHoles());
    }

    [Theory]
    [InlineData(1f, 1)]
    [InlineData(0f, 0)]
    public void A_wall_right_behind_the_first_dummy_is_holed_only_when_the_shot_pierced(float rate, int holes)
    {
        _f.Rifle.Penetrate_Rate = rate;
        var a = _f.Dummy();
        // At rate 0 the head hit ends the ray, so the wall entry behind it is not reached.
        RayValue[] rays = [Hit(a.Head!), Hit(Wall(), 2f)];
        _f.Avatar.Fire_GameActor(ref rays, eEntity_Type.eMob, false);
        Assert.Equal(holes, VisibleHoles());
    }

    [Fact]
    public void A_destroyable_first_in_line_is_damaged_with_metal_splinters_and_ends_the_rifle_shot()
    {
        _f.Rifle.Penetrate_Rate = 1f;
        var drum = ((DestroyObjMgr)WorldMgr.Instance.DestroyObjMgr!).FindDestroyObj("drum_1")!;
        var collider = drum.Root!.FindInChildren<Velmor.Engine.Physics.Collider>(includeInactive: false)!;
        Assert.Equal(Layers.IndexOf("DestroyObject"), collider.SceneObject.Layer);
        var a = _f.Dummy();
        // The piercing rate is 1 here, so only the drum itself can be what keeps the dummy behind
        // it unhurt.
        RayValue[] rays = [Hit(collider.Transform), Hit(a.Head!, 3f)];

        _f.Avatar.Fire_GameActor(ref rays, eEntity_Type.eMob, false);

        Assert.True(drum.HP <= 0 || drum.Boom, "drum HP " + drum.HP);
        Assert.Equal(0, Lost(a));
        Assert.True(Playing(eEffectType.fx_Splinter02_Metal) >= 1);
    }

    [Fact]
    public void Of_a_thousand_seeded_shots_at_rate_seven_tenths_about_seventy_percent_pierce()
    {
        _f.Rifle.Penetrate_Rate = 0.7f;
        TargetDummy a = _f.Dummy(0, hp: 10_000_000), b = _f.Dummy(1, hp: 10_000_000);
        var rays = new RayValue[2];
        for (int i = 0; i < 1000; i++)
        {
            // Both entries are built anew for each shot, because the walk writes into the array it
            // is given.
            rays[0] = Hit(a.Head!);
            rays[1] = Hit(Spine(b), 2f);
            _f.Avatar.Fire_GameActor(ref rays, eEntity_Type.eMob, false);
        }
        Assert.Equal(1000, a.DamageMessages);
        // 700 hits are expected with a standard deviation of about 14.5, so the range allows
        // roughly 3.4 deviations either way.
        Assert.InRange(b.DamageMessages, 650, 750);
    }

    [Fact]
    public void Shotgun_pellets_each_resolve_at_row_zero_and_a_pellet_on_a_wall_stops_only_itself()
    {
        TargetDummy a = _f.Dummy(0), b = _f.Dummy(1);
        RayValue[] rays = [Hit(Wall()), Hit(a.Head!), Hit(Spine(a)), Hit(b.Head!), Hit(Spine(b))];

        _f.Avatar.Fire_GameActor(ref rays, eEntity_Type.eMob, true);

        Assert.All(rays, r => Assert.Equal(0, r.Penetrate));
        // Unlike with a rifle ray, head and spine of one dummy both cost it HP, and both use row
        // 0.
        Assert.Equal(RowLoss(_f.Rifle.HeadDamage, 0) + RowLoss(_f.Rifle.BodyDamage, 0), Lost(a));
        Assert.Equal(Lost(a), Lost(b));
        // The walk itself holes nothing: the routine gives each wall pellet its one hole.
        Assert.Equal(0, VisibleHoles());
    }
}
