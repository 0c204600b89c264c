using System.Numerics;
using Velmor.Battle;
using Velmor.Common;
using Velmor.Effect;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Scene;
using Velmor.Sound;
using Velmor.VCamera;
using Velmor.VDecal;
using Velmor.World;

namespace Velmor;

// The player's shots: one bullet spent, the aim rays, muzzle, tracer and casing, loose props
// pushed, and the hits walked from near to far into damage. Nothing here allocates per shot: the
// ray buffers are kept by the player and the camera, the battle record is a value on the stack,
// and the shot clip's events (which wait for nothing) resolve the shot at once instead of
// starting a routine object for it.
public partial class Player
{
    /// <summary>A rifle shot resolves at most this many entries of its ray.</summary>
    public const int MaxRifleEntries = 3;
    /// <summary>Length of the tracer of a shot whose ray hit nothing.</summary>
    public const float MissTracerLength = 100f;
    public const float SniperKickDelay = 0.01f;
    public const float SniperKickScale = 400f;
    public const float HoleSize = 0.2f;
    public const string FirePointName = "FirePoint";
    public const string CartridgePointName = "CartridgePoint";

    private static readonly string[] BulletMarkSprites = ["bullet_mark001", "bullet_mark002", "bullet_mark003", "bullet_mark004"];
    private static readonly eSoundType[] ConcreteSounds = [eSoundType.Hit_Concrete1, eSoundType.Hit_Concrete2, eSoundType.Hit_Concrete3];
    private static readonly eSoundType[] WoodSounds = [eSoundType.Hit_Wood1, eSoundType.Hit_Wood2];
    private static readonly eSoundType[] MetalSounds = [eSoundType.Hit_Metal1, eSoundType.Hit_Metal2, eSoundType.Hit_Metal3, eSoundType.Hit_Metal4, eSoundType.Hit_Metal5];
    private static readonly eSoundType[] GroundSounds = [eSoundType.Hit_Ground1, eSoundType.Hit_Ground2, eSoundType.Hit_Ground3, eSoundType.Hit_Ground4, eSoundType.Hit_Ground5];
    /// <summary>Every sound a hole's surface may play (one of them a hole).</summary>
    internal static readonly eSoundType[] SurfaceSounds = [.. ConcreteSounds, .. WoodSounds, .. MetalSounds, .. GroundSounds];

    // The pellets' wall hits (their tracers), one buffer for every blast.
    private RayValue[] _subRayValue = new RayValue[8];
    private Action? _sniperKick;

    /// <summary>Layers the walk tells apart, looked up once per shot.</summary>
    private struct ShotLayers
    {
        public int Col, Destroy, Head, Body, PHead, PBody;
        public static ShotLayers Now() => new()
        {
            Col = Layers.IndexOf("col"), Destroy = Layers.IndexOf("DestroyObject"),
            Head = Layers.IndexOf("Head"), Body = Layers.IndexOf("Body"),
            PHead = Layers.IndexOf("P_Head"), PBody = Layers.IndexOf("P_Body"),
        };
    }

    /// <summary>One shot of the current weapon after <paramref name="time"/> seconds (the routine the shot clip's "fire" events stand for).</summary>
    public virtual IEnumerator<object?> Fire(float time)
    {
        _fireRoutines++;
        if (time > 0f) yield return Velmor.Engine.Routines.Wait.Seconds(time);
        ShootRifle();
    }

    /// <summary>One shotgun blast after <paramref name="time"/> seconds ("fireshotgun").</summary>
    public virtual IEnumerator<object?> FireShotgun(float time)
    {
        _shotgunRoutines++;
        if (time > 0f) yield return Velmor.Engine.Routines.Wait.Seconds(time);
        ShootShotgun();
    }

    /// <summary>
    /// A shot event of the clip: the shot resolves now, as its routine would up to its first wait
    /// (the events wait for nothing), whatever state the player is in by then.
    /// </summary>
    protected void FireEvent(bool shotgun)
    {
        if (shotgun)
        {
            _shotgunRoutines++;
            ShootShotgun();
        }
        else
        {
            _fireRoutines++;
            ShootRifle();
        }
    }

