using System.Globalization;
using System.Numerics;
using Velmor.Battle;
using Velmor.Common;
using Velmor.Effect;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Routines;
using Velmor.Scene;
using Velmor.Sound;
using Velmor.VCamera;
using Velmor.VDecal;
using Velmor.World;

namespace Velmor;

// One pull of the trigger: a bullet spent, the camera's aim rays, muzzle, tracer and casing, and
// the hits walked from near to far (walls stop and are holed, destroyable objects are damaged,
// enemy heads and bodies are resolved by the battle resolution).
public partial class Player
{
    /// <summary>Size of every bullet hole (the distance ratio never exceeds 1, so it is never smaller).</summary>
    public const float BulletHoleScale = 0.2f;
    /// <summary>How far a tracer reaches when its ray hit nothing.</summary>
    public const float MissTracerLength = 100f;
    public const string FirePointName = "FirePoint";
    public const string CartridgePointName = "CartridgePoint";

    private static readonly string[] HoleSprites = ["bullet_mark001", "bullet_mark002", "bullet_mark003", "bullet_mark004"];
    private static readonly eSoundType[] ConcreteHits = [eSoundType.Hit_Concrete1, eSoundType.Hit_Concrete2, eSoundType.Hit_Concrete3];
    private static readonly eSoundType[] WoodHits = [eSoundType.Hit_Wood1, eSoundType.Hit_Wood2];
    private static readonly eSoundType[] MetalHits = [eSoundType.Hit_Metal1, eSoundType.Hit_Metal2, eSoundType.Hit_Metal3, eSoundType.Hit_Metal4, eSoundType.Hit_Metal5];
    private static readonly eSoundType[] GroundHits = [eSoundType.Hit_Ground1, eSoundType.Hit_Ground2, eSoundType.Hit_Ground3, eSoundType.Hit_Ground4, eSoundType.Hit_Ground5];

    private RayValue[] _subRayValue = new RayValue[8];
    private Action? _sniperKick;

