using Velmor.Engine;
using Velmor.Mobs;
using Velmor.World;

namespace Velmor.Game.Tests.Mobs;

/// <summary>The whole game on the headless host in its first stage, with helpers to make and find mobs.</summary>
internal sealed class MobGame : IDisposable
{
    public const int Melee = 400000001, Acid = 400000002, Bomber = 400000003, Rifle = 400000004, Sniper = 400000005, Climber = 400000006, Saw = 400000008;

    private readonly ContentFolder? _content;
    public GameHarness Game { get; }

    public MobGame(ContentFolder? content = null, ulong seed = 7)
    {
        _content = content;
        Game = new GameHarness(content?.Root, seed: seed);
        if (!Game.RunToGame()) throw new InvalidOperationException("the game did not reach the game scene:\n" + Game.LogText());
    }

    /// <summary>
    /// The game with every stage's enemies held back, so only a test's own mobs touch the player
    /// (and the stage does not clear under it).
    /// </summary>
    public static MobGame Quiet(Action<ContentFolder>? edit = null)
    {
        var content = new ContentFolder().HoldEnemiesBack();
        edit?.Invoke(content);
        return new MobGame(content);
    }

    public MobMgr Mobs => MobMgr.Instance;

    public Transform Start(string name = "MobStart_1") =>
        WorldMgr.Instance.GetStartPos(eEntity_Type.eMob, name) ?? throw new InvalidOperationException("no start position " + name);

    public WayPoint Waypoint(eEntity_Type type, string name) =>
        WorldMgr.Instance.FindWayPoint(type, name) ?? throw new InvalidOperationException("no waypoint " + name);

    public Mob Create(int row, string start = "MobStart_1") =>
        Mobs.CreateMob(row, Mobs.NextMobID(), Start(start), null) ?? throw new InvalidOperationException("mob " + row + " not made:\n" + Game.LogText());

    public void Step(int frames = 1) => Game.Step(frames);
    public bool RunUntil(Func<bool> condition, float seconds = 10f) => Game.Host.RunUntil(condition, (int)(seconds * 60f));
    public bool HasLog(Velmor.Engine.Diagnostics.LogLevel level, string text) => Game.Log.Contains(level, text);
    public int CountLog(string text) => Game.Log.Entries.Count(e => e.Text.Contains(text, StringComparison.Ordinal));
    public string LogText() => Game.LogText();

    public void Dispose()
    {
        Game.Dispose();
        _content?.Dispose();
    }
}
