using Velmor.Game.Tests.GameShell;
using Velmor.Scene;
using Velmor.Tournament;
using Velmor.World;

namespace Velmor.Game.Tests.Players;

/// <summary>
/// The whole game on the headless host up to the first stage, with the player manager's real
/// avatar (and a counting camera until the third-person rig exists), for tests of the player.
/// </summary>
internal sealed class PlayerGame : IDisposable
{
    private readonly IDisposable? _cameras;
    private readonly ContentFolder? _content;
    public GameHarness Game { get; }
    public List<TestCamera> Cameras { get; } = new();

    /// <param name="character">The character the match's seed must pick (100000000 or 100000001); any when none.</param>
    /// <param name="content">A content folder of the test's own, taken over and deleted with the game.</param>
    public PlayerGame(int? character = null, ContentFolder? content = null, bool realCamera = false)
    {
        if (!realCamera) _cameras = TestCamera.Install(Cameras);
        _content = content;
        Game = new GameHarness(content?.Root, seed: SeedFor(character));
        if (!Game.RunToGame()) throw new InvalidOperationException("the game did not reach the game scene:\n" + Game.LogText());
    }

    /// <summary>A match seed whose character draw (the match's first shared value) gives <paramref name="character"/>.</summary>
    private static ulong SeedFor(int? character)
    {
        if (character == null) return 7;
        for (ulong seed = 1; seed < 200; seed++)
        {
            int pick = 100000000 + (new SharedRandom(seed).NextValue() < 0.5f ? 0 : 1);
            if (pick == character) return seed;
        }
        throw new InvalidOperationException("no seed picks " + character);
    }

    public MyAvatar Avatar => PlayerMgr.Instance.Avatar ?? throw new InvalidOperationException("no avatar");
    public PlayerInfo Info => Avatar.PlayerInfo!;
    public TestCamera? Tps => Cameras.LastOrDefault(c => c.CameraType == Velmor.Common.eCameraType.eTPS);

    public void RunFor(float seconds) => Game.RunFor(seconds);
    public void Step(int frames = 1) => Game.Host.Step(frames);
    public bool RunUntil(Func<bool> condition, float seconds = 15f) => Game.Host.RunUntil(condition, (int)(seconds * 60f));

    /// <summary>Runs until the avatar is in cover (not moving) at the waypoint named <paramref name="wp"/>.</summary>
    public bool RunToCover(string wp, float seconds = 15f) =>
        RunUntil(() => Avatar.IsIdle && Info.MovingState == Velmor.Common.eMoveState.arrive && Info.CurWayPoint?.WayPointName == wp, seconds);

    public WayPoint Waypoint(string name) =>
        WorldMgr.Instance.FindWayPoint(eEntity_Type.ePlayer, name) ?? throw new InvalidOperationException("no waypoint " + name);

    public string LogText() => Game.LogText();

    public void Dispose()
    {
        Game.Dispose();
        _cameras?.Dispose();
        _content?.Dispose();
    }
}
