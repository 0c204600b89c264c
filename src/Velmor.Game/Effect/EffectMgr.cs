using System.Numerics;
using System.Text.Json;
using Velmor.Engine;
using Velmor.Engine.Content;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Rendering;
using Velmor.Resource;

namespace Velmor.Effect;

/// <summary>
/// Shows the game's visual effects. Each effect is a template described in "Data/EffectInfo";
/// showing one takes an idle copy from its pool (or makes one), places, activates and plays it, and
/// every frame at most one finished copy goes back to its pool.
/// </summary>
public sealed class EffectMgr : VBaseMgr<EffectMgr>, ICommonMgr
{
    public const string EffectInfoPath = "Data/EffectInfo";
    /// <summary>Resource folder of the effect templates, each named like its effect.</summary>
    public const string TemplateFolder = "Effect/";

    private readonly List<EffectSource> _listPlayEffect = new();
    private readonly List<EffectSource> _listLoopPlayEffect = new();
    private readonly Dictionary<string, EffectSource> _dicEffectSource = new(StringComparer.Ordinal);
    private readonly Dictionary<string, InstancePool<EffectSource>> _dicEffectSourcePool = new(StringComparer.Ordinal);

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public override int ExecutionOrder => ExecutionOrders.EffectMgr;

    /// <summary>Live non-looping copies in the order they were shown.</summary>
    public IReadOnlyList<EffectSource> PlayEffects => _listPlayEffect;
    /// <summary>Live looping copies.</summary>
    public IReadOnlyList<EffectSource> LoopPlayEffects => _listLoopPlayEffect;

    /// <summary>Idle copies in every effect's pool together (a leak check's count).</summary>
    public int PooledCount
    {
        get
        {
            int n = 0;
            foreach (var pool in _dicEffectSourcePool.Values) n += pool.Count;
            return n;
        }
    }

    /// <summary>Idle copies waiting in the pool of <paramref name="effectName"/>.</summary>
    public int PoolCount(string effectName) => _dicEffectSourcePool.TryGetValue(effectName, out var p) ? p.Count : 0;

    /// <summary>The description of an effect by name, or null.</summary>
    public EffectSource? GetEffectSourceInfo(string effectName) =>
        _dicEffectSource.TryGetValue(effectName, out var s) ? s : null;

    // ----- start and stop -----

    protected override void OnCreate()
    {
        // A manager built without a configured asset list takes the effect templates of the resource folders.
        if (assetObjects.Length == 0) assetObjects = LoadContentTemplates();
    }

    /// <summary>The templates "Effect/&lt;name&gt;" of every effect that has one.</summary>
    public static object[] LoadContentTemplates()
    {
        if (Engine.Engine.Current?.App.ContentRoot == null) return Array.Empty<object>();
        var list = new List<object>();
        for (int i = 0; i < (int)eEffectType.max; i++)
        {
            if (Resources.TryLoad<SceneObject>(TemplateFolder + EffectDefine.GetSoundTypeToString((eEffectType)i), out var template))
                list.Add(template);
        }
        return list.ToArray();
    }

    public bool Initialize(Transform? refParent)
    {
        SceneObject.Name = "EffectMgr";
        AttachToParent(refParent);
        if (!LoadEffectSource())
        {
            Log.Error("EffectMgr - Initialize - LoadEffectSource fail");
            return false;
        }
        _dicEffectSourcePool.Clear();
        return true;
    }

    public void Terminate()
    {
        ClearEffectSource();
        AttachToParent(null);
    }

    public bool LoadEffectSource()
    {
        var json = LoadEffectInfoText();
        Dictionary<string, EffectSource>? map = null;
        if (!string.IsNullOrEmpty(json))
        {
            try { map = JsonSerializer.Deserialize<Dictionary<string, EffectSource>>(json, JsonOptions); }
            catch (JsonException e) { Log.Error($"EffectMgr - LoadEffectSource - {EffectInfoPath}: {e.Message}"); }
        }
        if (map == null || map.Count == 0)
        {
            Log.Error("EffectMgr - LoadEffectSource - Json string is null");
            return false;
        }
        foreach (var kv in map)
        {
            if (kv.Value == null)
            {
                Log.Error($"EffectMgr - LoadEffectSource - {EffectInfoPath}: '{kv.Key}' has no description");
                return false;
            }
            // Copies are pooled by EffectName, so a name other than the key would pool them apart from their description.
            if (kv.Value.EffectName != kv.Key)
            {
                Log.Error($"EffectMgr - LoadEffectSource - {EffectInfoPath}: '{kv.Key}' has the EffectName '{kv.Value.EffectName}'");
                return false;
            }
        }
        if (assetObjects == null || assetObjects.Length == 0)
        {
            Log.Error("EffectMgr - LoadEffectSource - assetObjects error");
            return false;
        }
        _dicEffectSource.Clear();
        foreach (var kv in map) _dicEffectSource[kv.Key] = kv.Value;
        foreach (var asset in assetObjects)
        {
            if (asset is not SceneObject template) continue;
            if (_dicEffectSource.TryGetValue(template.Name, out var desc)) desc.EffectObj = template;
            else Log.Error(string.Format("EffectMgr - LoadEffectSource - assetObjects - {0}, dicEffectSource has  no effect", template.Name));
        }
        return true;
    }

