using System.Runtime.CompilerServices;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Animation;
using Velmor.Sound;

namespace Velmor.Mobs;

/// <summary>
/// Every hit on the avatar plays one of its hit voices on a 2D player. So that a crowd clawing
/// and shooting the avatar takes players instead of making them in the middle of the fight, each
/// enemy, when it is made, reserves the players its hits can keep sounding at once: the longest
/// hit voice over the shortest time between two hitting events of its animations (a soldier's
/// "fire", a zombie's melee or range event, a turret's missiles). The players stay for later
/// enemies (the pool only grows), so the pool holds what the most enemies alive at once need.
/// </summary>
public static class HitVoices
{
    /// <summary>Animation events whose handlers can hurt the avatar.</summary>
    private static readonly string[] HitEvents = ["fire", "zombie_melee", "zombie_range", MissileTurret.FireEvent];

    // A voice counts as sounding until the frame after its end.
    private const float EndSlack = 0.05f;

    // Games run side by side on their own threads (tests do): the caches are safe to share and
    // drop what they hold with it; the scratch list is each thread's own.
    private static readonly ConditionalWeakTable<AnimGraph, StrongBox<float>> ShortestByController = new();
    // Players one enemy needs, worked out once per enemy object (a reused one keeps its body and controllers).
    private static readonly ConditionalWeakTable<Mob, StrongBox<int>> NeedByMob = new();
    [ThreadStatic] private static List<Animator>? t_scratch;

    /// <summary>Players the avatar's hit voices of <paramref name="voiceLength"/> seconds need for <paramref name="living"/> at once.</summary>
    public static int Needed(IReadOnlyList<Mob> living, float voiceLength)
    {
        if (!(voiceLength > 0f)) return 0;
        int need = 0;
        for (int i = 0; i < living.Count; i++)
        {
            var mob = living[i];
            if (!NeedByMob.TryGetValue(mob, out var n))
            {
                float interval = ShortestHitInterval(mob.Root);
                n = new StrongBox<int>(interval > 0f && float.IsFinite(interval) ? (int)MathF.Ceiling((voiceLength + EndSlack) / interval) : 0);
                NeedByMob.AddOrUpdate(mob, n);
            }
            need += n.Value;
        }
        return need;
    }

    /// <summary>Tops the 2D players up to what the living enemies need, on top of those made at start.</summary>
    public static void Reserve(IReadOnlyList<Mob> living)
    {
        if (!SoundMgr.HasInstance) return;
        var sounds = SoundMgr.Instance;
        float voice = 0f;
        foreach (var s in SoundUtils.PlayerHitSounds) voice = MathF.Max(voice, sounds.ClipLength(s));
        int need = Needed(living, voice);
        if (need > 0) sounds.ReservePlayers(eSoundMixer.e2d, SoundMgr.StartPlayerCount(eSoundMixer.e2d) + need);
    }

    /// <summary>Shortest time between two hitting events of the animators on <paramref name="root"/> (infinite for none).</summary>
    public static float ShortestHitInterval(SceneObject? root)
    {
        float best = float.PositiveInfinity;
        if (root == null || !root.IsAlive) return best;
        var animators = t_scratch ??= new List<Animator>();
        animators.Clear();
        root.FindAllInChildren(animators, includeInactive: true);
        foreach (var animator in animators)
        {
            var graph = animator.Controller;
            if (graph == null) continue;
            var shortest = ShortestByController.GetValue(graph, static g => new StrongBox<float>(ShortestHitInterval(g)));
            best = MathF.Min(best, shortest.Value);
        }
        animators.Clear();
        return best;
    }

    /// <summary>Shortest time between two hitting events of any state of <paramref name="graph"/> at its own speed.</summary>
    public static float ShortestHitInterval(AnimGraph graph)
    {
        float best = float.PositiveInfinity;
        foreach (var layer in graph.Layers)
            foreach (var state in layer.States)
            {
                var motion = state.Motion;
                if (motion == null || !(MathF.Abs(state.Speed) > 0f)) continue;
                for (int c = 0; c < motion.Count; c++)
                {
                    var clip = motion.ClipAt(c);
                    if (clip == null || !(clip.Length > 0f)) continue;
                    int hits = 0;
                    foreach (var e in clip.Events) if (Array.IndexOf(HitEvents, e.Parameter) >= 0) hits++;
                    if (hits > 0) best = MathF.Min(best, clip.Length / hits / MathF.Abs(state.Speed));
                }
            }
        return best;
    }
}
