using System.Globalization;
using System.Numerics;
using Velmor.Engine.Hosting;
using Velmor.Engine.Input;
using Velmor.Engine.UI;
using Velmor.Game.Testing;
using Velmor.Scene;
using Velmor.VInput;

namespace Velmor.Bench;

/// <summary>
/// A game frame of steady play on the headless host with the shipped content: the avatar at its
/// first cover, risen to aim with the right button, the mouse moving every frame and the left button
/// held so that the shot clip keeps firing into the firing routines. Prints the frame's cost against
/// an empty engine frame measured in the same run and the bytes allocated per frame, then the bytes
/// one move to the next cover, one weapon switch and one reload allocate.
/// </summary>
internal static class PlayerBench
{
    private const double GoalMs = 0.25;

    public static int Run(string[] args)
    {
        var content = GameFrames.Content("player", args, out int exit);
        if (content == null) return exit;

        double empty = GameFrames.EmptyFrame();
        Velmor.Engine.Diagnostics.Log.AddSink(new GameFrames.QuietSink());

        // The player's side alone: the same stage with its enemies held back (every spawn time moved
        // far past the run), so the stage neither clears nor brings mobs into the measured frames.
        using (var held = new ContentFolder().HoldEnemiesBack())
        {
            int code = SteadyPlay(held.Root, "steady play, enemies held back", empty, goal: true, actions: true);
            if (code != 0) return code;
        }
        // The same play on the stage as shipped, with its enemies arriving: printed, no goal.
        return SteadyPlay(content, "steady play with the stage's enemies", empty, goal: false, actions: false);
    }

