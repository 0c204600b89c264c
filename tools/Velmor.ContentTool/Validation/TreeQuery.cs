/*
 * Walks scene trees for the content checks, with the name search built on the depth-first walk in
 * Descendants.
 */
using Velmor.Engine;

namespace Velmor.ContentTool.Validation;

/// <summary>Looking into loaded trees: paths, descendants, components.</summary>
public static class TreeQuery
{
    /// <summary>
    /// Yields a parent before its children, lazily, so the tree should not be altered during
    /// enumeration.
    /// </summary>
    public static IEnumerable<SceneObject> Descendants(SceneObject root, bool includeSelf = true)
    {
        if (includeSelf) yield return root;
        for (int i = 0; i < root.Transform.ChildCount; i++)
            foreach (var d in Descendants(root.Transform.Child(i).SceneObject)) yield return d;
    }

    /// <summary>
    /// Tests the root too and returns the first match in walk order.
    /// </summary>
    public static SceneObject? FindDeep(SceneObject root, string name)
    {
        foreach (var d in Descendants(root)) if (d.Name == name) return d;
        return null;
    }

    public static SceneObject? Child(SceneObject o, string name) => o.Transform.Find(name)?.SceneObject;

    public static IEnumerable<SceneObject> Children(SceneObject o)
    {
        for (int i = 0; i < o.Transform.ChildCount; i++) yield return o.Transform.Child(i).SceneObject;
    }

    /// <summary>The path of <paramref name="o"/> below <paramref name="root"/> ("" for the root itself).</summary>
    public static string PathBelow(SceneObject root, SceneObject o)
    {
        var parts = new List<string>();
        // Collects names upwards, so B then A becomes "A/B" once reversed. If root is not an
        // ancestor, the walk ends at the top of the tree.
        for (var t = o.Transform; t != null && t != root.Transform; t = t.Parent) parts.Add(t.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }
}
