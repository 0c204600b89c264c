using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.UI;

namespace Velmor.UI;

/// <summary>
/// The one walk that finds a screen's controls. The screens' control registry (<see cref="UIBase"/>)
/// and the content tool's "screens" command both use it, so the wiring the tool writes covers
/// exactly the controls a screen registers at run time.
/// From the root, objects with children are examined when popped from a stack and leaves in their
/// parent's loop, so subtrees are visited last-pushed first. Objects named "eff_…" are registered and
/// not searched further. The first object registered under a name stays; a later one logs an error.
/// </summary>
public static class UIControlWalk
{
    /// <summary>True when <paramref name="obj"/> is a control by the naming rule: buttons "btn_", labels "txt_", images "img_", every toggle, slider and text field.</summary>
    public static bool IsControl(SceneObject obj)
    {
        var name = obj.Name;
        if (obj.Get<Button>() != null && name.Contains("btn_", StringComparison.Ordinal)) return true;
        if (obj.Get<Toggle>() != null || obj.Get<Slider>() != null || obj.Get<TextField>() != null) return true;
        if (obj.Get<Label>() != null && name.Contains("txt_", StringComparison.Ordinal)) return true;
        if (obj.Get<Image>() != null && name.Contains("img_", StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>True for the "eff_" objects the registry keeps whatever they carry.</summary>
    public static bool IsEffect(SceneObject obj) => obj.Name.Contains("eff_", StringComparison.Ordinal);

    /// <summary>
    /// Registers the controls at and below <paramref name="root"/> into <paramref name="registry"/>,
    /// using <paramref name="work"/> as the stack (emptied before and after). Each object registered
    /// is also appended to <paramref name="order"/>, and each control refused because its name was
    /// taken to <paramref name="duplicates"/>, when those are given.
    /// </summary>
    public static void Register(SceneObject root, Stack<SceneObject> work, Dictionary<string, SceneObject> registry,
        List<SceneObject>? order = null, List<SceneObject>? duplicates = null)
    {
        work.Clear();
        work.Push(root);
        while (work.Count > 0)
        {
            var g = work.Pop();
            if (IsEffect(g))
            {
                Add(g, registry, order);
                continue;
            }
            if (IsControl(g) && !Add(g, registry, order))
            {
                Log.Error("InitUIControls " + g.Name + " is already exists");
                duplicates?.Add(g);
            }
            var t = g.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var c = t.Child(i).SceneObject;
                if (c.Transform.ChildCount > 0)
                {
                    work.Push(c);
                }
                else if (IsEffect(c))
                {
                    Add(c, registry, order);
                }
                else if (IsControl(c) && !Add(c, registry, order))
                {
                    Log.Error("InitUIControls - duplicate control " + c.Name + " (the first one stays)");
                    duplicates?.Add(c);
                }
            }
        }
        work.Clear();
    }

    private static bool Add(SceneObject obj, Dictionary<string, SceneObject> registry, List<SceneObject>? order)
    {
        if (!registry.TryAdd(obj.Name, obj)) return false;
        order?.Add(obj);
        return true;
    }
}
