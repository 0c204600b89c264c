using System.Numerics;
using Velmor.Engine.Hosting;
using Velmor.Engine.Raylib;
using Velmor.Replay;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Velmor.Desktop;

/// <summary>
/// A replay in the window: Space pauses, 1, 2, 4 and 8 set the speed (engine frames run per frame
/// shown), F6 steps the views (as played, observer, fly-over, close-up), and the screen shows
/// "REPLAY ×4" at the top. The player's own input is ignored by the replay itself. The views only
/// move the camera for the picture: the game's camera controllers aim and pick targets for the
/// avatar, so activating another one would play another match than the recorded one.
/// </summary>
public sealed class ReplayViewer
{
    private readonly MatchSession _session;
    private readonly RaylibFonts? _fonts;
    // The banner for each speed, running and paused (made once: nothing is allocated per frame).
    private static readonly Dictionary<int, string[]> Banners = new()
    {
        [1] = ["REPLAY ×1", "REPLAY ×1 PAUSED"], [2] = ["REPLAY ×2", "REPLAY ×2 PAUSED"],
        [4] = ["REPLAY ×4", "REPLAY ×4 PAUSED"], [8] = ["REPLAY ×8", "REPLAY ×8 PAUSED"],
    };

    private int _speed = 1;
    private bool _paused;
    private string _banner = "REPLAY ×1";
    private readonly ReplayViews _views;

    private ReplayViewer(MatchSession session, RaylibFonts? fonts)
    {
        _session = session;
        _fonts = fonts;
        var holder = new Engine.SceneObject("ReplayViews");
        _views = holder.Add<ReplayViews>();
        Engine.Engine.Require.Scenes.MarkPersistent(holder);
    }

    public ReplayViews Views => _views;

    public int Speed => _speed;
    public bool Paused => _paused;

    public static ReplayViewer? Attach(EngineHost host, MatchSession session)
    {
        if (host is not DesktopHost window) return null;
        var viewer = new ReplayViewer(session, window.Renderer.Fonts as RaylibFonts);
        host.FramesPerDraw = viewer.FramesThisDraw;
        host.FrameDrawn += viewer.DrawBanner;
        return viewer;
    }

    /// <summary>Reads the viewer's keys (raylib's state since the last frame shown) and says how many frames to run.</summary>
    private int FramesThisDraw()
    {
        if (IsKeyPressed(Rl.KeyboardKey.Space)) _paused = !_paused;
        if (IsKeyPressed(Rl.KeyboardKey.One)) _speed = 1;
        if (IsKeyPressed(Rl.KeyboardKey.Two)) _speed = 2;
        if (IsKeyPressed(Rl.KeyboardKey.Four)) _speed = 4;
        if (IsKeyPressed(Rl.KeyboardKey.Eight)) _speed = 8;
        if (IsKeyPressed(Rl.KeyboardKey.F6)) _views.Next();
        bool ended = _session.ReplayExitCode != null;
        _banner = ended ? (_session.ReplayExitCode == 0 ? "REPLAY END" : "REPLAY DIVERGED") : Banners[_speed][_paused ? 1 : 0];
        // Once the recording is played the last frame stays: the game would go on without commands.
        return ended || _paused ? 0 : _speed;
    }

    private void DrawBanner()
    {
        const float size = 28f;
        float width = _fonts?.MeasureWidth(_banner, size, bold: true) ?? MeasureText(_banner, (int)size);
        // Centred under the stage clock.
        var at = new Vector2((GetScreenWidth() - width) / 2f, 84f);
        DrawRectangle((int)at.X - 12, (int)at.Y - 6, (int)width + 24, (int)size + 12, new Rl.Color(0, 0, 0, 150));
        if (_fonts != null) _fonts.Draw(_banner, at, size, new Rl.Color(255, 210, 60, 255), bold: true);
        else DrawText(_banner, (int)at.X, (int)at.Y, (int)size, new Rl.Color(255, 210, 60, 255));
    }
}

/// <summary>
/// The replay viewer's camera views: for the picture only, the game's camera is moved before the
/// scene is drawn and put back after, so play never sees it. It is put back to its exact local
/// placement: the avatar aims and picks its targets from that camera, and a placement restored
/// through the world setters (which invert the parent and normalise) can differ in the last bit,
/// which is enough for a replay to play another match.
/// </summary>
public sealed class ReplayViews : Engine.Behaviour
{
    public enum View { Played, Observer, FlyOver, CloseUp }

    private Vector3 _savedPosition, _savedScale;
    private Quaternion _savedRotation;
    private float _savedFov;
    private Engine.Rendering.Camera? _moved;

    public View Current { get; private set; }

    public void Next()
    {
        Current = Current == View.CloseUp ? View.Played : Current + 1;
        Engine.Diagnostics.Log.Info($"Replay view - {Current}");
    }

    protected override void OnBeforeRender()
    {
        _moved = null;
        if (Current == View.Played || !VCamera.CameraMgr.HasInstance || !PlayerMgr.HasInstance) return;
        var camera = VCamera.CameraMgr.Instance.GetActiveCameraComponent();
        var avatar = PlayerMgr.Instance.Avatar;
        if (camera == null || avatar == null || !avatar.IsValid) return;
        var t = camera.SceneObject.Transform;
        var me = avatar.GetPosition();
        var facing = Vector3.Transform(Vector3.UnitZ, avatar.GetRotation());
        var enemy = NearestEnemy(me);
        Vector3 eye, look;
        float fov = camera.FieldOfView;
        switch (Current)
        {
            case View.Observer:
                // Over the right shoulder, 2 m behind and 1.6 m up, as the spectator's camera follows.
                var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, facing));
                eye = me - facing * 2f + right * 0.5f + Vector3.UnitY * 1.6f;
                look = me + facing * 6f + Vector3.UnitY * 1.2f;
                break;
            case View.FlyOver:
                var below = enemy ?? me;
                eye = below + Vector3.UnitY * VCamera.DevCameraSwitch.FlyOverHeight - facing * 0.01f;
                look = below;
                break;
            default:
                // The nearest living enemy through a narrow lens from the avatar's eye.
                eye = me + Vector3.UnitY * 1.6f;
                look = (enemy ?? me + facing * 10f) + Vector3.UnitY * 1.2f;
                fov = 10f;
                break;
        }
        _savedPosition = t.LocalPosition;
        _savedRotation = t.LocalRotation;
        _savedScale = t.LocalScale;
        _savedFov = camera.FieldOfView;
        var dir = look - eye;
        if (dir.LengthSquared() < 1e-6f) dir = facing;
        t.SetPositionAndRotation(eye, Engine.MathX.LookRotation(Vector3.Normalize(dir)));
        camera.FieldOfView = fov;
        _moved = camera;
    }

    protected override void OnAfterRender()
    {
        if (_moved == null) return;
        _moved.SceneObject.Transform.SetLocal(_savedPosition, _savedRotation, _savedScale);
        _moved.FieldOfView = _savedFov;
        _moved = null;
    }

    private static Vector3? NearestEnemy(Vector3 from)
    {
        if (!Mobs.MobMgr.HasInstance) return null;
        var mobs = Mobs.MobMgr.Instance;
        Vector3? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < mobs.GetMobCount(); i++)
        {
            if (mobs.GetMobAt(i) is not { IsDeath: false } mob || !mob.IsValid) continue;
            var p = mob.GetPosition();
            float d = Vector3.DistanceSquared(p, from);
            if (d < bestDistance) { bestDistance = d; best = p; }
        }
        return best;
    }
}
