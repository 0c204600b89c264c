using Velmor.Engine;

/// <summary>Access to the application component from anywhere.</summary>
public static class TheApp
{
    /// <summary>The scene object that carries the application component.</summary>
    public const string MainFrameName = "MainFrame";

    /// <summary>The application component: the registered one while alive, else the one on "MainFrame" (then registered).</summary>
    public static GameApp? GetGameApp()
    {
        var app = Velmor.GameRegistry.Find<GameApp>();
        if (app != null) return app;
        var frame = Engine.Current != null ? SceneObject.FindByName(MainFrameName) : null;
        app = frame?.Get<GameApp>();
        if (app != null) Velmor.GameRegistry.Provide(app);
        return app;
    }

    /// <summary>Forgets the registered component and asks the platform to quit.</summary>
    public static void QuitApp()
    {
        Velmor.GameRegistry.Forget<GameApp>();
        App.Quit();
    }
}
