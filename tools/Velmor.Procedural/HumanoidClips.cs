using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Animation;
using static Velmor.Engine.Animation.Procedural.HumanoidSkeleton;

namespace Velmor.Procedural;

/// <summary>
/// Generates the humanoid clips for <see cref="HumanoidSkeleton"/>: locomotion, cover and aiming
/// poses (sitting or standing, weapon on the left or right), a looping shot with a fire event,
/// an upper-body reload, a weapon change, a hit, a death, and the zombie walk and attack.
/// Angles follow the engine's Euler convention (degrees; a negative pitch swings a hanging limb
/// forward, a positive pitch bends the spine forward; a positive roll moves a hanging arm towards
/// +X). Clip names are the file names <see cref="WriteJson"/> uses.
/// </summary>
public static class HumanoidClips
{
    /// <summary>Function name the generated events call.</summary>
    public const string EventFunction = "AnimEventKeyFunc";

    private const float Tau = MathF.PI * 2f;
    private static float S(float p) => MathF.Sin(Tau * p);
    private static float C(float p) => MathF.Cos(Tau * p);
    /// <summary>0 at both ends, 1 in the middle.</summary>
    private static float Bump(float p) => MathF.Sin(MathF.PI * MathX.Clamp01(p));
    private static float Ease(float p) { p = MathX.Clamp01(p); return p * p * (3f - 2f * p); }
    private static Vector3 E(float x, float y = 0, float z = 0) => new(x, y, z);
    private static Vector3 HipsAt(float height, float z = 0) => new(0, height, z);

    public static AnimClip Idle() => new ClipSketch("idle", 2f, loop: true, keys: 8)
        .Pos(Hips, p => HipsAt(HipsHeight - 0.005f + 0.005f * C(p)))
        .Rot(Spine1, p => E(1.5f * S(p)))
        .Rot(Spine2, p => E(1.5f * S(p)))
        .Rot(Head, p => E(-1f * S(p)))
        .Rot(LUpperArm, p => E(2f * S(p), 0, -4f))
        .Rot(RUpperArm, p => E(2f * S(p), 0, 4f))
        .Rot(LForearm, _ => E(-10f))
        .Rot(RForearm, _ => E(-10f))
        .Build();

    public static AnimClip Walk() => Gait("walk", 1.0f, thigh: 25f, knee: 35f, arm: 20f, elbow: -15f, lean: 3f, bob: 0.02f);

    public static AnimClip Run() => Gait("run", 0.7f, thigh: 45f, knee: 70f, arm: 35f, elbow: -80f, lean: 12f, bob: 0.04f);

    private static AnimClip Gait(string name, float length, float thigh, float knee, float arm, float elbow, float lean, float bob) =>
        new ClipSketch(name, length, loop: true, keys: 16)
            .Pos(Hips, p => HipsAt(HipsHeight - bob + bob * C(2 * p)))
            .Rot(Spine, p => E(lean, 4f * S(p)))
            .Rot(Spine2, p => E(0, -4f * S(p)))
            .Rot(LThigh, p => E(-thigh * S(p)))
            .Rot(RThigh, p => E(thigh * S(p)))
            .Rot(LCalf, p => E(knee * 0.5f * (1f + C(p + 0.15f))))
            .Rot(RCalf, p => E(knee * 0.5f * (1f - C(p + 0.15f))))
            .Rot(LFoot, p => E(-10f * S(p)))
            .Rot(RFoot, p => E(10f * S(p)))
            .Rot(LUpperArm, p => E(arm * S(p), 0, -5f))
            .Rot(RUpperArm, p => E(-arm * S(p), 0, 5f))
            .Rot(LForearm, _ => E(elbow))
            .Rot(RForearm, _ => E(elbow))
            .Event(0.25f, EventFunction, "move")
            .Event(0.75f, EventFunction, "move2")
            .Build();

