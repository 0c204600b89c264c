using Velmor.Engine.Diagnostics;
using Velmor.Engine.Hosting;
using Velmor.Scene;

namespace Velmor.Desktop;

/// <summary>
/// Takes a screenshot of the window for each scene of the game, numbered in order: "01-INTRO.png",
/// "02-LOADING.png", ... Each is taken a fixed real time after the scene is entered, once its
/// opening is on screen (<see cref="DelaySeconds"/>: the intro's skull has faded in, a stage's
/// banner is held), or on the last frame the scene is drawn when it is left sooner. With
/// --auto-match the tournament opens only once the intro's shot is taken, so the intro is pictured
/// rather than skipped.
/// </summary>
public sealed class SceneShots
{
    /// <summary>
    /// Real seconds between entering a scene and its screenshot (the README states them): the
    /// intro's skull waits 2 s and fades in over 1 s; a stage's banner slides in 1 s after the game
    /// scene opens and is held until 2.4 s; other scenes have a plain fade-in.
    /// </summary>
    public static double DelaySeconds(SceneID id) => id switch
    {
        SceneID.INTRO => 3.5,
        SceneID.GAME => 1.8,
        _ => 1.0,
    };

    private readonly EngineHost _host;
    private readonly string _folder;
    private readonly DesktopApp.AutoMatchStarter? _autoMatch;
    private SceneID _scene = SceneID.NONE;
    private double _due;
    private bool _leaving;
    private int _count;

    /// <summary>True once a shot could not be written (the run then exits with a failure code).</summary>
    public bool Failed { get; private set; }

    private SceneShots(EngineHost host, string folder, bool autoMatch)
    {
        _host = host;
        _folder = folder;
        if (autoMatch) _autoMatch = new DesktopApp.AutoMatchStarter();
    }

    public static SceneShots Attach(EngineHost host, string folder, bool autoMatch)
    {
        var shots = new SceneShots(host, folder, autoMatch);
        SceneMgr.Instance.SceneEntered += shots.OnEntered;
        SceneMgr.Instance.SceneRequested += shots.OnRequested;
        host.FrameDrawn += shots.OnFrameDrawn;
        return shots;
    }

    private double RealNow => _host.Engine.Clock.RealNow;

    private void OnEntered(SceneID id)
    {
        _scene = id;
        _due = RealNow + DelaySeconds(id);
        _leaving = false;
    }

    // A scene left before its shot is due is pictured on the frame the next one is asked for (still drawn).
    private void OnRequested(SceneID next)
    {
        if (_scene != SceneID.NONE && next != _scene) _leaving = true;
    }

    // The frame has been drawn but not yet shown: what the window is about to show.
    private void OnFrameDrawn()
    {
        if (_scene == SceneID.NONE || (!_leaving && RealNow < _due)) return;
        var id = _scene;
        _scene = SceneID.NONE;
        _leaving = false;
        var path = Path.Combine(_folder, $"{++_count:00}-{id}.png");
        if (!_host.Capture(path))
        {
            Failed = true;
            Log.Error($"Scene shot of {id} could not be written to '{path}'");
        }
        _autoMatch?.OnSceneEntered(id);
    }
}
