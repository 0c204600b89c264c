/*
 * Runs particle systems with fixed seeds and checks counts, positions, play state and the quads
 * they draw. Make builds a playing system with known numbers, and tests then change what they need
 * before time moves on. Time advances either through Simulate on the system alone or through the
 * host, which also records the frame that the quad tests read. Expected counts follow from the 30
 * per second rate plus bursts of 5 at the start and 7 at half a second.
 */
using System.Numerics;
using Velmor.Engine.Rendering;
using Xunit;

namespace Velmor.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    private static ParticleSystem Make(RenderTestScene s, int seed, bool loop = true)
    {
        var o = new SceneObject("fx");
        o.Transform.Rotation = MathX.Euler(-90, 0, 0);
        var ps = o.Add<ParticleSystem>();
        ps.RandomSeed = seed;
        ps.Loop = loop;
        ps.Duration = 1f;
        ps.EmissionRate = 30f;
        // Listed out of time order on purpose of the counts below: the burst at 0 must fire first
        // although it stands second.
        ps.Bursts = new[] { new ParticleBurst(0.5f, 7), new ParticleBurst(0f, 5) };
        ps.StartLifetime = new Vector2(0.5f, 0.8f);
        ps.StartSpeed = new Vector2(2f, 4f);
        ps.GravityModifier = 1f;
        ps.ConeAngle = 30f;
        // Nothing is emitted until time advances, so callers can still change settings after this
        // and have them apply to the first particles.
        ps.Play();
        return ps;
    }

    /// <summary>
    /// Copies the positions in index order, so two runs match only if their particles also come in
    /// the same order.
    /// </summary>
    private static List<Vector3> Positions(ParticleSystem ps)
    {
        var list = new List<Vector3>();
        for (int i = 0; i < ps.ParticleCount; i++) list.Add(ps.ParticlePosition(i));
        return list;
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_another_seed_does_not()
    {
        List<Vector3> Run(int seed)
        {
            using var s = new RenderTestScene();
            var ps = Make(s, seed);
            // About two thirds of a second at 60 steps a second, which takes the run past the
            // second burst.
            s.Host.Step(40);
            return Positions(ps);
        }
        var a = Run(42); var b = Run(42); var c = Run(7);
        Assert.NotEmpty(a);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void Emission_counts_rate_and_bursts_and_a_finished_one_shot_stops_playing()
    {
        using var s = new RenderTestScene();
        var ps = Make(s, 3, loop: false);
        ps.StartLifetime = new Vector2(10f, 10f); // nothing dies during the cycle
        ps.Simulate(0.25f);
        // 30 × 0.25 is 7.5, so seven whole particles are out and half a one is still due.
        Assert.Equal(5 + 7, ps.ParticleCount); // burst at 0, rate 30/s × 0.25 s
        ps.Simulate(0.5f);
        Assert.Equal(5 + 7 + 22, ps.ParticleCount); // the 0.5 s burst and 15 more
        ps.Simulate(0.5f);
        Assert.False(ps.IsEmitting);
        // The cycle ends at 1 s, so only 0.25 s of this step emits: 7.5 plus the half carried over
        // makes the last 8 of 30. Dropping fractions would give 29.
        Assert.Equal(5 + 7 + 30, ps.ParticleCount); // one cycle: 30 from the rate
        Assert.True(ps.IsPlaying); // particles still alive
        // Longer than the 10 s lifetime, so the last particle is gone too and playing ends.
        ps.Simulate(11f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Stop_lets_particles_play_out_clear_removes_them_and_the_cap_holds()
    {
        using var s = new RenderTestScene();
        var ps = Make(s, 9);
        ps.MaxParticles = 10;
        ps.Simulate(0.2f);
        // Without the cap there would be 11: the burst of 5 and 6 from the rate.
        Assert.Equal(10, ps.ParticleCount);
        ps.Stop();
        Assert.True(ps.IsPlaying);
        ps.Simulate(0.3f);
        Assert.Equal(10, ps.ParticleCount); // no new ones, none old enough to die
        // Every particle is now past the longest lifetime of 0.8 s.
        ps.Simulate(1f);
        Assert.False(ps.IsPlaying);
        ps.Play();
        ps.Simulate(0.1f);
        Assert.True(ps.ParticleCount > 0);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        // Clear removes the particles only; emission goes on, unlike after Stop.
        Assert.True(ps.IsEmitting);
    }

    [Fact]
    public void Particles_fall_under_gravity_and_draw_as_camera_facing_quads()
    {
        using var s = new RenderTestScene();
        var cam = s.AddCamera(new Vector3(0, 1, -10), new Vector3(0, 1, 0));
        var ps = Make(s, 5);
        ps.StartSpeed = new Vector2(0, 0);
        ps.Bursts = new[] { new ParticleBurst(0, 1) };
        ps.EmissionRate = 0;
        ps.StartLifetime = new Vector2(5, 5);
        // Started again, since Make had already played it with the earlier settings.
        ps.Play();
        s.Host.Step(30);
        Assert.Equal(1, ps.ParticleCount);
        // Half a second of free fall: about 1.2 m down.
        Assert.InRange(ps.ParticlePosition(0).Y, -1.35f, -1.1f);
        var quads = s.Render.Frame.ViewOf(cam)!.Quads;
        Assert.Equal(1, quads.Count);
        var q = quads[0];
        var normal = Vector3.Cross(q.P1 - q.P0, q.P3 - q.P0);
        // The particle is some 2.2 below the view axis at distance 10, so a quad turned to the
        // camera's position would reach only about 0.98. It has to lie parallel to the image
        // plane; the sign is left open.
        Assert.True(MathF.Abs(Vector3.Normalize(normal).Z) > 0.999f); // faces the camera on the z axis
    }

    [Theory]
    [InlineData(0.1f)]   // young: the streak reaches back to where it left
    [InlineData(0.5f)]   // older than its stretch: a quarter second of travel long
    public void A_stretched_particle_draws_a_streak_along_its_flight_facing_the_camera(float seconds)
    {
        using var s = new RenderTestScene();
        var cam = s.AddCamera(new Vector3(0, 10, 5), new Vector3(0, 0, 5));
        var ps = Make(s, 5);
        // Undoes Make's turn, so the flight runs along +Z, across the view of a camera looking
        // down.
        ps.Transform.Rotation = Quaternion.Identity;
        ps.GravityModifier = 0f;
        ps.StartSpeed = new Vector2(20, 20);
        ps.ConeAngle = 0f;
        ps.Bursts = new[] { new ParticleBurst(0, 1) };
        ps.EmissionRate = 0;
        ps.StartLifetime = new Vector2(5, 5);
        ps.SpeedStretch = 0.25f;
        ps.Play();
        s.Host.RunFor(seconds);
        var q = s.Render.Frame.ViewOf(cam)!.Quads[0];
        // Along the flight (+Z), as long as the travel it shows, seen from above.
        float length = 20f * MathF.Min(0.25f, ps.ParticleAge(0));
        Assert.Equal(length, Vector3.Distance((q.P1 + q.P2) * 0.5f, (q.P0 + q.P3) * 0.5f), 1);
        Assert.True(MathF.Abs(Vector3.Normalize(q.P1 - q.P0).Z) > 0.999f);
        Assert.True(MathF.Abs(Vector3.Normalize(Vector3.Cross(q.P1 - q.P0, q.P3 - q.P0)).Y) > 0.999f);
    }

    [Fact]
    public void A_reserved_system_allocates_nothing_when_it_first_plays()
    {
        using var s = new RenderTestScene();
        var ps = Make(s, 5);
        // Make has already started the system, so it is emptied and stopped before memory is
        // reserved.
        ps.Stop(clear: true);
        ps.Reserve();
        long before = GC.GetAllocatedBytesForCurrentThread();
        ps.Play();
        ps.Simulate(0.25f);
        // Taken before the asserts, so that what they allocate is not counted.
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, spent);
        // Guards against a pass by doing nothing: zero bytes only counts if particles were really
        // emitted.
        Assert.True(ps.ParticleCount > 0);
    }
}
