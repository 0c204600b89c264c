using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Velmor.AI;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Mobs;
using Velmor.Resource;
using Xunit;

namespace Velmor.Game.Tests.Mobs;

/// <summary>
/// A mob that leaves is reused by the next spawn that takes its body. Its next life must be that of
/// a new mob: the same game is played twice to the same point, once reusing the mob and once with
/// a new mob on a new body, and the two lives must match frame by frame.
/// </summary>
public class MobReuseTests
{
    // Long enough for the second life to walk in and attack.
    private const int TracedFrames = 2400;

    private static AIMobInfo Walker(int row) => row == MobGame.Rifle
        ? new AIMobInfo { mobpublicid = row, mobaiStateid = 2, judgeperiod = 1f, startpos = "MobStart_2", waypoints = ["Mob_WP_2"] }
        : new AIMobInfo { mobpublicid = row, mobaiStateid = 1, judgeperiod = 1f, startpos = "MobStart_1", waypoints = ["Mob_WP_1"] };

    private static Mob Spawn(MobGame g, int row)
    {
        var info = Walker(row);
        var mob = g.Mobs.CreateMob(row, g.Mobs.NextMobID(), g.Start(info.startpos), info) ?? throw new InvalidOperationException(g.LogText());
        mob.StartAIAgent();
        return mob;
    }

    // The first life ends in the middle of things: a soldier shot dead mid-burst with a telegram
    // still on its way to it, removed while it falls; an acid spitter removed just after its spit,
    // its late hit still to come. Then the next of its row spawns and is watched.
    private static (List<string> Trace, bool Reused, bool Attacked) SecondLife(int row, bool freshBody)
    {
        using var g = MobGame.Quiet();
        var first = Spawn(g, row);
        var info = first.MobInfo!;
        if (row == MobGame.Rifle)
        {
            Assert.True(g.RunUntil(() => first.IsAttack && info.BulletNum < info.PrevBulletNum, 60f), g.LogText());
            EventMgr.Instance.SendDelayedMsg(1.5f, 0, first.ID, (uint)MsgType.MOB_DAMAGE, null);
            EventMgr.Instance.SendDelayedMsg(1.5f, 0, first.ID, (uint)MsgType.MOB_ATTACK, null);
            EventMgr.Instance.SendMsg(700000000, first.ID, (uint)MsgType.MOB_DIE, true);
            g.Game.RunFor(0.5f);
            Assert.False(first.GetAnimator()!.Enabled);
        }
        else
        {
            Assert.True(g.RunUntil(() => g.Game.Log.Entries.Any(e => e.Text == "== Acid == Init"), 60f), g.LogText());
        }
        string bodyName = first.Root!.Name;
        g.Mobs.DestroyMob(first);
        g.Step();
        if (freshBody)
        {
            // No body left to reuse: the next spawn makes a new mob on a new copy of the model.
            var pooled = ResourceMgr.Instance.GetPool(bodyName)!.GetObject()!;
            SceneObject.Destroy(pooled);
        }
        g.Step();

        int logFrom = g.Game.Log.Entries.Count;
        var second = Spawn(g, row);
        bool reused = ReferenceEquals(first, second);
        var avatar = PlayerMgr.Instance.Avatar!;
        // Every field of the mob and of what it is made of, as the spawn left them.
        var trace = new List<string>();
        trace.AddRange(Fields(second, typeof(object)));
        trace.AddRange(Fields(second.MobInfo!, typeof(object)));
        trace.AddRange(Fields(second.AIAgent!, typeof(Behaviour)));
        trace.AddRange(Fields(second.NavMove!, typeof(Behaviour)));
        trace.AddRange(Fields(second.NavAgent!, typeof(Behaviour)));
        trace.AddRange(Fields(second.MonoCallback!, typeof(Behaviour)));
        bool attacked = false;
        for (int f = 0; f < TracedFrames; f++)
        {
            g.Step();
            trace.Add(Frame(f, second, avatar));
            attacked |= second.IsAttack;
        }
        var log = g.Game.Log.Entries;
        for (int i = logFrom; i < log.Count; i++) trace.Add("log " + log[i].Level + " " + log[i].Text);
        return (trace, reused, attacked);
    }

    // "Type.field = value" for every instance field below <paramref name="stopAt"/>; references only
    // as set or not, collections by their count (the two games' objects are never the same ones).
    private static IEnumerable<string> Fields(object o, Type stopAt)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = o.GetType(); t != null && t != stopAt; t = t.BaseType)
            foreach (var f in t.GetFields(all))
                if (!Kept.Contains(t.Name + "." + f.Name)) yield return t.Name + "." + f.Name + " = " + Show(f.GetValue(o));
    }

    // Worked out once and the same for every life (the shot's layer mask).
    private static readonly HashSet<string> Kept = ["Mob._fireMask"];

    private static string Show(object? v) => v switch
    {
        null => "none",
        string s => "\"" + s + "\"",
        IFormattable x when v.GetType().IsPrimitive || v.GetType().IsEnum || v is System.Numerics.Vector3 => x.ToString(null, CultureInfo.InvariantCulture),
        ICollection c => "count " + c.Count,
        _ when v.GetType().IsValueType => v.ToString() ?? "",
        _ => "set",
    };

    private static string Frame(int f, Mob mob, Player avatar)
    {
        var m = mob.MobInfo;
        var p = mob.GetPosition();
        var anim = mob.GetAnimator();
        var state = anim?.GetCurrentState(0) ?? default;
        return string.Create(CultureInfo.InvariantCulture,
            $"{f}: act {mob.GlobalActionID}/{mob.CurrentActionID} ai {mob.AIAgent?.CurAIStateID} wp {mob.AIAgent?.CurWayPointIdx} " +
            $"hp {m?.HP} rounds {m?.BulletNum}/{m?.FireCount}/{m?.PrevBulletNum} uses {m?.SubWeaponNum} target {m?.AttackTarget?.ID} " +
            $"at {p.X:F3},{p.Y:F3},{p.Z:F3} anim {state.FullPathHash}@{state.NormalizedTime:F3} on {anim?.Enabled} " +
            $"weapon {m?.CurWeapon?.SceneObject.ActiveInTree} avatar {avatar.Info?.HP}");
    }

    [Theory]
    [InlineData(MobGame.Rifle)]
    [InlineData(MobGame.Acid)]
    public void A_mob_reused_after_a_violent_end_lives_its_next_life_as_a_new_mob_would(int row)
    {
        var reused = SecondLife(row, freshBody: false);
        var fresh = SecondLife(row, freshBody: true);
        Assert.True(reused.Reused);
        Assert.False(fresh.Reused);
        Assert.True(fresh.Attacked);
        for (int i = 0; i < Math.Min(reused.Trace.Count, fresh.Trace.Count); i++)
            Assert.True(fresh.Trace[i] == reused.Trace[i], "a new mob:\n" + fresh.Trace[i] + "\nthe reused one:\n" + reused.Trace[i]);
        Assert.Equal(fresh.Trace.Count, reused.Trace.Count);
    }
}
