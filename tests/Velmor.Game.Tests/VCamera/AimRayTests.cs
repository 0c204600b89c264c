/*
 * Exercises the three aim casts of the third-person camera: the single ray, the piercing ray and
 * the shotgun's pellets. The constructor activates a rig without an owner, puts four boxes in a
 * row and points the camera at them; a test then sets a weapon or a new direction, casts, and
 * reads both the returned records and the camera's own state. RayDir, IsFirstFire, DistRatio and
 * the last hit stay on the camera between casts, so the order of casts within a test matters.
 */
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.VCamera;
using Xunit;

namespace Velmor.Game.Tests.VCamera;

/// <summary>
/// The aim rays against a small physics world: the camera at (0, 1, 0) looking along +Z with the
/// aim point 5 m ahead, an enemy body at 3 m, a mob capsule's layer at 4 m (not a damage layer),
/// a head at 6 m and a wall at 9 m.
/// </summary>
public sealed class AimRayTests : IDisposable
{
    /// <summary>
    /// The height of 1 matches the centre of each box, so an unspread ray along an axis meets a
    /// face squarely and the expected hit points are whole numbers.
    /// </summary>
    private static readonly Vector3 Eye = new(0f, 1f, 0f);
    private readonly CameraRig _rig = new();
    private readonly ThirdPersonCamera _cam;

