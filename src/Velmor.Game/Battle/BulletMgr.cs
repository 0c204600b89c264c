using System.Numerics;
using Velmor.Common;
using Velmor.Effect;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Physics;
using Velmor.Resource;
using Velmor.Sound;
using Velmor.World;

namespace Velmor.Battle;

/// <summary>
/// Makes and flies the game's explosives: basic bombs that explode where they are made, and acid
/// missiles that fly an arc. Descriptions, their models and their actors are pooled per bullet
/// type, so repeated explosions spawn nothing.
/// </summary>
public sealed class BulletMgr : VMonoPersistSingleton<BulletMgr>, ICommonMgr
{
    public const string BulletTag = "Bullet";
    /// <summary>Colliders one blast can see (every nesting level has a buffer of this size).</summary>
    public const int OverlapCapacity = 256;

    private readonly List<BulletBase> _listBullets = new();
    private readonly Dictionary<int, InstancePool<BulletInfo>> _poolBulletInfos = new();
    // The bullets listed when an update starts, so one that explodes does not make the next one skip its step.
    private BulletBase[] _snapshot = new BulletBase[16];
    private readonly List<Collider[]> _overlapBuffers = new();
    private int _overlapDepth;

    public override int ExecutionOrder => ExecutionOrders.BulletMgr;

    /// <summary>Bullets in flight.</summary>
    public IReadOnlyList<BulletBase> Bullets => _listBullets;

    /// <summary>Idle descriptions in every bullet type's pool together (a leak check's count).</summary>
    public int PooledCount
    {
        get
        {
            int n = 0;
            foreach (var pool in _poolBulletInfos.Values) n += pool.Count;
            return n;
        }
    }

    /// <summary>Idle descriptions waiting in the pool of <paramref name="type"/>.</summary>
    public int PoolCount(eBulletType type) => _poolBulletInfos.TryGetValue((int)type, out var p) ? p.Count : 0;

    public bool Initialize(Transform? refParent)
    {
        SceneObject.Name = "BulletMgr";
        AttachToParent(refParent);
        SetHideFlags(HideFlags.None);
        WarmShotEffects();
        WarmShotSounds();
        // A world set up before this manager has its objects already (a later world reserves as it registers them).
        if (WorldMgr.HasInstance && WorldMgr.Instance.DestroyObjMgr is DestroyObjMgr objects)
            ReserveBlastLevels(objects.DestroyObjects.Count + 1);
        return true;
    }

    /// <summary>Pellets of a shotgun blast at most (the player's gauge).</summary>
    public const int MaxPellets = 5;

    /// <summary>
    /// Makes the copies of the shots' effects before play, as many as can be alive at once when the
    /// fastest piercing weapon of the weapon table fires at its rate and the shotgun blasts at its
    /// own in the same moments (a weapon change leaves the other weapon's effects playing), each
    /// copy living its effect's time: each weapon's muzzle at that weapon's rate; for a piercing
    /// shot a cartridge, its tracer, a hit effect for each entry and one surface's splinters (it
    /// ends at its wall or destroyable); for a blast a cartridge and, for each pellet, a tracer, a
    /// hit effect and splinters. Pools that grew during a firefight would allocate in play.
    /// </summary>
    private static void WarmShotEffects()
    {
        if (!EffectMgr.HasInstance || !TableMgr.HasInstance) return;
        var weapons = TableMgr.Instance.GetTable<WeaponTable>()?.dataArray;
        if (weapons == null || weapons.Length == 0) return;
        FastestRates(weapons, out float rifle, out float blast);
        var effects = EffectMgr.Instance;
        foreach (var w in weapons) Warm(effects, (eEffectType)w.Fireeffect, 1, w.Rateoffire, 0, blast);
        Warm(effects, eEffectType.fx_CartridgeCase01, 1, rifle, 1, blast);
        Warm(effects, eEffectType.fx_MobRifleMuzzleFire_Line, 1, rifle, 0, blast);
        Warm(effects, eEffectType.fx_RifleMuzzleFire_Line, 0, rifle, MaxPellets, blast);
        Warm(effects, eEffectType.fx_Shot_Hit, Player.MaxRifleEntries, rifle, MaxPellets, blast);
        Warm(effects, eEffectType.fx_Splinter01_Ground, 1, rifle, MaxPellets, blast);
        Warm(effects, eEffectType.fx_Splinter01_Wood, 1, rifle, MaxPellets, blast);
        Warm(effects, eEffectType.fx_Splinter02_Metal, 1, rifle, MaxPellets, blast);
    }