    /// <summary>The text of the effect description file, or the empty text when there is none.</summary>
    private static string LoadEffectInfoText() => ResourceMgr.TextFileLoader(EffectInfoPath, string.Empty);

    // ----- copies -----

    /// <summary>An idle copy of <paramref name="effectName"/> (the most recently returned one) or a new one; null when there is none.</summary>
    public EffectSource? GetEffectResource(string? effectName)
    {
        if (effectName == null) return MakeEffectResource(effectName);
        var pooled = Pooled(effectName);
        // A firefight starts more copies a second than one return a frame keeps up with: a
        // finished copy of this name still waiting in the play list is taken back first, so
        // copies are reused instead of made without end.
        if (pooled == null && ReclaimFinished(effectName)) pooled = Pooled(effectName);
        if (pooled == null) return MakeEffectResource(effectName);
        pooled.LifeTime = pooled.Time + Now;
        InitEffectObject(pooled.EffectObj);
        return pooled;
    }

    /// <summary>
    /// Makes idle copies of <paramref name="effect"/> until <paramref name="count"/> exist (idle or
    /// playing), their particle buffers sized, so the peak of a firefight takes copies instead of
    /// making them. False when the effect cannot be made (logged by the maker).
    /// </summary>
    public bool Prewarm(eEffectType effect, int count)
    {
        var name = EffectDefine.GetSoundTypeToString(effect);
        if (name == null) return false;
        int have = PoolCount(name);
        for (int i = 0; i < _listPlayEffect.Count; i++)
            if (string.Equals(_listPlayEffect[i].EffectName, name, StringComparison.Ordinal)) have++;
        for (; have < count; have++)
        {
            var copy = MakeEffectResource(name);
            if (copy == null) return false;
            _particleBuffer.Clear();
            copy.EffectObj!.FindAllInChildren(_particleBuffer, includeInactive: true);
            for (int i = 0; i < _particleBuffer.Count; i++) _particleBuffer[i].Reserve();
            _particleBuffer.Clear();
            ReturnToPool(copy);
        }
        // The list of playing copies holds every copy made so far without growing.
        int total = _listPlayEffect.Count;
        foreach (var pool in _dicEffectSourcePool.Values) total += pool.Count;
        _listPlayEffect.EnsureCapacity(total);
        return true;
    }

    private EffectSource? Pooled(string effectName) =>
        _dicEffectSourcePool.TryGetValue(effectName, out var pool) ? pool.GetInstance() : null;

    public EffectSource? MakeEffectResource(string? effectName)
    {
        if (effectName == null || !_dicEffectSource.TryGetValue(effectName, out var desc))
        {
            Log.Error("EffectMgr - MakeEffectResource - there is no effect : " + effectName);
            return null;
        }
        if (desc.EffectObj == null || !desc.EffectObj.IsAlive)
        {
            Log.Error("EffectMgr - MakeEffectResource - there is no effect Obj : " + effectName);
            return null;
        }
        var copy = new EffectSource
        {
            Index = desc.Index,
            EffectName = desc.EffectName,
            TargetID = string.Empty,
            Loop = desc.Loop,
            Time = desc.Time,
            Type = desc.Type,
            LifeTime = desc.Time + Now,
        };
        var obj = desc.EffectObj.Clone(Transform);
        obj.Name = desc.EffectObj.Name;
        copy.EffectObj = obj;
        InitEffectObject(obj);
        return copy;
    }

    /// <summary>Puts a copy's object at the origin with no rotation, inactive.</summary>
    public void InitEffectObject(SceneObject? obj)
    {
        if (obj == null || !obj.IsAlive)
        {
            Log.Info("EffectMgr - InitEffectObject - effect object is null");
            return;
        }
        obj.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        obj.SetActive(false);
    }

    // ----- showing -----

