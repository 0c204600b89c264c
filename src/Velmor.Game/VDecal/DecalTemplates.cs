using Velmor.Engine;
using Velmor.Engine.Content;
using Velmor.Engine.Diagnostics;

namespace Velmor.VDecal;

/// <summary>What the decal kinds share: loading their templates and list objects, and the lines of an unknown image name.</summary>
internal static class DecalTemplates
{
    /// <summary>The template or list object at a resource path, or none (silent: the kind logs its own line).</summary>
    public static SceneObject? Load(string path) => Resources.TryLoad<SceneObject>(path, out var obj) ? obj : null;

    /// <summary>A sprite or material name that its list does not hold.</summary>
    public static void LogMissingImage()
    {
        Log.Warning("DecalMgr - FindSpriteEnum - Return to Default Value");
        Log.Error("DecalMgr - SetSprite - SpriteName is Null");
    }
}

/// <summary>
/// The images one decal kind can show (sprites or materials), found by name; the last one found is
/// kept with its name, so repeated placements of the same image search nothing.
/// </summary>
internal sealed class DecalImages<T> where T : class
{
    private readonly List<T> _images = new();
    private readonly Func<T, string> _nameOf;
    private T? _prev;
    private string? _prevName;

    public DecalImages(Func<T, string> nameOf) => _nameOf = nameOf;

    public void Add(T image) => _images.Add(image);

    public void Clear()
    {
        _images.Clear();
        _prev = null;
        _prevName = null;
    }

    /// <summary>
    /// The image named <paramref name="name"/>; <paramref name="found"/> tells whether it was newly
    /// searched out. None, after both lines of an unknown name, when the list does not hold it.
    /// </summary>
    public T? Pick(string name, out bool found)
    {
        found = false;
        if (name == _prevName) return _prev;
        for (int i = 0; i < _images.Count; i++)
        {
            if (_nameOf(_images[i]) != name) continue;
            _prev = _images[i];
            _prevName = name;
            found = true;
            return _prev;
        }
        DecalTemplates.LogMissingImage();
        return null;
    }
}
