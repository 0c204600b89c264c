using Velmor.Engine;

/// <summary>Access to the application component from anywhere.</summary>
public static class TheApp
{
    /// <summary>The scene object that carries the application component.</summary>
    public const string MainFrameName = "MainFrame";

    [ThreadStatic] private static GameApp? app;

    /// <summary>The application component: the cached one while alive, else the one on "MainFrame".</summary>
    public static GameApp? GetGameApp()
    {
        if (Component.Alive(app)) return app;
        app = null;
        var frame = SceneObject.FindByName(MainFrameName);
        if (frame != null) app = frame.Get<GameApp>();
        return app;
    }

    /// <summary>Forgets the cached component and asks the platform to quit.</summary>
    public static void QuitApp()
    {
        app = null;
        App.Quit();
    }
}