    // Hit and death voices on an enemy: one of each list an entry (a rifle shot's, a pellet's).
    private static readonly eSoundType[] EntrySounds =
        [eSoundType.HEAD_HIT_1, eSoundType.HEAD_HIT_2, eSoundType.BODY_HIT_2, eSoundType.BODY_HIT_3, eSoundType.BODY_HIT_4, eSoundType.BODY_HIT_5];
    private static readonly eSoundType[] DeathSounds =
        [eSoundType.MALE_DEATH_FX_1, eSoundType.MALE_DEATH_FX_2, eSoundType.MALE_DEATH_FX_3, eSoundType.FEMALE_DEATH_FX_1,
         eSoundType.FEMALE_DEATH_FX_2, eSoundType.FEMALE_DEATH_FX_3, eSoundType.FEMALE_DEATH_FX_4, eSoundType.FEMALE_DEATH_FX_5];

    /// <summary>
    /// Reserves the world-sound players the shots need at the same peak as their effects, each
    /// playing its clip's length: the shot of the piercing weapon and of the shotgun that keep most
    /// playing at their rates and a cartridge's drop, a hit for each entry of a piercing shot or
    /// each pellet, a surface's hit for its wall or destroyable, and a death voice. They come on
    /// top of the players made at start, which serve every other world sound.
    /// </summary>
    private static void WarmShotSounds()
    {
        if (!SoundMgr.HasInstance || !TableMgr.HasInstance) return;
        var weapons = TableMgr.Instance.GetTable<WeaponTable>()?.dataArray;
        if (weapons == null || weapons.Length == 0) return;
        var sounds = SoundMgr.Instance;
        FastestRates(weapons, out float rifle, out float blast);
        // The shots of one piercing weapon and of the shotgun, each the one of its kind that keeps most playing.
        int pierceShots = 0, blastShots = 0;
        foreach (var w in weapons)
        {
            int n = AliveAtOnce(sounds.ClipLength((eSoundType)w.Firesound), w.Rateoffire);
            if (w.Weapontype == (int)eWeaponType.shotgun) blastShots = Math.Max(blastShots, n);
            else pierceShots = Math.Max(pierceShots, n);
        }
        int need = pierceShots + blastShots;
        float drop = sounds.ClipLength(eSoundType.Player_Bullet_Drop);
        need += AliveAtOnce(drop, rifle) + AliveAtOnce(drop, blast);
        float surface = Longest(sounds, Player.SurfaceSounds), entry = Longest(sounds, EntrySounds), death = Longest(sounds, DeathSounds);
        need += AliveAtOnce(surface, rifle) + MaxPellets * AliveAtOnce(surface, blast);
        need += Player.MaxRifleEntries * AliveAtOnce(entry, rifle) + MaxPellets * AliveAtOnce(entry, blast);
        // A death voice for each shot and blast: one enemy falls to it at a time.
        need += AliveAtOnce(death, rifle) + AliveAtOnce(death, blast);
        sounds.ReservePlayers(eSoundMixer.e3d, SoundMgr.StartPlayerCount(eSoundMixer.e3d) + need);
    }

    private static float Longest(SoundMgr sounds, eSoundType[] list)
    {
        float longest = 0f;
        foreach (var s in list) longest = MathF.Max(longest, sounds.ClipLength(s));
        return longest;
    }

    /// <summary>Fastest interval between shots of a piercing weapon and between blasts of a shotgun in the weapon table (infinite for none).</summary>
    private static void FastestRates(WeaponTableData[] weapons, out float rifle, out float blast)
    {
        rifle = float.PositiveInfinity;
        blast = float.PositiveInfinity;
        foreach (var w in weapons)
        {
            if (!(w.Rateoffire > 0f)) continue;
            if (w.Weapontype == (int)eWeaponType.shotgun) blast = MathF.Min(blast, w.Rateoffire);
            else rifle = MathF.Min(rifle, w.Rateoffire);
        }
    }

    /// <summary>Warms <paramref name="effect"/> for <paramref name="perShot"/> uses a shot every <paramref name="shotInterval"/> seconds and <paramref name="perBlast"/> a blast every <paramref name="blastInterval"/>.</summary>
    private static void Warm(EffectMgr effects, eEffectType effect, int perShot, float shotInterval, int perBlast, float blastInterval)
    {
        if (effect < 0 || effect >= eEffectType.max) return;
        var name = EffectDefine.GetSoundTypeToString(effect);
        var desc = name == null ? null : effects.GetEffectSourceInfo(name);
        if (desc == null || desc.Loop) return;
        int copies = perShot * AliveAtOnce(desc.Time, shotInterval) + perBlast * AliveAtOnce(desc.Time, blastInterval);
        if (copies > 0) effects.Prewarm(effect, copies);
    }

