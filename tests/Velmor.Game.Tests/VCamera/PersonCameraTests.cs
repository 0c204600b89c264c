/*
 * Checks the third-person camera on a CameraRig fixture: each test activates the rig, feeds it
 * turns, a stance, a weapon row or a shake, steps frames and compares angles, offsets, field of
 * view and spread with worked numbers. The turn angles are static on BaseCamera and the
 * sensitivity sits in the CommonData singleton, so that state is shared beyond a single camera;
 * activation zeroes the angles and Dispose puts the sensitivity back. A step is a sixtieth of a
 * second, so the step counts double as durations: six steps are a tenth of a second, thirty are
 * half a second.
 */
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.VCamera;
using Xunit;

namespace Velmor.Game.Tests.VCamera;

public sealed class PersonCameraTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share a rig.
    /// </summary>
    private readonly CameraRig _rig = new();

    public void Dispose()
    {
        // A sensitivity left behind would scale the turns of later tests. Without an instance
        // there is nothing to put back.
        if (CommonData.HasInstance) CommonData.Instance.SetSensitivity(CommonData.DefaultSensitivity);
        _rig.Dispose();
    }

    /// <summary>
    /// The tolerance is absolute and inclusive; a NaN fails, because the comparison is then false.
    /// </summary>
    private static void Near(float expected, float actual, float tol = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares the distance between the two points, so errors on separate axes add up instead of
    /// each getting the full tolerance.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    // ----- turning -----

    [Theory]
    [InlineData(20f, 3f, -2f, 3f, -2f)]
    [InlineData(1f, 3f, -2f, 0.3f, -0.2f)]
    [InlineData(20f, 20f, 5f, 20f, 5f)] // 100 px of mouse, unaimed: 100 ÷ 5 across, 20 ÷ 4 up
    [InlineData(20f, 10f, 0f, 10f, 0f)] // the same with a rifle raised (input halved)
    [InlineData(20f, 3.6363637f, 0f, 3.6363637f, 0f)] // through the sniper scope (÷ 5.5)
    [InlineData(10f, 20f, 5f, 10f, 2.5f)] // half the sensitivity, half the turn
    [InlineData(0f, 10f, 0f, 1f, 0f)] // the factor never falls under 0.1
    public void A_turn_input_is_scaled_by_the_sensitivity_option(float sensitivity, float hori, float vert, float dHori, float dVert)
    {
        var cam = _rig.Activate();
        // The rows fit a factor of sensitivity / 20 with a floor of 0.1: 10 gives 0.5 and turns 20
        // into 10, while 1 would give 0.05, is held at 0.1 and turns 3 into 0.3. Activation left
        // the angles at zero, so the angles read below are the turn itself.
        CommonData.Instance.SetSensitivity(sensitivity);
        _rig.Mgr.SetCameraHorizental(hori, vert);
        Near(dHori, BaseCamera.AngleHori);
        Near(dVert, BaseCamera.AngleVert);
        // Manual input has to land in the aim angles alone and must not start an automatic turn.
        Assert.Equal(Vector2.Zero, PersonCamera.AutoAngle);
        Assert.False(cam.Auto || cam.AutoPlay);
    }

    [Fact]
    public void Turning_stops_at_the_cover_limits_and_new_limits_clamp_the_view_at_once()
    {
        var cam = _rig.Activate();
        Assert.Equal(60f, cam.LimitedHoriAngle);
        Assert.Equal(25f, cam.LimitedVertAngle);
        // Inside the default limits of 60 and 25, so nothing is clamped until the limits shrink.
        cam.SetHoriznetal(50f, 20f);
        // No frame runs before the checks, so the call that sets the limits must also pull the
        // angles back from 50 and 20.
        cam.SetCamLimitedAngle(30f, 10f);
        Assert.Equal(30f, BaseCamera.AngleHori);
        Assert.Equal(10f, BaseCamera.AngleVert);
        cam.SetHoriznetal(100f, 100f);
        Assert.Equal(30f, BaseCamera.AngleHori);
        Assert.Equal(10f, BaseCamera.AngleVert);
        // Turns add to the current angle: 30 − 500 is −470, which stops at −30, as the limits hold
        // on both sides of zero.
        cam.SetHoriznetal(-500f, -500f);
        Assert.Equal(-30f, BaseCamera.AngleHori);
        Assert.Equal(-10f, BaseCamera.AngleVert);
    }

    [Fact]
    public void Activation_faces_the_owner_with_the_aim_angles_at_zero_and_the_default_limits()
    {
        var cam = _rig.Activate(new CameraRig.Owner(Vector3.Zero, 135f));
        // Moves limits and angles off their defaults, so that the second activation has something
        // to reset.
        cam.SetCamLimitedAngle(30f, 10f);
        cam.SetHoriznetal(25f, 8f);
        _rig.Activate(new CameraRig.Owner(Vector3.Zero, 270f));
        Assert.Equal(0f, BaseCamera.AngleHori);
        Assert.Equal(0f, BaseCamera.AngleVert);
        Near(270f, cam.PivotRotY);
        Assert.Equal(60f, cam.LimitedHoriAngle);
        Assert.Equal(25f, cam.LimitedVertAngle);
        // The pivot is already right after activation; the camera's own yaw is read after a frame
        // has placed it.
        _rig.Step();
        Near(270f, _rig.Cam.Euler.Y, 1e-3f);
        // One focus point and one line-of-sight helper, however often the rig is activated.
        Assert.Equal(1, CountChildren(_rig.Mgr.Transform, "TPS_FocusPos"));
        Assert.Equal(1, CountChildren(_rig.Mgr.Transform, "AutoTarget_Object"));
    }

    /// <summary>
    /// Looks at direct children only and skips those whose scene object is dead, so a helper that
    /// was destroyed and made again still counts once.
    /// </summary>
    private static int CountChildren(Transform t, string name)
    {
        int n = 0;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.Child(i).Name == name && t.Child(i).SceneObject.IsAlive) n++;
        return n;
    }

    // ----- the rig's placement -----

    [Fact]
    public void The_view_yaw_is_pivot_plus_turn_and_the_focus_point_sits_at_the_right_shoulder()
    {
        var ownerPos = new Vector3(1f, 0f, 2f);
        var cam = _rig.Activate(new CameraRig.Owner(ownerPos, 90f));
        cam.SetHoriznetal(10f, 0f);
        _rig.Step();
        Near(100f, _rig.Cam.Euler.Y, 1e-3f);
        // Pivot 90 plus turn 10. Yaw 0 looks along +Z and grows towards +X, so the right vector is
        // the forward vector at yaw + 90.
        float yaw = 100f * MathX.Deg2Rad;
        var forward = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        var right = new Vector3(MathF.Cos(yaw), 0f, -MathF.Sin(yaw));
        // The shoulder offset of 0.53 follows the view's yaw of 100, not the owner's facing of 90;
        // the height of 1.6 is added to the owner's position.
        var focus = ownerPos + new Vector3(0f, 1.6f, 0f) + right * 0.53f;
        Near(focus, cam.CameraDummy!.Transform.Position);
        // CamBackPos.Z is negative, so adding it along forward puts the camera behind the focus
        // point.
        Near(focus + forward * cam.CamBackPos.Z, _rig.Cam.Position);
        // The aim point is measured from the camera, not from the focus point.
        Near(_rig.Cam.Position + forward * 5f, _rig.Mgr.GetAimPos());

        // A cover facing 270° sets the pivot to −90: the view then looks along −X.
        cam.SetCamPivot(-90f);
        // Takes back the earlier turn of 10, leaving the pivot alone to set the yaw: sin(−90°) is
        // −1 on X.
        cam.SetHoriznetal(-10f, 0f);
        _rig.Step();
        Near(new Vector3(-1f, 0f, 0f), _rig.Cam.Forward);
    }

    [Fact]
    public void Looking_up_pitches_the_camera_up()
    {
        var cam = _rig.Activate();
        cam.SetHoriznetal(0f, 20f);
        _rig.Step();
        // A positive vertical angle raises the view: at 20° the forward vector's Y is about 0.34.
        Near(MathF.Sin(20f * MathX.Deg2Rad), _rig.Cam.Forward.Y);
    }

    [Fact]
    public void A_shoulder_change_slides_the_focus_point_across_in_a_tenth_of_a_second()
    {
        var cam = _rig.Activate();
        _rig.Step();
        Near(0.53f, cam.CamOffset.X);
        cam.HandType = eHandType.left;
        // Halfway through the six frames of the slide the offset must have left both ends, 0.53
        // and −0.53.
        _rig.Step(3);
        Assert.True(cam.IsChangeHand);
        Assert.InRange(cam.CamOffset.X, -0.5f, 0.5f);
        _rig.Step(3);
        Assert.False(cam.IsChangeHand);
        Near(-0.53f, cam.CamOffset.X);
        // Further frames must neither overshoot nor drift once the slide has ended.
        _rig.Step(10);
        Near(-0.53f, cam.CamOffset.X);
        Near(1.6f, cam.CamOffset.Y);
        cam.HandType = eHandType.right;
        _rig.Step(6);
        Near(0.53f, cam.CamOffset.X);
        Assert.Equal(eHandType.right, cam.CurHandType);
    }

    // ----- stance -----

    [Theory]
    [InlineData(eShotType.eRifle, 20f, -2f)]
    [InlineData(eShotType.eSniper, 5f, -2f)]
    [InlineData(eShotType.eShotgun, 20f, -2f)]
    [InlineData(eShotType.eHumvee, 20f, -2.5f)]
    [InlineData(eShotType.eHumveeOne, 60f, -1.5f)]
    [InlineData(eShotType.eEscapeAction, 60f, -4.5f)]
    public void A_stance_change_blends_offset_and_field_of_view_and_lands_after_half_a_second(eShotType stance, float fov, float back)
    {
        // In the rows, fov is in degrees and back is the camera's Z behind the focus point. No
        // stance means 60 and −2.5, as the end of the test checks, so eHumvee changes only the
        // field of view and eHumveeOne only the distance.
        var cam = _rig.ActivateAlone();
        cam.ChangeShotType(stance, false);
        Assert.True(cam.ChangingShotType);
        // Fifteen of thirty frames: the blend must still be running here and be over after the
        // next fifteen.
        _rig.Step(15);
        Assert.True(cam.ChangingShotType);
        _rig.Step(15);
        Assert.False(cam.ChangingShotType);
        Near(fov, cam.CameraFov);
        Near(back, cam.CamBackPos.Z);
        cam.ChangeShotType(eShotType.eNone, false);
        _rig.RunFor(0.5f);
        Near(60f, cam.CameraFov);
        Near(-2.5f, cam.CamBackPos.Z);
    }

    [Theory]
    [InlineData(ActionID.ACTION_HIDE_DOWN, eWeaponType.sniper, eShotType.eNone, 60f)]
    [InlineData(ActionID.ACTION_MOVE, eWeaponType.rifle, eShotType.eNone, 60f)]
    [InlineData(ActionID.ACTION_SHOT_READY_RIFLE, eWeaponType.rifle, eShotType.eRifle, 20f)]
    [InlineData(ActionID.ACTION_SHOT_RIFLE1, eWeaponType.heavy, eShotType.eRifle, 20f)]
    [InlineData(ActionID.ACTION_SHOT_READY_SHOTGUN, eWeaponType.shotgun, eShotType.eRifle, 20f)]
    [InlineData(ActionID.ACTION_SHOT_READY_SNIPER, eWeaponType.sniper, eShotType.eSniper, 5f)]
    [InlineData(ActionID.ACTION_RPG_READY, eWeaponType.sniper, eShotType.eRifle, 20f)] // a sub-weapon in hand
    [InlineData(ActionID.ACTION_SHOT_READY_RIFLE, eWeaponType.none, eShotType.eSniper, 5f)]
    [InlineData(ActionID.ACTION_GRENADE_READY, eWeaponType.rifle, eShotType.eNone, 60f)] // a grenade action is no battle action
    public void The_rig_picks_the_stance_from_the_action_and_the_weapon(ActionID action, eWeaponType weapon, eShotType stance, float fov)
    {
        // Action and weapon decide together: a sniper weapon gives eSniper with its own ready
        // action but eRifle with the RPG action, and a rifle action with no weapon gives eSniper.
        var player = new PosedPlayer(Vector3.Zero, 0f).Pose(action, weapon);
        var cam = _rig.Activate(player);
        // One frame is enough to pick the stance; the field of view needs the half-second blend
        // that follows.
        _rig.Step();
        Assert.Equal(stance, cam.ShotType);
        _rig.RunFor(0.5f);
        Near(fov, cam.CameraFov);
        Assert.False(cam.ChangingShotType);
    }

    [Fact]
    public void After_the_player_dies_the_camera_stays_and_looks_at_the_spine()
    {
        var player = new PosedPlayer(new Vector3(0, 0, 4), 0f, hp: 0).Pose(ActionID.ACTION_DIE, eWeaponType.rifle);
        // The spine hangs under the player's root, so the look target is 1.2 above the root and is
        // compared in world space.
        var spine = new SceneObject("Bip001 Spine2", player.Root!.Transform);
        spine.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        player.SetSpine(spine.Transform);
        var cam = _rig.Activate(player);
        var placed = _rig.Cam.Position;
        // For a living player this would turn the view; here the position must hold and the
        // direction must depend on the spine alone.
        cam.SetHoriznetal(30f, 10f);
        _rig.Step(3);
        Near(placed, _rig.Cam.Position);
        Near(Vector3.Normalize(spine.Transform.Position - placed), _rig.Cam.Forward);
    }

    // ----- spread and aim force -----

    [Theory]
    [InlineData(200000001, 1f, 0.25f, 3.33f)] // rifle
    [InlineData(200000002, 6f, 0.75f, 0.555f)] // sniper
    [InlineData(200000003, 3f, 0.75f, 5.55f)] // shotgun
    [InlineData(200000004, 1.875f, 0.5625f, 4.44f)] // heavy gun
    public void Each_shot_kicks_the_aim_by_half_a_degree_per_unit_of_recoil(int weapon, float up, float side, float spreadStep)
    {
        var cam = _rig.Activate();
        var row = CameraRig.Weapon(weapon);
        cam.SetWeaponValues(row);
        Near(spreadStep, cam.BulletSpread, 1e-3f);
        // The argument scales only the spread: the rifle gains 2 × 0.01 × 3.33 = 0.0666, unless
        // its cap is lower. The kick comes in full however small the argument is.
        cam.AddAimForce(0.01f);
        Near(up, cam.AddAimForceVert);
        // The sign varies from shot to shot, so only the size is compared.
        Near(side, MathF.Abs(cam.AddAimForceHori));
        // The first shot counts double; a shotgun spreads fully at once; the weapon's cap holds.
        float expected = row.Weapontype == (int)eWeaponType.shotgun ? row.Spread : MathF.Min(0.02f * spreadStep, row.Spread);
        Near(expected, cam.BulletSpreadValue, 1e-4f);
        // Enough shots to reach every cap: the rifle's upward force would be 41 without the limit
        // of 10.
        for (int i = 0; i < 40; i++) cam.AddAimForce(1f);
        Near(10f, cam.AddAimForceVert);
        Assert.InRange(cam.AddAimForceHori, -10f, 10f);
        Near(row.Spread, cam.BulletSpreadValue);
    }

    [Fact]
    public void The_sideways_kick_takes_either_sign()
    {
        var cam = _rig.Activate();
        cam.SetWeaponValues(CameraRig.Weapon(200000004));
        int plus = 0, minus = 0;
        for (int i = 0; i < 40; i++)
        {
            float before = cam.AddAimForceHori;
            // A zero argument adds no spread but still kicks sideways.
            cam.AddAimForce(0f);
            // A kick that leaves the force unchanged counts as minus, as one upwards at the cap of
            // 10 would.
            if (cam.AddAimForceHori > before) plus++; else minus++;
            if (MathF.Abs(cam.AddAimForceHori) > 5f) cam.SetWeaponValues(CameraRig.Weapon(200000004));
        }
        // If both signs are equally likely, fewer than six of one kind in forty shots comes up
        // about once in 700,000 runs.
        Assert.True(plus > 5 && minus > 5, $"{plus} up, {minus} down");
    }

    [Theory]
    [InlineData(500f, 5.55f)]
    [InlineData(1000f, 0f)]
    public void The_spread_step_comes_from_the_accuracy(float accuracy, float step)
    {
        var cam = _rig.Activate();
        // Both rows fit (1000 − accuracy) × 0.0111: 500 gives 5.55 and 1000 leaves no spread step
        // at all.
        cam.SetWeaponValues(new WeaponTableData { Accuracy = accuracy, Spread = 1f, Weapontype = 1 });
        Near(step, cam.BulletSpread, 1e-4f);
    }

    [Fact]
    public void A_weapon_switch_caps_the_current_spread_to_the_new_weapon()
    {
        var cam = _rig.Activate();
        cam.SetWeaponValues(CameraRig.Weapon(200000003));
        cam.AddAimForce(0.01f);
        Near(0.6f, cam.BulletSpreadValue);
        // No frame runs in between, so the fall from 0.6 to 0.45 comes from the switch and not
        // from recovery.
        cam.SetWeaponValues(CameraRig.Weapon(200000004));
        Near(0.45f, cam.BulletSpreadValue);
        Assert.Equal((int)eWeaponType.heavy, cam.CurrentWeapontType);
        Near(0.45f, cam.SpreadMaxValue);
    }

    [Fact]
    public void Spread_and_the_upward_force_recover_and_then_the_next_shot_is_accurate()
    {
        var cam = _rig.Activate();
        cam.SetWeaponValues(CameraRig.Weapon(200000001)); // recover 20, spread recover 10
        // Cleared by hand so that its return to true below shows the recovery at work. The shot
        // counts double even so: 2 × 3.33 / 60 = 0.111.
        cam.IsFirstFire = false;
        cam.AddAimForce(1f / 60f);
        float side = cam.AddAimForceHori;
        Near(0.111f, cam.BulletSpreadValue, 1e-3f);
        _rig.Step();
        // One frame takes 10 × 0.1 / 60, about 0.0167, off the spread and 0.3 × 20 / 60 = 0.1 off
        // the upward force.
        Near(0.111f - 10f * 0.1f / 60f, cam.BulletSpreadValue, 1e-3f);
        Near(1f - 0.3f * 20f / 60f, cam.AddAimForceVert, 1e-4f);
        Assert.False(cam.IsFirstFire);
        // At those rates the spread is gone after seven frames and the force after ten. Both must
        // stop at exactly zero, and only then does the next shot count as a first one.
        _rig.Step(10);
        Assert.Equal(0f, cam.BulletSpreadValue);
        Assert.Equal(0f, cam.AddAimForceVert);
        Assert.Equal(side, cam.AddAimForceHori); // the sideways force does not recover
        Assert.True(cam.IsFirstFire);
        // The fire routine halves the recovery during long bursts.
        cam.SetResetAimValue(0.05f);
        cam.AddAimForce(1f / 60f);
        float s = cam.BulletSpreadValue;
        _rig.Step();
        Near(s - 10f * 0.05f / 60f, cam.BulletSpreadValue, 1e-4f);
    }

    [Fact]
    public void Returning_to_no_stance_clears_the_spread()
    {
        var cam = _rig.Activate();
        cam.SetWeaponValues(CameraRig.Weapon(200000003));
        cam.AddAimForce(0.01f);
        // The clearing happens inside this call; no frame runs in which the spread could recover.
        cam.ChangeShotType(eShotType.eNone, false);
        Assert.Equal(0f, cam.BulletSpreadValue);
    }

    // ----- shakes -----

    [Theory]
    [InlineData(3f, 5f)]
    [InlineData(5f, 5f)]
    [InlineData(6f, 25f / 6f)]
    [InlineData(10f, 2.5f)]
    [InlineData(30f, 1f)]
    [InlineData(-1f, 1f)]
    public void The_vertical_shake_keeps_its_base_power_to_5_m_and_falls_off_beyond(float distance, float power)
    {
        var cam = _rig.Activate();
        // Beyond 5 m the rows fit 25 / distance with a floor of 1: 10 m gives 2.5, while 30 m
        // would give 0.83 and stays at 1. A negative distance gives 1 as well.
        cam.BounceCamera(distance, false);
        Near(power, cam.CalcDistanceToPower());
        // Continuous at 5 m and falling beyond it.
        cam.BounceCamera(5.01f, false);
        Assert.InRange(cam.CalcDistanceToPower(), 4.98f, 5f);
    }

    [Fact]
    public void The_vertical_shake_runs_two_seconds_and_the_sideways_shake_a_tenth()
    {
        var cam = _rig.Activate();
        cam.BounceCamera(2f, false);
        _rig.Step();
        // After one frame c is about 0.083, and the damped sine comes to about 0.70. At 2 m the
        // power is 5, which makes about 3.5° of pitch.
        float c = 5f / 60f;
        Near(MathF.Sin(10f * c) * MathF.Pow(0.5f, c), cam.BounceResult);
        // The rig adds the shake, by the power of its distance, to the view pitch.
        Near(cam.BounceResult * 5f, _rig.Cam.Euler.X, 1e-3f);
        // 118 frames so far, just short of two seconds; three more pass the 120th.
        _rig.Step(117);
        Assert.True(cam.IsBounce);
        _rig.Step(3);
        Assert.False(cam.IsBounce);

        cam.BounceXCamera();
        // Five frames fall short of a tenth of a second and seven go past it.
        _rig.Step(5);
        Assert.True(cam.IsBounceX);
        _rig.Step(2);
        Assert.False(cam.IsBounceX);
        float last = cam.BounceResultX;
        Assert.NotEqual(0f, last);
        _rig.Step(5);
        // The sideways result keeps its last value after the shake ends, so IsBounceX and not a
        // zero result tells that it is over.
        Assert.Equal(last, cam.BounceResultX);
    }
}
