using Velmor.Engine.Raylib;
using Velmor.Scene;

namespace Velmor.Desktop;

/// <summary>
/// Takes a screenshot of the window a few frames after each scene of the game is entered (when its
/// screens are laid out and drawn), numbered in order: "01-INTRO.png", "02-LOADING.png", ...
/// </summary>
public sealed class SceneShots
{
    /// <summary>Frames between entering a scene and its screenshot.</summary>
    public const int Delay = 3;

    private readonly Engine.Engine _engine;
    private readonly string _folder;
    private readonly List<(SceneID Id, long Frame)> _due = new();
    private int _count;

    private SceneShots(Engine.Engine engine, string folder)
    {
        _engine = engine;
        _folder = folder;
    }

    public static void Attach(Engine.Engine engine, string folder)
    {
        var shots = new SceneShots(engine, folder);
        SceneMgr.Instance.SceneEntered += shots.OnEntered;
        engine.FrameEnded += shots.OnFrameEnded;
    }

    private void OnEntered(SceneID id) => _due.Add((id, _engine.Clock.Frame + Delay));

    // The frame has been drawn but not yet shown: what the window is about to show.
    private void OnFrameEnded()
    {
        for (int i = 0; i < _due.Count; i++)
        {
            if (_due[i].Frame > _engine.Clock.Frame) continue;
            var id = _due[i].Id;
            _due.RemoveAt(i--);
            DesktopHost.SaveScreenshot(Path.Combine(_folder, $"{++_count:00}-{id}.png"));
        }
    }
}
