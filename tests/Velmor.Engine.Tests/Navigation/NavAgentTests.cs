/*
 * Checks how a NavAgent plans, walks, stops, refuses goals and reacts when its mesh changes, in a
 * headless engine advanced by Step. A test creates the host first, then a surface, then the agent,
 * because the agent is placed on the mesh when its object becomes active. Goals go in through
 * TrySetDestination, and results are read from the agent's path, velocity and transform. The
 * U-shaped mesh recurs because the way from UStart to UGoal has two known corners and a known
 * length.
 */
using System.Numerics;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Hosting;
using Velmor.Engine.Navigation;
using Xunit;

namespace Velmor.Engine.Tests.Navigation;

public class NavAgentTests
{
    private static readonly Vector3 UStart = new(1.5f, 0, 8);
    private static readonly Vector3 UGoal = new(7.5f, 0, 8);

    /// <summary>
    /// The first three cases vary the stopping distance, with 0 meaning the goal itself. In the
    /// last one, braking from 7 m/s at 3 m/s² would need 49 / 6, about 8.2 m, which is longer than
    /// any leg of the path.
    /// </summary>
    [Theory]
    [InlineData(0f, 3.5f, 8f)]
    [InlineData(0.5f, 3.5f, 8f)]
    [InlineData(1.5f, 3.5f, 8f)]
    // Fast with little grip: it swings wide at the corners into the outer walls and must slide along them.
    [InlineData(0.5f, 7f, 3f)]
    public void Agent_walks_around_the_hole_and_stops_inside_its_stopping_distance(float stoppingDistance, float speed, float acceleration)
    {
        using var host = new HeadlessHost();
        NavFixtures.Surface(NavFixtures.UVertices, NavFixtures.UPolygons);
        var agent = NavFixtures.Agent(UStart, stoppingDistance);
        agent.Speed = speed;
        agent.Acceleration = acceleration;

        Assert.True(agent.TrySetDestination(UGoal));
        Assert.True(agent.HasPath);
        Assert.False(agent.PathPending);
        float planned = agent.RemainingDistance;
        // Two slanted legs of sqrt(1.5² + 5²) = 5.22 m plus 3 m along the lower edge of the hole
        // give 13.44 m.
        Assert.Equal(2 * Vector3.Distance(UStart, new Vector3(3, 0, 3)) + 3f, planned, 3);

        int frames = 0;
        // A positive stopping distance has to be undercut strictly. Nothing can be below 0, so
        // with 0 a remaining 0.1 m counts as there.
        bool Arrived() => stoppingDistance > 0 ? agent.RemainingDistance < stoppingDistance : agent.RemainingDistance <= 0.1f;
        // Being near is not enough, the agent must also have come to rest. The counter is not
        // raised once both hold, so frames equals the steps taken and gives the walking time when
        // divided by 60. The limit of 1200 steps is 20 s.
        while (!(Arrived() && agent.Velocity.Length() < 1e-3f) && frames++ < 1200)
        {
            host.Step();
            var p = agent.Transform.Position;
            Assert.False(p.X > 3.01f && p.X < 5.99f && p.Z > 3.01f, $"frame {frames}: agent at {p} is inside the hole");
            Assert.True(NavMesh.NearestPoint(p, 1e-3f, out _), $"frame {frames}: agent at {p} left the mesh");
        }

        Assert.True(Arrived(), $"remaining {agent.RemainingDistance} after {frames} frames");
        float toGoal = Vector3.Distance(agent.Transform.Position, UGoal);
        Assert.True(toGoal <= MathF.Max(stoppingDistance, 0.1f), $"stopped {toGoal} m from the goal");
        // Time: about planned length / speed plus speeding up and braking, not a crawl.
        Assert.InRange(frames / 60f, planned / speed, planned / speed + 3f * speed / acceleration + 1f);
        // It faces the way it walked the last leg (up the right arm).
        Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.Normalize(UGoal - new Vector3(6, 0, 3))) > 0.95f);

        // Arrival keeps the path, and the agent must hold its position exactly rather than creep
        // or jitter.
        var rest = agent.Transform.Position;
        host.Step(30);
        Assert.Equal(rest, agent.Transform.Position);
        Assert.True(agent.HasPath);
    }

    [Fact]
    public void Agents_crossing_a_cluttered_yard_neither_leave_the_mesh_nor_stall()
    {
        using var host = new HeadlessHost();
        // One seeded generator decides boxes, starts and goals in the order of the draws, so an
        // extra draw anywhere changes everything after it.
        var rng = new Random(3);
        // Kept inactive until the radius and the boxes are in place, so that SetActive builds the
        // mesh from the complete yard.
        var yard = new SceneObject("Yard", null, active: false);
        var surface = yard.Add<NavMeshSurface>();
        surface.AgentRadius = 0.4f;
        AddBox(yard, NavMeshBoxKind.Floor, new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
        for (int i = 0; i < 110; i++)
        {
            // Boxes are 1 to 5 m wide and deep and 1 to 3 m high. Half the height as centre y
            // stands them on the floor, whose top is at -0.5 + 0.5 = 0.
            var size = new Vector3(1 + rng.NextSingle() * 4, 1 + rng.NextSingle() * 2, 1 + rng.NextSingle() * 4);
            AddBox(yard, NavMeshBoxKind.Obstacle, new Vector3((rng.NextSingle() * 2 - 1) * 23, size.Y / 2, (rng.NextSingle() * 2 - 1) * 23), size);
        }
        yard.SetActive(true);
        Assert.NotNull(surface.Mesh);
        // Draws until a point lies within 3 m of the mesh and returns it snapped onto the mesh.
        // The result can still be in a pocket closed off by boxes.
        Vector3 RandomPoint()
        {
            Vector3 q;
            while (!NavMesh.NearestPoint(new Vector3((rng.NextSingle() * 2 - 1) * 24, 0, (rng.NextSingle() * 2 - 1) * 24), 3f, out q)) { }
            return q;
        }

        // Mixed speeds and grips, so some swing wide at corners and slide along walls.
        var agents = new NavAgent[16];
        // The remainders mix the settings: agent 7 gets stopping distance 0.5, speed 4 + 3 * 2 =
        // 10 and acceleration 2 + 1 * 3 = 5.
        for (int i = 0; i < agents.Length; i++)
        {
            agents[i] = NavFixtures.Agent(RandomPoint(), i % 3 * 0.5f, $"Agent{i}");
            agents[i].Speed = 4 + i % 4 * 2;
            agents[i].Acceleration = 2 + i % 3 * 3;
        }
        var last = new Vector3[agents.Length];
        var still = new int[agents.Length];
        int arrivals = 0;
        for (int frame = 0; frame < 60 * 90; frame++)
        {
            // A goal with no connection is refused, so points are drawn until one is accepted. The
            // stall count starts over because the agent sets off from rest.
            for (int i = 0; i < agents.Length; i++)
                if (!agents[i].HasPath) { while (!agents[i].TrySetDestination(RandomPoint())) { } still[i] = 0; }
            host.Step();
            for (int i = 0; i < agents.Length; i++)
            {
                var a = agents[i];
                var p = a.Transform.Position;
                Assert.True(NavMesh.NearestPoint(p, 1e-3f, out _), $"frame {frame}: agent {i} at {p} left the mesh");
                bool arrived = a.StoppingDistance > 0 ? a.RemainingDistance < a.StoppingDistance : a.RemainingDistance <= 0.1f;
                // HasPath stays true after arrival, so ResetPath is what lets the next frame hand
                // out a new goal. The continue keeps an agent at rest from counting as stalled.
                if (arrived && a.Velocity.Length() < 1e-3f) { arrivals++; a.ResetPath(); continue; }
                still[i] = Vector3.Distance(p, last[i]) < 1e-4f ? still[i] + 1 : 0;
                Assert.True(still[i] < 60, $"frame {frame}: agent {i} stalled at {p}, {a.RemainingDistance} m short, steering for {a.SteeringTarget}");
                last[i] = p;
            }
        }
        // Guards against a run in which agents keep moving without getting anywhere, which the
        // stall check would accept.
        Assert.True(arrivals > 60, $"only {arrivals} arrivals");
    }

    private static void AddBox(SceneObject parent, NavMeshBoxKind kind, Vector3 position, Vector3 size)
    {
        var obj = new SceneObject(kind.ToString(), parent.Transform);
        obj.Transform.LocalPosition = position;
        var box = obj.Add<NavMeshBox>();
        box.Kind = kind;
        box.Size = size;
    }

    /// <summary>
    /// The order matters: the test treats values from AgentDisabled on as cases in which the agent
    /// itself is not live.
    /// </summary>
    public enum Refusal { OtherIsland, OtherSurface, FarOffMesh, AgentDisabled, ObjectInactive }

    [Theory]
    [InlineData(Refusal.OtherIsland)]
    [InlineData(Refusal.OtherSurface)]
    [InlineData(Refusal.FarOffMesh)]
    [InlineData(Refusal.AgentDisabled)]
    [InlineData(Refusal.ObjectInactive)]
    public void Refused_destination_returns_false_and_leaves_no_path(Refusal refusal)
    {
        using var host = new HeadlessHost();
        NavFixtures.Surface(NavFixtures.IslandVertices, NavFixtures.IslandPolygons);
        var agent = NavFixtures.Agent(new Vector3(1, 0, 1));
        host.Step();
        Assert.True(agent.IsLive);
        Assert.True(agent.TrySetDestination(new Vector3(3, 0, 3))); // a path first: refusal must drop it
        Assert.True(float.IsFinite(agent.RemainingDistance));

        var target = new Vector3(8, 0, 2);
        switch (refusal)
        {
            case Refusal.OtherSurface:
                // Separate surfaces are separate meshes: nothing links them.
                // The target is within sampling reach of the agent's own mesh too, but lies on the other.
                NavFixtures.Surface(new[] { new Vector3(0, 0, 4.5f), new Vector3(4, 0, 4.5f), new Vector3(4, 0, 8), new Vector3(0, 0, 8) }, new[] { 0, 1, 2, 3 }, "Annex");
                // This is 0.7 m past the agent's own mesh, which ends at z = 4, and on the annex,
                // which starts at 4.5.
                target = new Vector3(2, 0, 4.7f);
                Assert.True(NavMesh.NearestPoint(target, 0.01f, out _));
                break;
            case Refusal.FarOffMesh: target = new Vector3(2, 0, 12); break;
            case Refusal.AgentDisabled: agent.Enabled = false; break;
            case Refusal.ObjectInactive: agent.SceneObject.SetActive(false); break;
        }

        Assert.False(agent.TrySetDestination(target));
        Assert.False(agent.HasPath);
        // Infinity stands for no path, so a comparison with a stopping distance cannot mistake it
        // for arrival. Ten more steps must not bring the path back.
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);
        host.Step(10);
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);
        if (refusal == Refusal.OtherIsland)
        {
            Assert.False(NavMesh.CalculatePath(new Vector3(1, 0, 1), target, new NavPath()));
            Assert.True(agent.IsLive);
        }
        else if (refusal >= Refusal.AgentDisabled)
        {
            Assert.False(agent.IsLive);
            Assert.False(agent.IsOnNavMesh);
        }
    }

    [Fact]
    public void Warp_places_on_the_mesh_drops_the_path_and_off_the_mesh_only_moves_the_object()
    {
        using var host = new HeadlessHost();
        NavFixtures.Surface(NavFixtures.UVertices, NavFixtures.UPolygons);
        var agent = NavFixtures.Agent(UStart);
        Assert.True(agent.TrySetDestination(UGoal));
        host.Step(20);
        Assert.True(agent.Velocity.Length() > 0.5f);

        Assert.True(agent.Warp(new Vector3(7, 0.4f, 1)));
        Assert.Equal(new Vector3(7, 0, 1), agent.Transform.Position);
        Assert.False(agent.HasPath);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        host.Step(5);
        Assert.Equal(new Vector3(7, 0, 1), agent.Transform.Position);

        var off = new Vector3(4.5f, 0, 7); // in the hole, 1.5 m from either arm
        // The object moves even though the placement fails, which leaves the agent off the mesh
        // and unable to plan until a later Warp succeeds.
        Assert.False(agent.Warp(off));
        Assert.Equal(off, agent.Transform.Position);
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.TrySetDestination(UGoal));
        host.Step();
        Assert.Contains("NavAgent - Place - 'Walker' is not within 1 m of a navigation mesh", host.Log.Texts(LogLevel.Warning));

        Assert.True(agent.Warp(UStart));
        Assert.True(agent.TrySetDestination(UGoal));
    }

    [Fact]
    public void An_agent_told_to_skip_its_enable_placement_is_placed_by_the_warp_or_by_its_next_step()
    {
        using var host = new HeadlessHost();
        NavFixtures.Surface(NavFixtures.UVertices, NavFixtures.UPolygons);
        var agent = NavFixtures.Agent(UStart);
        var lifted = new Vector3(7, 0.4f, 1);

        agent.SceneObject.SetActive(false);
        agent.Transform.Position = lifted;
        // Has to come before SetActive(true), which would otherwise snap the agent down to y = 0.
        agent.SkipPlacementOnEnable();
        agent.SceneObject.SetActive(true);
        Assert.False(agent.IsOnNavMesh);
        Assert.Equal(lifted, agent.Transform.Position);
        Assert.True(agent.Warp(UStart));
        Assert.Equal(UStart, agent.Transform.Position);

        // Once only: the enable after that places again, and an agent never warped is placed on its step.
        agent.SceneObject.SetActive(false);
        agent.Transform.Position = lifted;
        agent.SceneObject.SetActive(true);
        Assert.Equal(new Vector3(7, 0, 1), agent.Transform.Position);
        agent.SceneObject.SetActive(false);
        // The transform already lies on the mesh here, so IsOnNavMesh is what shows that the step
        // did the placing.
        agent.SkipPlacementOnEnable();
        agent.SceneObject.SetActive(true);
        host.Step();
        Assert.True(agent.IsOnNavMesh);
        Assert.Equal(new Vector3(7, 0, 1), agent.Transform.Position);
        Assert.True(agent.TrySetDestination(UGoal));
    }

    [Fact]
    public void Without_position_and_rotation_updates_the_agent_moves_alone_and_the_transform_stays()
    {
        using var host = new HeadlessHost();
        NavFixtures.Surface(NavFixtures.UVertices, NavFixtures.UPolygons);
        var agent = NavFixtures.Agent(UStart);
        var rotation = MathX.Euler(0, 90, 0);
        agent.Transform.Rotation = rotation;
        agent.UpdatePosition = false;
        agent.UpdateRotation = false;

        Assert.True(agent.TrySetDestination(UGoal));
        host.Step(60);

        Assert.Equal(UStart, agent.Transform.Position);
        Assert.True(MathX.Angle(rotation, agent.Transform.Rotation) < 0.01f);
        Assert.True(Vector3.Distance(agent.NextPosition, UStart) > 1.5f);
        Assert.True(agent.RemainingDistance < 14f);

        // Driving the transform again puts it where the agent is.
        agent.UpdatePosition = true;
        // No step lies between: setting UpdatePosition moves the transform at once.
        Assert.Equal(agent.NextPosition, agent.Transform.Position);
    }

    [Fact]
    public void Stopped_agent_brakes_and_holds_its_path_then_resumes_to_the_goal()
    {
        using var host = new HeadlessHost();
        NavFixtures.Surface(NavFixtures.UVertices, NavFixtures.UPolygons);
        var agent = NavFixtures.Agent(UStart, 0.3f);
        Assert.True(agent.TrySetDestination(UGoal));
        host.Step(45);

        // A stop lets the agent brake. After 40 frames the velocity must be exactly zero, and from
        // then on position and remaining distance stay frozen with the path kept.
        agent.IsStopped = true;
        host.Step(40);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        var held = agent.Transform.Position;
        float remaining = agent.RemainingDistance;
        host.Step(30);
        Assert.Equal(held, agent.Transform.Position);
        Assert.True(agent.HasPath);
        Assert.Equal(remaining, agent.RemainingDistance);

        agent.IsStopped = false;
        Assert.True(host.RunUntil(() => agent.RemainingDistance < agent.StoppingDistance, 900));
    }

    [Fact]
    public void Agent_moves_on_scaled_time_and_stands_still_while_time_is_frozen()
    {
        using var host = new HeadlessHost();
        NavFixtures.Surface(NavFixtures.UVertices, NavFixtures.UPolygons);
        var agent = NavFixtures.Agent(UStart);
        Assert.True(agent.TrySetDestination(UGoal));
        // The host still steps at scale 0, but no scaled time passes for the agent. Once the scale
        // is 1 again it walks the same path without a new request.
        Time.Scale = 0f;
        host.Step(30);
        Assert.Equal(UStart, agent.Transform.Position);
        Time.Scale = 1f;
        host.Step(30);
        Assert.NotEqual(UStart, agent.Transform.Position);
    }

    [Fact]
    public void Agent_moved_by_someone_else_plans_again_from_there()
    {
        using var host = new HeadlessHost();
        NavFixtures.Surface(NavFixtures.UVertices, NavFixtures.UPolygons);
        var agent = NavFixtures.Agent(UStart);
        Assert.True(agent.TrySetDestination(UGoal));
        host.Step(10);

        // Writing the transform directly bypasses Warp. The next step must notice the gap and plan
        // from the new place to the old goal, without a second TrySetDestination.
        agent.Transform.Position = new Vector3(7.5f, 0, 1);
        host.Step();

        // From the bottom of the right arm the way up is straight: a fresh path with no corners between.
        Assert.Equal(2, agent.PathCorners.Length);
        Assert.True(host.RunUntil(() => agent.RemainingDistance <= 0.1f, 600));
    }

    [Fact]
    public void Removing_the_surface_takes_the_agents_off_the_mesh()
    {
        using var host = new HeadlessHost();
        var surface = NavFixtures.Surface(NavFixtures.UVertices, NavFixtures.UPolygons);
        var agent = NavFixtures.Agent(UStart);
        Assert.True(agent.TrySetDestination(UGoal));
        host.Step(5);

        SceneObject.Destroy(surface.SceneObject);
        host.Step();

        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.HasPath);
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);
        Assert.False(NavMesh.NearestPoint(UStart, 1f, out _));
        Assert.Empty(host.Engine.GetSystem<NavigationSystem>().Meshes);

        // A new level under the agent takes it back. Built the way code does it: added to an active
        // object first, filled in after; the build waits for the fields.
        var next = new SceneObject("Level2").Add<NavMeshSurface>();
        // The surface is active while still empty, so the build has to wait for the step that
        // follows both fields. The error check below would catch a build tried too early. The
        // agent returns to the mesh without a Warp, but it needs a new destination.
        next.Vertices = NavFixtures.UVertices;
        next.Polygons = NavFixtures.UPolygons;
        host.Step();
        Assert.True(agent.IsOnNavMesh);
        Assert.Empty(host.Log.Texts(LogLevel.Error));
        Assert.True(agent.TrySetDestination(UGoal));
    }
}
