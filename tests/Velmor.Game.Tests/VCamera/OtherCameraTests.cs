using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Input;
using Velmor.Engine.UI;
using Velmor.VCamera;
using Velmor.VInput;
using Xunit;

namespace Velmor.Game.Tests.VCamera;

/// <summary>An enemy of no kind standing at a point, offered to the cameras as the mob manager would.</summary>
internal sealed class StandInEnemy : Actor, IHudEnemy
{
    /// <summary>
    /// The enemy has no model, only a root object at the given point, which is what the cameras aim
    /// at.
    /// </summary>
    public StandInEnemy(Vector3 pos)
    {
        _sceneObject = new SceneObject("stand-in enemy");
        _sceneObject.Transform.Position = pos;
    }

    /// <summary>
    /// Setting this also changes HP and IsDie, which are derived from it, so the three cannot
    /// disagree.
    /// </summary>
    public bool Dead { get; set; }
    public bool InfoUIActive { get; set; }
    public float InfoUILifeTime { get; set; }
    public Vector2 HeadScreenPoint => Vector2.Zero;
    public int HP => Dead ? 0 : 100;
    public int MaxHP => 100;
    public bool IsDie => Dead;
    public string? IconName => null;
}

internal sealed class StandInEnemies : IHudEnemySource
{
    public List<StandInEnemy> Mobs { get; } = new();
    public int Count => Mobs.Count;
    /// <summary>
    /// The cast to uint covers both bounds in one comparison: -1 becomes 4294967295, which is not
    /// below the count, so it gives null like an index past the end.
    /// </summary>
    public IHudEnemy? GetMob(int index) => (uint)index < (uint)Mobs.Count ? Mobs[index] : null;
}

/// <summary>
/// The game on the shipped content run to its first stage with the developer camera keys on, the
/// scripted devices as input and stand-in enemies 12 m ahead of the avatar.
/// </summary>
internal sealed class CameraGame : IDisposable
{
    public ScriptedInputBackend Device { get; } = new() { MousePosition = new Vector2(300, 420) };
    public GameHarness Game { get; }
    public StandInEnemies Enemies { get; } = new();

    /// <summary>
    /// Order matters here: the services go in while the game is being built, the game then runs to
    /// its stage, and only once the rig is valid and owned by the avatar can an enemy be placed
    /// relative to that avatar.
    /// </summary>
    public CameraGame(bool enemies = true)
    {
        Game = new GameHarness(services: e =>
        {
            e.AddUi(Device);
            // The developer keys F5 and F6 respond only with this option on.
            e.SetService(new DevOptions { Dev = true });
        });
        Assert.True(Game.RunToGame(), Game.LogText());
        // Waits at most 300 frames; on failure the game's log becomes the assertion message.
        Assert.True(Game.Host.RunUntil(() => Mgr.GetActiveCamera() is { IsValid: true } rig && rig.Owner == Avatar, 300), Game.LogText());
        GameRegistry.Provide<IHudEnemySource>(Enemies);
        // The 12 m are measured along the avatar's own forward axis, so the enemy is ahead
        // whichever way the stage makes it face.
        if (enemies) Enemies.Mobs.Add(new StandInEnemy(Avatar.GetPosition() + Avatar.Transform!.Forward * 12f));
    }

    public CameraMgr Mgr => CameraMgr.Instance;
    public MyAvatar Avatar => PlayerMgr.Instance.Avatar!;
    public Transform Cam => Mgr.GetActiveCameraObj()!.Transform;
    public eCameraType Active => Mgr.GetActiveCameraType();
    /// <summary>
    /// Needs a game built with enemies; with an empty list the index throws.
    /// </summary>
    public StandInEnemy Enemy => Enemies.Mobs[0];

    /// <summary>
    /// The tap is only queued on the device, and the frame that follows lets the game read it and
    /// act.
    /// </summary>
    public void Key(KeyCode key)
    {
        Device.Tap(key);
        Game.Host.Step();
    }