    private IEnumerator<object?> FireRoutine(float time)
    {
        if (time > 0f) yield return Wait.Seconds(time);
        var weapon = ShotWeapon();
        if (weapon == null || !weapon.ConsumeBullet()) yield break;
        var info = PlayerInfo!;
        ActorUtil.ShotInfoSetting(info, out bool isSniper);
        if (isSniper)
        {
            _sniperKick ??= SniperKick;
            Engine.Engine.Require.Scheduler.Delay(0.01f, _sniperKick);
            if (IsAvatar && SceneMgr.HasInstance) SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_SNIPER_EFFECT);
        }
        if (!CameraMgr.HasInstance) yield break;
        var cameras = CameraMgr.Instance;
        var ray = cameras.AimProcess(eLayerType.ExcludePlayer, isSniper);
        bool aimHit = cameras.LastAimRay(out _, out var aimDir);
        var rays = cameras.PierceAimProcess(eLayerType.DamageCheck, isSniper);
        // An aim ray that hit nothing carries an earlier shot's hit: it pushes nothing and its tracer runs along the aim.
        if (aimHit) ActorUtil.ActiveFreeObject(Spine, ray);
        MuzzleEffect(ray, aimHit, aimDir);
        CartridgeEffect();
        DropOwnParts(rays, compact: true);
        Fire_GameActor(ref rays, eEntity_Type.eMob, false);
    }

    private IEnumerator<object?> FireShotgunRoutine(float time)
    {
        if (time > 0f) yield return Wait.Seconds(time);
        var weapon = ShotWeapon();
        if (weapon == null || !weapon.ConsumeBullet()) yield break;
        var info = PlayerInfo!;
        ActorUtil.ShotInfoSetting(info, out _);
        if (!CameraMgr.HasInstance) yield break;
        int n = Math.Max(1, info.ShotgunGauge);
        if (_subRayValue.Length < n) _subRayValue = new RayValue[n];
        Array.Clear(_subRayValue);
        var rays = CameraMgr.Instance.ShotGunAimProcess(eLayerType.DamageCheck, n, ref _subRayValue);
        MuzzleEffect(_subRayValue, n);
        CartridgeEffect();
        DropOwnParts(rays, compact: false);
        for (int i = 0; i < rays.Length; i++)
            if (rays[i].hitTransform != null && rays[i].hitTransform!.SceneObject.Layer == FireLayers.Col)
                BulletHole(rays[i], !rays[i].hitTransform!.SceneObject.CompareTag("Bag"));
        Fire_GameActor(ref rays, eEntity_Type.eMob, true);
        if (SceneMgr.HasInstance) SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_AIMSCALE);
    }

    /// <summary>The weapon a shot is fired with; none (after an error line naming the slot and weapon) when there is none to fire.</summary>
    private Item.WeaponItem? ShotWeapon()
    {
        var weapon = IsValid ? Inven?.Weapon : null;
        if (weapon != null) return weapon;
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Player - Fire - no weapon to fire (slot {0}, weapon {1})",
            Inven?.WeaponSlot ?? -1, PlayerInfo?.WeaponID ?? 0));
        return null;
    }

    private void SniperKick()
    {
        if (CameraMgr.HasInstance) CameraMgr.Instance.AddAimForce(Time.Delta * 400f);
    }

    /// <summary>
    /// Takes this player's own head and body parts out of the hit list: compacted for a piercing
    /// ray (so they spend neither its entries nor its penetration draw), emptied for pellets.
    /// </summary>
    internal void DropOwnParts(RayValue[] rays, bool compact)
    {
        int w = 0;
        for (int i = 0; i < rays.Length; i++)
        {
            var node = rays[i].hitTransform;
            bool own = node != null && IsBodyPart(node);
            if (!compact)
            {
                if (own) rays[i] = default;
                continue;
            }
            if (own) continue;
            rays[w++] = rays[i];
        }
        if (compact) for (int i = w; i < rays.Length; i++) rays[i] = default;
    }

    /// <summary>
    /// Walks the hits of one shot from near to far. A piercing shot ends at a wall (holed), at a
    /// destroyable object once it has damaged it, after its third entry, or after its first
    /// entry unless the penetration draw lets it on; it skips a second hit in a row on the same
    /// enemy. Pellets each resolve their own hit at the first damage row and never end the walk.
    /// </summary>
    public virtual bool Fire_GameActor(ref RayValue[] rays, eEntity_Type type, bool isShotgun)
    {
        _prevDamageID = -1;
        for (int i = 0; i < rays.Length; i++)
        {
            var node = rays[i].hitTransform;
            if (node == null) continue;
            if (i > 2 && !isShotgun) return true;
            rays[i].Penetrate = isShotgun ? 0 : i;
            var obj = node.SceneObject;
            int layer = obj.Layer;
            if (layer == FireLayers.DestroyObject)
            {
                if (WorldMgr.HasInstance && WorldMgr.Instance.FindDestroyObj(obj) is DestroyObj target)
                {
                    float damage = Inven?.WeaponDamageInfo?.BodyDamage[0, 0] ?? 0f;
                    if (EventMgr.HasInstance)
                        EventMgr.Instance.SendMsg(ID, target.ID, (uint)MsgType.GAMEOBJ_DAMAGE, BattleMessages.ObjectDamage(ID, damage, eEntity_Type.ePlayer));
                    if (EffectMgr.HasInstance) EffectMgr.Instance.ShowEffect(eEffectType.fx_Splinter02_Metal, rays[i].hitPos);
                    if (!isShotgun) return true;
                }
            }
            else if (layer == FireLayers.Col)
            {
                // A pellet on a wall already has its hole; only a piercing shot ends here.
                if (isShotgun) continue;
                BulletHole(rays[i], !obj.CompareTag("Bag"));
                return true;
            }
            var entity = FindHitEntity(node, type);
            if (entity == null || (!isShotgun && entity.ID == _prevDamageID)) continue;
            if (layer == (type == eEntity_Type.eMob ? FireLayers.Head : FireLayers.PHead)) SendFireInfo(ref rays[i], eAttacKind.headshot, type);
            else if (layer == (type == eEntity_Type.eMob ? FireLayers.Body : FireLayers.PBody)) SendFireInfo(ref rays[i], eAttacKind.bodyshot, type);
            _prevDamageID = entity.ID;
            if (i == 0 && !isShotgun)
            {
                float rate = Inven?.WeaponDamageInfo?.Penetrate_Rate ?? 0f;
                if (!Rng.Current.Chance(rate)) return true;
            }
        }
        return true;
    }

    private static HumanActor? FindHitEntity(Transform node, eEntity_Type type) =>
        type == eEntity_Type.eMob ? GameSeams.Mobs?.FindMobByBodyPart(node)
        : PlayerMgr.HasInstance ? PlayerMgr.Instance.FindPlayerBodyPart(node) : null;

    /// <summary>Resolves one head or body hit on the entity behind <paramref name="ray"/>.</summary>
    public bool SendFireInfo(ref RayValue ray, eAttacKind kind, eEntity_Type type)
    {
        if (ray.hitTransform == null) return true;
        var entity = FindHitEntity(ray.hitTransform, type);
        if (entity == null) return true;
        var box = new BattleBox();
        box.AttackParam(ray, Inven?.WeaponDamageInfo, this, entity, type == eEntity_Type.eMob ? BattleBox.PlayerVsMob : 0,
            0f, 0, 0, kind, ray.hitTransform.SceneObject, null, 0);
        BattleBoxProc.SwitchOn(ref box);
        return true;
    }

    /// <summary>A hole (unless <paramref name="bActiveHole"/> is false, as on sandbags), and the splinters and sound of the surface.</summary>
    public bool BulletHole(RayValue ray, bool bActiveHole)
    {
        var rng = Rng.Current;
        if (bActiveHole && DecalMgr.HasInstance)
            DecalMgr.Instance.SetBulletHole(HoleSprites[rng.Int(0, HoleSprites.Length)], ray.hitPos, ray.hitNormal,
                new Vector3(BulletHoleScale, BulletHoleScale, BulletHoleScale));
        string tag = ray.hitTransform?.SceneObject.Tag ?? "";
        var (effect, sounds) = tag switch
        {
            "Concrete" => (eEffectType.fx_Splinter01_Ground, ConcreteHits),
            "Wood" => (eEffectType.fx_Splinter01_Wood, WoodHits),
            "Metal" => (eEffectType.fx_Splinter02_Metal, MetalHits),
            _ => (eEffectType.fx_Splinter01_Ground, GroundHits),
        };
        if (EffectMgr.HasInstance) EffectMgr.Instance.ShowEffect(effect, ray.hitPos);
        if (SoundMgr.HasInstance) SoundMgr.Instance.SoundPlay(sounds[rng.Int(0, sounds.Length)], ray.hitPos);
        return true;
    }

    /// <summary>The fire point of the weapon in hand; none (after its error line) when the weapon has none.</summary>
    private Transform? FirePoint()
    {
        var model = Inven?.Weapon?.Root;
        if (model == null) return null;
        var point = model.Transform.FindDeep(FirePointName);
        if (point == null) Log.Error("MuzzleEffect - FirePos is null");
        return point;
    }

    private bool MuzzleFlashAndSound(out Transform? point)
    {
        point = FirePoint();
        if (point == null) return false;
        var table = Inven!.Weapon!.Table;
        if (table != null)
        {
            if (EffectMgr.HasInstance) EffectMgr.Instance.ShowEffect((eEffectType)table.Fireeffect, point);
            if (SoundMgr.HasInstance) SoundMgr.Instance.SoundPlay((eSoundType)table.Firesound, point.Position);
        }
        return true;
    }

    /// <summary>Muzzle flash, shot sound and tracer of a single ray.</summary>
    public bool MuzzleEffect(RayValue ray) => MuzzleEffect(ray, ray.hitTransform != null, Vector3.Zero);

    private bool MuzzleEffect(RayValue ray, bool hit, Vector3 aimDir)
    {
        if (!MuzzleFlashAndSound(out var point)) return false;
        var from = point!.Position;
        var to = hit ? ray.hitPos : aimDir.LengthSquared() > 0 ? from + aimDir * MissTracerLength : (Vector3?)null;
        if (to != null && EffectMgr.HasInstance) EffectMgr.Instance.ShowTargetEffect(eEffectType.fx_MobRifleMuzzleFire_Line, from, to.Value);
        return true;
    }

    /// <summary>Muzzle flash, shot sound and one tracer per pellet that hit something.</summary>
    public bool MuzzleEffect(RayValue[] rays) => MuzzleEffect(rays, rays.Length);

    private bool MuzzleEffect(RayValue[] rays, int count)
    {
        if (!MuzzleFlashAndSound(out var point)) return false;
        var from = point!.Position;
        if (!EffectMgr.HasInstance) return true;
        for (int i = 0; i < count && i < rays.Length; i++)
            if (rays[i].hitTransform != null) EffectMgr.Instance.ShowTargetEffect(eEffectType.fx_RifleMuzzleFire_Line, from, rays[i].hitPos);
        return true;
    }

    /// <summary>The cartridge case thrown from the weapon's ejection port.</summary>
    public bool CartridgeEffect()
    {
        var model = Inven?.Weapon?.Root;
        if (model == null)
        {
            Log.Error("MyAvatar - AnimEventKeyFunc - fire - weapon is null ");
            return false;
        }
        var point = model.Transform.FindDeep(CartridgePointName);
        if (point == null)
        {
            Log.Error("MyAvatar - AnimEventKeyFunc - fire - CartridgePoint is null ");
            return false;
        }
        if (EffectMgr.HasInstance) EffectMgr.Instance.ShowEffect(eEffectType.fx_CartridgeCase01, point);
        if (SoundMgr.HasInstance) SoundMgr.Instance.SoundPlay(eSoundType.Player_Bullet_Drop, point.Position);
        return true;
    }
}

/// <summary>Layer numbers the shot walk reads, looked up once after the game's layers are registered.</summary>
internal static class FireLayers
{
    public static readonly int Col, DestroyObject, FreeObject, Head, Body, PHead, PBody;

    static FireLayers()
    {
        GameLayers.Register();
        Col = Layers.IndexOf("col");
        DestroyObject = Layers.IndexOf("DestroyObject");
        FreeObject = Layers.IndexOf("FreeObject");
        Head = Layers.IndexOf("Head");
        Body = Layers.IndexOf("Body");
        PHead = Layers.IndexOf("P_Head");
        PBody = Layers.IndexOf("P_Body");
    }
}
