using System.Numerics;
using Velmor.Engine.Diagnostics;

namespace Velmor.Engine.Navigation;

/// <summary>
/// Holds the navigation meshes of the loaded level and moves every live <see cref="NavAgent"/>
/// once per frame, after the updates, on the scaled clock. Meshes come and go with their
/// <see cref="NavMeshSurface"/>; agents standing on a mesh that goes away lose their place and path.
/// </summary>
public sealed class NavigationSystem : EngineSystem
{
    private readonly List<NavMesh> _meshes = new();
    private readonly List<NavAgent> _agents = new();
    private readonly List<NavMeshSurface> _pendingBuilds = new();

    public override EnginePhase Phase => EnginePhase.Navigation;
    public IReadOnlyList<NavMesh> Meshes { get { BuildPending(); return _meshes; } }
    public IReadOnlyList<NavAgent> Agents => _agents;

    public void Register(NavMesh mesh)
    {
        if (!_meshes.Contains(mesh)) _meshes.Add(mesh);
    }

    public void Unregister(NavMesh mesh)
    {
        if (!_meshes.Remove(mesh)) return;
        for (int i = 0; i < _agents.Count; i++) _agents[i].OnMeshRemoved(mesh);
    }

    internal void QueueBuild(NavMeshSurface surface)
    {
        if (!_pendingBuilds.Contains(surface)) _pendingBuilds.Add(surface);
    }

    internal void CancelBuild(NavMeshSurface surface) => _pendingBuilds.Remove(surface);

    /// <summary>Builds the surfaces enabled since the last query.</summary>
    private void BuildPending()
    {
        while (_pendingBuilds.Count > 0)
        {
            var surface = _pendingBuilds[^1];
            _pendingBuilds.RemoveAt(_pendingBuilds.Count - 1);
            surface.EnsureBuilt();
        }
    }

    internal void Add(NavAgent agent)
    {
        if (!_agents.Contains(agent)) _agents.Add(agent);
    }

    internal void Remove(NavAgent agent) => _agents.Remove(agent);

    /// <summary>Nearest point of any registered mesh within <paramref name="maxDistance"/>.</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 nearest, out NavMesh? mesh, out int polygon)
    {
        if (_pendingBuilds.Count > 0) BuildPending();
        nearest = point;
        mesh = null;
        polygon = -1;
        float best = float.MaxValue;
        for (int i = 0; i < _meshes.Count; i++)
        {
            if (!_meshes[i].SamplePosition(point, maxDistance, out var q, out int p)) continue;
            float d = Vector3.DistanceSquared(q, point);
            if (d >= best) continue;
            best = d;
            nearest = q;
            mesh = _meshes[i];
            polygon = p;
        }
        return mesh != null;
    }

    protected internal override void Run()
    {
        if (_pendingBuilds.Count > 0) BuildPending();
        float dt = Engine.Clock.Delta;
        var agents = _agents;
        for (int i = 0; i < agents.Count; i++)
        {
            var agent = agents[i];
            try { agent.Step(dt); }
            catch (Exception e) { Log.Error($"NavAgent on '{agent.SceneObject.Name}' failed to move: {e}"); }
        }
    }

    protected internal override void OnShutdown()
    {
        _meshes.Clear();
        _agents.Clear();
        _pendingBuilds.Clear();
    }
}
