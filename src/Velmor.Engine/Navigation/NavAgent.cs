using System.Numerics;
using Velmor.Engine.Diagnostics;

namespace Velmor.Engine.Navigation;

/// <summary>How carefully an agent would avoid others. Stored for content and game code; agents do not avoid each other.</summary>
public enum AvoidanceQuality
{
    None,
    Low,
    Medium,
    Good,
    High,
}

/// <summary>
/// Walks its object over the navigation mesh: give it a destination and it plans a path at once,
/// then each frame (navigation phase, scaled time) it accelerates along the corners, slows down
/// toward the goal, stops within <see cref="StoppingDistance"/> of it and turns toward where it
/// goes. It never leaves the mesh: a move into a wall slides along it.
///
/// The agent stands on the mesh once placed (on enable, by <see cref="Warp"/>, or as soon as a
/// mesh appears under it). With <see cref="UpdatePosition"/> off the agent still moves internally
/// (<see cref="NextPosition"/>) but leaves the transform alone; when the transform is moved by
/// someone else while the agent drives it, the agent picks the new place up and plans again.
/// </summary>
public sealed class NavAgent : Behaviour
{
    // ----- configuration (content may set these) -----

    /// <summary>Top speed, m/s.</summary>
    public float Speed = 3.5f;
    /// <summary>Turn rate toward the direction of travel, degrees per second.</summary>
    public float AngularSpeed = 120f;
    /// <summary>Change of velocity per second, m/s²; zero or less changes velocity at once.</summary>
    public float Acceleration = 8f;
    /// <summary>The agent stops once its remaining path is at most this long.</summary>
    public float StoppingDistance;
    /// <summary>Slow down ahead of the goal so the agent stops there rather than overshooting.</summary>
    public bool AutoBraking = true;
    /// <summary>Stored for the game; this engine has no avoidance between agents.</summary>
    public AvoidanceQuality AvoidanceQuality = AvoidanceQuality.High;
    /// <summary>How far the object may stand off the mesh when the agent is placed or warped.</summary>
    public float PlacementDistance = DefaultPlacementDistance;
    /// <summary>The placement distance of an agent nobody set one for.</summary>
    public const float DefaultPlacementDistance = 1f;
    /// <summary>How far from the mesh the agent is placed: its placement distance, never below 0.</summary>
    public float PlacementReach => PlacementDistance >= 0 ? PlacementDistance : 0f;
    /// <summary>How far off the mesh a destination may lie and still be accepted (it is snapped onto the mesh).</summary>
    public float DestinationSampleDistance = 1f;

    private bool _updatePosition = true;
    private bool _updateRotation = true;

    /// <summary>Whether the agent moves the transform. Switching it back on puts the transform at <see cref="NextPosition"/>.</summary>
    public bool UpdatePosition
    {
        get => _updatePosition;
        set
        {
            if (_updatePosition == value) return;
            _updatePosition = value;
            if (value && _mesh != null && IsAlive) WriteTransform();
        }
    }

    /// <summary>Whether the agent turns the transform toward its direction of travel.</summary>
    public bool UpdateRotation { get => _updateRotation; set => _updateRotation = value; }

    /// <summary>Speed (m/s) at which a braking agent crosses into its stopping distance.</summary>
    private const float BrakeCreep = 0.1f;

    // ----- run-time state -----

    [NoClone] private NavigationSystem? _system;
    [NoClone] private NavMesh? _mesh;
    [NoClone] private int _poly = -1;
    [NoClone] private Vector3 _position;
    [NoClone] private Vector3 _velocity;      // on the ground plane
    [NoClone] private float _verticalVelocity;
    [NoClone] private readonly NavPath _path = new();
    [NoClone] private int _corner;
    [NoClone] private int _corridorIndex;
    [NoClone] private float _remaining = float.PositiveInfinity;
    [NoClone] private Vector3 _destination;
    [NoClone] private int _destinationPoly = -1;
    [NoClone] private bool _isStopped;
    [NoClone] private Vector3 _lastWritten;
    /// <summary>The agent position <see cref="_lastWritten"/> was written from.</summary>
    [NoClone] private Vector3 _writtenPosition = new(float.NaN);
    [NoClone] private bool _warnedOffMesh;
    [NoClone] private bool _skipEnablePlacement;