    public AimRayTests()
    {
        // No test here steps the host, so the pose that Aim gives the camera stays put between
        // casts.
        _cam = _rig.ActivateAlone();
        // A box one metre deep centred at z 3.5 has its near face at 3.5 - 0.5 = 3, which is the
        // distance a ray reports. The other three follow the same sum: 4, 6 and 9.
        CameraRig.Box("body", new Vector3(0, 1, 3.5f), new Vector3(1, 1, 1), "Body");
        CameraRig.Box("mob", new Vector3(0, 1, 4.5f), new Vector3(1, 1, 1), "Mob");
        CameraRig.Box("head", new Vector3(0, 1, 6.5f), new Vector3(1, 1, 1), "Head");
        CameraRig.Box("wall", new Vector3(0, 1, 9.5f), new Vector3(4, 4, 1), "col");
        Aim(Vector3.UnitZ);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Moves the eye and the aim point together, since the ray runs from one to the other. RayDir
    /// keeps that full length of 5, so along +Z it is (0, 0, 5) and not a unit vector. A zero
    /// direction cannot be normalised.
    /// </summary>
    private void Aim(Vector3 dir)
    {
        _rig.Cam.SetPositionAndRotation(Eye, MathX.LookRotation(dir));
        _cam.SetAimObject(Eye + Vector3.Normalize(dir) * 5f);
    }

    /// <summary>A spread of 0.3 (the rifle's cap).</summary>
    private void Spread()
    {
        // The weapon's values must be set before force is added; twenty pushes are enough for the
        // spread to level off at its cap.
        _cam.SetWeaponValues(CameraRig.Weapon(200000001));
        for (int i = 0; i < 20; i++) _cam.AddAimForce(1f);
        Assert.Equal(0.3f, _cam.BulletSpreadValue, 4);
    }

    [Fact]
    public void The_single_ray_hits_the_first_thing_on_its_mask_and_the_first_shot_goes_straight()
    {
        // Without spread in place a straight first shot would prove nothing about IsFirstFire.
        Spread();
        _cam.IsFirstFire = true;
        var r = _cam.AimProcess(eLayerType.ExcludePlayer, false);
        Assert.Equal(new Vector3(0, 0, 5), _cam.RayDir);
        // The first cast uses up the flag, so the casts below are ordinary ones.
        Assert.False(_cam.IsFirstFire);
        Assert.Equal("body", r.hitTransform!.Name);
        Assert.Equal(3f, r.hitDist, 3);
        Assert.Equal(new Vector3(0, 1, 3), r.hitPos);
        Assert.Equal(-Vector3.UnitZ, r.hitNormal);
        Assert.Equal(0, r.Penetrate);

        // Later shots spread by a tenth of the spread on each axis.
        for (int i = 0; i < 20; i++)
        {
            // With a spread of 0.3 the limit on each axis is 0.3 x 0.1 = 0.03.
            _cam.AimProcess(eLayerType.ExcludePlayer, false);
            var off = _cam.RayDir - new Vector3(0, 0, 5);
            Assert.True(MathF.Abs(off.X) <= 0.03f && MathF.Abs(off.Y) <= 0.03f && MathF.Abs(off.Z) <= 0.03f, off.ToString());
        }
        // Passing true casts straight although the spread is still 0.3 and the first-shot flag is
        // already spent.
        _cam.AimProcess(eLayerType.ExcludePlayer, true);
        Assert.Equal(new Vector3(0, 0, 5), _cam.RayDir);
    }

    /// <summary>
    /// Ratios traced here: a hit at 2 m gives 2 / 5 = 0.4, and one at 10 m gives 2, which is capped
    /// at 1.
    /// </summary>
    [Fact]
    public void The_distance_ratio_is_the_last_hit_distance_over_5_and_a_miss_keeps_the_last_record()
    {
        Assert.Equal(0f, _cam.DistRatio);
        // Its near face is at z 2, in front of the body at 3, so it becomes the first hit.
        CameraRig.Box("near", new Vector3(0, 1, 2.5f), new Vector3(1, 1, 1), "col");
        var first = _cam.AimProcess(eLayerType.ExcludePlayer, true);
        Assert.Equal(2f, first.hitDist, 3);
        Aim(-Vector3.UnitZ); // nothing behind
        var miss = _cam.AimProcess(eLayerType.ExcludePlayer, true);
        Assert.Equal(0.4f, _cam.DistRatio, 4);
        Assert.Equal(first.hitTransform, miss.hitTransform);
        Assert.Equal(first.hitPos, miss.hitPos);
        Assert.Equal(_cam.DistRatio, _rig.Mgr.GetDistRatio());

        Aim(Vector3.UnitX);
        CameraRig.Box("far", new Vector3(10.5f, 1, 0), new Vector3(1, 1, 1), "col");
        _cam.AimProcess(eLayerType.ExcludePlayer, true);
        _cam.AimProcess(eLayerType.ExcludePlayer, true);
        Assert.Equal(1f, _cam.DistRatio);
    }

    [Fact]
    public void The_piercing_ray_lists_every_hit_on_its_mask_nearest_first()
    {
        // The mob box at 4 m is missing from the result because its layer is not on the
        // DamageCheck mask.
        var hits = _cam.PierceAimProcess(eLayerType.DamageCheck, true);
        Assert.Equal(new[] { "body", "head", "wall" }, hits.Select(h => h.hitTransform!.Name));
        Assert.Equal(new[] { 3f, 6f, 9f }, hits.Select(h => MathF.Round(h.hitDist, 3)));
        // The manager passes the request on, and the second cast returns the very same object, so
        // a caller does not hold a private copy of its hits.
        Assert.Same(hits, _rig.Mgr.PierceAimProcess(eLayerType.DamageCheck, true));

        // First-shot accuracy does not apply to it: with spread it is spread even on the first shot.
        Spread();
        _cam.IsFirstFire = true;
        bool spread = false;
        // One cast off the straight line is enough, so a single tiny random offset does not fail
        // the test.
        for (int i = 0; i < 5; i++) { _cam.PierceAimProcess(eLayerType.DamageCheck, false); spread |= _cam.RayDir != new Vector3(0, 0, 5); }
        Assert.True(spread);
        Assert.False(_cam.IsFirstFire);

        Aim(-Vector3.UnitZ);
        Assert.Empty(_cam.PierceAimProcess(eLayerType.DamageCheck, true));
        Assert.Equal(0f, _cam.DistRatio); // piercing hits do not set the distance
    }

    /// <summary>
    /// A bullet count of 0 still fires one pellet, so the result is never empty.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(8, 8)]
    public void Each_pellet_casts_its_own_ray_and_its_wall_hit_goes_to_the_callers_records(int bulletcount, int pellets)
    {
        // Two records are too few for eight pellets; the array goes in by ref so that the call can
        // hand back a longer one.
        var sub = new RayValue[2];
        var hits = _cam.ShotGunAimProcess(eLayerType.DamageCheck, bulletcount, ref sub);
        Assert.Equal(pellets, hits.Length);
        Assert.All(hits, h => Assert.Equal("body", h.hitTransform!.Name));
        Assert.True(sub.Length >= pellets);
        // The wall stands behind the body, so each pellet yields two results: the body in the
        // returned hits and the wall in the record at the same index.
        for (int i = 0; i < pellets; i++) Assert.Equal("wall", sub[i].hitTransform!.Name);

        // Aimed at nothing, every pellet keeps an empty record; the ratio is that of the last hit.
        Aim(-Vector3.UnitZ);
        hits = _cam.ShotGunAimProcess(eLayerType.DamageCheck, bulletcount, ref sub);
        Assert.All(hits, h => Assert.Null(h.hitTransform));
        // The body was last hit at 3 m, and 3 / 5 = 0.6 outlives the misses.
        Assert.Equal(0.6f, _cam.DistRatio, 4);
    }

    [Fact]
    public void Shotgun_pellets_spread_by_the_whole_spread()
    {
        _cam.SetWeaponValues(CameraRig.Weapon(200000003));
        // For this weapon even a very small force brings the spread to 0.6.
        _cam.AddAimForce(0.01f);
        Assert.Equal(0.6f, _cam.BulletSpreadValue, 4);
        var sub = new RayValue[8];
        float widest = 0f;
        for (int i = 0; i < 10; i++)
        {
            _cam.ShotGunAimProcess(eLayerType.DamageCheck, 8, ref sub);
            // RayDir is read once after all eight pellets, so each round samples one direction.
            var off = _cam.RayDir - new Vector3(0, 0, 5);
            Assert.True(MathF.Abs(off.X) <= 0.6f && MathF.Abs(off.Y) <= 0.6f && MathF.Abs(off.Z) <= 0.6f);
            widest = MathF.Max(widest, MathF.Max(MathF.Abs(off.X), MathF.Abs(off.Y)));
        }
        // 0.06 is a tenth of 0.6, the most the single ray's scaling could give; a wider offset
        // shows that the whole spread is in use.
        Assert.True(widest > 0.06f, $"widest pellet offset {widest}");
    }
}
