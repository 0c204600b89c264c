// Benchmarks, one subcommand each: dotnet run -c Release --project bench/Velmor.Bench -- <name> [options]
// Add a benchmark by adding a line to the table below.
using Velmor.Bench;

// Maps each subcommand to its help text and entry point. Ordinal comparison makes names
// case-sensitive, so "Physics" does not find "physics", and the usage text lists them in sorted
// order whatever the order of the rows.
var benches = new SortedDictionary<string, (string Help, Func<string[], int> Run)>(StringComparer.Ordinal)
{
    // A row holds a reference to its Run method, so building the table starts no benchmark. Run
    // receives the arguments after the name and returns the exit code.
    ["autoplay"] = ("the autoplay bot playing a match headless: its own ms and bytes per frame; --seeds A-B plays one match per seed and counts the seeds that clear stage 1 (--parallel N)", AutoplayBench.Run),
    ["animation"] = ("animation pass of 40 two-layer humanoids: ms per frame, bytes per frame", AnimationBench.Run),
    ["combat"] = ("a firefight in world A: 40 dummies, rifle 10/s, shotgun 2/s, a drum a second: combat's own ms per frame (mean, worst), whole frame, bytes per frame", CombatBench.Run),
    ["enemies"] = ("40 zombies and soldiers with AI, navigation, animation and bone colliders on world A, headless: ms per frame, us per mob, bytes per frame; a spawn from the pool", EnemiesBench.Run),
    ["gameframe"] = ("a real match, headless: avatar at its cover, 40 enemies, third-person camera; ms and bytes per frame against their goals, where the frame goes; fails on an error line", GameFrameBench.Run),
    ["frameloop"] = ("engine frame loop with 1,000 active behaviours: ns per behaviour update, bytes per frame", FrameLoopBench.Run),
    ["navigation"] = ("40 agents re-pathing once a second on a yard mesh: ms per frame, bytes per frame", NavigationBench.Run),
    ["player"] = ("steady play of the avatar at cover, aiming, turned by the mouse and firing every frame, headless: ms and bytes per frame; bytes per move, switch, reload", PlayerBench.Run),
    ["physics"] = ("100 rays + 100 ray-alls per frame among 500 static colliders and 40 animated humanoids", PhysicsBench.Run),
    ["replay"] = ("a bot match recorded and replayed headless: file KB per minute of play, the recording's cost per frame (commands in memory; with the journal), replay speed against real time (--seed N)", ReplayBench.Run),
    ["render"] = ("demo scene with 2,000 boxes, 50 spheres, 100 controls vs a bare raylib program (needs a display); --effects: the screen-effects demo, plain view vs silhouettes vs silhouettes at low quality; --game: the game's first stage, third-person view vs observer with silhouettes vs low quality", RenderBench.Run),
    ["simulation"] = ("physics, animation and navigation together for 160 humanoids (--humanoids N): fixed steps, rays, animation, agents; goal <= 1 ms per frame", SimulationBench.Run),
    ["soundeffect"] = ("a firefight of shots, tracers, hits, voices and explosions on the shipped sounds and effects: ms per frame, bytes per frame", SoundEffectBench.Run),
    ["tables"] = ("load of the thirteen shipped data tables: first load, best and median load, bytes per load", TablesBench.Run),
    ["soak"] = ("hours of headless autoplay on one engine: --matches N (default 200) or --frames N, seeds 1, 2, 3...; every 20 matches frames, exceptions, error lines, working set and where it is (files, managed heap, native, JIT code), heap, the lobby's counts (objects, pools, routines, telegrams, sound players) and frame p50/p99; goals met or missed (exit 1 when one is missed)", SoakBench.Run),
    ["startup"] = ("headless start-up to the intro, and select-stage to the game scene request", StartupBench.Run),
};

// The length test comes first, so args[0] is read only when there is one. Past this block, bench
// is known to be set.
if (args.Length == 0 || !benches.TryGetValue(args[0], out var bench))
{
    // Running with no arguments is a request for help, so only a wrong name gets this message. The
    // usage text follows in both cases and goes to the error stream.
    if (args.Length > 0) Console.Error.WriteLine($"unknown benchmark '{args[0]}'");
    Console.Error.WriteLine("usage: Velmor.Bench <benchmark> [options]");
    // Pads names to 12 characters so that the help texts line up.
    foreach (var (name, b) in benches) Console.Error.WriteLine($"  {name,-12} {b.Help}");
    // No arguments ends with 0 and an unknown name with 2, which a script can tell apart from the
    // 1 that benchmarks such as navigation return on failure.
    return args.Length == 0 ? 0 : 2;
}
// The benchmarks build the game's levels, characters and effects: the game's layers and tags first,
// as the program registers them at start.
Velmor.Common.GameLayers.Register();
// Strips the subcommand, so a benchmark sees its own options from index 0: "navigation 9" reaches
// NavigationBench.Run as a single "9", its seed. The returned value becomes the exit code of the
// process.
return bench.Run(args[1..]);