    /// <summary>
    /// Switches camera without the developer keys. The in-game UI is taken from the rig and handed
    /// to the new controller, because a controller becomes valid only when it has one.
    /// </summary>
    public void Activate(eCameraType kind, Actor? mob = null)
    {
        var hud = Mgr.GetCamera(eCameraType.eTPS)!.UIIngame;
        Assert.True(Mgr.SetActiveCamera(kind, Avatar, mob));
        Mgr.SetUIIngame(hud);
    }

    /// <summary>
    /// Matches the start of the text, so a caller need not know the variable rest. An empty start
    /// counts each entry of that level.
    /// </summary>
    public int Count(LogLevel level, string start) => Game.Log.Entries.Count(e => e.Level == level && e.Text.StartsWith(start, StringComparison.Ordinal));

    public void Dispose() => Game.Dispose();
}

public class OtherCameraTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    private static void Near(float expected, float actual, float tol = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The first eight characters of the name choose the case: "observer", "vehicle " with its
    /// trailing space, or "fly-over". Any other name runs the close-up case, so a new row needs its
    /// own branch.
    /// </summary>
    [Theory]
    [InlineData("observer turns through a full circle; the vertical angle stops at its limit")]
    [InlineData("observer moves to a new owner in a quarter second")]
    [InlineData("vehicle shake power falls below zero beyond twice the base")]
    [InlineData("fly-over hands back 10 s after activation")]
    [InlineData("a second close-up starts zoomed")]
    public void Camera_cases(string name)
    {
        using var g = new CameraGame();
        switch (name[..8])
        {
            // Must stand before the plain observer case, which would otherwise take this name as
            // well.
            case "observer" when name.Contains("circle"):
            {
                g.Activate(eCameraType.eObserverCam);
                var observer = (ObserverCamera)g.Mgr.GetActiveCamera()!;
                g.Mgr.SetCameraHorizental(400f, 100f);
                // The horizontal angle is stored without wrapping, so 400 stays 400 and the next
                // turn gives 400 - 30 = 370; the vertical angle is clamped at both ends.
                Assert.Equal(400f, BaseCamera.AngleHori);
                Assert.Equal(observer.LimitedVertAngle, BaseCamera.AngleVert);
                g.Mgr.SetCameraHorizental(-30f, -200f);
                Assert.Equal(370f, BaseCamera.AngleHori);
                Assert.Equal(-observer.LimitedVertAngle, BaseCamera.AngleVert);
                g.Game.Step();
                // 370 degrees is shown as 370 - 360 = 10 on the camera itself.
                Near(10f, MathX.Wrap180(g.Cam.Euler.Y), 0.05f);
                break;
            }
            case "observer":
            {
                g.Activate(eCameraType.eObserverCam);
                var observer = (ObserverCamera)g.Mgr.GetActiveCamera()!;
                // Starts far away, so that a move in progress can be told from one that has
                // finished.
                g.Cam.Position = new Vector3(40f, 30f, -20f);
                var t = g.Avatar.Transform!;
                // The resting place is 1.6 above the owner, 2 behind and 0.5 to its right,
                // measured on the owner's own axes.
                var want = t.Position + t.Up * 1.6f - t.Forward * 2f + t.Right * 0.5f;
                Assert.True(observer.SetPlayer(g.Avatar));
                g.Game.Step(7);
                // Seven frames are about 0.12 s, roughly half of the move.
                Assert.True(observer.IsTransition);
                Assert.True(Vector3.Distance(want, g.Cam.Position) > 1f);
                int frames = 7;
                // The limit of 60 frames turns a move that never ends into a failed assertion and
                // not an endless loop.
                while (observer.IsTransition && frames < 60) { g.Game.Step(); frames++; }
                Assert.InRange(frames, 15, 16); // 0.25 s at 60 frames per second
                Near(want, g.Cam.Position);
                break;
            }
            case "vehicle ":
            {
                g.Activate(eCameraType.eVPS);
                var vps = (VehiclePersonCamera)g.Mgr.GetActiveCamera()!;
                vps.BounceCamera(8f, isEnemy: false);
                Assert.Equal(5f, vps.BounceBasicPower);
                // The power is twice the base less the distance: 2 x 5 - 8 = 2, and for a distance
                // of 12 it is 10 - 12 = -2. It is not stopped at zero.
                Assert.Equal(2f, vps.CalcDistanceToPower());
                vps.BounceCamera(12f, isEnemy: false);
                Assert.Equal(-2f, vps.CalcDistanceToPower());
                g.Game.Step();
                // The next frame applies the negative power unchanged.
                Assert.Equal(-2f, vps.BouncePowerValue);
                Assert.Equal(eShotType.eHumveeOne, vps.ShotType);
                break;
            }
            case "fly-over":
            {
                // Three presses lead from the rig through observer and fly to the fly-over.
                g.Key(KeyCode.F6); g.Key(KeyCode.F6); g.Key(KeyCode.F6);
                Assert.Equal(eCameraType.eTransition, g.Active);
                Assert.True(g.Mgr.GetActiveCamera()!.IsValid);
                Assert.True(InputMgr.Instance.CommandsSuspended);
                g.Game.RunFor(1f);
                var ground = g.Enemy.GetPosition();
                // After a second the camera hangs 5 m above the enemy's own position.
                Near(ground + Vector3.UnitY * 5f, g.Cam.Position);
                Near(90f, g.Cam.Euler.X, 0.5f); // looking straight down
                // 1 + 8.9 = 9.9 s is just before the hand-over and the further 0.2 s just after
                // it, which brackets the limit of 10 s.
                g.Game.RunFor(8.9f);
                Assert.Equal(eCameraType.eTransition, g.Active);
                g.Game.RunFor(0.2f);
                Assert.Equal(eCameraType.eTPS, g.Active);
                Assert.Same(g.Avatar, g.Mgr.GetActiveCamera()!.Owner);
                Assert.False(InputMgr.Instance.CommandsSuspended);
                // The developer switch must follow the hand-over, or the next F6 would continue
                // from the wrong view.
                Assert.Equal(DevCameraView.tps, g.Mgr.DevSwitch!.View);
                break;
            }
            default:
            {
                g.Activate(eCameraType.eEventCam, g.Enemy);
                g.Game.RunFor(0.5f);
                // Halfway through a one-second zoom from 60 to 10 degrees: (60 + 10) / 2 = 35.
                Near(35f, g.Mgr.GetActiveCamera()!.CameraFov, 1f);
                g.Game.RunFor(0.6f);
                Near(10f, g.Mgr.GetActiveCamera()!.CameraFov);
                // The close-up looks at a point 1 m above the enemy's position, not at its feet.
                Near(Vector3.Normalize(g.Enemy.GetPosition() + Vector3.UnitY - g.Cam.Position), g.Cam.Forward);
                // Back to the rig: its own field of view, not the close-up's.
                g.Key(KeyCode.F5);
                Assert.Equal(eCameraType.eTPS, g.Active);
                Near(60f, g.Mgr.GetActiveCamera()!.CameraFov);
                // A further second shows that no leftover zoom goes on changing the rig's view.
                g.Game.RunFor(1f);
                Near(60f, g.Mgr.GetActiveCamera()!.CameraFov);
                g.Activate(eCameraType.eEventCam, g.Enemy);
                g.Game.Step();
                // One frame is far too short for the zoom to run again, so the value of 10 must
                // have been there from the start.
                Near(10f, g.Mgr.GetActiveCamera()!.CameraFov);
                break;
            }
        }
    }

    /// <summary>
    /// A target counts as gone both when its object is destroyed and when it is merely switched
    /// off, as pooled objects are.
    /// </summary>
    [Theory]
    [InlineData("close-up enemy destroyed")]
    [InlineData("close-up enemy pooled")]
    [InlineData("observer owner pooled")]
    public void A_gone_target_is_none_and_the_camera_holds_still(string name)
    {
        using var g = new CameraGame();
        bool closeUp = name.StartsWith("close-up");
        if (closeUp) g.Activate(eCameraType.eEventCam, g.Enemy);
        else g.Activate(eCameraType.eObserverCam);
        // Three frames leave the close-up's zoom unfinished, so a field of view that stays the
        // same later means the zoom stopped with its target.
        g.Game.Step(3);
        // The root is fetched while the target still exists, because it is needed afterwards to
        // switch the avatar back on.
        var gone = closeUp ? g.Enemy.Root! : g.Avatar.Root!;
        if (name.EndsWith("destroyed")) SceneObject.Destroy(gone);
        else gone.SetActive(false);
        // Gives the camera one frame to notice the loss before the pose to compare with is taken.
        g.Game.Step();
        var pos = g.Cam.Position;
        var rot = g.Cam.Rotation;
        float fov = g.Mgr.GetActiveCamera()!.CameraFov;
        g.Game.RunFor(1f);
        Near(pos, g.Cam.Position, 1e-5f);
        Assert.True(Quaternion.Dot(rot, g.Cam.Rotation) > 0.99999f);
        Assert.Equal(fov, g.Mgr.GetActiveCamera()!.CameraFov);
        Assert.Equal(0, g.Count(LogLevel.Error, ""));
        if (!closeUp) gone.SetActive(true);
    }

    [Fact]
    public void The_fly_over_hands_back_only_to_a_living_avatar_and_warns_once_meanwhile()
    {
        using var g = new CameraGame();
        g.Activate(eCameraType.eTransition);
        // Switching off the avatar's root is enough for it not to count as living.
        g.Avatar.Root!.SetActive(false);
        // The time is up after 10 s, so the camera looks for an avatar in vain for about a second
        // of frames, yet the warning must appear only once.
        g.Game.RunFor(11f);
        Assert.Equal(eCameraType.eTransition, g.Active);
        Assert.Equal(1, g.Count(LogLevel.Warning, "TransitionCamera - no living avatar"));
        g.Avatar.Root!.SetActive(true);
        // One frame is enough, since the hand-over is tried again as soon as an avatar is back.
        g.Game.Step();
        Assert.Equal(eCameraType.eTPS, g.Active);
        Assert.Same(g.Avatar, g.Mgr.GetActiveCamera()!.Owner);
    }

    [Fact]
    public void F6_steps_through_every_view_with_the_commands_suspended_and_F5_goes_back()
    {
        using var g = new CameraGame();
        // The order in which F6 goes round, starting from the rig. Observer and fly share one
        // controller, so only the view tells them apart.
        var steps = new (DevCameraView View, eCameraType Kind)[]
        {
            (DevCameraView.observer, eCameraType.eObserverCam), (DevCameraView.fly, eCameraType.eObserverCam),
            (DevCameraView.flyover, eCameraType.eTransition), (DevCameraView.closeup, eCameraType.eEventCam),
            (DevCameraView.vehicle, eCameraType.eVPS), (DevCameraView.free, eCameraType.eFree), (DevCameraView.tps, eCameraType.eTPS),
        };
        foreach (var (view, kind) in steps)
        {
            g.Key(KeyCode.F6);
            Assert.Equal(view, g.Mgr.DevSwitch!.View);
            Assert.Equal(kind, g.Active);
            // Player commands are suspended in each view but the rig's.
            Assert.Equal(kind != eCameraType.eTPS, InputMgr.Instance.CommandsSuspended);
            Assert.Same(g.Mgr.GetCamera(eCameraType.eTPS)!.UIIngame, g.Mgr.GetActiveCamera()!.UIIngame);
            if (view == DevCameraView.fly)
            {
                // W flies 10 m/s along the view, once the move to the avatar has ended.
                Assert.True(g.Game.Host.RunUntil(() => !((ObserverCamera)g.Mgr.GetActiveCamera()!).IsTransition, 30));
                var before = g.Cam.Position;
                // Taken before the key goes down, since the expected path is a straight line along
                // this direction.
                var forward = g.Cam.Forward;
                g.Device.KeyDown(KeyCode.W);
                g.Game.RunFor(1f);
                g.Device.KeyUp(KeyCode.W);
                Near(before + forward * 10f, g.Cam.Position, 0.3f);
                // The mouse turns it without rolling: the right axis stays level.
                float pitch = g.Cam.Euler.X;
                for (int k = 0; k < 5; k++) { g.Device.MoveMouseBy(new Vector2(30f, 60f)); g.Game.Step(); }
                Assert.True(MathF.Abs(g.Cam.Right.Y) < 1e-3f, $"rolled: right {g.Cam.Right}");
                // DeltaAngle gives the signed shortest turn, so a pitch that passes from 0 to 359
                // counts as -1. A negative change means that the view tilted up.
                Assert.True(MathX.DeltaAngle(pitch, g.Cam.Euler.X) < -20f, $"pitch {pitch} -> {g.Cam.Euler.X}");
            }
            g.Game.Step(2);
        }
        // The loop ended on the rig, so this press enters the observer again and F5 has a view to
        // leave.
        g.Key(KeyCode.F6);
        g.Key(KeyCode.F5);
        Assert.Equal(eCameraType.eTPS, g.Active);
        Assert.False(InputMgr.Instance.CommandsSuspended);
        Assert.Equal(0, g.Count(LogLevel.Error, ""));
    }

    [Fact]
    public void Without_a_living_enemy_the_fly_over_and_close_up_say_so_and_leave_the_camera()
    {
        using var g = new CameraGame(enemies: false);
        g.Key(KeyCode.F6);
        g.Key(KeyCode.F6);
        Assert.Equal(eCameraType.eObserverCam, g.Active);
        // A refused view is still passed over: the third press would be the fly-over and the
        // fourth the close-up, both keep the observer camera, and the fifth reaches the vehicle.
        g.Key(KeyCode.F6);
        Assert.Equal(eCameraType.eObserverCam, g.Active);
        g.Key(KeyCode.F6);
        Assert.Equal(eCameraType.eObserverCam, g.Active);
        // Each refusal is logged once, by the press that asked for it, and not again in later
        // frames.
        Assert.Equal(1, g.Count(LogLevel.Info, "Dev camera - fly-over: no living enemy"));
        Assert.Equal(1, g.Count(LogLevel.Info, "Dev camera - close-up: no living enemy"));
        g.Key(KeyCode.F6);
        Assert.Equal(eCameraType.eVPS, g.Active);
    }
}

