using Velmor.Engine;

namespace Velmor.UI;

/// <summary>
/// The screen and popup classes the UI manager can attach, by full class name ("Velmor.UI.UIIntro").
/// Registrations are explicit.
/// </summary>
public static class UIClassRegistry
{
    private sealed record Entry(Type Type, Func<SceneObject, UIBase> Attach);

    private static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    static UIClassRegistry()
    {
        Register<UIIntro>();
        Register<UILobby>();
        Register<UILoading>();
        Register<UIGame>();
        Register<UIPopupOption>();
        Register<UIPopupResult>();
        Register<UIPopupPause>();
        Register<UIPopupConfirm>();
        Register<UIPopupDisplay>();
        Register<UIPopupControls>();
    }

    /// <summary>Registers T under its full class name.</summary>
    public static void Register<T>() where T : UIBase, new()
    {
        lock (Gate) Entries[typeof(T).FullName!] = new Entry(typeof(T), static o => o.Add<T>());
    }

    public static bool Unregister(string fullName)
    {
        lock (Gate) return Entries.Remove(fullName);
    }

    /// <summary>The class registered under <paramref name="fullName"/>, or none.</summary>
    public static Type? Find(string fullName)
    {
        lock (Gate) return Entries.TryGetValue(fullName, out var e) ? e.Type : null;
    }

    /// <summary>Attaches a component of the named class to <paramref name="obj"/>; none when the name is not registered.</summary>
    public static UIBase? Attach(string fullName, SceneObject obj)
    {
        Entry? e;
        lock (Gate)
        {
            if (!Entries.TryGetValue(fullName, out e)) return null;
        }
        return e.Attach(obj);
    }
}