    /// <summary>True while the agent stands on a navigation mesh.</summary>
    public bool IsOnNavMesh => _mesh != null;
    /// <summary>Enabled, active and on a mesh: the agent can take destinations.</summary>
    public bool IsLive => IsActiveAndEnabled && _mesh != null;
    /// <summary>The mesh the agent stands on.</summary>
    public NavMesh? CurrentMesh => _mesh;
    public bool HasPath => _path.Status == NavPathStatus.Complete;
    /// <summary>Paths are planned at once when the destination is set, so never pending.</summary>
    public bool PathPending => false;
    /// <summary>Halts the agent (it brakes) while keeping its path; clear it to walk on.</summary>
    public bool IsStopped { get => _isStopped; set => _isStopped = value; }
    /// <summary>Length of the path still ahead; infinite without a path.</summary>
    public float RemainingDistance => HasPath ? _remaining : float.PositiveInfinity;
    public Vector3 Velocity => new(_velocity.X, _verticalVelocity, _velocity.Z);
    /// <summary>The agent's own position on the mesh (the transform's when it drives it).</summary>
    public Vector3 NextPosition => _mesh != null ? _position : Transform.Position;
    /// <summary>The corner the agent is heading for.</summary>
    public Vector3 SteeringTarget => HasPath ? _path.Corners[_corner] : NextPosition;
    /// <summary>Corners of the current path (start to goal).</summary>
    public ReadOnlySpan<Vector3> PathCorners => _path.Corners;

    /// <summary>The goal of the current path (snapped onto the mesh); setting it is <see cref="TrySetDestination"/>.</summary>
    public Vector3 Destination
    {
        get => HasPath ? _destination : NextPosition;
        set => TrySetDestination(value);
    }

    protected internal override void OnEnable()
    {
        _system = Engine.Require.GetSystem<NavigationSystem>();
        _system.Add(this);
        _warnedOffMesh = false;
        if (_skipEnablePlacement)
        {
            _skipEnablePlacement = false;
            return;
        }
        Place(Transform.Position);
    }

    /// <summary>
    /// The next enable leaves the agent unplaced, without a mesh query: for an object switched on
    /// only to be warped at once (a pooled character brought back at its start). An agent that is
    /// not warped then places itself on its next step, as one that found no mesh does.
    /// </summary>
    public void SkipPlacementOnEnable() => _skipEnablePlacement = true;

    protected internal override void OnDisable()
    {
        _system?.Remove(this);
        Unplace();
        _system = null;
    }

    /// <summary>
    /// Plans a path to <paramref name="target"/> (snapped within <see cref="DestinationSampleDistance"/>).
    /// Refused, with the path cleared, when the agent is disabled, inactive or off the mesh, when the
    /// target is too far from the agent's mesh, or when no route leads there.
    /// </summary>
    public bool TrySetDestination(Vector3 target)
    {
        if (!IsActiveAndEnabled || _system == null) return false;
        SyncWithTransform();
        if (_mesh == null && !Place(Transform.Position)) { ResetPath(); return false; }
        // The goal is the nearest point of any mesh; one on another surface cannot be reached.
        if (!_system.SamplePosition(target, DestinationSampleDistance, out var goal, out var goalMesh, out int goalPoly)
            || goalMesh != _mesh
            || !_mesh!.FindPath(_poly, _position, goalPoly, goal, _path))
        {
            ResetPath();
            return false;
        }
        _destination = goal;
        _destinationPoly = goalPoly;
        StartPath();
        return true;
    }