    /// <summary>Copies of an effect lasting <paramref name="time"/> seconds alive at once when one starts every <paramref name="interval"/> seconds (none for a weapon that does not fire).</summary>
    private static int AliveAtOnce(float time, float interval) =>
        interval > 0f && float.IsFinite(interval) ? (int)MathF.Ceiling(MathF.Max(time, 0f) / interval) + 1 : 0;

    public void Terminate()
    {
        foreach (var bullet in _listBullets)
        {
            var model = bullet.Bullet?.mainObj;
            bullet.Destroy();
            if (model != null && model.IsAlive) SceneObject.Destroy(model);
        }
        _listBullets.Clear();
        Array.Clear(_snapshot);
        ResetEffectSourcePool();
    }

    protected override void Update()
    {
        int n = _listBullets.Count;
        if (_snapshot.Length < n) _snapshot = new BulletBase[Math.Max(n, _snapshot.Length * 2)];
        _listBullets.CopyTo(_snapshot);
        for (int i = 0; i < n; i++)
        {
            var bullet = _snapshot[i];
            _snapshot[i] = null!;
            // A bullet that left the list during this walk (its description went back) is not stepped.
            if (bullet.Bullet != null) bullet.Update();
        }
    }

    /// <summary>
    /// Fires a bullet of <paramref name="bulletType"/> from <paramref name="firepos"/> at <paramref name="target"/>
    /// for the entity <paramref name="spawnerid"/>; false after an error line when it could not be prepared.
    /// Only basic bombs and acid missiles fly in this game; the other kinds are refused.
    /// </summary>
    public bool FireBullet(Vector3 firepos, Vector3 target, int spawnerid, eBulletType bulletType, bool bDamage)
    {
        if (bulletType != eBulletType.basicbomb && bulletType != eBulletType.acidmissile)
        {
            Log.Warning("BulletMgr - FireBullet - bullet type " + BulletTypeName(bulletType) + " has no flight in this game; nothing is fired");
            return false;
        }
        var info = GetBulletInfo(firepos, target, spawnerid, (int)bulletType, bDamage, 0);
        if (info == null)
        {
            Log.Error("BulletMgr - FireBullet - GetBulletInfo make error");
            return false;
        }
        if (bulletType == eBulletType.basicbomb)
        {
            var bomb = info.Actor ??= new BasicBomb();
            bomb.Init(info);
            return true;
        }
        var acid = info.Actor ??= new AcidBullet();
        acid.Init(info);
        _listBullets.Add(acid);
        return true;
    }

    /// <summary>A drum's or an enemy's bomb at <paramref name="pos"/>, credited to <paramref name="ownerID"/>.</summary>
    public static bool FireBomb(Vector3 pos, int ownerID)
    {
        if (!HasInstance)
        {
            Log.Error("BulletMgr - FireBomb - no bullet manager is running; the blast deals no damage");
            return false;
        }
        return Instance.FireBullet(pos, pos, ownerID, eBulletType.basicbomb, true);
    }

