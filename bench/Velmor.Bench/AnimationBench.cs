/*
 * Compares the animation tick of two controllers on identical rigs. Run loads both through Load,
 * then has Measure build a new headless host and a new set of rigs for each call. Measure warms
 * the rigs through whole frames, times the animation system's tick by itself, then counts
 * allocations over another stretch of whole frames. Drive feeds the full controller its parameters
 * before each frame, while the baseline is left undriven. Each Measure call overwrites a static
 * field that Run prints at the end, so the full controller has to be measured last.
 */
using Velmor.Procedural;
using System.Diagnostics;
using Velmor.Engine;
using Velmor.Engine.Animation;
using Velmor.Engine.Animation.Procedural;
using Velmor.Engine.Hosting;

namespace Velmor.Bench;

/// <summary>
/// Cost of the animation pass for a stage's worth of humanoids: 40 rigs of 22 bones, a base layer
/// playing 4-clip blends on "Left"/"Stand" (or a walk/run blend) with cross-fades between states
/// every half second, and an upper-body reload layer. Prints milliseconds and bytes allocated per
/// frame, and the ratio to a baseline of the same rigs playing one clip on one layer.
/// </summary>
public static class AnimationBench
{
    private const int Humanoids = 40;
    /// <summary>
    /// Used both as the host's step and as the argument of the direct tick, so 30 frames are half a
    /// second in either loop.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The condition values are tied to the numbers Drive sets: 768, 1280, 1024 and 1792 pick the
    /// base state, 1536 and 0 the upper one. Changing a value on one side only means its transition
    /// stops firing and the bench times less blending than it reports.
    /// </summary>
    private const string FullController = """
        { "parameters": [
            { "name": "ActionID", "type": "int" }, { "name": "UpperActionID", "type": "int" },
            { "name": "Left", "type": "float" }, { "name": "Stand", "type": "float" },
            { "name": "MoveSpeed", "type": "float" }, { "name": "ShotSpeed", "type": "float", "default": 1 } ],
          "layers": [
            { "name": "Base Layer", "states": [
                { "name": "Hide", "blend": { "type": "2d", "x": "Left", "y": "Stand", "motions": [
                    { "clip": "hide_sit_right", "x": 0, "y": 0 }, { "clip": "hide_sit_left", "x": 1, "y": 0 },
                    { "clip": "hide_stand_right", "x": 0, "y": 1 }, { "clip": "hide_stand_left", "x": 1, "y": 1 } ] } },
                { "name": "Aim", "blend": { "type": "2d", "x": "Left", "y": "Stand", "motions": [
                    { "clip": "aim_sit_right", "x": 0, "y": 0 }, { "clip": "aim_sit_left", "x": 1, "y": 0 },
                    { "clip": "aim_stand_right", "x": 0, "y": 1 }, { "clip": "aim_stand_left", "x": 1, "y": 1 } ] } },
                { "name": "Shot", "speedParameter": "ShotSpeed", "blend": { "type": "2d", "x": "Left", "y": "Stand", "motions": [
                    { "clip": "shoot_sit_right", "x": 0, "y": 0 }, { "clip": "shoot_sit_left", "x": 1, "y": 0 },
                    { "clip": "shoot_stand_right", "x": 0, "y": 1 }, { "clip": "shoot_stand_left", "x": 1, "y": 1 } ] } },
                { "name": "Run", "blend": { "type": "1d", "parameter": "MoveSpeed", "motions": [
                    { "clip": "walk", "threshold": 0 }, { "clip": "run", "threshold": 1 } ] } } ],
              "anyState": [
                { "to": "Hide", "duration": 0.15, "conditions": [ { "param": "ActionID", "op": "==", "value": 768 } ] },
                { "to": "Aim", "duration": 0.15, "conditions": [ { "param": "ActionID", "op": "==", "value": 1280 } ] },
                { "to": "Shot", "duration": 0.1, "conditions": [ { "param": "ActionID", "op": "==", "value": 1024 } ] },
                { "to": "Run", "duration": 0.2, "conditions": [ { "param": "ActionID", "op": "==", "value": 1792 } ] } ] },
            { "name": "Upper", "mask": [ "Root/Bip001/Bip001 Pelvis/Bip001 Spine" ], "states": [
                { "name": "None" }, { "name": "Reload", "clip": "reload", "loop": true } ],
              "anyState": [
                { "to": "Reload", "duration": 0.1, "conditions": [ { "param": "UpperActionID", "op": "==", "value": 1536 } ] },
                { "to": "None", "duration": 0.1, "conditions": [ { "param": "UpperActionID", "op": "==", "value": 0 } ] } ] } ] }
        """;

    /// <summary>
    /// Declares no parameters or transitions, so it stays in its single state and needs no driving.
    /// </summary>
    private const string BaselineController = """
        { "layers": [ { "name": "Base Layer", "states": [ { "name": "Idle", "clip": "hide_sit_right" } ] } ] }
        """;

    /// <summary>
    /// Bytes per frame of the whole loop from the latest Measure call, kept outside the returned
    /// tuple.
    /// </summary>
    private static double LastLoopBytesPerFrame;

    /// <summary>
    /// Cycled in order by Drive: Hide, Aim, Shot, Run.
    /// </summary>
    private static readonly int[] Actions = { 768, 1280, 1024, 1792 };