    /// <summary>Taking cover: crouched ("sit") or standing against it, weapon in the left or right hand.</summary>
    public static AnimClip Hide(bool stand, bool left)
    {
        float s = left ? -1f : 1f;
        var k = new ClipSketch(Name("hide", stand, left), 2f, loop: true, keys: 8);
        Legs(k, stand ? 0.97f : 0.55f, stand ? -10f : -80f, stand ? 20f : 110f, stand ? -10f : -30f, 0.005f);
        k.Rot(Spine, p => E(stand ? 5f : 15f, 0, -s * 4f));
        k.Rot(Spine1, p => E(1.5f * S(p)));
        k.Rot(Spine2, p => E(1.5f * S(p), s * 10f));
        k.Rot(Head, p => E(-5f, -s * 15f));
        Arms(k, left, weaponUpper: E(-30f), weaponFore: E(-80f), supportUpper: E(-35f, 0, 20f), supportFore: E(-90f), sway: 2f);
        return k.Build();
    }

    /// <summary>Raised out of cover, aiming along +Z.</summary>
    public static AnimClip Aim(bool stand, bool left) => AimOrShoot(Name("aim", stand, left), stand, left, 1f, null);

    /// <summary>
    /// The looping shot: the aiming pose with a recoil kick and one event per loop (at a tenth of
    /// the loop) whose parameter is <paramref name="fireEvent"/>. The playing speed sets the rate of fire.
    /// </summary>
    public static AnimClip Shoot(bool stand, bool left, string fireEvent = "fire", string? name = null) =>
        AimOrShoot(name ?? Name("shoot", stand, left), stand, left, 0.5f, fireEvent);

    private static AnimClip AimOrShoot(string name, bool stand, bool left, float length, string? fireEvent)
    {
        float s = left ? -1f : 1f;
        bool shot = fireEvent != null;
        // Recoil: rises over the first tenth of the loop, then settles before the loop ends.
        float Kick(float p) => !shot ? 0f : p < 0.1f ? p / 0.1f : MathF.Exp(-(p - 0.1f) * 12f);
        var k = new ClipSketch(name, length, loop: true, keys: shot ? 10 : 8);
        Legs(k, stand ? 1f : 0.75f, stand ? 0f : -50f, stand ? 0f : 80f, stand ? 0f : -25f, shot ? 0f : 0.003f);
        k.Rot(Spine, p => E(stand ? 0f : 8f, 0, -s * 10f));
        k.Rot(Spine1, p => E(0, s * 10f));
        k.Rot(Spine2, p => E(-4f * Kick(p), s * 15f));
        k.Rot(Head, p => E(0, -s * 20f));
        Arms(k, left,
            weaponUpper: E(-80f), weaponFore: E(-15f),
            supportUpper: E(-70f, 0, 30f), supportFore: E(-40f),
            sway: shot ? 0f : 1f, kick: Kick, kickDegrees: -6f);
        if (shot) k.Event(0.1f, EventFunction, fireEvent!);
        return k.Build();
    }

    /// <summary>Upper body only (spine and up), one shot: the support hand fetches a magazine and seats it.</summary>
    public static AnimClip Reload(bool left = false)
    {
        var (w, sup) = Sides(left);
        float s = left ? -1f : 1f;
        return new ClipSketch(left ? "reload_left" : "reload", 1.6f, loop: false, keys: 16)
            .Rot(Spine2, p => E(8f * Bump(p), s * 10f * Bump(p)))
            .Rot(Head, p => E(20f * Bump(p)))
            .Rot(w.Upper, _ => E(-40f))
            .Rot(w.Fore, _ => E(-85f))
            .Rot(sup.Upper, p => E(p < 0.4f ? -40f + 20f * Ease(p / 0.4f) : -20f - 40f * Bump((p - 0.4f) / 0.6f), 0, s * 20f))
            .Rot(sup.Fore, p => E(p < 0.4f ? -90f + 50f * Ease(p / 0.4f) : -40f - 60f * Bump((p - 0.4f) / 0.6f)))
            .Build();
    }