    /// <summary>At a world position with no rotation.</summary>
    public bool ShowEffect(eEffectType effect, Vector3 pos) => ShowEffect(effect, pos, Quaternion.Identity);

    /// <summary>At a world position, turned by Euler angles (degrees).</summary>
    public bool ShowEffect(eEffectType effect, Vector3 pos, Vector3 rot) => ShowEffect(effect, pos, MathX.Euler(rot));

    public bool ShowEffect(eEffectType effect, Vector3 pos, Quaternion rot)
    {
        var copy = TakeCopy(effect);
        if (copy == null) return false;
        copy.EffectObj!.Transform.SetPositionAndRotation(pos, rot);
        return PlayEffect(copy);
    }

    /// <summary>At <paramref name="pos"/>, looking at <paramref name="target"/> (tracer lines).</summary>
    public bool ShowTargetEffect(eEffectType effect, Vector3 pos, Vector3 target)
    {
        var copy = TakeCopy(effect);
        if (copy == null) return false;
        var t = copy.EffectObj!.Transform;
        t.Position = pos;
        t.LookAt(target);
        return PlayEffect(copy);
    }

    /// <summary>On the node <paramref name="dummy"/> at its origin (muzzle flashes, cartridge cases).</summary>
    public bool ShowEffect(eEffectType effect, Transform? dummy)
    {
        if (!CheckDummy(dummy)) return false;
        var copy = TakeCopy(effect);
        if (copy == null) return false;
        var t = copy.EffectObj!.Transform;
        t.SetParent(dummy, keepWorld: true);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        return PlayEffect(copy);
    }

    /// <summary>On <paramref name="dummy"/>, keeping its world placement, moved locally by <paramref name="pos"/>.</summary>
    public bool ShowEffect(eEffectType effect, Transform? dummy, Vector3 pos) => ShowEffect(effect, dummy, pos, Quaternion.Identity);

    public bool ShowEffect(eEffectType effect, Transform? dummy, Vector3 pos, Quaternion rot)
    {
        if (!CheckDummy(dummy)) return false;
        var copy = TakeCopy(effect);
        if (copy == null) return false;
        var t = copy.EffectObj!.Transform;
        t.SetParent(dummy, keepWorld: true);
        t.LocalPosition += pos;
        t.LocalRotation = rot;
        return PlayEffect(copy);
    }

    private EffectSource? TakeCopy(eEffectType effect)
    {
        var copy = GetEffectResource(EffectDefine.GetSoundTypeToString(effect));
        if (copy == null)
        {
            Log.Error("EffectMgr - ShowEffect - there is no EffectSource");
            return null;
        }
        if (copy.EffectObj == null || !copy.EffectObj.IsAlive)
        {
            Log.Error("EffectMgr - ShowEffect - Effect Object is null");
            return null;
        }
        copy.EffectObj.Transform.SetParent(Transform, keepWorld: true);
        return copy;
    }

    private static bool CheckDummy(Transform? dummy)
    {
        if (dummy != null && dummy.SceneObject.IsAlive) return true;
        Log.Error("EffectMgr - ShowEffect - dummy is null");
        return false;
    }

    /// <summary>Activates the copy, starts its particle system when it is of the particle kind, and lists it as live.</summary>
    public bool PlayEffect(EffectSource source)
    {
        var obj = source.EffectObj;
        if (obj == null || !obj.IsAlive) return false;
        if (source.IsParticle)
        {
            var particles = FindParticleSystem(obj);
            if (particles == null)
            {
                Log.Error("EffectMgr - PlayEffect - a particle effect has no ParticleSystem : " + source.EffectName);
                // The copy cannot be shown; keep it idle in its pool rather than losing it.
                obj.SetActive(false);
                ReturnToPool(source);
                return false;
            }
            obj.SetActive(true);
            StartParticles(particles);
        }
        else obj.SetActive(true);
        AddPlayEffectList(source);
        return true;
    }

    public void AddPlayEffectList(EffectSource source)
    {
        if (source.Loop) _listLoopPlayEffect.Add(source);
        else _listPlayEffect.Add(source);
    }

    // ----- returning -----

    protected override void Update() => RestorePlayEffects();

