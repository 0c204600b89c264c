using System.Text.Json;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Resource;
using Velmor.Scene;

namespace Velmor.AI;

/// <summary>
/// Holds the current stage's spawn description and the spawner of the game mode, and runs that
/// spawner every frame.
/// </summary>
public sealed class AIMobSpawner : Behaviour
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    private AIMobInfos? _aiMobInfos;
    private GameModeSpawner? _aiMobSpawner;
    private string _source = "";

    public override int ExecutionOrder => ExecutionOrders.AIMobSpawner;

    public AIMobInfos? Infos => _aiMobInfos;
    public GameModeSpawner? Spawner => _aiMobSpawner;
    public bool IsActive => _aiMobSpawner != null && _aiMobSpawner.IsActive;

    /// <summary>
    /// Whether the stage has nothing left: no spawner, or a spawner that was started and has
    /// stopped. One set up but not started yet is not finished (the stage has not begun).
    /// </summary>
    public bool IsFinished => _aiMobSpawner == null || (_aiMobSpawner.WasStarted && !_aiMobSpawner.IsActive);

    /// <summary>
    /// Reads the spawn description at <paramref name="path"/>. An empty path keeps the last one; a
    /// file that is missing, malformed or wrongly typed leaves none, with the file, line and field.
    /// </summary>
    public void AIDataLoad(string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        _source = path;
        _aiMobInfos = null;
        var text = ResourceMgr.TextFileLoader(path, "");
        if (!string.IsNullOrEmpty(text))
        {
            try
            {
                _aiMobInfos = JsonSerializer.Deserialize<AIMobInfos>(text, Options);
            }
            catch (JsonException e)
            {
                Log.Error("AIMobSpawner - " + path + " line " + ((e.LineNumber ?? 0) + 1) + ", field " + (e.Path ?? "$") + ": " + FirstLine(e.Message));
            }
        }
        else Log.Error("AIMobSpawner - " + path + ": no such spawn description or it is empty");
        if (_aiMobInfos == null) Log.Warning("AIMobSpawner - AIDataLoad fail");
    }

    /// <summary>
    /// The spawn description at <paramref name="path"/> read without a word (its own stage's set-up
    /// reports its faults); null when it is missing or broken.
    /// </summary>
    public static AIMobInfos? Peek(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var text = ResourceMgr.TextFileLoader(path, "");
        if (string.IsNullOrEmpty(text)) return null;
        try { return JsonSerializer.Deserialize<AIMobInfos>(text, Options); }
        catch (JsonException) { return null; }
    }

    private static string FirstLine(string text)
    {
        int nl = text.IndexOf('\n');
        return nl < 0 ? text : text[..nl];
    }

    /// <summary>Chooses the spawner of the game mode and sets it up (inactive until the AI is started).</summary>
    public bool SetAIMobInfos(AIMobInfos? infos)
    {
        if (infos == null) return false;
        var mode = GameModeMgr.HasInstance ? GameModeMgr.Instance.GameMode : eGameMode.none;
        if (mode == eGameMode.battle) _aiMobSpawner = new BattleModeSpawner();
        else if (mode == eGameMode.infinite) _aiMobSpawner = new InfinitModeSpawner();
        if (_aiMobSpawner == null) return false;
        _aiMobSpawner.SourceName = _source;
        return _aiMobSpawner.Init(infos);
    }

    public bool Init(string aiFileName)
    {
        AIDataLoad(aiFileName);
        return SetAIMobInfos(_aiMobInfos);
    }

    public void Final()
    {
        _aiMobSpawner?.Final();
        _aiMobSpawner = null;
        _aiMobInfos = null;
    }

    public void StartGameAI(bool bStart)
    {
        Log.Info("AIMobSpawner - StartGameAI " + (bStart ? "on" : "off") + (_aiMobSpawner == null ? " (no spawner)" : " (" + _source + ")"));
        if (_aiMobSpawner == null) return;
        _aiMobSpawner.IsActive = bStart;
        if (bStart) _aiMobSpawner.WasStarted = true;
        if (bStart && _aiMobSpawner is InfinitModeSpawner infinite) infinite.StartClocks();
    }

    public void CheckGroupMembersDie(int receiver) => _aiMobSpawner?.CheckGroupMembersDie(receiver);

    public bool IsLastMob() => _aiMobSpawner != null && _aiMobSpawner.IsActive && _aiMobSpawner.RemainMobCount() <= 0
        && Mobs.MobMgr.HasInstance && Mobs.MobMgr.Instance.GetMobCount() < 2;

    protected override void Update()
    {
        if (_aiMobInfos != null && _aiMobSpawner != null && _aiMobSpawner.IsActive) _aiMobSpawner.Update();
    }
}