    private static int SteadyPlay(string content, string label, double empty, bool goal, bool actions)
    {
        var mouse = new SwayingMouse();
        using var game = new GameHarness(content, autoMatch: true, seed: 1, start: false, userFolder: false, captureLog: false,
            services: e => e.AddUi(mouse));
        if (!game.Start() || !game.RunToGame()) { Console.Error.WriteLine("player: the game scene was not entered"); return 1; }
        var host = game.Host;
        var avatar = PlayerMgr.Instance.Avatar;
        if (avatar == null) { Console.Error.WriteLine("player: the game has no avatar"); return 1; }
        if (!host.RunUntil(() => InCover(avatar), 1200)) { Console.Error.WriteLine("player: the avatar did not reach its first cover"); return 1; }
        // The enemies' hits land on the avatar: with hit points past any run it takes them all
        // (their cost is measured) and never dies out of the play measured.
        avatar.Info?.SetHP(int.MaxValue / 2, int.MaxValue / 2);
        host.Step(GameFrames.WarmupFrames);

        // Steady play: aimed, turning every frame, firing. The magazine is kept full (each shot spends
        // a bullet, and the reload that an empty one asks for would end the burst).
        var animator = avatar.GetAnimator();
        var weapon = avatar.Inven?.Weapon;
        if (animator == null || weapon == null) { Console.Error.WriteLine("player: the avatar has no animator or no weapon"); return 1; }
        Action<string, string> refill = (_, parameter) => { if (parameter == "fire") weapon.ReloadBullet(); };
        animator.EventFired += refill;
        var keys = mouse.Keys;
        keys.MouseDown(1);
        keys.MouseDown(0);
        mouse.Sway = true;
        // Long enough for the bullet holes and shot effects to fill their pools: then every shot reuses.
        host.Step(4 * GameFrames.WarmupFrames);
        int firesBefore = avatar.FireRoutineCount;
        var (ms, bytes) = GameFrames.Measure(host);
        int fires = avatar.FireRoutineCount - firesBefore;
        bool aiming = avatar.IsAiming, firing = avatar.IsAttack;
        animator.EventFired -= refill;
        int mobs = Velmor.Mobs.MobMgr.HasInstance ? Velmor.Mobs.MobMgr.Instance.GetMobCount() : 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"player: {label}: avatar at {avatar.PlayerInfo?.CurWayPoint?.WayPointName}, aiming {aiming}, firing {firing} ({fires} shots into the firing routines over {GameFrames.Rounds * GameFrames.MeasuredFrames} frames), turned by the mouse every frame, {mobs} mobs"));
        string goals = goal ? $" (goal <= {GoalMs} ms)" : "";
        string byteGoal = goal ? " (goal 0)" : "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"player: {label}: {ms:F4} ms per frame (empty engine frame {empty:F4} ms, game {Math.Max(0, ms - empty):F4} ms){goals}, {bytes:F1} bytes allocated per frame{byteGoal}"));

        // A frame that neither aims nor fires is not the steady play this measures.
        if (!aiming || !firing || fires == 0) { Console.Error.WriteLine("player: the avatar stopped aiming or firing while measured"); return 1; }
        if (goal && mobs != 0) { Console.Error.WriteLine("player: enemies came into the frames measured without them"); return 1; }
        if (!actions) return 0;

        // One of each action, from its key to its end, back in cover.
        keys.MouseUp(0);
        keys.MouseUp(1);
        mouse.Sway = false;
        if (!host.RunUntil(() => avatar.IsIdle, 600)) { Console.Error.WriteLine("player: the avatar did not go back into cover"); return 1; }
        host.Step(60);
        // Each twice: the second shows what one more costs once the first has made its tables.
        Action("move to the next cover", host, () => keys.Tap(KeyCode.D), () => InCover(avatar) && avatar.PlayerInfo?.CurWayPoint?.WayPointName == "Player_WP_2");
        Action("move back", host, () => keys.Tap(KeyCode.A), () => InCover(avatar) && avatar.PlayerInfo?.CurWayPoint?.WayPointName == "Player_WP_1");
        for (int i = 0; i < 2; i++)
        {
            int slot = i == 0 ? 1 : 0;
            Action("weapon switch", host, () => keys.Tap(KeyCode.F), () => avatar.Inven?.WeaponSlot == slot && !avatar.IsChangeWeapon, startedWhen: () => avatar.IsChangeWeapon);
        }
        for (int i = 0; i < 2; i++)
            Action("reload", host, () => keys.Tap(KeyCode.R), () => !avatar.IsReload, startedWhen: () => avatar.IsReload);
        return 0;
    }

    private static bool InCover(MyAvatar a) => a.IsIdle && a.PlayerInfo?.MovingState == Velmor.Common.eMoveState.arrive;

    /// <summary>Bytes allocated from the key press until <paramref name="done"/> holds (and after <paramref name="startedWhen"/> held once).</summary>
    private static void Action(string what, HeadlessHost host, Action press, Func<bool> done, Func<bool>? startedWhen = null)
    {
        // The previous action's last frames settle first.
        host.Step(30);
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        press();
        bool started = startedWhen == null;
        int frames = 0;
        while (frames < 900)
        {
            host.Step();
            frames++;
            if (!started) { started = startedWhen!(); continue; }
            if (frames > 1 && done()) break;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        string state = started && frames < 900 ? $"{frames} frames" : "did not finish in 900 frames";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"player: one {what}: {bytes} bytes allocated ({state}, {(double)bytes / Math.Max(1, frames):F1} per frame)"));
    }

    /// <summary>The scripted devices, with the mouse swaying a few pixels left and right every frame while <see cref="Sway"/> is on.</summary>
    private sealed class SwayingMouse : IInputBackend
    {
        public readonly ScriptedInputBackend Keys = new() { MousePosition = new Vector2(300, 420) };
        public bool Sway;
        private int _frame;

        public void Poll(InputFrame frame)
        {
            if (Sway) Keys.MoveMouseBy(new Vector2((_frame++ & 16) == 0 ? 3f : -3f, (_frame & 32) == 0 ? 1f : -1f));
            Keys.Poll(frame);
        }
    }

}