    /// <summary>Returns the first finished non-looping copy named <paramref name="effectName"/> to its pool; false when none is waiting.</summary>
    private bool ReclaimFinished(string effectName)
    {
        float now = Now;
        for (int i = 0; i < _listPlayEffect.Count; i++)
        {
            var s = _listPlayEffect[i];
            if (s.Loop || now <= s.LifeTime || !string.Equals(s.EffectName, effectName, StringComparison.Ordinal)) continue;
            _listPlayEffect.RemoveAt(i);
            RestoreEffectSource(s);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Returns the first finished non-looping copy to its pool; at most one per frame. Every other
    /// finished copy is stopped and hidden at once while it waits its turn: when a firefight
    /// starts more copies a second than the frames return (a slow frame rate, large pools that
    /// never run dry), the waiting copies would otherwise go on emitting, simulating and drawing.
    /// </summary>
    public void RestorePlayEffects()
    {
        float now = Now;
        int first = -1;
        for (int i = 0; i < _listPlayEffect.Count; i++)
        {
            var s = _listPlayEffect[i];
            if (s.Loop || !(now > s.LifeTime)) continue;
            if (first < 0) first = i;
            else if (s.EffectObj != null && s.EffectObj.IsAlive && s.EffectObj.ActiveSelf) StopAndHide(s);
        }
        if (first < 0) return;
        var done = _listPlayEffect[first];
        RestoreEffectSource(done);
        _listPlayEffect.RemoveAt(first);
    }

    private void StopAndHide(EffectSource source)
    {
        var obj = source.EffectObj!;
        if (source.IsParticle)
        {
            var particles = FindParticleSystem(obj);
            if (particles != null) StopParticles(particles);
        }
        obj.SetActive(false);
    }

    /// <summary>Stops and deactivates a copy and pushes it onto the pool of its name.</summary>
    public void RestoreEffectSource(EffectSource source)
    {
        var obj = source.EffectObj;
        // A copy destroyed with the node it hung on cannot be reused; it is dropped.
        if (obj == null || !obj.IsAlive) return;
        StopAndHide(source);
        ReturnToPool(source);
    }

    private void ReturnToPool(EffectSource source)
    {
        // An idle copy waits under the manager: left on the node it was shown on, it would be
        // destroyed with that node (a stage's world, a mob) while still listed in the pool.
        if (source.EffectObj is { IsAlive: true } obj) obj.Transform.SetParent(Transform, keepWorld: true);
        if (!_dicEffectSourcePool.TryGetValue(source.EffectName, out var pool))
        {
            pool = new InstancePool<EffectSource>();
            _dicEffectSourcePool[source.EffectName] = pool;
        }
        pool.ReturnPool(source);
    }

    // ----- clearing -----

    /// <summary>Destroys every live copy.</summary>
    public void DestroyPlayEffects()
    {
        foreach (var s in _listPlayEffect) SceneObject.Destroy(s.EffectObj);
        foreach (var s in _listLoopPlayEffect) SceneObject.Destroy(s.EffectObj);
        _listPlayEffect.Clear();
        _listLoopPlayEffect.Clear();
    }

    /// <summary>Destroys every live and idle copy and forgets the pools.</summary>
    public void ResetEffectSourcePool()
    {
        DestroyPlayEffects();
        foreach (var pool in _dicEffectSourcePool.Values)
        {
            for (var s = pool.GetInstance(); s != null; s = pool.GetInstance()) SceneObject.Destroy(s.EffectObj);
            pool.Destory();
        }
        _dicEffectSourcePool.Clear();
    }

    /// <summary>Destroys every copy and forgets the descriptions and their templates.</summary>
    public void ClearEffectSource()
    {
        ResetEffectSourcePool();
        foreach (var desc in _dicEffectSource.Values) desc.EffectObj = null;
        _dicEffectSource.Clear();
    }

    // ----- particles -----

    /// <summary>The particle system on the object or, failing that, on its first descendant that has one.</summary>
    private static ParticleSystem? FindParticleSystem(SceneObject obj) => obj.FindInChildren<ParticleSystem>(includeInactive: true);

    // Like an effect's emitters, the systems below the found one (smoke, debris) start and stop with it.
    private readonly List<ParticleSystem> _particleBuffer = new();

    private void StartParticles(ParticleSystem particles)
    {
        _particleBuffer.Clear();
        particles.SceneObject.FindAllInChildren(_particleBuffer, includeInactive: true);
        for (int i = 0; i < _particleBuffer.Count; i++) _particleBuffer[i].Play();
        _particleBuffer.Clear();
    }

    // Cleared as well as stopped: an idle copy must not bring old particles back when it is shown again.
    private void StopParticles(ParticleSystem particles)
    {
        _particleBuffer.Clear();
        particles.SceneObject.FindAllInChildren(_particleBuffer, includeInactive: true);
        for (int i = 0; i < _particleBuffer.Count; i++) _particleBuffer[i].Stop(clear: true);
        _particleBuffer.Clear();
    }

    private static float Now => (float)Engine.Time.Now;
}
