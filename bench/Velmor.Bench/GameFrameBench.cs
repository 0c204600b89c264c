using System.Diagnostics;
using System.Globalization;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Game.Testing;
using Velmor.Scene;
using Velmor.UI;
using Velmor.VCamera;

namespace Velmor.Bench;

/// <summary>
/// One frame of a real match on the headless host with the shipped content: the first stage's
/// world, the HUD, the third-person camera, the avatar at its first cover (it cannot die), and
/// forty zombies and soldiers under way with their AI, navigation, animation and bone colliders.
/// A copy of the shipped content is played, the stage's own spawns held back, so the forty are all there is. Prints the frame against
/// its goal and the bytes per frame against theirs, each met or missed, then where the frame goes
/// (fixed steps, agent movement, the animation pass, the rest: behaviours, AI, mobs, HUD). Any
/// error line in the game's log fails the bench (exit 1) with the line.
/// </summary>
internal static class GameFrameBench
{
    private const double GoalMs = 1.0;
    // Walked in, in cover, deciding and attacking: the touching pairs no longer grow.
    private const int UnderWayFrames = 1800;

    public static int Run(string[] args)
    {
        const string Name = "gameframe";
        if (args.Length > 0) { Console.Error.WriteLine($"{Name}: no options (it plays a copy of the shipped content)"); return 2; }

        double empty = GameFrames.EmptyFrame();
        var errors = new RealMatch.ErrorWatch();
        Velmor.Engine.Diagnostics.Log.AddSink(errors);
        using var held = new ContentFolder().HoldEnemiesBack();
        // Results and options stay in memory: a measurement leaves nothing in the user's folder.
        using var game = new GameHarness(held.Root, autoMatch: true, seed: 1, start: false, userFolder: false, captureLog: false);
        // As the desktop's headless run: nothing drawn, so no frame gathered.
        game.Engine.GetSystem<Velmor.Engine.Rendering.RenderSystem>().GathersFrames = false;
        if (!game.Start()) { Console.Error.WriteLine($"{Name}: FAILED - the boot scene did not start"); errors.Clean(Name, "at start"); return 1; }
        if (!game.RunUntilScene(SceneID.INTRO) || !game.RunToGame())
        {
            Console.Error.WriteLine($"{Name}: FAILED - the game scene was not entered");
            errors.Clean(Name, "before the game scene");
            return 1;
        }
        var host = game.Host;
        var avatar = PlayerMgr.Instance.Avatar;
        if (avatar == null) { Console.Error.WriteLine($"{Name}: FAILED - the game has no avatar"); return 1; }
        if (UIMgr.Instance.FindUI(UIGame.UIID) is not UIGame) { Console.Error.WriteLine($"{Name}: FAILED - the game scene has no HUD"); return 1; }
        new SceneObject("GameFrameBench keep-alive").Add<RealMatch.KeepAlive>().Avatar = avatar;
        host.Step(GameFrames.WarmupFrames);
        var camera = CameraMgr.Instance.GetActiveCameraType();
        if (camera != eCameraType.eTPS) { Console.Error.WriteLine($"{Name}: FAILED - the active camera is {camera}, not the third-person one"); return 1; }
        if (avatar.PlayerInfo?.CurWayPoint == null) { Console.Error.WriteLine($"{Name}: FAILED - the avatar is not at a cover"); return 1; }
        var (aloneMs, aloneBytes) = GameFrames.Measure(host);
        if (!errors.Clean(Name, "in the match without enemies")) return 1;

        var failed = RealMatch.SpawnCrowd();
        if (failed != null) { Console.Error.WriteLine($"{Name}: FAILED - {failed}"); errors.Clean(Name, "spawning"); return 1; }
        var (fixedStep, nav, anim) = PhaseStamp.Install(host.Engine);
        host.Step(UnderWayFrames);
        int alive = Velmor.Mobs.MobMgr.Instance.GetMobCount();
        if (alive != RealMatch.Crowd) { Console.Error.WriteLine($"{Name}: FAILED - {alive} of {RealMatch.Crowd} enemies left under way"); return 1; }
        fixedStep.Total = nav.Total = anim.Total = 0;
        fixedStep.Bytes = nav.Bytes = anim.Bytes = 0;
        var (ms, bytes) = GameFrames.Measure(host, out double meanMs);
        const int frames = GameFrames.Rounds * GameFrames.MeasuredFrames;
        if (!errors.Clean(Name, "in the match with 40 enemies")) return 1;

        double tick = 1000.0 / Stopwatch.Frequency;
        double fixedMs = fixedStep.Total * tick / frames, navMs = nav.Total * tick / frames, animMs = anim.Total * tick / frames;
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"{Name}: world '{Velmor.World.WorldMgr.Instance.WorldRoot?.Name}', mode {GameModeMgr.Instance.GameMode}, camera {camera}, avatar at cover '{avatar.PlayerInfo!.CurWayPoint!.Name}', {alive} enemies; empty engine frame {empty:F4} ms"));
        Console.WriteLine(string.Create(c, $"{Name}: the match without enemies {aloneMs:F4} ms per frame, {aloneBytes:F1} bytes per frame"));
        Console.WriteLine(string.Create(c, $"{Name}: headless game frame {ms:F4} ms (goal <= {GoalMs:F1} ms): {(ms <= GoalMs ? "met" : "MISSED")}"));
        Console.WriteLine(string.Create(c, $"{Name}: {bytes:F1} bytes allocated per frame (goal 0): {(bytes == 0 ? "met" : "MISSED")}"));
        Console.WriteLine(string.Create(c, $"{Name}: where the frame goes (mean of all rounds, {meanMs:F4} ms): fixed steps {fixedMs:F4} ms, agent movement {navMs:F4} ms, animation pass {animMs:F4} ms, the rest (behaviours: AI, mobs, player, HUD, routines) {Math.Max(0, meanMs - fixedMs - navMs - animMs):F4} ms"));
        Console.WriteLine(string.Create(c, $"{Name}: where the bytes go (per frame): fixed steps {(double)fixedStep.Bytes / frames:F1}, agent movement {(double)nav.Bytes / frames:F1}, animation pass {(double)anim.Bytes / frames:F1}, the rest {Math.Max(0, bytes - (double)(fixedStep.Bytes + nav.Bytes + anim.Bytes) / frames):F1}"));
        return 0;
    }
}