    /// <summary>The current weapon when it can fire one bullet now (spent), else none: logged when the player or its weapon is gone, silent for an empty magazine.</summary>
    private Item.WeaponItem? SpendBullet(string routine)
    {
        var info = PlayerInfo;
        var inven = info?.Inven;
        if (info == null || inven == null || !IsValid)
        {
            Log.Error("Player - " + routine + " - player " + ID + " was torn down before its shot");
            return null;
        }
        var weapon = inven.Weapon;
        if (weapon?.Table == null || inven.WeaponDamageInfo == null)
        {
            Log.Error("Player - " + routine + " - weapon slot " + inven.WeaponSlot + " (weapon " + info.WeaponID + ") has no weapon item");
            return null;
        }
        return weapon.ConsumeBullet() ? weapon : null;
    }

    private void ShootRifle()
    {
        var weapon = SpendBullet("Fire");
        if (weapon == null) return;
        ActorUtil.ShotInfoSetting(PlayerInfo, out bool isSniper);
        if (isSniper)
        {
            Engine.Engine.Require.Scheduler.Delay(SniperKickDelay, _sniperKick ??= SniperKick, out _);
            if (IsAvatar && SceneMgr.HasInstance) SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_SNIPER_EFFECT);
        }
        var cams = CameraMgr.HasInstance ? CameraMgr.Instance : null;
        var ray = cams?.AimProcess(eLayerType.ExcludePlayer, isSniper) ?? default;
        var o = Vector3.Zero;
        var dir = Vector3.Zero;
        bool aimHit = cams != null && cams.LastAim(out o, out dir);
        var rays = cams?.PierceAimProcess(eLayerType.DamageCheck, isSniper) ?? [];
        if (aimHit)
        {
            ActorUtil.ActiveFreeObject(Spine, ray);
        }
        else
        {
            // Nothing met: the tracer goes far along the aim, not to an earlier shot's hit.
            float len = dir.Length();
            ray = default;
            ray.hitPos = o + (len > 1e-6f ? dir / len : Vector3.Zero) * MissTracerLength;
        }
        MuzzleEffect(ray);
        CartridgeEffect();
        var layers = ShotLayers.Now();
        WalkHits(rays.AsSpan(0, DropOwnParts(rays, compact: true, in layers)), eEntity_Type.eMob, false, in layers);
    }

    private void ShootShotgun()
    {
        var weapon = SpendBullet("FireShotgun");
        if (weapon == null) return;
        var info = PlayerInfo!;
        ActorUtil.ShotInfoSetting(info, out _);
        int n = Math.Max(info.ShotgunGauge, 1);
        if (_subRayValue.Length < n) _subRayValue = new RayValue[n];
        Array.Clear(_subRayValue);
        var cams = CameraMgr.HasInstance ? CameraMgr.Instance : null;
        var rays = cams?.ShotGunAimProcess(eLayerType.DamageCheck, n, ref _subRayValue) ?? [];
        var layers = ShotLayers.Now();
        DropOwnParts(rays, compact: false, in layers);
        MuzzleEffect(_subRayValue.AsSpan(0, Math.Min(n, _subRayValue.Length)));
        CartridgeEffect();
        // Each pellet that ended on a wall gets its one hole here; the walk then goes on past it.
        for (int i = 0; i < rays.Length; i++)
        {
            var node = rays[i].hitTransform;
            if (node != null && node.SceneObject.Layer == layers.Col) BulletHole(rays[i], node.SceneObject.Tag != "Bag");
        }
        WalkHits(rays, eEntity_Type.eMob, true, in layers);
        if (SceneMgr.HasInstance) SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_AIMSCALE);
    }

    /// <summary>
    /// Takes this player's own head and body parts out of a shot's hits, in place: compacted for a
    /// piercing ray (so they spend neither its entries nor its penetration draw, the rest cleared),
    /// cleared for pellets. The count of hits left in front for a compacted list.
    /// </summary>
    internal int DropOwnParts(RayValue[] rays, bool compact) => DropOwnParts(rays, compact, ShotLayers.Now());

    private int DropOwnParts(RayValue[] rays, bool compact, in ShotLayers layers)
    {
        int w = 0;
        for (int i = 0; i < rays.Length; i++)
        {
            var node = rays[i].hitTransform;
            bool own = node != null && (node.SceneObject.Layer == layers.PHead || node.SceneObject.Layer == layers.PBody) && IsBodyPart(node);
            if (!compact)
            {
                if (own) rays[i] = default;
                continue;
            }
            if (!own) rays[w++] = rays[i];
        }
        if (!compact) return rays.Length;
        for (int i = w; i < rays.Length; i++) rays[i] = default;
        return w;
    }

    private void SniperKick()
    {
        if (CameraMgr.HasInstance) CameraMgr.Instance.AddAimForce(Time.Delta * SniperKickScale);
    }

    /// <summary>
    /// Resolves the hits of a shot, nearest first, against entities of <paramref name="type"/>. A
    /// rifle shot (<paramref name="isShotgun"/> false) is one ray: walls end it with a hole, a
    /// destroyable ends it once damaged, it resolves at most three entries, skips a second hit on
    /// the entity it just hit, and after the first entry goes on only when a draw falls under the
    /// weapon's penetration rate. A shotgun blast is one entry per pellet: every pellet resolves
    /// at row 0, and a pellet on a wall (holed by the routine) stops only itself.
    /// </summary>
    public virtual bool Fire_GameActor(ref RayValue[] rays, eEntity_Type type, bool isShotgun)
    {
        var layers = ShotLayers.Now();
        return WalkHits(rays, type, isShotgun, in layers);
    }

    private bool WalkHits(Span<RayValue> rays, eEntity_Type type, bool isShotgun, in ShotLayers layers)
    {
        _prevDamageID = -1;
        for (int i = 0; i < rays.Length; i++)
        {
            ref var entry = ref rays[i];
            var node = entry.hitTransform;
            if (node == null) continue;
            if (!isShotgun && i >= MaxRifleEntries) return true;
            entry.Penetrate = isShotgun ? 0 : i;
            var obj = node.SceneObject;
            int layer = obj.Layer;
            if (layer == layers.Destroy)
            {
                var target = WorldMgr.HasInstance ? WorldMgr.Instance.FindDestroyObj(obj) : null;
                if (target != null)
                {
                    float damage = Inven?.WeaponDamageInfo?.BodyDamage[0, 0] ?? 0f;
                    if (EventMgr.HasInstance)
                        EventMgr.Instance.SendMsg(ID, target.ID, (uint)MsgType.GAMEOBJ_DAMAGE, BattleMessages.ObjectDamage(ID, damage, eEntity_Type.ePlayer));
                    if (EffectMgr.HasInstance) EffectMgr.Instance.ShowEffect(eEffectType.fx_Splinter02_Metal, entry.hitPos);
                    if (!isShotgun) return true;
                }
                continue;
            }
            if (layer == layers.Col)
            {
                if (isShotgun) continue;
                BulletHole(entry, obj.Tag != "Bag");
                return true;
            }
            var entity = FindTarget(node, type);
            if (entity == null) continue;
            if (!isShotgun && entity.ID == _prevDamageID) continue;
            bool head = layer == (type == eEntity_Type.eMob ? layers.Head : layers.PHead);
            bool body = layer == (type == eEntity_Type.eMob ? layers.Body : layers.PBody);
            if (head) SendFireInfo(ref entry, eAttacKind.headshot, type);
            else if (body) SendFireInfo(ref entry, eAttacKind.bodyshot, type);
            _prevDamageID = entity.ID;
            if (i == 0 && !isShotgun)
            {
                float rate = Inven?.WeaponDamageInfo?.Penetrate_Rate ?? 0f;
                if (!Rng.Current.Chance(rate)) return true;
            }
        }
        return true;
    }

    /// <summary>The enemy (for <c>eMob</c>) or the player whose head or body part <paramref name="node"/> is.</summary>
    private static HumanActor? FindTarget(Transform? node, eEntity_Type type)
    {
        if (type == eEntity_Type.eMob) return GameSeams.Mobs?.FindMobByBodyPart(node);
        return PlayerMgr.HasInstance ? PlayerMgr.Instance.FindPlayerBodyPart(node) : null;
    }

    /// <summary>Resolves one hit of this player's shot on the entity behind <paramref name="ray"/>.</summary>
    public bool SendFireInfo(ref RayValue ray, eAttacKind kind, eEntity_Type type)
    {
        var entity = FindTarget(ray.hitTransform, type);
        if (entity == null) return true;
        var box = new BattleBox();
        box.AttackParam(ray, Inven?.WeaponDamageInfo, this, entity, type == eEntity_Type.eMob ? BattleBox.PlayerVsMob : 0,
            0f, 0, 0, kind, ray.hitTransform!.SceneObject, null, 0);
        BattleBoxProc.SwitchOn(ref box);
        return true;
    }

    /// <summary>The hole's size: 0.2, smaller only when zoomed past the aim distance (ratio above 1); never a division by 0 or NaN.</summary>
    public static float BulletHoleScale(float distRatio) =>
        distRatio > 1f ? Math.Clamp((1f / distRatio - 1f) * 0.05f * 0.2f + HoleSize, 0f, HoleSize) : HoleSize;

    /// <summary>A hole (when <paramref name="bActiveHole"/>), then the surface's splinters and one of its sounds.</summary>
    public bool BulletHole(RayValue ray, bool bActiveHole)
    {
        var rng = Rng.Current;
        if (bActiveHole && DecalMgr.HasInstance)
        {
            var sprite = BulletMarkSprites[rng.Int(0, BulletMarkSprites.Length)];
            float ratio = CameraMgr.HasInstance ? CameraMgr.Instance.GetDistRatio() : 0f;
            float s = BulletHoleScale(ratio);
            DecalMgr.Instance.SetBulletHole(sprite, ray.hitPos, ray.hitNormal, new Vector3(s, s, s));
        }
        var tag = ray.hitTransform?.SceneObject.Tag;
        eEffectType effect;
        eSoundType[] sounds;
        switch (tag)
        {
            case "Concrete": effect = eEffectType.fx_Splinter01_Ground; sounds = ConcreteSounds; break;
            case "Wood": effect = eEffectType.fx_Splinter01_Wood; sounds = WoodSounds; break;
            case "Metal": effect = eEffectType.fx_Splinter02_Metal; sounds = MetalSounds; break;
            default: effect = eEffectType.fx_Splinter01_Ground; sounds = GroundSounds; break;
        }
        if (EffectMgr.HasInstance) EffectMgr.Instance.ShowEffect(effect, ray.hitPos);
        if (SoundMgr.HasInstance) SoundMgr.Instance.SoundPlay(sounds[rng.Int(0, sounds.Length)], ray.hitPos);
        return true;
    }

    /// <summary>The weapon's fire point with its flash and sound; none (logged) without it.</summary>
    private Transform? MuzzleFlashAndSound()
    {
        var weapon = Inven?.Weapon;
        if (weapon?.Root == null) return null;
        var fp = weapon.Root.Transform.FindDeep(FirePointName);
        if (fp == null)
        {
            Log.Error("MuzzleEffect - FirePos is null");
            return null;
        }
        if (EffectMgr.HasInstance) EffectMgr.Instance.ShowEffect((eEffectType)weapon.Effect, fp);
        if (SoundMgr.HasInstance) SoundMgr.Instance.SoundPlay((eSoundType)weapon.Sound, fp.Position);
        return fp;
    }

    /// <summary>Flash, sound and one tracer to <paramref name="ray"/>'s hit position.</summary>
    public bool MuzzleEffect(RayValue ray)
    {
        var fp = MuzzleFlashAndSound();
        if (fp == null) return false;
        if (EffectMgr.HasInstance) EffectMgr.Instance.ShowTargetEffect(eEffectType.fx_MobRifleMuzzleFire_Line, fp.Position, ray.hitPos);
        return true;
    }

    /// <summary>Flash, sound and one tracer per pellet that hit something (a pellet without a hit draws none).</summary>
    public bool MuzzleEffect(RayValue[] rays) => MuzzleEffect(rays.AsSpan());

    private bool MuzzleEffect(ReadOnlySpan<RayValue> rays)
    {
        var fp = MuzzleFlashAndSound();
        if (fp == null) return false;
        if (!EffectMgr.HasInstance) return true;
        var effects = EffectMgr.Instance;
        for (int i = 0; i < rays.Length; i++)
            if (rays[i].hitTransform != null) effects.ShowTargetEffect(eEffectType.fx_RifleMuzzleFire_Line, fp.Position, rays[i].hitPos);
        return true;
    }

    /// <summary>A cartridge case thrown from the weapon's "CartridgePoint" with its sound.</summary>
    public bool CartridgeEffect()
    {
        var weapon = Inven?.Weapon;
        if (weapon?.Root == null)
        {
            Log.Error("MyAvatar - AnimEventKeyFunc - fire - weapon is null ");
            return false;
        }
        var cp = weapon.Root.Transform.FindDeep(CartridgePointName);
        if (cp == null)
        {
            Log.Error("MyAvatar - AnimEventKeyFunc - fire - CartridgePoint is null ");
            return false;
        }
        if (EffectMgr.HasInstance) EffectMgr.Instance.ShowEffect(eEffectType.fx_CartridgeCase01, cp);
        if (SoundMgr.HasInstance) SoundMgr.Instance.SoundPlay(eSoundType.Player_Bullet_Drop, cp.Position);
        return true;
    }
}
