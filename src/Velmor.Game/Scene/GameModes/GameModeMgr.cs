using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;

namespace Velmor.Scene;

/// <summary>
/// Creates one object per game mode when the game scene is set up, activates one of them when the
/// game scene is entered, updates the active one every frame and deactivates it when the scene is
/// left. Its routine runner carries the modes' routines (the next-stage change).
/// </summary>
public sealed class GameModeMgr : VMonoPersistSingleton<GameModeMgr>, ICommonMgr
{
    /// <summary>The modes created at start, with the class each is made from.</summary>
    public static readonly (eGameMode Mode, string ClassName)[] ModeClassNames =
    [
        (eGameMode.battle, "Velmor.Scene.BattleMode"),
        (eGameMode.infinite, "Velmor.Scene.InfinitChallengeMode"),
        (eGameMode.classic, "Velmor.Scene.StoryMode"),
    ];

    private eGameMode _GameMode = eGameMode.none;
    private BaseMode? _ActiveMode;
    private readonly Dictionary<eGameMode, BaseMode> _dicGameMode = new();

    public override int ExecutionOrder => ExecutionOrders.GameModeMgr;

    /// <summary>The kind of the active mode (<see cref="eGameMode.none"/> without one).</summary>
    public eGameMode GameMode => _GameMode;
    public BaseMode? ActiveGameMode => _ActiveMode;
    public IReadOnlyDictionary<eGameMode, BaseMode> Modes => _dicGameMode;

    public bool Initialize(Transform? refParent)
    {
        AttachToParent(refParent);
        SetHideFlags(HideFlags.None);
        foreach (var (mode, className) in ModeClassNames)
        {
            var created = GameModeClassRegistry.Create(className);
            if (created == null)
            {
                Log.Error(className + " CreateGameMode type is null");
                continue;
            }
            created.Name = className;
            _dicGameMode[mode] = created;
        }
        return true;
    }

    /// <summary>Terminates and drops every mode, active or not; the active one goes with them.</summary>
    public void Terminate()
    {
        foreach (var mode in _dicGameMode.Values)
        {
            mode.Terminate();
            mode.IsActive = false;
        }
        _dicGameMode.Clear();
        _ActiveMode = null;
        _GameMode = eGameMode.none;
        StopAllRoutines();
    }

    protected override void Update() => _ActiveMode?.Update();

    public bool SetActiveGameMode(eGameMode mode)
    {
        DeactiveGameMode();
        if (!_dicGameMode.TryGetValue(mode, out var next))
        {
            Log.Error("GameModeMgr - SetActiveGameMode fail");
            return false;
        }
        _GameMode = mode;
        _ActiveMode = next;
        next.IsActive = true;
        if (!next.Initialize())
        {
            // The mode stays active: its end checks and events still run.
            Log.Error("GameModeMgr - SetActiveGameMode - ActiveGameMode init fail");
            return false;
        }
        return true;
    }

    /// <summary>The active mode's end; a routine of it still running (a next stage loading) ends with it.</summary>
    public void DeactiveGameMode()
    {
        StopAllRoutines();
        if (_ActiveMode != null)
        {
            _ActiveMode.Terminate();
            _ActiveMode.IsActive = false;
        }
        _ActiveMode = null;
        _GameMode = eGameMode.none;
    }

    /// <summary>Whether the active mode's game has ended (false without one).</summary>
    public bool IsGameEnd() => _ActiveMode != null && _ActiveMode.IsGameEnd();
}