    /// <summary>One shot: the weapon hand reaches over the shoulder for the other weapon.</summary>
    public static AnimClip ChangeWeapon() => new ClipSketch("change_weapon", 1.0f, loop: false, keys: 12)
        .Pos(Hips, _ => HipsAt(0.55f))
        .Rot(LThigh, _ => E(-80f)).Rot(RThigh, _ => E(-80f))
        .Rot(LCalf, _ => E(110f)).Rot(RCalf, _ => E(110f))
        .Rot(LFoot, _ => E(-30f)).Rot(RFoot, _ => E(-30f))
        .Rot(Spine, _ => E(15f))
        .Rot(Spine2, p => E(0, 15f * Bump(p)))
        .Rot(RUpperArm, p => E(-30f - 130f * Bump(p)))
        .Rot(RForearm, p => E(-80f - 40f * Bump(p)))
        .Rot(LUpperArm, _ => E(-35f, 0, 20f))
        .Rot(LForearm, _ => E(-90f))
        .Build();

    /// <summary>One shot: the torso and head snap back and recover.</summary>
    public static AnimClip Hit() => new ClipSketch("hit", 0.4f, loop: false, keys: 8)
        .Pos(Hips, p => HipsAt(HipsHeight, -0.06f * Bump(p)))
        .Rot(Spine1, p => E(-15f * Bump(p)))
        .Rot(Spine2, p => E(-10f * Bump(p)))
        .Rot(Head, p => E(-20f * Bump(p)))
        .Rot(LUpperArm, p => E(10f * Bump(p), 0, -15f * Bump(p)))
        .Rot(RUpperArm, p => E(10f * Bump(p), 0, 15f * Bump(p)))
        .Build();

    /// <summary>One shot: falls on its back and stays down.</summary>
    public static AnimClip Die() => new ClipSketch("die", 1.2f, loop: false, keys: 12)
        .Pos(Hips, p => new Vector3(0, HipsHeight - 0.8f * Ease(p), -0.35f * Ease(p)))
        .Rot(Hips, p => E(-85f * Ease(p)))
        .Rot(LThigh, p => E(-25f * Bump(p * 0.8f)))
        .Rot(RThigh, p => E(-35f * Bump(p * 0.8f)))
        .Rot(LCalf, p => E(30f * Bump(p)))
        .Rot(RCalf, p => E(40f * Bump(p)))
        .Rot(Head, p => E(-20f * Ease(p)))
        .Rot(LUpperArm, p => E(0, 0, -70f * Ease(p)))
        .Rot(RUpperArm, p => E(0, 0, 70f * Ease(p)))
        .Build();

    /// <summary>Hunched shuffle with arms reaching forward; footstep events as the walk.</summary>
    public static AnimClip ZombieWalk() => new ClipSketch("zombie_walk", 1.4f, loop: true, keys: 16)
        .Pos(Hips, p => HipsAt(HipsHeight - 0.04f + 0.02f * C(2 * p)))
        .Rot(Spine, p => E(25f, 6f * S(p)))
        .Rot(Spine1, _ => E(10f))
        .Rot(Head, p => E(-15f, 0, 15f + 5f * S(p)))
        .Rot(LThigh, p => E(-15f * S(p)))
        .Rot(RThigh, p => E(15f * S(p)))
        .Rot(LCalf, p => E(15f + 15f * C(p)))
        .Rot(RCalf, p => E(20f - 20f * C(p)))
        .Rot(LUpperArm, p => E(-75f + 8f * S(p), 0, 10f))
        .Rot(RUpperArm, p => E(-75f - 8f * S(p), 0, -10f))
        .Rot(LForearm, _ => E(-10f))
        .Rot(RForearm, _ => E(-10f))
        .Event(0.25f, EventFunction, "move")
        .Event(0.75f, EventFunction, "move2")
        .Build();

