using Velmor.AI;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Mobs;
using Velmor.World;

namespace Velmor.Bench;

/// <summary>
/// What the benchmarks of a real match share: forty zombies and soldiers on the first stage's
/// starts with their AI running, an avatar that cannot die, and a log watch that keeps the
/// console quiet but remembers every error line (a measured match with an error is no measure).
/// </summary>
internal static class RealMatch
{
    public const int Crowd = 40;

    /// <summary>Makes <paramref name="count"/> enemies, zombies and soldiers in turn, and starts their AI; null, or what failed.</summary>
    public static string? SpawnCrowd(int count = Crowd)
    {
        var mobs = MobMgr.Instance;
        string[] starts = ["MobStart_1", "MobStart_2", "MobStart_3"];
        string[] wps = ["Mob_WP_1", "Mob_WP_2", "Mob_WP_3", "Mob_WP_4", "Mob_WP_5", "Mob_WP_6"];
        for (int i = 0; i < count; i++)
        {
            bool soldier = i % 2 == 1;
            var info = new AIMobInfo
            {
                mobpublicid = soldier ? 400000004 : 400000001, mobaiStateid = soldier ? 2 : 1, judgeperiod = 1.5f,
                startpos = starts[i % 3], waypoints = [wps[i % 6]], romingpoints = [wps[(i + 1) % 6], wps[(i + 3) % 6]],
            };
            var mob = mobs.CreateMob(info.mobpublicid, mobs.NextMobID(), WorldMgr.Instance.GetStartPos(eEntity_Type.eMob, info.startpos), info);
            if (mob == null) return $"enemy {i + 1} of {count} (row {info.mobpublicid}) could not be made";
            mob.StartAIAgent();
        }
        return null;
    }

    /// <summary>
    /// The avatar who cannot die: every hit lands and is shown, and once half its hit points are
    /// gone they are filled up again (the HUD shows the values of a real match).
    /// </summary>
    public sealed class KeepAlive : Behaviour
    {
        public MyAvatar? Avatar;
        protected override void Update()
        {
            var info = Avatar?.Info;
            if (info != null && info.HP < info.MaxHP / 2) info.SetHP(info.MaxHP, info.MaxHP);
        }
    }

    /// <summary>Drops every line but keeps the error lines (the first few in full, the rest counted).</summary>
    public sealed class ErrorWatch : ILogSink
    {
        private const int Kept = 5;
        public readonly List<string> First = new();
        public int Count { get; private set; }

        public void Write(in LogEntry entry)
        {
            if (entry.Level < LogLevel.Error) return;
            Count++;
            if (First.Count < Kept) First.Add($"frame {entry.Frame}: {entry.Text}");
        }

        /// <summary>True when no error line came; otherwise prints them to stderr, naming the bench and the moment.</summary>
        public bool Clean(string bench, string when)
        {
            if (Count == 0) return true;
            Console.Error.WriteLine($"{bench}: FAILED - {Count} error line(s) {when}; first:");
            foreach (var line in First) Console.Error.WriteLine("  " + line);
            return false;
        }
    }
}