/// <summary>
/// Follows the silhouette effect through rig, observer and rig again, reading the render system's
/// recorded frame for the main camera and for the effect's own mask camera.
/// </summary>
public class ObserverSilhouetteTests
{
    [Fact]
    public void The_observer_shows_the_avatar_s_silhouette_and_the_rig_does_not()
    {
        using var g = new CameraGame();
        // The shake strength comes from the avatar's defence rate (0.8): 10 - 10 x 0.8.
        Assert.Equal(2f, g.Mgr.GetActiveCamera()!.BounceValue, 4);
        var frame = g.Game.Engine.GetSystem<Velmor.Engine.Rendering.RenderSystem>().Frame;
        var main = g.Mgr.GetActiveCameraComponent()!;
        var effect = main.SceneObject.Get<Velmor.Effect.PostEffect>()!;
        Assert.False(effect.Enabled);
        g.Game.Step();
        var v0 = frame.ViewOf(main)!;
        // With the effect off, the main view carries no image passes at all, so passes found later
        // can be put down to the observer.
        Assert.Equal(0, v0.Passes.Count);
        g.Key(KeyCode.F6);
        // Twenty frames are more than the 15 or 16 that an observer's move takes.
        g.Game.Step(20);
        Assert.True(effect.Enabled);
        Assert.True(effect.Ready);
        Assert.True(frame.ViewOf(main)!.Passes.Count > 0, "no silhouettes laid over the image");
        // The second camera draws the mask from which the silhouettes are made; if no player-side
        // object reached it, the passes above would have nothing to show.
        var players = frame.ViewOf(effect.TempCam!)!;
        Assert.True(players.Opaque.Count > 0, "no player-side draws in the mask: " + string.Join(",", g.Game.Engine.GetSystem<Velmor.Engine.Rendering.RenderSystem>().Renderers.Where(r => r.Transform.IsChildOf(g.Avatar.Transform!)).Select(r => r.GetType().Name + ":" + Layers.NameOf(r.SceneObject.Layer)).Distinct()));
        // Going back to the rig must switch the effect off again within a frame.
        g.Key(KeyCode.F5);
        g.Game.Step();
        Assert.False(effect.Enabled);
    }
}