    /// <summary>One shot: both arms rise and swing down; the event (default "zombie_melee") fires as they land.</summary>
    public static AnimClip ZombieAttack(string hitEvent = "zombie_melee", string name = "zombie_attack")
    {
        float Arm(float p) => p < 0.4f ? -75f - 75f * Ease(p / 0.4f) : p < 0.55f ? -150f + 130f * Ease((p - 0.4f) / 0.15f) : -20f - 55f * Ease((p - 0.55f) / 0.45f);
        float Lean(float p) => p < 0.4f ? 25f - 15f * Ease(p / 0.4f) : p < 0.55f ? 10f + 30f * Ease((p - 0.4f) / 0.15f) : 40f - 15f * Ease((p - 0.55f) / 0.45f);
        return new ClipSketch(name, 1.0f, loop: false, keys: 20)
            .Pos(Hips, _ => HipsAt(HipsHeight - 0.04f))
            .Rot(Spine, p => E(Lean(p)))
            .Rot(Spine1, _ => E(10f))
            .Rot(Head, _ => E(-15f, 0, 15f))
            .Rot(LThigh, _ => E(-10f)).Rot(RThigh, _ => E(10f))
            .Rot(LCalf, _ => E(15f)).Rot(RCalf, _ => E(15f))
            .Rot(LUpperArm, p => E(Arm(p), 0, 10f))
            .Rot(RUpperArm, p => E(Arm(p), 0, -10f))
            .Rot(LForearm, _ => E(-10f))
            .Rot(RForearm, _ => E(-10f))
            .Event(0.5f, EventFunction, hitEvent)
            .Build();
    }

    /// <summary>Every clip above with its default settings.</summary>
    public static IReadOnlyList<AnimClip> All()
    {
        var list = new List<AnimClip> { Idle(), Walk(), Run() };
        foreach (bool stand in new[] { false, true })
            foreach (bool left in new[] { false, true })
            {
                list.Add(Hide(stand, left));
                list.Add(Aim(stand, left));
                list.Add(Shoot(stand, left));
            }
        list.Add(Reload());
        list.Add(Reload(left: true));
        list.Add(ChangeWeapon());
        list.Add(Hit());
        list.Add(Die());
        list.Add(ZombieWalk());
        list.Add(ZombieAttack());
        return list;
    }

    /// <summary>Writes each clip as "&lt;name&gt;.clip.json" into <paramref name="directory"/> (created when missing); returns the paths.</summary>
    public static IReadOnlyList<string> WriteJson(string directory, IEnumerable<AnimClip>? clips = null)
    {
        Directory.CreateDirectory(directory);
        var paths = new List<string>();
        foreach (var clip in clips ?? All())
        {
            var path = Path.Combine(directory, AnimAssetLoader.ClipFileName(clip.Name));
            File.WriteAllText(path, clip.ToJson());
            paths.Add(path);
        }
        return paths;
    }

    private static string Name(string kind, bool stand, bool left) => $"{kind}_{(stand ? "stand" : "sit")}_{(left ? "left" : "right")}";

    private readonly record struct Arm(string Upper, string Fore, string Hand, float Inward);

    /// <summary>The weapon arm and the support arm; Inward is the roll sign that brings that arm across the chest.</summary>
    private static (Arm Weapon, Arm Support) Sides(bool left)
    {
        var l = new Arm(LUpperArm, LForearm, LHand, 1f);
        var r = new Arm(RUpperArm, RForearm, RHand, -1f);
        return left ? (l, r) : (r, l);
    }

    private static void Arms(ClipSketch k, bool left, Vector3 weaponUpper, Vector3 weaponFore, Vector3 supportUpper, Vector3 supportFore,
        float sway, Func<float, float>? kick = null, float kickDegrees = 0f)
    {
        var (w, s) = Sides(left);
        k.Rot(w.Upper, p => weaponUpper + E(sway * S(p) + (kick?.Invoke(p) ?? 0f) * kickDegrees));
        k.Rot(w.Fore, _ => weaponFore);
        k.Rot(s.Upper, p => new Vector3(supportUpper.X + sway * S(p) + (kick?.Invoke(p) ?? 0f) * kickDegrees, supportUpper.Y, supportUpper.Z * s.Inward));
        k.Rot(s.Fore, _ => supportFore);
    }

    private static void Legs(ClipSketch k, float hips, float thigh, float calf, float foot, float breathe)
    {
        k.Pos(Hips, p => HipsAt(hips - breathe + breathe * C(p)));
        k.Rot(LThigh, _ => E(thigh)).Rot(RThigh, _ => E(thigh));
        k.Rot(LCalf, _ => E(calf)).Rot(RCalf, _ => E(calf));
        k.Rot(LFoot, _ => E(foot)).Rot(RFoot, _ => E(foot));
    }
}
