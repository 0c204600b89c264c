using System.Runtime.CompilerServices;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Animation;
using Velmor.Resource;
using Velmor.Sound;

namespace Velmor.Mobs;

/// <summary>
/// Every hit on the avatar plays one of its hit voices on a 2D player. So that a crowd clawing
/// and shooting the avatar takes players instead of making them in the middle of the fight, the
/// players are made before the run plays, for the biggest crowd any of its stages describes: each
/// enemy needs the longest hit voice over the shortest time between two hitting events of its
/// animations (a soldier's "fire", a zombie's melee or range event, a turret's missiles), at
/// least one. An enemy made beyond what the stages describe tops the players up when it is made.
/// The pool only grows, so it holds what the most enemies alive at once need.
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
                n = new StrongBox<int>(VoicesFor(interval, voiceLength));
                NeedByMob.AddOrUpdate(mob, n);
            }
            need += n.Value;
        }
        return need;
    }

    /// <summary>
    /// Tops the 2D players up to what the living enemies need, on top of those made at start (for
    /// enemies beyond what the run's stages describe; those are reserved at the run's start).
    /// </summary>
    public static void Reserve(IReadOnlyList<Mob> living)
    {
        if (!SoundMgr.HasInstance) return;
        int need = Needed(living, LongestVoice(SoundMgr.Instance));
        if (need > 0) SoundMgr.Instance.ReservePlayers(eSoundMixer.e2d, SoundMgr.StartPlayerCount(eSoundMixer.e2d) + need);
    }

    /// <summary>
    /// Before the run plays: for each stage from <paramref name="first"/> on (following the next
    /// stages), every enemy its spawn description lists alive at once; the most any stage needs.
    /// So a later stage with a bigger crowd finds its players made at the start of the run.
    /// </summary>
    public static int ReserveForRun(StageTableData? first)
    {
        if (first == null || !SoundMgr.HasInstance || !TableMgr.HasInstance) return 0;
        var sounds = SoundMgr.Instance;
        float voice = LongestVoice(sounds);
        if (!(voice > 0f)) return 0;
        var tables = TableMgr.Instance;
        var byRow = new Dictionary<int, int>();
        var seen = new HashSet<int>();
        int most = 0;
        for (var stage = first; stage != null && seen.Add(stage.Index); stage = stage.Nextstage > 0 ? tables.GetStageTableData(stage.Nextstage) : null)
        {
            var infos = AI.AIMobSpawner.Peek(stage.Airesname);
            if (infos == null) continue;
            int need = 0;
            foreach (var m in infos.mob) need += RowNeed(m.mobpublicid, voice, byRow);
            foreach (var g in infos.mobgroup)
            {
                need += RowNeed(g.mobpublicid, voice, byRow);
                foreach (var m in g.mobs) need += RowNeed(m.mobpublicid, voice, byRow);
            }
            most = Math.Max(most, need);
        }
        if (most > 0) sounds.ReservePlayers(eSoundMixer.e2d, SoundMgr.StartPlayerCount(eSoundMixer.e2d) + most);
        return most;
    }

    private static float LongestVoice(SoundMgr sounds)
    {
        float voice = 0f;
        foreach (var s in SoundUtils.PlayerHitSounds) voice = MathF.Max(voice, sounds.ClipLength(s));
        return voice;
    }

    // What one enemy of a row needs, from its model's controllers.
    private static int RowNeed(int row, float voiceLength, Dictionary<int, int> byRow)
    {
        if (byRow.TryGetValue(row, out int n)) return n;
        var tables = TableMgr.Instance;
        var pub = tables.GetMobPublicData(row);
        var model = pub == null ? null : tables.GetMobBaseData(pub.Protoindex);
        var template = model == null || !ResourceMgr.HasInstance ? null : ResourceMgr.Instance.Template(model.Resname, model.Bundlename);
        n = VoicesFor(ShortestHitInterval(template), voiceLength);
        byRow[row] = n;
        return n;
    }

    // At least one: an enemy whose hurt comes from no animation event (the bomber's own blast) still hurts once at a time.
    private static int VoicesFor(float interval, float voiceLength) =>
        interval > 0f && float.IsFinite(interval) ? Math.Max(1, (int)MathF.Ceiling((voiceLength + EndSlack) / interval)) : 1;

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