    /// <summary>
    /// Puts the agent (and its object) at <paramref name="position"/> snapped onto the mesh, without
    /// walking, and drops the path. Off the mesh (or while disabled) only the object moves; the
    /// result is false and the agent places itself once a mesh lies under it.
    /// </summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        _velocity = Vector3.Zero;
        _verticalVelocity = 0;
        if (IsActiveAndEnabled && _system != null && Place(position, writeAlways: true)) return true;
        Unplace();
        Transform.Position = position;
        _lastWritten = Transform.Position;
        _warnedOffMesh = false;
        return false;
    }

    /// <summary>Drops the path; the agent brakes to a halt.</summary>
    public void ResetPath()
    {
        _path.Clear();
        _remaining = float.PositiveInfinity;
        _corner = 0;
        _corridorIndex = 0;
        _destinationPoly = -1;
    }

    internal void OnMeshRemoved(NavMesh mesh)
    {
        if (_mesh == mesh) Unplace();
    }

    // ----- per frame -----

    internal void Step(float dt)
    {
        if (_mesh == null)
        {
            if (!Place(Transform.Position))
            {
                if (!_warnedOffMesh)
                {
                    _warnedOffMesh = true;
                    Log.Warning($"NavAgent - Place - '{Transform.Path}' is not within {PlacementDistance} m of a navigation mesh");
                }
                return;
            }
        }
        else SyncWithTransform();
        if (_mesh == null || !(dt > 0)) return;

        var desired = Vector3.Zero;
        bool towardGoal = false;
        if (HasPath && !_isStopped)
        {
            AdvanceCorners(dt);
            _remaining = RemainingFrom(_position);
            var corners = _path.Corners;
            towardGoal = _corner == corners.Length - 1;
            float stop = MathF.Max(0f, StoppingDistance);
            if (_remaining > stop)
            {
                var to = corners[_corner] - _position;
                to.Y = 0;
                float dist = to.Length();
                if (dist > 1e-5f)
                {
                    float speed = Speed > 0 ? Speed : 0f;
                    if (AutoBraking && Acceleration > 0)
                    {
                        // The speed from which braking stops right at the stopping distance, with a
                        // quarter of the deceleration kept in hand (the same budget also turns the
                        // agent); a slow creep carries it just inside the distance.
                        float brake = MathF.Sqrt(1.5f * Acceleration * (_remaining - stop)) + BrakeCreep;
                        if (brake < speed) speed = brake;
                    }
                    desired = to * (speed / dist);
                }
            }
        }

        if (Acceleration > 0)
        {
            var dv = desired - _velocity;
            float maxDv = Acceleration * dt;
            float len = dv.Length();
            _velocity = len <= maxDv ? desired : _velocity + dv * (maxDv / len);
        }
        else _velocity = desired;

        if (_velocity.LengthSquared() > 1e-12f)
        {
            var step = _velocity * dt;
            if (towardGoal)
            {
                // Never step past the goal.
                float left = MathF.Sqrt(NavMesh.DistanceSqXZ(_position, _path.End));
                float len = step.Length();
                if (len > left) step *= left / len;
            }
            var next = _mesh.MoveAlongSurface(_poly, _position, _position + step, out int nextPoly, out bool blocked);
            var moved = next - _position;
            _velocity = new Vector3(moved.X, 0, moved.Z) / dt;
            _verticalVelocity = moved.Y / dt;
            _position = next;
            _poly = nextPoly;
            // Pressed against a wall with the corner out of sight (carried wide by its speed): the
            // straight line no longer works, so plan again from here.
            if (HasPath && blocked && !InSight(_path.Corners[_corner])) Replan();
            else if (HasPath) TrackCorridor();
            if (HasPath) _remaining = RemainingFrom(_position);
        }
        else
        {
            _velocity = Vector3.Zero;
            _verticalVelocity = 0;
        }

        if (_updateRotation && AngularSpeed > 0)
        {
            var dir = _velocity.LengthSquared() > 1e-4f ? _velocity : desired;
            if (dir.LengthSquared() > 1e-8f)
            {
                var target = MathX.LookRotation(new Vector3(dir.X, 0, dir.Z));
                Transform.Rotation = MathX.RotateTowards(Transform.Rotation, target, AngularSpeed * dt);
            }
        }
        // A standing agent leaves its transform alone: writing it would mark the whole character
        // (every bone below the root) as moved for nothing.
        if (_updatePosition && (_position != _writtenPosition || Transform.Position != _lastWritten)) WriteTransform();
    }

    // ----- helpers -----

    private void StartPath()
    {
        _corner = 0;
        _corridorIndex = 0;
        AdvanceCorners(0f);
        _remaining = RemainingFrom(_position);
    }

    /// <summary>
    /// Skips corners the agent has reached (within a step), and a corner once the one after it is
    /// in plain sight: an agent that swung wide past a corner heads on instead of circling back.
    /// </summary>
    private void AdvanceCorners(float dt)
    {
        var corners = _path.Corners;
        float reach = MathF.Max(0.05f, _velocity.Length() * dt);
        float reachSq = reach * reach;
        while (_corner < corners.Length - 1 && NavMesh.DistanceSqXZ(_position, corners[_corner]) <= reachSq) _corner++;
        while (_corner < corners.Length - 1 && _mesh != null && InSight(corners[_corner + 1])) _corner++;
    }

    private bool InSight(Vector3 target)
    {
        if (!_mesh!.Raycast(_poly, _position, target, out var hit)) return true;
        return hit.Distance >= MathF.Sqrt(NavMesh.DistanceSqXZ(_position, target)) - 0.01f;
    }

    private float RemainingFrom(Vector3 position)
    {
        var corners = _path.Corners;
        if (corners.Length == 0) return float.PositiveInfinity;
        float d = Vector3.Distance(position, corners[_corner]);
        for (int i = _corner + 1; i < corners.Length; i++) d += Vector3.Distance(corners[i - 1], corners[i]);
        return d;
    }

    /// <summary>
    /// Follows the agent along the corridor. Off the corridor (swinging wide round a corner) it
    /// carries on while the corner it steers for is in plain sight, and plans again when it is not.
    /// </summary>
    private void TrackCorridor()
    {
        var polys = _path.Polygons;
        if (_corridorIndex < polys.Length && polys[_corridorIndex] == _poly) return;
        for (int k = _corridorIndex + 1; k < polys.Length; k++)
            if (polys[k] == _poly) { _corridorIndex = k; return; }
        for (int k = Math.Max(0, _corridorIndex - 2); k < _corridorIndex; k++)
            if (polys[k] == _poly) { _corridorIndex = k; return; }
        if (InSight(_path.Corners[_corner])) return;
        Replan();
    }

    private void Replan()
    {
        if (_mesh == null || _destinationPoly < 0) { ResetPath(); return; }
        var goal = _destination;
        int goalPoly = _destinationPoly;
        if (!_mesh.FindPath(_poly, _position, goalPoly, goal, _path)) { ResetPath(); return; }
        _destinationPoly = goalPoly;
        StartPath();
    }

    /// <summary>Picks up a move of the transform made by someone else while the agent drives it.</summary>
    private void SyncWithTransform()
    {
        if (_mesh == null || !_updatePosition) return;
        var tp = Transform.Position;
        if (Vector3.DistanceSquared(tp, _lastWritten) <= 1e-6f) return;
        bool hadPath = HasPath;
        if (!Place(tp)) { Unplace(); return; }
        if (hadPath) Replan();
    }

    /// <summary>Stands the agent on the nearest mesh point within <see cref="PlacementDistance"/>.</summary>
    private bool Place(Vector3 point, bool writeAlways = false)
    {
        if (_system == null) return false;
        if (!_system.SamplePosition(point, PlacementReach, out var q, out var mesh, out int poly)) return false;
        if (mesh != _mesh) ResetPath();
        _mesh = mesh;
        _poly = poly;
        _position = q;
        _velocity = Vector3.Zero;
        _verticalVelocity = 0;
        if (_updatePosition || writeAlways) WriteTransform();
        return true;
    }

    private void Unplace()
    {
        ResetPath();
        _mesh = null;
        _poly = -1;
        _velocity = Vector3.Zero;
        _verticalVelocity = 0;
    }

    private void WriteTransform()
    {
        Transform.Position = _position;
        _lastWritten = Transform.Position;
        _writtenPosition = _position;
    }
}
