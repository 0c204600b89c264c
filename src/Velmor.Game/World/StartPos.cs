using Velmor.Common;
using Velmor.Engine;

namespace Velmor.World;

/// <summary>
/// A start position placed by the designers: where a player or a mob appears, and the waypoint an
/// actor starting here walks to first.
/// </summary>
public sealed class StartPos : Behaviour
{
    /// <summary>Designer data.</summary>
    public SpawnType _spawnType = SpawnType.run;
    /// <summary>The waypoint an actor starting here goes to first, or none.</summary>
    public Transform? _waypointTransform;
    public string? PathName;

    /// <summary>Name of the first waypoint's object when the component was created, or none.</summary>
    public string? WayPointName { get; private set; }

    protected override void OnCreate()
    {
        if (_waypointTransform != null && _waypointTransform.SceneObject.IsAlive)
            WayPointName = _waypointTransform.SceneObject.Name;
    }
}
