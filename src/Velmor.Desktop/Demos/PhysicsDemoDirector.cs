using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Animation;
using Velmor.Engine.Animation.Procedural;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Input;
using Velmor.Engine.Navigation;
using Velmor.Engine.Physics;
using Velmor.Engine.Rendering;
using PhysicsQueries = Velmor.Engine.Physics.Physics;

namespace Velmor.Desktop.Demos;

/// <summary>
/// Runs the physics demo: walks the soldier round his patrol, lets him aim part of the time,
/// shoots a ray from the camera through the mouse on a left click (or through his chest at the
/// scripted frame), turns him into a ragdoll when a bone is hit, and stands him up again on R.
/// </summary>
public sealed class PhysicsDemoDirector : Behaviour
{
    /// <summary>Longest shot, metres.</summary>
    public const float Range = 200f;

    public Camera Camera = null!;
    public SceneObject Soldier = null!;
    public NavAgent Agent = null!;
    public Animator Animator = null!;
    public Ragdoll Ragdoll = null!;
    public Transform Chest = null!;
    public LineRenderer Tracer = null!;
    public Vector3 Start;
    public Vector3[] Patrol = Array.Empty<Vector3>();
    /// <summary>Frame of the scripted shot at the chest (0: none).</summary>
    public long ScriptedShotFrame;
    public int Seed;
    /// <summary>Push of a shot, newton-seconds, along the ray at the hit point.</summary>
    public float ShotImpulse = 45f;
    /// <summary>Speed at which the walk clip plays at its own pace.</summary>
    public float WalkSpeed = 1.3f;

    private int _next;
    private long _frame;
    private float _clock;
    private float _tracerLeft;

    /// <summary>Shots fired so far and how many of them hit the soldier.</summary>
    public int Shots { get; private set; }
    public int Hits { get; private set; }

    // Built with the director, once the game's layers are registered.
    private readonly int _shotMask = Layers.AllExcept("UI", "Nothing", "Effect", "Smoke");

    protected override void OnStart() => Head(0);

    protected override void Update()
    {
        _frame++;
        _clock += Time.Delta;
        var input = Input.Current;
        if (input.KeyPressed(KeyCode.R)) Reset();

        if (!Ragdoll.IsActive)
        {
            if (Agent.IsLive && Agent.HasPath && Agent.RemainingDistance <= 0.35f) Head(_next + 1);
            var v = Agent.Velocity;
            Animator.SetFloat("Speed", MathF.Sqrt(v.X * v.X + v.Z * v.Z) / WalkSpeed);
            // Aims five seconds out of six, the first second of each round with the arms down.
            Animator.SetInt("Aim", _clock % 6f >= 1f ? 1 : 0);
        }

        if (input.MouseButtonDown(0)) Shoot(input.MousePosition);
        if (ScriptedShotFrame > 0 && _frame == ScriptedShotFrame)
        {
            var p = Camera.WorldToScreen(Chest.Position + new Vector3(0, 0.15f, 0));
            Log.Info($"PhysicsDemo - scripted shot at frame {_frame}");
            Shoot(new Vector2(p.X, p.Y));
        }

        if (_tracerLeft > 0f)
        {
            _tracerLeft -= Time.Delta;
            float a = MathX.Clamp01(_tracerLeft / 0.25f);
            Tracer.StartColor = new Color(1f, 0.9f, 0.5f, 0.9f * a);
            Tracer.EndColor = new Color(1f, 0.55f, 0.2f, 0.6f * a);
            if (_tracerLeft <= 0f) Tracer.Enabled = false;
        }
    }

    /// <summary>Fires a ray from the camera through a screen pixel (bottom-left origin).</summary>
    public void Shoot(Vector2 pixel)
    {
        Shots++;
        var ray = Camera.ScreenToRay(pixel);
        if (!PhysicsQueries.Ray(ray.Origin, ray.Direction, Range, _shotMask, out var hit))
        {
            Log.Info($"PhysicsDemo - shot at ({pixel.X:0}, {pixel.Y:0}) hit nothing");
            return;
        }
        Tracer.SetLine(ray.Origin + ray.Direction * 1.5f + new Vector3(0, -0.3f, 0), hit.Point);
        Tracer.Enabled = true;
        _tracerLeft = 0.5f;
        Log.Info($"PhysicsDemo - shot at ({pixel.X:0}, {pixel.Y:0}) hit '{hit.Object!.Name}' on layer {Layers.NameOf(hit.Layer)} at {hit.Distance:0.00} m");

        var body = hit.Body;
        if (body == null || !IsSoldierBody(body)) return;
        Hits++;
        if (!Ragdoll.IsActive)
        {
            Agent.IsStopped = true;
            Agent.Enabled = false;
            Ragdoll.Activate(true);
            Log.Info($"PhysicsDemo - ragdoll activated by the hit on '{hit.Object.Name}'");
        }
        body.AddImpulse(ray.Direction * ShotImpulse, hit.Point);
    }

    private bool IsSoldierBody(RigidBody body)
    {
        var bodies = Ragdoll.Bodies;
        for (int i = 0; i < bodies.Count; i++) if (bodies[i] == body) return true;
        return false;
    }

    /// <summary>Stands the soldier up at the start of his patrol, animated again.</summary>
    public void Reset()
    {
        Ragdoll.Activate(false);
        // The simulation placed the bones where they fell: back to the rig's own pose under the root.
        foreach (var (path, local) in HumanoidSkeleton.Bones)
        {
            var bone = Soldier.Transform.Find(path);
            if (bone == null) continue;
            bone.LocalPosition = local;
            bone.LocalRotation = Quaternion.Identity;
        }
        Soldier.Transform.SetPositionAndRotation(Start, Quaternion.Identity);
        Agent.Enabled = true;
        Agent.Warp(Start);
        Agent.IsStopped = false;
        _clock = 0f;
        Head(0);
        Log.Info("PhysicsDemo - reset");
    }

    private void Head(int index)
    {
        if (Patrol.Length == 0) return;
        _next = index % Patrol.Length;
        if (!Agent.TrySetDestination(Patrol[_next]))
            Log.Warning($"PhysicsDemo - patrol point {Patrol[_next]} cannot be reached");
    }
}
