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
