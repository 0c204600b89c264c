using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.VCamera;
using Xunit;

namespace Velmor.Game.Tests.Players;

/// <summary>The avatar following the camera's aim: the spine bends with the pitch, the body turns with the yaw.</summary>
public class PlayerAimTests
{
    [Theory]
    // camera pitch (above 180 looks up) → the bend about the bone's down axis, right hand
    [InlineData(350f, 10f)]
    [InlineData(280f, 60f)]
    [InlineData(30f, -30f)]
    [InlineData(80f, -60f)]
    public void The_upper_body_bends_by_the_pitch_within_its_limits(float pitch, float degreesAboutDown)
    {
        using var g = new PlayerGame();
        var bone = new SceneObject("bone").Transform;
        var player = new Player();
        player.SetUpperRotation(bone, Quaternion.Identity, pitch, 60f, 60f, true, false);
        // Without a body or a parent the down axis of a right-hand bend is −X.
        var expected = Quaternion.CreateFromAxisAngle(-Vector3.UnitX, degreesAboutDown * MathX.Deg2Rad);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, bone.LocalRotation)) > 0.9999f, bone.LocalRotation.ToString());
    }

    [Fact]
    public void The_spine_follows_the_camera_pitch_so_looking_up_raises_the_weapon_hand_and_the_body_turns_with_the_yaw()
    {
        using var g = new PlayerGame(100000000);
        Assert.True(g.RunToCover("Player_WP_1"), g.LogText());
        var avatar = g.Avatar;
        avatar.OnInputAim(true);
        Assert.True(g.Settle());
        g.Tps!.ShotType = eShotType.eRifle;
        var cam = CameraMgr.Instance.GetActiveCameraObj()!.Transform;
        var hand = avatar.Inven!.WeaponTransform!.Parent!;

        (Quaternion spine, Vector3 hand, float yaw) At(float pitch, float yaw)
        {
            cam.Euler = new Vector3(pitch, yaw, 0);
            g.Step();
            return (avatar.Spine!.LocalRotation, hand.Position, MathX.ToEuler(avatar.GetRotation()).Y);
        }

        var level = At(0f, 30f);
        var down = At(80f, 30f);
        var up = At(330f, 30f);
        // 80° down bends the spine by its 60° limit; looking up raises the hand, down lowers it.
        float bend = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(level.spine, down.spine)), 0f, 1f)) / MathX.Deg2Rad;
        Assert.InRange(bend, 58f, 62f);
        Assert.True(up.hand.Y > level.hand.Y + 0.05f, $"{up.hand.Y} vs {level.hand.Y}");
        Assert.True(down.hand.Y < level.hand.Y - 0.05f, $"{down.hand.Y} vs {level.hand.Y}");
        // The weapon in the right hand: the body faces 8° past the camera's yaw.
        Assert.Equal(38f, level.yaw, 2);
        Assert.True(Vector3.Distance(avatar.HeadingDir, avatar.Root!.Transform.Forward) < 1e-4f);
    }
}
