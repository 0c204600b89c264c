/*
 * Plays a real game with the real camera and checks that the third-person rig follows the avatar
 * into cover, through aiming and through weapon switches. Stance, weapon values and shoulder are
 * driven by avatar input: a test sends the input, runs frames until the avatar or the rig reports
 * the new state or a timeout passes, then reads the rig through the CameraMgr singleton.
 * AimAndCheck and Switch wrap the two input sequences and wait for them to finish, so they can be
 * called one after another.
 */
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Game.Tests.Players;
using Velmor.VCamera;
using Velmor.VInput;
using Xunit;

namespace Velmor.Game.Tests.VCamera;

/// <summary>The third-person rig following the real avatar of a running game on the shipped content.</summary>
public class RigInPlayTests
{
    /// <summary>
    /// Looked up again on each use, so it follows the manager's active camera; the cast fails if a
    /// camera of another type is active.
    /// </summary>
    private static ThirdPersonCamera Rig => (ThirdPersonCamera)CameraMgr.Instance.GetActiveCamera()!;

    private static void Near(float expected, float actual, float tol = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>Rises to aim, waits out the stance blend and checks the stance, field of view and zoom.</summary>
    private static void AimAndCheck(PlayerGame g, eShotType stance, float fov, eZoomType zoom, bool scope)
    {
        g.Avatar.OnInputAim(true);
        // Aim input is only a request. The avatar needs time to rise, and the blend is timed from
        // the moment it is ready.
        Assert.True(g.RunUntil(() => g.Avatar.IsAttackReady, 2f), g.LogText());
        // Slightly longer than the half-second blend, so the field of view has landed.
        g.RunFor(0.55f);
        Assert.Equal(stance, Rig.ShotType);
        Assert.False(Rig.ChangingShotType);
        Near(fov, Rig.CameraFov);
        Assert.Equal(zoom, InputMgr.Instance.ZoomType);
        Assert.Equal(scope, CameraMgr.Instance.IS_ZOOM);
        g.Avatar.OnInputAim(false);
        // Lowering takes time too. Waiting it out leaves the rig without a stance, ready for the
        // next call.
        Assert.True(g.RunUntil(() => !g.Avatar.IsAiming, 2f), g.LogText());
        g.RunFor(0.55f);
        Assert.Equal(eShotType.eNone, Rig.ShotType);
        Near(60f, Rig.CameraFov);
        Assert.Equal(eZoomType.Base, InputMgr.Instance.ZoomType);
        Assert.False(CameraMgr.Instance.IS_ZOOM);
    }

    private static void Switch(PlayerGame g, int slot)
    {
        // Slots count from zero and the input from one: slot 1 is asked for with 2.
        g.Avatar.OnInputChangeWeapon(slot + 1);
        Assert.True(g.RunUntil(() => g.Avatar.Inven!.WeaponSlot == slot && !g.Avatar.IsChangeWeapon, 5f), g.LogText());
        // Gives the rig a frame with the new weapon before a test reads its values.
        g.Step();
    }

    [Fact]
    public void The_rig_follows_the_avatar_into_cover_and_aims_with_the_stance_of_each_weapon()
    {
        using var g = new PlayerGame(character: 100000000, realCamera: true);
        Assert.Same(g.Avatar, Rig.Owner);
        Assert.True(g.RunToCover("Player_WP_1"), g.LogText());
        var wp = g.Waypoint("Player_WP_1");
        // The expected yaw comes from the game's own cover rule, so this checks that rig and cover
        // agree, not a fixed number.
        Near(HideState.PivotYaw(wp), Rig.PivotRotY);
        Assert.Equal(wp.LimitedAngle_Hori, Rig.LimitedHoriAngle);
        Assert.Equal(wp.LimitedAngle_Vert, Rig.LimitedVertAngle);
        Assert.Equal(eShotType.eNone, Rig.ShotType);
        Near(60f, Rig.CameraFov);

        // The camera sits behind the focus point at the avatar's shoulder and the aim point 5 m ahead.
        var cam = CameraMgr.Instance.GetActiveCameraObj()!.Transform;
        var focus = Rig.CameraDummy!.Transform.Position;
        Near(1.6f, focus.Y - g.Avatar.GetPosition().Y);
        // The distance is the length of the whole offset, not just its Z part.
        Near(Rig.CamBackPos.Length(), Vector3.Distance(focus, cam.Position));
        Near(5f, Vector3.Distance(cam.Position, CameraMgr.Instance.GetAimPos()));

        // Turning stops at the cover's limits.
        CameraMgr.Instance.SetCameraHorizental(500f, 500f);
        Assert.Equal(wp.LimitedAngle_Hori, BaseCamera.AngleHori);
        Assert.Equal(wp.LimitedAngle_Vert, BaseCamera.AngleVert);
        CameraMgr.Instance.SetCameraHorizental(-500f, -500f);

        // The rifle aims at 20°, the sniper rifle through its scope at 5°, and the weapon values follow the switch.
        Assert.Equal((int)eWeaponType.rifle, Rig.CurrentWeapontType);
        AimAndCheck(g, eShotType.eRifle, 20f, eZoomType.Targeting, scope: false);
        Switch(g, 1);
        Assert.Equal((int)eWeaponType.sniper, Rig.CurrentWeapontType);
        Near(0.05f, Rig.SpreadMaxValue);
        AimAndCheck(g, eShotType.eSniper, 5f, eZoomType.ZoomIn, scope: true);
    }

    [Fact]
    public void A_switch_reloads_the_spread_rules_and_caps_the_current_spread_to_the_new_weapon()
    {
        using var g = new PlayerGame(character: 100000001, realCamera: true);
        Assert.True(g.RunToCover("Player_WP_1"), g.LogText());
        Assert.Equal((int)eWeaponType.shotgun, Rig.CurrentWeapontType);
        Near(0.6f, Rig.SpreadMaxValue);
        // A shotgun aims with the rifle stance.
        AimAndCheck(g, eShotType.eRifle, 20f, eZoomType.Targeting, scope: false);
        // A shotgun reaches its full spread of 0.6 with one shot, which is above the next weapon's
        // cap of 0.45.
        Rig.AddAimForce(0.01f);
        Near(0.6f, Rig.BulletSpreadValue);
        g.Avatar.OnInputChangeWeapon(2);
        g.Step();
        // Waits on the rig's own weapon type, since that is what shows the new values have been
        // loaded.
        Assert.True(g.RunUntil(() => Rig.CurrentWeapontType == (int)eWeaponType.heavy, 5f), g.LogText());
        // Only an upper bound: the spread may also have recovered during the frames of the switch.
        Assert.True(Rig.BulletSpreadValue <= 0.45f, Rig.BulletSpreadValue.ToString());
        Near(0.45f, Rig.SpreadMaxValue);
        Near(3.75f, Rig.RecoilVert); // recoilvertical 2.5 × recoil 1.5
    }

    [Fact]
    public void At_every_cover_the_camera_shoulder_and_the_weapon_hand_agree()
    {
        using var g = new PlayerGame(realCamera: true);
        foreach (var name in new[] { "Player_WP_1", "Player_WP_2", "Player_WP_3" })
        {
            // The avatar gets to the first cover without input; each later one needs a move
            // command before the wait.
            if (name != "Player_WP_1") g.Avatar.OnInputMove(1);
            Assert.True(g.RunToCover(name), g.LogText());
            // The shoulder slide takes a tenth of a second, so it is over by now.
            g.RunFor(0.2f);
            var wp = g.Waypoint(name);
            // The waypoint's direction is the reference that both the weapon hand and the camera
            // shoulder are compared with.
            bool left = wp.WayPointDir == WPDir.left;
            Assert.Equal(left, g.Avatar.Inven!.IsLeftHandle);
            Assert.Equal(left ? eHandType.left : eHandType.right, Rig.HandType);
            Assert.Equal(Rig.HandType, Rig.CurHandType);
            Near(left ? -0.53f : 0.53f, Rig.CamOffset.X);
        }
    }
}
