/*
 * Owns the player objects and keeps them in step with the entity registry: CreateAvatar and
 * AddPlayer enter a player there under an unused id, and Discard takes it out before terminating
 * it. Creating a player only registers it; the avatar is set up by the later InitAvatar call.
 * Initialize offers the manager as avatar provider if the engine has none, and Terminate withdraws
 * only an offer it made itself. The avatar is kept apart from the list, so lookups by index do not
 * return it.
 */
using Velmor.Engine;
using Velmor.Engine.Diagnostics;

namespace Velmor;

/// <summary>
/// Creates, updates, finds and destroys the players: the avatar, and a list for further players
/// the game does not make. Every frame it updates them, and after all updates lets them follow
/// the aim. While it runs it is the engine's avatar provider for the game modes.
/// </summary>
public sealed class PlayerMgr : VMonoPersistSingleton<PlayerMgr>, ICommonMgr, IAvatarProvider
{
    public const int FirstPlayerID = 700000000;

    /// <summary>
    /// Reading PlayerID advances this, so two reads give 700000000 and 700000001; keep the value
    /// instead of reading it again.
    /// </summary>
    private int _playerID = FirstPlayerID;
    private MyAvatar? _Avatar;
    private readonly List<Player> _listPlayer = new();
    private bool _isProvider;

    public override int ExecutionOrder => ExecutionOrders.PlayerMgr;

    public bool Initialize(Transform refParent)
    {
        AttachToParent(refParent);
        SceneObject.HideFlags = HideFlags.None;
        SceneObject.Name = "PlayerMgr";
        // A provider installed before the game started (a test's stand-in avatar) is kept.
        var engine = Engine.Engine.Require;
        if (engine.GetService<IAvatarProvider>() == null)
        {
            engine.SetService<IAvatarProvider>(this);
            _isProvider = true;
        }
        return true;
    }

    public void Terminate()
    {
        ResetPlayers();
        if (!_isProvider) return;
        _isProvider = false;
        Engine.Engine.Current?.SetService<IAvatarProvider>(null!);
    }

    /// <summary>The next player id (700000000 first).</summary>
    public int PlayerID => _playerID++;

    public MyAvatar? Avatar => _Avatar;
    public Player? GetFirstPlayer() => _Avatar;
    /// <summary>
    /// Counts the avatar even when none has been created, so 1 means that the list is empty.
    /// </summary>
    public int PlayerCount => _listPlayer.Count + 1;
    public int PlayerListCount => _listPlayer.Count;

    public MyAvatar? CreateAvatar(int id)
    {
        var entities = EntityMgr.Instance;
        // Checked before the old avatar is discarded, so a refused id leaves it in place. The old
        // avatar's own id is refused too, as it is still registered.
        if (entities.GetEntityFromID(id) != null)
        {
            Log.Error("PlayerMgr - CreateAvatar - id is exist");
            return null;
        }
        if (_Avatar != null) Discard(_Avatar);
        var avatar = new MyAvatar();
        avatar.SetEntityType(eEntity_Type.ePlayer, id);
        entities.RegisterEntity(avatar);
        _Avatar = avatar;
        return avatar;
    }

    public Player? AddPlayer(int id, Velmor.Common.ePlayerCreateType type = Velmor.Common.ePlayerCreateType.AI)
    {
        var entities = EntityMgr.Instance;
        if (entities.GetEntityFromID(id) != null)
        {
            Log.Error("PlayerMgr - AddPlayer - id is exist");
            return null;
        }
        var p = new Player();
        p.SetEntityType(eEntity_Type.ePlayer, id);
        _listPlayer.Add(p);
        entities.RegisterEntity(p);
        return p;
    }

    public void RemovePlayer(int id)
    {
        for (int i = 0; i < _listPlayer.Count; i++)
        {
            if (_listPlayer[i].ID != id) continue;
            var p = _listPlayer[i];
            _listPlayer.RemoveAt(i);
            Discard(p);
            return;
        }
    }

    public void ResetPlayers()
    {
        foreach (var p in _listPlayer) Discard(p);
        _listPlayer.Clear();
        if (_Avatar != null) Discard(_Avatar);
        _Avatar = null;
    }

    private static void Discard(Player p)
    {
        // Unregistered first, so a lookup by id cannot return a player that is being torn down.
        if (EntityMgr.HasInstance) EntityMgr.Instance.RemoveEntity(p);
        p.Terminate();
    }

    public Player? GetNextPlayer(ref int refIndex)
    {
        // Start with refIndex 0: two listed players come back with refIndex 1 and 2, then null.
        // The uint cast turns -1 into 4294967295, so one comparison rejects negative indexes too.
        if (PlayerCount == 1 || (uint)refIndex >= (uint)_listPlayer.Count) return null;
        return _listPlayer[refIndex++];
    }

    public Player? GetPlayerNum(int idx) => PlayerCount == 1 || (uint)idx >= (uint)_listPlayer.Count ? null : _listPlayer[idx];

    /// <summary>
    /// Goes through the entity registry, so it finds the avatar as well; the id of another entity
    /// type gives null.
    /// </summary>
    public Player? GetPlayer(int id) =>
        EntityMgr.Instance.GetEntityFromID(id) is Player p && p.EntityType == eEntity_Type.ePlayer ? p : null;

    public Player? FindPlayerByObj(SceneObject? obj)
    {
        if (obj == null) return null;
        if (_Avatar != null && ReferenceEquals(_Avatar.Root, obj)) return _Avatar;
        foreach (var p in _listPlayer) if (ReferenceEquals(p.Root, obj)) return p;
        return null;
    }

    /// <summary>
    /// Accepts a node inside a body, where FindPlayerByObj matches only the root object itself.
    /// </summary>
    public Player? FindPlayerBodyPart(Transform? node)
    {
        if (node == null) return null;
        if (_Avatar != null && _Avatar.IsBodyPart(node)) return _Avatar;
        foreach (var p in _listPlayer) if (p.IsBodyPart(node)) return p;
        return null;
    }

    // ----- per frame -----

    protected override void Update()
    {
        _Avatar?.OnUpdate();
        // An index loop tolerates a player being added or removed during an update, where foreach
        // would throw.
        for (int i = 0; i < _listPlayer.Count; i++) _listPlayer[i].OnUpdate();
    }

    protected override void PostUpdate()
    {
        _Avatar?.OnLateTick();
        for (int i = 0; i < _listPlayer.Count; i++) _listPlayer[i].OnLateTick();
    }

    // ----- the modes' avatar -----

    Actor? IAvatarProvider.CreateAvatar() => CreateAvatar(PlayerID);

    bool IAvatarProvider.InitAvatar(Actor avatar, int characterId) =>
        avatar is MyAvatar a && a.Initialize(characterId, RootTransform, null, null);
}
