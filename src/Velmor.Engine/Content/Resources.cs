using System.Diagnostics.CodeAnalysis;

namespace Velmor.Engine.Content;

/// <summary>The resource folders of the engine of the calling thread (see <see cref="ResourceFolders"/>).</summary>
public static class Resources
{
    private static ResourceFolders R => Engine.Require.Content.Resources;

    /// <summary>The asset at a resource path ("Camera/BaseCamera"), or null after an error line.</summary>
    public static T? Load<T>(string path) where T : class => R.Load<T>(path);

    /// <summary>Silent when nothing is at the path (other failures still log).</summary>
    public static bool TryLoad<T>(string path, [NotNullWhen(true)] out T? asset) where T : class => R.TryLoad(path, out asset);

    /// <summary>A copy of a template at the origin, activated, named like the template.</summary>
    public static SceneObject? Instantiate(SceneObject? template, Transform? parent = null) => R.Instantiate(template, parent);

    /// <summary>Loads the template at <paramref name="path"/> and instantiates it.</summary>
    public static SceneObject? Instantiate(string path, Transform? parent = null)
    {
        var t = R.Load<SceneObject>(path);
        return t == null ? null : R.Instantiate(t, parent);
    }

    /// <summary>Drops cached assets that nothing else holds.</summary>
    public static void UnloadUnused() => R.UnloadUnused();
}
