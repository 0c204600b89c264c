/*
 * Tests the camera manager's life cycle: start from a template, activation of a controller,
 * forwarding of passes and requests, the grey-tone effect, and termination followed by a new
 * start. Start builds a headless host and initialises the manager; each test disposes that host
 * itself. Where a test is about the manager alone, a static factory swaps the real controllers for
 * counting ones, which must be in place before the manager initialises. Requests go to the active
 * controller, and without one they return neutral values or only log.
 */
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Hosting;
using Velmor.Engine.Rendering;
using Velmor.VCamera;
using Xunit;

namespace Velmor.Game.Tests.VCamera;

/// <summary>
/// CameraMgr.ControllerFactory is static and outlives a test instance, so each test must leave it
/// cleared.
/// </summary>
public sealed class CameraMgrTests : IDisposable
{
    /// <summary>
    /// An actor with nothing but a placed scene object; yaw is in degrees.
    /// </summary>
    private sealed class StandIn : Actor
    {
        public StandIn(Vector3 pos, float yaw)
        {
            _sceneObject = new SceneObject("owner");
            _sceneObject.Transform.SetPositionAndRotation(pos, MathX.Euler(new Vector3(0, yaw, 0)));
        }
    }

    /// <summary>A controller that counts the passes it is given.</summary>
    private sealed class CountingCamera : BaseCamera
    {
        public int Ticks, FixedTicks, LateTicks, Turns, Terminated;
        public override void Tick() => Ticks++;
        public override void FixedTick() => FixedTicks++;
        public override void LateTick() => LateTicks++;
        /// <summary>
        /// Counts without calling the base, so turn requests leave the shared view angles alone.
        /// </summary>
        public override void SetHoriznetal(float hori, float vert) => Turns++;
        /// <summary>
        /// The base call is kept so that the controller still lets go of what the base class holds.
        /// </summary>
        public override void Terminate() { Terminated++; base.Terminate(); }
    }

    /// <summary>
    /// Controllers in the order the factory made them. The list is not cleared by a second start,
    /// so it shows how many were built in total.
    /// </summary>
    private readonly List<CountingCamera> _made = new();

    /// <summary>
    /// Resets the static factory; otherwise later tests would be given counting controllers.
    /// </summary>
    public void Dispose() => CameraMgr.ControllerFactory = null;

    /// <summary>
    /// Builds a host and starts the manager under a new MainFrame object. The result is returned
    /// and not asserted, so that a refused start can be tested too. The caller owns the host and
    /// must dispose it.
    /// </summary>
    private (HeadlessHost host, CameraMgr mgr, bool ok) Start(string? contentRoot = null, bool withControllers = false)
    {
        // The factory has to be set before Initialize, which is where the controllers are created.
        if (withControllers)
            CameraMgr.ControllerFactory = kind => { var c = new CountingCamera { CameraType = kind }; _made.Add(c); return c; };
        var host = new HeadlessHost();
        // Set before Initialize as well, because the camera template is read from this folder.
        host.Engine.App.ContentRoot = contentRoot ?? ShippedContent.Root;
        var app = new SceneObject("MainFrame");
        var mgr = CameraMgr.Instance;
        bool ok = mgr.Initialize(app.Transform);
        return (host, mgr, ok);
    }

    [Fact]
    public void Starts_with_the_main_camera_from_its_template_and_the_aim_point_under_the_manager()
    {
        var (host, mgr, ok) = Start();
        using var _ = host;
        Assert.True(ok);
        Assert.Empty(host.Log.Texts(LogLevel.Error));
        Assert.Equal(HideFlags.DontSave, mgr.SceneObject.HideFlags);
        Assert.Equal("MainFrame", mgr.Transform.Parent!.Name);
        var cam = mgr.GetActiveCameraObj()!;
        Assert.Equal("BaseCamera", cam.Name);
        Assert.Same(mgr.Transform, cam.Transform.Parent);
        Assert.Equal(Vector3.Zero, cam.Transform.LocalPosition);
        Assert.Same(cam.Get<Camera>(), mgr.GetActiveCameraComponent());
        // The camera built by the manager must also be the engine's main camera.
        Assert.Same(mgr.GetActiveCameraComponent(), Camera.Main);
        Assert.NotNull(mgr.MonoEffect);
        // The effect is part of the template but stays off until a grey tone is asked for.
        Assert.False(mgr.MonoEffect!.Enabled);
        Assert.NotNull(cam.Transform.Find("bgflag"));
        Assert.NotNull(mgr.Transform.Find("AimPoint"));
        // Starting selects no controller; the kind stays eNone until SetActiveCamera succeeds.
        Assert.Equal(eCameraType.eNone, mgr.GetActiveCameraType());
    }