    public static int Run(string[] args)
    {
        int frames = 3000;
        // A missing, unparsable or non-positive count leaves the default, and other arguments are
        // ignored. Keeping the count above zero protects the divisions and the percentile index in
        // Measure.
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[i + 1], out var f) && f > 0) frames = f;

        var clips = HumanoidClips.All().ToDictionary(c => c.Name);
        var full = Load(FullController, "bench_full", clips);
        var baseline = Load(BaselineController, "bench_baseline", clips);
        if (full == null || baseline == null) return 1;

        // A first untimed round lets the JIT settle on optimised code before anything is measured.
        Measure(full, 300, drive: true);
        var (baseMs, _, baseBytes) = Measure(baseline, frames, drive: false);
        var (ms, p99, bytes) = Measure(full, frames, drive: true);

        Console.WriteLine($"animation: {Humanoids} humanoids x {HumanoidSkeleton.Bones.Count} bones, 2 layers (4-clip blends, upper-body reload), cross-fades every 0.5 s; {frames} frames");
        Console.WriteLine($"  baseline (1 layer, 1 clip):  {baseMs:0.000} ms/frame, {baseBytes:0} bytes/frame");
        Console.WriteLine($"  animation pass:              {ms:0.000} ms/frame (p99 {p99:0.000} ms), {ms / baseMs:0.0}x baseline   goal <= 0.300 ms: {(ms <= 0.3 ? "met" : "MISSED")}");
        // Compared exactly with zero: one 24-byte allocation in 3000 frames gives 0.008 and misses
        // the goal.
        Console.WriteLine($"  allocated:                   {bytes:0.##} bytes/frame   goal 0: {(bytes == 0 ? "met" : "MISSED")}");
        Console.WriteLine($"  whole headless frame:        {LastLoopBytesPerFrame:0.##} bytes/frame (engine loop included)");
        // Missed goals still exit with 0; only a controller that fails to load gives 1.
        return 0;
    }

    /// <summary>
    /// Prints every reported error to stderr and returns null on failure, which Run turns into an
    /// early exit.
    /// </summary>
    private static AnimGraph? Load(string json, string name, Dictionary<string, AnimClip> clips)
    {
        var r = AnimGraph.FromJson(json, name, clips);
        foreach (var e in r.Errors) Console.Error.WriteLine(e);
        return r.Ok ? r.Value : null;
    }

    private static (double MeanMs, double P99Ms, double BytesPerFrame) Measure(AnimGraph graph, int frames, bool drive)
    {
        using var host = new HeadlessHost(Dt, captureLog: true);
        var animators = new Animator[Humanoids];
        for (int i = 0; i < Humanoids; i++)
        {
            var model = new SceneObject("humanoid" + i);
            // Rows of eight, two units apart: humanoid 10 stands at x 4, z 2.
            model.Transform.Position = new System.Numerics.Vector3(i % 8 * 2f, 0, i / 8 * 2f);
            HumanoidSkeleton.Build(model);
            var a = model.Add<Animator>();
            a.Controller = graph;
            animators[i] = a;
        }
        host.Step(); // starts, binds
        var system = host.Engine.GetSystem<AnimationSystem>();

        // Warm up through the real frame loop, then time the animation pass alone.
        for (int f = 0; f < 300; f++) { if (drive) Drive(animators, f); host.Step(); }
        var samples = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++)
        {
            // Runs before the timestamp, so setting parameters is left out of the milliseconds,
            // though anything it allocated would count in the bytes. Frame numbers carry on from
            // the warm-up so the phases don't jump.
            if (drive) Drive(animators, 300 + f);
            long t0 = Stopwatch.GetTimestamp();
            system.Tick(Dt);
            samples[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        // The same through the whole headless frame loop, to catch allocations around the pass.
        long loopBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 300; f++) { if (drive) Drive(animators, 300 + frames + f); host.Step(); }
        LastLoopBytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - loopBefore) / 300.0;
        // Shows just the first captured entry, as a hint that the run was not quiet; the figures
        // are still returned.
        if (host.Log.Entries.Count > 0) Console.Error.WriteLine("bench log: " + host.Log.Entries[0].Text);
        Array.Sort(samples);
        double mean = 0;
        foreach (var s in samples) mean += s;
        // The samples are sorted ascending by now, so 3000 frames read index 2970; a single frame
        // reads index 0.
        return (mean / frames, samples[(int)(frames * 0.99)], (after - before) / (double)frames);
    }

    /// <summary>Staggered parameter changes: every humanoid changes action every 30 frames and reloads now and then.</summary>
    private static void Drive(Animator[] animators, int frame)
    {
        for (int i = 0; i < animators.Length; i++)
        {
            var a = animators[i];
            // Seven frames of offset per humanoid spread the state changes over different frames.
            // At frame 0, humanoid 5 has phase 35: 35 / 30 is 1, so it aims, and 35 / 90 is 0, so
            // it reloads.
            int phase = frame + i * 7;
            a.SetInt("ActionID", Actions[phase / 30 % Actions.Length]);
            // Alternates 90 frames of reloading with 90 frames without.
            a.SetInt("UpperActionID", phase / 90 % 2 == 0 ? 1536 : 0);
            // In-between values keep all four corner clips of the blends weighted.
            a.SetFloat("Left", 0.5f + 0.4f * MathF.Sin(phase * 0.01f));
            a.SetFloat("Stand", 0.5f + 0.4f * MathF.Cos(phase * 0.013f));
            a.SetFloat("MoveSpeed", 0.5f);
            a.SetFloat("ShotSpeed", 1.5f);
        }
    }
}
