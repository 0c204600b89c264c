/*
 * Measures what sounds and effects add to the cost of a frame. Run first times an empty host
 * through MeasureEmptyFrame, then starts both managers on a second host and adds a Firefight
 * behaviour whose Update triggers the sounds and effects. Both hosts step through the same untimed
 * warm-up and then the same number of timed frames, so the two averages can be subtracted. Run
 * returns 1 when the content folder is missing or a manager does not start, and 0 once the figures
 * are printed.
 */
using System.Diagnostics;
using System.Numerics;
using Velmor.Effect;
using Velmor.Engine;
using Velmor.Engine.Hosting;
using Velmor.Sound;

namespace Velmor.Bench;

/// <summary>
/// A firefight's worth of sounds and effects on the shipped content: a rifle firing ten rounds a
/// second (muzzle flash on the weapon node, tracer, hit, cartridge case, positioned shot sound), a
/// 2D voice and an explosion every second. Prints the cost of a frame against an empty frame measured in the same run and
/// the bytes allocated per frame once the pools are warm.
/// </summary>
public static class SoundEffectBench
{
    private const int WarmupFrames = 1200;
    /// <summary>
    /// With a shot every 6 updates and an explosion every 60, 3600 frames hold 600 shots and 60
    /// explosions.
    /// </summary>
    private const int MeasuredFrames = 3600;

    public static int Run(string[] args)
    {
        var content = Velmor.Desktop.ContentLocator.Find();
        if (content == null) { Console.Error.WriteLine("soundeffect: content folder not found"); return 1; }
        // Runs to its end before the second host is created, so the empty host is already disposed
        // when the loaded one is timed.
        double baseline = MeasureEmptyFrame();

        using var host = new HeadlessHost(captureLog: false);
        host.Engine.App.ContentRoot = content;
        var app = new SceneObject("MainFrame");
        if (!SoundMgr.Instance.Initialize(app.Transform) || !EffectMgr.Instance.Initialize(app.Transform))
        {
            Console.Error.WriteLine("soundeffect: the managers did not start");
            return 1;
        }
        var gun = new SceneObject("gun");
        var muzzle = new SceneObject("FirePoint", gun.Transform).Transform;
        muzzle.LocalPosition = new Vector3(0, 0, 0.6f);
        var driver = new SceneObject("Driver").Add<Firefight>();
        driver.Muzzle = muzzle;

        host.Step(WarmupFrames);
        var sw = Stopwatch.StartNew();
        // Read after the stopwatch object is created, so that allocation is not counted. The
        // counter covers the current thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(MeasuredFrames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double frameMs = sw.Elapsed.TotalMilliseconds / MeasuredFrames;
        Console.WriteLine($"soundeffect: {SoundMgr.Instance.SoundPool.Count} sound players, {EffectMgr.Instance.PlayEffects.Count} live effects at the end");
        // Timing noise can put the empty frame above the loaded one; the difference is then shown
        // as 0.
        Console.WriteLine($"soundeffect: frame {frameMs:F4} ms, empty frame {baseline:F4} ms, sounds and effects {Math.Max(0, frameMs - baseline):F4} ms per frame");
        Console.WriteLine($"soundeffect: {(double)bytes / MeasuredFrames:F1} bytes allocated per frame (goal 0)");
        return 0;
    }

    private sealed class Firefight : Behaviour
    {
        public Transform? Muzzle;
        private int _frame;

        protected override void Update()
        {
            var fx = EffectMgr.Instance;
            var snd = SoundMgr.Instance;
            // The aim point swings 4 units to either side, one full swing in about 63 updates.
            var target = new Vector3(MathF.Sin(_frame * 0.1f) * 4f, 1f, 30f);
            if (_frame % 6 == 0)
            {
                fx.ShowEffect(eEffectType.fx_RifleMuzzle01, Muzzle);
                fx.ShowEffect(eEffectType.fx_CartridgeCase01, Muzzle);
                fx.ShowTargetEffect(eEffectType.fx_RifleMuzzleFire_Line, Muzzle!.Position, target);
                fx.ShowEffect(eEffectType.fx_Shot_Hit, target, Quaternion.Identity);
                snd.SoundPlay(eSoundType.WM_M4_s1, Muzzle.Position);
            }
            if (_frame % 60 == 0)
            {
                snd.SoundPlay2D(eSoundType.UI_Click_Button1);
                fx.ShowEffect(eEffectType.fx_RocketBoom01, target);
            }
            // Counted from 0, so the first update fires a shot and an explosion together.
            _frame++;
        }
    }

    private static double MeasureEmptyFrame()
    {
        using var host = new HeadlessHost(captureLog: false);
        host.Step(WarmupFrames);
        var sw = Stopwatch.StartNew();
        host.Step(MeasuredFrames);
        return sw.Elapsed.TotalMilliseconds / MeasuredFrames;
    }
}