    private static string BulletTypeName(eBulletType type) => type switch
    {
        eBulletType.grenade => "grenade",
        eBulletType.rpg => "rpg",
        eBulletType.inducebomb => "inducebomb",
        _ => ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>A pooled description prepared again, else a new one; none after an error line.</summary>
    public BulletInfo? GetBulletInfo(Vector3 FirePos, Vector3 targetPos, int spawnerID, int bullettype, bool bDamage, int objID)
    {
        if (_poolBulletInfos.TryGetValue(bullettype, out var pool))
        {
            var pooled = pool.GetInstance();
            if (pooled != null)
            {
                if (SetBulletInfo(pooled, FirePos, targetPos, spawnerID, bullettype, bDamage, objID)) return pooled;
                // A description that could not be prepared goes back unused, its model hidden.
                Park(pooled);
                return null;
            }
        }
        return MakeBulletInfo(FirePos, targetPos, spawnerID, bullettype, bDamage, objID);
    }

    public BulletInfo? MakeBulletInfo(Vector3 FirePos, Vector3 targetPos, int spawnerID, int bullettype, bool bDamage, int objID)
    {
        var info = new BulletInfo();
        var table = TableMgr.HasInstance ? TableMgr.Instance.GetBulletTableData(bullettype) : null;
        if (table == null)
        {
            Log.Error("BulletMgr - MakeBulletInfo - table is null");
            return null;
        }
        var model = ResourceMgr.Instance.SpawnObject(table.Resname, table.Bundlename);
        if (model == null)
        {
            Log.Error("BulletMgr - makeBulletInfo - BulletObj is null");
            return null;
        }
        info.mainObj = model;
        info.table = table;
        if (!Prepare(info, FirePos, targetPos, spawnerID, bullettype, bDamage, objID, withID: true))
        {
            // Nothing is left standing at the fire point for a description that failed.
            SceneObject.Destroy(model);
            return null;
        }
        return info;
    }

    /// <summary>Prepares a pooled description again (its model and row stay); false after an error line.</summary>
    public bool SetBulletInfo(BulletInfo info, Vector3 FirePos, Vector3 targetPos, int spawnerID, int bullettype, bool bDamage, int objID)
    {
        if (!Prepare(info, FirePos, targetPos, spawnerID, bullettype, bDamage, objID, withID: false)) return false;
        info.mainObj!.SetActive(true);
        return true;
    }

    private bool Prepare(BulletInfo info, Vector3 firePos, Vector3 targetPos, int spawnerID, int bullettype, bool bDamage, int objID, bool withID)
    {
        var model = info.mainObj;
        if (model == null || !model.IsAlive)
        {
            Log.Error("BulletMgr - makeBulletInfo - BulletObj is null");
            return false;
        }
        info.Active = true;
        info.DoDamage = bDamage;
        info.ID = objID;
        model.Transform.SetParent(Transform, keepWorld: false);
        model.Transform.Position = firePos;
        model.Tag = BulletTag;
        info.OwnerID = spawnerID;
        info.BulletType = bullettype;
        if (bullettype == (int)eBulletType.grenade)
        {
            var core = model.Name == "core" ? model.Transform : model.Transform.FindDeep("core");
            if (core == null)
            {
                Log.Error("BulletMgr - MakeBulletInfo - core is null");
                info.Active = false;
                return false;
            }
            core.LocalPosition = Vector3.Zero;
            info.mainObj = core.SceneObject;
        }
        var spawner = EntityMgr.HasInstance ? EntityMgr.Instance.GetEntityFromID(spawnerID) : null;
        if (spawner == null)
        {
            Log.Error(withID ? "BulletMgr - MakeBulletInfo - spawnerID is wrong id : " + spawnerID : "BulletMgr - MakeBulletInfo - spawnerID is wrong");
            info.Active = false;
            return false;
        }
        info.Layer = spawner.EntityType == eEntity_Type.eAvatar || spawner.EntityType == eEntity_Type.ePlayer ? "Mob" : "Player";
        info.LayerIndex = info.Layer == "Mob" ? BulletLayers.Mob : BulletLayers.Player;
        var sphere = info.mainObj!.Get<SphereCollider>() ?? info.mainObj.Add<SphereCollider>();
        sphere.Center = Vector3.Zero;
        sphere.Radius = info.table!.Burstrange;
        info.Collider = sphere;
        info.target = targetPos;
        return true;
    }

    /// <summary>Returns a bullet after its explosion: its description goes back to its pool, its model hidden, the bullet unlisted.</summary>
    public void RestoreEffectSource(BulletBase? source)
    {
        var info = source?.Bullet;
        if (source == null || info == null) return;
        Park(info);
        _listBullets.Remove(source);
        source.Destroy();
    }

    private void Park(BulletInfo info)
    {
        info.mainObj?.SetActive(false);
        info.subObj?.SetActive(false);
        info.Active = false;
        if (!_poolBulletInfos.TryGetValue(info.BulletType, out var pool))
        {
            pool = new InstancePool<BulletInfo>();
            pool.Init();
            _poolBulletInfos[info.BulletType] = pool;
        }
        pool.ReturnPool(info);
    }

    /// <summary>Destroys every pooled description's model and forgets the pools.</summary>
    public void ResetEffectSourcePool()
    {
        foreach (var pool in _poolBulletInfos.Values)
        {
            for (var info = pool.GetInstance(); info != null; info = pool.GetInstance())
            {
                if (info.mainObj != null && info.mainObj.IsAlive) SceneObject.Destroy(info.mainObj);
                info.Actor = null;
            }
            pool.Destory();
        }
        _poolBulletInfos.Clear();
    }

    // ----- overlap buffers, one per nesting level of blasts -----

    /// <summary>Makes the overlap buffers of <paramref name="levels"/> nested blasts now, so a chain in play allocates none.</summary>
    public void ReserveBlastLevels(int levels)
    {
        while (_overlapBuffers.Count < levels) _overlapBuffers.Add(new Collider[OverlapCapacity]);
    }

    /// <summary>Overlap buffers made so far (one per nesting level of blasts).</summary>
    public int BlastLevels => _overlapBuffers.Count;

    internal Collider[] RentOverlapBuffer()
    {
        if (_overlapDepth == _overlapBuffers.Count) _overlapBuffers.Add(new Collider[OverlapCapacity]);
        return _overlapBuffers[_overlapDepth++];
    }

    internal void ReturnOverlapBuffer() => _overlapDepth--;
}