    /// <summary>
    /// Each row pairs a template with the exact errors it logs, in order. Null means that no file
    /// is written, which brings two errors: one from the resource manager and one from the camera
    /// manager. The texts are compared letter by letter, so a row must match the logged wording as
    /// it is.
    /// </summary>
    public static TheoryData<string?, string[]> TemplateFaults => new()
    {
        { null, new[] { "ResourceMgr - InstantiateTemplate - no template 'Camera/BaseCamera' in the resource folders, and its name names no bundle", "CameraMgr - CreateMainCamera camera is null!!" } },
        { "{ \"name\": \"BaseCamera\", \"components\": [ { \"type\": \"MonotoneEffect\" } ] }", new[] { "CameraMgr - CreatemainCamera camera component is null!!" } },
        { "{ \"name\": \"BaseCamera\", \"components\": [ { \"type\": \"Camera\" } ] }", new[] { "CameraMgr - CreateMainCamera MonotoneEffect is null!1" } },
    };

    [Theory]
    [MemberData(nameof(TemplateFaults))]
    public void A_missing_or_incomplete_camera_template_refuses_the_start(string? template, string[] errors)
    {
        // A unique folder name keeps the rows apart when they run at the same time.
        var root = Path.Combine(Path.GetTempPath(), "velmor-camera-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "resources", "Camera"));
        try
        {
            if (template != null) File.WriteAllText(Path.Combine(root, "resources", "Camera", "BaseCamera.json"), template);
            var (host, _, ok) = Start(root);
            // The host is declared inside the try block, so it is disposed before finally deletes
            // the folder it reads from.
            using var __ = host;
            Assert.False(ok);
            // Compares the whole list, so an additional error fails the row as well.
            Assert.Equal(errors, host.Log.Texts(LogLevel.Error));
        }
        finally { Directory.Delete(root, true); }
    }

    [Theory]
    [InlineData(20f, 3f)]
    [InlineData(60f, 1f)]
    [InlineData(30f, 2f)]
    public void Fov_ratio_is_sixty_over_the_field_of_view(float fov, float ratio)
    {
        var (host, mgr, _) = Start();
        using var __ = host;
        mgr.GetActiveCameraComponent()!.FieldOfView = fov;
        Assert.Equal(ratio, mgr.GetCameraFovRatio(), 4);
    }

    [Fact]
    public void Before_any_activation_every_request_is_neutral()
    {
        var (host, mgr, _) = Start();
        using var __ = host;
        var ray = mgr.AimProcess(eLayerType.ExcludePlayer, false);
        Assert.Equal(0f, ray.hitDist);
        Assert.Equal(Vector3.Zero, ray.hitPos);
        Assert.Null(ray.hitTransform);
        // The neutral answer to a piercing or shotgun request is one empty record, not an empty
        // list, even when five pellets are asked for.
        Assert.Single(mgr.PierceAimProcess(eLayerType.DamageCheck, false));
        var sub = new RayValue[5];
        Assert.Single(mgr.ShotGunAimProcess(eLayerType.DamageCheck, 5, ref sub));
        Assert.Null(mgr.GetAimPoint());
        Assert.Equal(eShotType.eNone, mgr.GetShotType());
        Assert.False(mgr.SetPlayer(new StandIn(Vector3.Zero, 0)));
        Assert.False(mgr.SetUIIngame(mgr));
        Assert.Equal(0f, mgr.GetAimForce());
        mgr.SetCameraHorizental(3, 1);
        Assert.True(host.Log.Contains(LogLevel.Info, "Camera - SetCameraHorizental - CameraType is none"));
        // A kind without a controller (there is none for the first-person kind) cannot be activated.
        Assert.False(mgr.SetActiveCamera(eCameraType.eFPS, null, null));
        Assert.True(host.Log.Contains(LogLevel.Error, "CameraMgr - SetActiveCamera fail"));
    }

    [Fact]
    public void The_active_controller_gets_the_passes_and_the_requests()
    {
        var (host, mgr, _) = Start(withControllers: true);
        using var __ = host;
        // One controller is made for each listed kind, in list order.
        Assert.Equal(CameraMgr.ControllerKinds, _made.Select(c => c.CameraType));
        // The controllers share a single camera object; activation changes who drives it, not the
        // object.
        Assert.All(_made, c => Assert.Same(mgr.GetActiveCameraObj(), c.GetCameraObj()));
        Assert.False(mgr.SetActiveCamera(eCameraType.eFPS, null, null));
        Assert.True(host.Log.Contains(LogLevel.Error, "CameraMgr - SetActiveCamera fail"));

        var owner = new StandIn(new Vector3(3, 0, -2), 135f);
        var mob = new StandIn(Vector3.Zero, 0);
        Assert.True(mgr.SetActiveCamera(eCameraType.eTPS, owner, mob));
        var tps = (CountingCamera)mgr.GetActiveCamera()!;
        Assert.Same(mgr.GetCamera(eCameraType.eTPS), tps);
        Assert.Same(mob, tps.TargetMob);
        Assert.Same(owner, tps.Owner);
        var camT = mgr.GetActiveCameraObj()!.Transform;
        // The camera starts 1.8 above the owner's position: (3, 0, -2) becomes (3, 1.8, -2).
        Assert.True(Vector3.Distance(new Vector3(3, 1.8f, -2), camT.Position) < 1e-4f);
        // The dot product of two equal unit quaternions is 1, so a value this close to 1 means
        // that the camera took over the owner's rotation.
        Assert.True(Quaternion.Dot(owner.GetRotation(), camT.Rotation) > 0.9999f);
        // A plain actor leaves the shake strength at 10, whereas the avatar lowers it through its
        // defence rate.
        Assert.Equal(10f, tps.BounceValue);
        Assert.Equal(0f, tps.DampTime);
        Assert.NotNull(mgr.GetAimPoint());

        host.Step(3);
        Assert.Equal(3, tps.Ticks);
        Assert.Equal(3, tps.LateTicks);
        // Fixed passes follow their own time step and need not match frames one to one, so only a
        // lower bound is checked.
        Assert.True(tps.FixedTicks >= 2);
        mgr.SetCameraHorizental(1, 0);
        Assert.Equal(1, tps.Turns);

        // The flag picks the base power, 2 when true and 5 when false, while the distance is
        // stored as given.
        mgr.BounceCamera(3f, true);
        Assert.True(tps.IsBounce);
        Assert.Equal(2f, tps.BounceBasicPower);
        Assert.Equal(3f, tps.BounceDistance);
        mgr.BounceCamera(3f, false);
        Assert.Equal(5f, tps.BounceBasicPower);
        mgr.BounceXCamera();
        Assert.True(tps.IsBounceX);
        mgr.SetBounceXValue(4f);
        Assert.Equal(4f, tps.BounceValue);
        mgr.AutoTargeting(true, false);
        Assert.True(tps.Auto);
        Assert.False(tps.AutoPlay);

        Assert.True(tps.SetShotType(eShotType.eSniper));
        Assert.True(tps.ChangingShotType);
        Assert.Equal(eShotType.eSniper, mgr.GetShotType());
        Assert.True(mgr.SetUIIngame(mgr));
        Assert.True(tps.IsValid);

        var turned = new StandIn(new Vector3(0, 0, 5), 270f);
        Assert.True(mgr.SetPlayer(turned));
        // The new owner's yaw becomes the horizontal angle and the vertical one is reset. The
        // counting controller ignores turn requests, so these values can only come from SetPlayer.
        Assert.Equal(270f, BaseCamera.AngleHori, 3);
        Assert.Equal(0f, BaseCamera.AngleVert);
    }

    [Fact]
    public void Grey_tone_fades_in_over_its_duration_then_holds_until_switched_off()
    {
        var (host, mgr, _) = Start();
        using var __ = host;
        // Moves the clock away from zero, so the fade has to be measured from the moment it was
        // started.
        host.Step(600); // game clock 10 s
        Assert.Equal(10.0, Time.Now, 3);
        // The difference from this count shows when the fade's routine is running and when it has
        // ended.
        int routinesBefore = host.Engine.Routines.Count;
        mgr.MonotoneEffect(2f, true);
        var mono = mgr.MonoEffect!;
        Assert.True(mono.Enabled);
        host.Step(60);
        // One second of a two-second fade: 1 / 2 = 0.5.
        Assert.Equal(0.5f, mono._fScale, 2);
        host.Step(60);
        float held = mono._fScale;
        // The last step of the fade falls just short of 1, and that value is what is held.
        Assert.True(held is > 0.95f and < 1f);
        host.Step(60);
        Assert.Equal(held, mono._fScale);
        Assert.Equal(routinesBefore + 1, host.Engine.Routines.Count);
        host.Step(61); // the routine waits a further 2 s, to about clock 14
        Assert.Equal(routinesBefore, host.Engine.Routines.Count);
        Assert.Equal(held, mono._fScale);
        Assert.True(mono.Enabled);

        // Switching off takes effect at once; the duration of 1 s is not used for a fade-out.
        mgr.MonotoneEffect(1f, false);
        Assert.Equal(0f, mono._fScale);
        Assert.False(mono.Enabled);
    }

    [Fact]
    public void The_grey_tone_pass_draws_through_its_material_only_while_it_greys()
    {
        var (host, mgr, _) = Start();
        using var __ = host;
        var mono = mgr.MonoEffect!;
        mono.Enabled = true;
        Assert.Contains(mono, mgr.GetActiveCameraComponent()!.ImageEffects);
        // Enabled alone is not enough: at a scale of zero the effect reports itself inactive, so
        // there is nothing to draw.
        Assert.False(mono.IsActive);
        mono._fScale = 0.25f;
        Assert.True(mono.IsActive);
        var passes = new ImagePassList();
        // Rendering adds a pass to the list and copies the scale into the material; both can be
        // checked without a screen.
        mono.RenderImage(new RenderTexture(4, 4), null, passes);
        Assert.Equal(1, passes.Count);
        Assert.Equal(0.25f, mono.Material.GetFloat("_Scale"));
        Assert.Equal(Shaders.GreyToneName, mono.Material.Shader.Name);
    }

    [Fact]
    public void Terminate_releases_camera_aim_point_and_controllers_and_a_new_start_builds_them_again()
    {
        var (host, mgr, _) = Start(withControllers: true);
        using var __ = host;
        mgr.SetActiveCamera(eCameraType.eTPS, null, null);
        var first = mgr.GetActiveCameraObj()!;
        mgr.Terminate();
        host.Step();
        Assert.False(first.IsAlive);
        Assert.Null(mgr.Transform.Find("AimPoint"));
        Assert.All(_made, c => Assert.Equal(1, c.Terminated));
        Assert.Null(mgr.GetActiveCamera());
        Assert.Null(mgr.GetCamera(eCameraType.eTPS));
        // Terminate drops the controllers but leaves the active kind. The next request therefore
        // logs a null active camera and not a kind of none.
        Assert.Equal(eCameraType.eTPS, mgr.GetActiveCameraType());
        mgr.SetCameraHorizental(1, 1);
        Assert.True(host.Log.Contains(LogLevel.Info, "Camera - SetCameraHorizental - active camera is null"));

        // The same manager object is started again under its old parent, with the factory still in
        // place.
        Assert.True(mgr.Initialize(mgr.Transform.Parent));
        Assert.NotSame(first, mgr.GetActiveCameraObj());
        Assert.NotNull(mgr.GetCamera(eCameraType.eTPS));
        // Six controllers for each of the two starts.
        Assert.Equal(12, _made.Count);
    }
}
