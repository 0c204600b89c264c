/*
 * Checks how the third-person camera picks an enemy head near the crosshair and pulls the aim
 * toward it. Mobs with real head colliders are offered through an IHudEnemySource service, which
 * the camera reads when it looks for a target. The tests follow the aid step by step: the angular
 * window for a distance, the choice of a head and the angle to it, then the eased pull that the
 * next turn input adds to the view. The pull and the view angle are static values on the camera
 * classes, not on one controller.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.VCamera;
using Xunit;

namespace Velmor.Game.Tests.VCamera;

/// <summary>
/// The auto-targeting aid with enemies offered as the mob manager offers them: heads 10 m ahead of
/// a camera at (0, 1, 0) looking along +Z.
/// </summary>
public sealed class AutoTargetTests : IDisposable
{
    /// <summary>
    /// An enemy reduced to what targeting needs: a head collider on the Head layer, exposed through
    /// the actor's head part, and a fixed dead or alive state.
    /// </summary>
    private sealed class Mob : RagdollActor, IHudEnemy
    {
        public Mob(int id, Vector3 head, bool dead = false)
        {
            _ID = id;
            _sceneObject = new SceneObject("mob" + id);
            var box = CameraRig.Box("head" + id, head, new Vector3(0.3f, 0.3f, 0.3f), "Head");
            // The head was placed in world space, so keepWorld keeps it there when it joins the
            // mob's root.
            box.Transform.SetParent(_sceneObject.Transform, keepWorld: true);
            _headPart = box.Transform;
            IsDie = dead;
        }

        public bool InfoUIActive { get; set; }
        public float InfoUILifeTime { get; set; }
        public Vector2 HeadScreenPoint => default;
        public int HP => IsDie ? 0 : 100;
        public int MaxHP => 100;
        public bool IsDie { get; }
        public string? IconName => null;
    }

    private sealed class Mobs : IHudEnemySource
    {
        public readonly List<Mob> List = new();
        public int Count => List.Count;
        /// <summary>
        /// An index past the end gives null, so a reader must be ready for an empty slot.
        /// </summary>
        public IHudEnemy? GetMob(int index) => index < List.Count ? List[index] : null;
    }

    private readonly CameraRig _rig = new();
    private readonly ThirdPersonCamera _cam;
    private readonly Mobs _mobs = new();

    public AutoTargetTests()
    {
        _cam = _rig.ActivateAlone();
        _rig.Cam.SetPositionAndRotation(new Vector3(0, 1, 0), Quaternion.Identity);
        // Targeting finds enemies through this service, so it is registered before a test adds
        // mobs; the list may grow afterwards because the same object is read.
        _rig.Host.Engine.SetService<IHudEnemySource>(_mobs);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The rows follow 6 x 15 / distance: 5 m gives 18 degrees and 30 m gives 3. At 60 m the sum
    /// would be 1.5, which is raised to the floor of 3.
    /// </summary>
    [Theory]
    [InlineData(15f, 6f)]
    [InlineData(5f, 18f)]
    [InlineData(7.5f, 12f)]
    [InlineData(30f, 3f)]
    [InlineData(60f, 3f)]
    public void The_window_is_6_degrees_at_15_m_wider_nearer_and_never_under_3(float distance, float half)
    {
        // The result comes back twice, as the return value and through the ref argument, and both
        // must agree.
        var w = Vector2.Zero;
        Assert.Equal(new Vector2(half), _cam.AngleForDistance(ref w, distance));
        Assert.Equal(new Vector2(half), w);
    }

    [Fact]
    public void The_nearest_head_to_the_crosshair_wins_equal_scores_keep_the_lower_index_and_dead_or_centred_ones_never()
    {
        _mobs.List.Add(new Mob(900000001, new Vector3(0, 1, 10)));      // on the crosshair: score 0
        _mobs.List.Add(new Mob(900000002, new Vector3(0.5f, 1, 10), dead: true));
        _mobs.List.Add(new Mob(900000003, new Vector3(1, 1, 10)));
        _mobs.List.Add(new Mob(900000004, new Vector3(-1, 1, 10)));
        _mobs.List.Add(new Mob(900000005, new Vector3(5, 1, 10)));      // outside the window
        // At 10 m the window is about 90 / 10 = 9 degrees. A head 1 m to the side lies at atan(1 /
        // 10) = 5.7 degrees, inside it; one 5 m to the side lies at 26.6 degrees, outside. Indexes
        // 2 and 3 mirror each other and tie, so the lower one is returned.
        Assert.Same(_mobs.List[2].Head!.SceneObject, _cam.GetTarget());

        var a = _cam.GetTargetAngle(_mobs.List[3].Head!.SceneObject);
        // A head to the left has a negative horizontal angle, here about -5.71 degrees; its height
        // equals the eye's, so the vertical part is zero.
        Assert.Equal(-MathF.Atan2(1, 10) * MathX.Rad2Deg, a.X, 3);
        Assert.Equal(0f, a.Y, 3);
        // Hidden behind a wall, a head has no angle.
        CameraRig.Box("wall", new Vector3(-1, 1, 5), new Vector3(1, 1, 0.2f), "col");
        // The line to the head reaches x -0.5 at z 5, just where the wall's right edge stands, so
        // the wall's position and width matter to this check.
        Assert.Equal(Vector2.Zero, _cam.GetTargetAngle(_mobs.List[3].Head!.SceneObject));
    }

    [Fact]
    public void The_pull_is_off_unless_both_switches_are_on_and_then_eases_toward_the_target()
    {
        _mobs.List.Add(new Mob(900000003, new Vector3(1, 1, 10)));
        // Runs one frame first; the updates called by hand below all use that frame's time of 1/60
        // s.
        _rig.Step();
        _cam.AutoTargetUpdate();
        Assert.Equal(Vector2.Zero, PersonCamera.AutoAngle);
        _rig.Mgr.AutoTargeting(true, true);
        _cam.AutoTargetUpdate();
        float full = MathF.Atan2(1, 10) * MathX.Rad2Deg;
        // The first update covers 2 / 60 of the way, about 0.19 of 5.71 degrees.
        Assert.Equal(full * 2f / 60f, PersonCamera.AutoAngle.X, 3);
        // Steps of 2 / 60 need 30 updates to cover the whole angle, so 40 more are ample, and the
        // pull must stop at the target without passing it.
        for (int i = 0; i < 40; i++) _cam.AutoTargetUpdate();
        Assert.Equal(full, PersonCamera.AutoAngle.X, 3);
        // The next turn input carries the pull.
        float before = BaseCamera.AngleHori;
        // Zero input is used so that the whole change in the angle comes from the pull.
        _cam.SetHoriznetal(0f, 0f);
        Assert.Equal(before + full, BaseCamera.AngleHori, 3);
        // Switching off clears the pull at the next update; it does not ease back.
        _rig.Mgr.AutoTargeting(false, true);
        _cam.AutoTargetUpdate();
        Assert.Equal(Vector2.Zero, PersonCamera.AutoAngle);
    }
}
