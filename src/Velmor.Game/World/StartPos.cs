using Velmor.Common;
using Velmor.Engine;

namespace Velmor.World;

/// <summary>A start position of a player or an enemy, with the waypoint an actor starting here goes to first.</summary>
public sealed class StartPos : Behaviour
{
    public SpawnType _spawnType = SpawnType.run;
    /// <summary>The first waypoint's object, or none.</summary>
    public SceneObject? _waypointTransform;
    public string PathName = "";

    /// <summary>The first waypoint's object name (after the waypoint's renaming), or none.</summary>
    public string? WayPointName { get; private set; }

    public Transform? WaypointTransform => _waypointTransform?.Transform;

    protected override void OnCreate()
    {
        if (_waypointTransform == null) return;
        // The waypoint may not have been created yet; make it take its final name first.
        _waypointTransform.Get<WayPoint>()?.EnsureNumbered();
        WayPointName = _waypointTransform.Name;
    }
}
