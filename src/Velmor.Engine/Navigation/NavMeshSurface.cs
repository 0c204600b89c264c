using System.Numerics;
using Velmor.Engine.Diagnostics;

namespace Velmor.Engine.Navigation;

/// <summary>
/// The walkable area of a level, put on a level object. Either author convex polygons
/// (<see cref="Vertices"/> in the object's local space, <see cref="Polygons"/> as vertex indices with
/// -1 between polygons), or leave the polygons empty and mark the level's boxes below this object
/// with <see cref="NavMeshBox"/> (floors and obstacles): the mesh is then derived from them.
///
/// The mesh is built and validated when the surface is first enabled (a faulty mesh is refused
/// with error lines naming the polygon) and registered with the <see cref="NavigationSystem"/>
/// while the surface is enabled; it goes away with the surface. The level is taken as static:
/// call <see cref="Rebuild"/> after moving its pieces.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    public Vector3[] Vertices = Array.Empty<Vector3>();
    /// <summary>Vertex indices, polygon after polygon, separated by -1 (a trailing -1 is allowed).</summary>
    public int[] Polygons = Array.Empty<int>();
    /// <summary>For box-derived meshes: obstacles are grown by this radius.</summary>
    public float AgentRadius = 0.3f;
    /// <summary>For box-derived meshes: clearance an agent needs above the floor.</summary>
    public float AgentHeight = 1.8f;

    [NoClone] private NavMesh? _mesh;
    [NoClone] private bool _built;
    [NoClone] private NavigationSystem? _registeredWith;
    [NoClone] private readonly List<string> _errors = new();

    /// <summary>The built mesh (built now if still due), or null when the build failed.</summary>
    public NavMesh? Mesh { get { EnsureBuilt(); return _mesh; } }
    /// <summary>Faults of the last build.</summary>
    public IReadOnlyList<string> BuildErrors { get { EnsureBuilt(); return _errors; } }

    protected internal override void OnEnable()
    {
        // The first build waits until the mesh is first needed (a query, an agent, the next
        // navigation pass), so fields and boxes set right after the component was added count.
        if (_built) Register();
        else Engine.Require.GetSystem<NavigationSystem>().QueueBuild(this);
    }

    protected internal override void OnDisable()
    {
        Engine.Current?.FindSystem<NavigationSystem>()?.CancelBuild(this);
        Unregister();
    }

    /// <summary>Runs the first build if it is still due (the navigation system calls this).</summary>
    internal void EnsureBuilt()
    {
        if (_built) return;
        Engine.Current?.FindSystem<NavigationSystem>()?.CancelBuild(this);
        Build();
        if (IsActiveAndEnabled) Register();
    }

    /// <summary>Builds the mesh again from the current fields and boxes; false (old mesh dropped) on faults.</summary>
    public bool Rebuild()
    {
        Engine.Current?.FindSystem<NavigationSystem>()?.CancelBuild(this);
        Unregister();
        bool ok = Build();
        if (IsActiveAndEnabled) Register();
        return ok;
    }

    private bool Build()
    {
        _built = true;
        _mesh = null;
        _errors.Clear();
        string path = Transform.Path;
        NavMesh? mesh;
        try
        {
            mesh = Polygons.Length > 0 || Vertices.Length > 0 ? BuildFromPolygons(path) : BuildFromBoxes(path);
        }
        catch (Exception e)
        {
            // Build code validates its input; this only guards the frame loop against the unforeseen.
            _errors.Add($"NavMesh '{path}' - build failed: {e.Message}");
            mesh = null;
        }
        if (mesh == null)
        {
            foreach (var line in _errors) Log.Error(line);
            Log.Error($"NavMeshSurface - Build - '{path}' refused ({_errors.Count} fault(s))");
            return false;
        }
        _mesh = mesh;
        return true;
    }

    private NavMesh? BuildFromPolygons(string path)
    {
        var world = new Vector3[Vertices.Length];
        var m = Transform.WorldMatrix;
        for (int i = 0; i < world.Length; i++) world[i] = Vector3.Transform(Vertices[i], m);
        var counts = new List<int>();
        var indices = new List<int>(Polygons.Length);
        int run = 0;
        for (int i = 0; i < Polygons.Length; i++)
        {
            if (Polygons[i] == -1)
            {
                counts.Add(run);
                run = 0;
                continue;
            }
            indices.Add(Polygons[i]);
            run++;
        }
        if (run > 0) counts.Add(run);
        return NavMesh.Build(path, world, counts.ToArray(), indices.ToArray(), _errors);
    }

    private NavMesh? BuildFromBoxes(string path)
    {
        var boxes = new List<NavMeshBox>();
        CollectBoxes(Transform, boxes);
        if (boxes.Count == 0)
        {
            _errors.Add($"NavMesh '{path}' - has no polygons and no NavMeshBox below it");
            return null;
        }
        var builder = new NavMeshBoxBuilder { AgentRadius = AgentRadius, AgentHeight = AgentHeight };
        foreach (var box in boxes)
        {
            box.GetWorldBounds(out var min, out var max);
            builder.AddBox(box.Kind, min, max);
        }
        return builder.Build(path, _errors);
    }

    /// <summary>
    /// Boxes on this object and every descendant whose objects are active themselves. The active
    /// flag in the tree is not used: while a level is being activated its children may not have
    /// caught up yet when this surface is enabled.
    /// </summary>
    private static void CollectBoxes(Transform t, List<NavMeshBox> into)
    {
        t.SceneObject.GetAll(into);
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.Child(i);
            if (child.SceneObject.ActiveSelf && child.SceneObject.IsAlive) CollectBoxes(child, into);
        }
    }

    private void Register()
    {
        if (_mesh == null || _registeredWith != null) return;
        _registeredWith = Engine.Require.GetSystem<NavigationSystem>();
        _registeredWith.Register(_mesh);
    }

    private void Unregister()
    {
        if (_registeredWith == null) return;
        if (_mesh != null) _registeredWith.Unregister(_mesh);
        _registeredWith = null;
    }
}
