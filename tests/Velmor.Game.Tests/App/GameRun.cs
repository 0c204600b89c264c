using Velmor.Engine.Hosting;
using Velmor.Game.Tests.Table;
using Velmor.Scene;

namespace Velmor.Game.Tests.App;

/// <summary>The real game on a headless host over a content folder (the shipped one unless given).</summary>
internal sealed class GameRun : IDisposable
{
    public HeadlessHost Host { get; }
    public bool Started { get; }

    public GameRun(string? contentRoot = null, bool start = true)
    {
        Host = new HeadlessHost();
        // The tournament service keeps its results in memory, not in the user's folder.
        Host.Engine.SetService(new Velmor.Tournament.TournamentOptions { DatabasePath = null });
        GameBoot.Prepare(Host.Engine, contentRoot ?? ContentPaths.Root);
        if (start) Started = GameBoot.Start(Host.Engine);
    }

    public Velmor.Engine.Diagnostics.LogCapture Log => Host.Log;

    /// <summary>Steps until the scene manager has entered <paramref name="id"/>; false when it did not within the frames.</summary>
    public bool RunUntilScene(SceneID id, int maxFrames = 600) =>
        Host.RunUntil(() => SceneMgr.HasInstance && SceneMgr.Instance.CurrentSceneID == id, maxFrames);

    public void Dispose()
    {
        GameBoot.Shutdown(Host.Engine);
        Host.Dispose();
    }
}
