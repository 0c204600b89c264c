using Velmor.Procedural;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmor.ContentTool.Generate.Json;
using Velmor.Engine.Animation;
using Velmor.Engine.Animation.Procedural;
using static Velmor.Engine.Animation.Procedural.HumanoidSkeleton;

namespace Velmor.ContentTool.Generate.Art;

/// <summary>
/// The animation clips and controllers of the player and the enemies. Clips come from the engine's
/// humanoid generator plus a few made here; the controllers' state names are the texts the
/// PlayerState and MobState tables name ("Base.hide_sit" is state "hide_sit" of layer "Base").
/// </summary>
public static class AnimationSet
{
    public const string BaseLayer = "Base";
    public const string UpperLayer = "Upper";

    // ----- player -----

    /// <summary>(action id, state name, loop, shot speed) of the player's whole-body states.</summary>
    private static readonly (int Id, string State)[] PlayerBaseStates =
    {
        (1, "idle"), (768, "hide_sit"), (769, "hide_stand"),
        (1024, "shot_rifle1"), (1027, "shot_sniper1"), (1029, "shot_shotgun1"), (1030, "shot_heavy1"),
        (1280, "aim_rifle"), (1281, "aim_sniper"), (1282, "aim_shotgun"), (1283, "aim_heavy"),
        (1792, "run"), (1793, "run_spawn"), (2048, "die"), (4352, "change_weapon"), (4608, "victory"),
    };

    private static readonly (int Id, string State, float Seconds)[] PlayerReloads =
    {
        (1536, "reload_rifle", 2f), (1537, "reload_sniper", 3f), (1538, "reload_shotgun", 3f), (1539, "reload_heavy", 4f),
    };

    public static IReadOnlyList<AnimClip> PlayerClips()
    {
        var list = new List<AnimClip> { HumanoidClips.Idle(), HumanoidClips.Run(), HumanoidClips.ChangeWeapon(), HumanoidClips.Die(),
            HumanoidClips.Reload(), HumanoidClips.Reload(left: true), Victory() };
        foreach (bool stand in new[] { false, true })
            foreach (bool left in new[] { false, true })
            {
                list.Add(HumanoidClips.Hide(stand, left));
                list.Add(HumanoidClips.Aim(stand, left));
                list.Add(HumanoidClips.Shoot(stand, left));
                list.Add(HumanoidClips.Shoot(stand, left, "fireshotgun", Corner("shootsg", stand, left)));
            }
        return list;
    }

    public static string PlayerController()
    {
        var states = new JsonArray
        {
            State("idle", "idle"),
            Blend("hide_sit", "hide", "Cover"), Blend("hide_stand", "hide", "Cover"),
            Blend("shot_rifle1", "shoot", "Shot", speed: 3.3f), Blend("shot_sniper1", "shoot", "Shot", speed: 0.45f),
            Blend("shot_shotgun1", "shootsg", "Shot", speed: 0.55f), Blend("shot_heavy1", "shoot", "Shot", speed: 5f),
            Blend("aim_rifle", "aim", "Aim"), Blend("aim_sniper", "aim", "Aim"), Blend("aim_shotgun", "aim", "Aim"), Blend("aim_heavy", "aim", "Aim"),
            State("run", "run"), State("run_spawn", "run"),
            State("die", "die", loop: false), State("change_weapon", "change_weapon", loop: false), State("victory", "victory", loop: false),
        };
        var any = new JsonArray();
        foreach (var (id, s) in PlayerBaseStates) any.Add(When("ActionID", id, s, s == "die" ? 0.1f : 0.15f));
        var upperStates = new JsonArray { new JsonObject { ["name"] = "None" } };
        var upperAny = new JsonArray();
        foreach (var (id, s, seconds) in PlayerReloads)
        {
            upperStates.Add(new JsonObject
            {
                ["name"] = s, ["loop"] = false, ["speed"] = J.N(1.6 / seconds),
                ["blend"] = new JsonObject
                {
                    ["type"] = "1d", ["parameter"] = "Left",
                    ["motions"] = J.Arr(new JsonObject { ["clip"] = "reload", ["threshold"] = 0 }, new JsonObject { ["clip"] = "reload_left", ["threshold"] = 1 }),
                },
            });
            upperAny.Add(When("UpperActionID", id, s, 0.15f));
        }
        upperAny.Add(When("UpperActionID", 0, "None", 0.2f));
        var doc = new JsonObject
        {
            ["parameters"] = J.Arr(Param("ActionID", "int"), Param("UpperActionID", "int"), Param("CeremonyType", "int"), Param("Left", "float"), Param("Stand", "float")),
            ["layers"] = J.Arr(
                new JsonObject { ["name"] = BaseLayer, ["defaultState"] = "idle", ["states"] = states, ["anyState"] = any },
                new JsonObject { ["name"] = UpperLayer, ["weight"] = 1, ["mask"] = J.Strs(new[] { UpperBodyMask }), ["ikPass"] = true, ["defaultState"] = "None", ["states"] = upperStates, ["anyState"] = upperAny }),
        };
        return JsonText.Write(doc);
    }

    // ----- enemies -----

    /// <summary>MobState ids with the soldier's and the zombie's state names.</summary>
    public static readonly (int Id, string Soldier, string Zombie)[] MobStates =
    {
        (256, "idle", "zombie_idle"), (258, "standby", "zombie_standby"), (512, "run", "zombie_walk"), (513, "dash", "zombie_run"),
        (514, "appear", "zombie_appear"), (768, "die", "zombie_die"), (1024, "damage", "zombie_damage"),
        (1280, "attack_ready_rifle", "zombie_attack_ready"), (1281, "attack_ready_sniper", "zombie_attack_ready"),
        (1282, "attack_ready_shotgun", "zombie_attack_ready"), (1283, "attack_ready_heavy", "zombie_attack_ready"),
        (1284, "attack_ready_rpg", "zombie_attack_ready"),
        (1536, "attack_rifle", "zombie_attack"), (1537, "attack_sniper", "zombie_attack"), (1538, "attack_shotgun", "zombie_attack"),
        (1539, "attack_heavy", "zombie_attack"), (1540, "attack_rpg", "zombie_attack"),
        (2048, "skillcast_grenade", "zombie_skillcast"), (2049, "skillcast", "zombie_skillcast"),
        (2304, "skill_grenade", "zombie_skill"), (2305, "skill", "zombie_skill"), (2306, "attack_move", "zombie_attack_move"),
        (4096, "reload", "zombie_reload"), (4352, "gesture", "zombie_gesture"),
    };

    /// <summary>
    /// The zombie attack kinds: controller name and the event its attack clip sends (none for the
    /// bomber). The chainsaw zombie hits as a melee zombie does; its clip also sends "zombie_saw"
    /// (the saw's sound) as the blade comes down.
    /// </summary>
    public static readonly (string Controller, string? AttackEvent)[] ZombieKinds =
    {
        ("zombie_melee", "zombie_melee"), ("zombie_acid", "zombie_range"), ("zombie_bomber", null), ("zombie_saw", "zombie_melee"),
        ("zombie_turret", "zombie_melee"),
    };

    /// <summary>
    /// The turret zombie braces while its turret fires a salvo and while it reloads: its skill and
    /// reload play this clip, long enough for the turret's own salvo and reload clips to finish.
    /// </summary>
    public const string TurretKind = "zombie_turret";
    public const string BraceClip = "zombie_brace";

    public const string SawEvent = "zombie_saw";

    public static IReadOnlyList<AnimClip> MobClips()
    {
        var list = new List<AnimClip> { HumanoidClips.Idle(), HumanoidClips.Run(), HumanoidClips.Die(), HumanoidClips.Hit(), HumanoidClips.Reload(),
            Throw(), Gesture(), HumanoidClips.ZombieWalk(), ZombieIdle(), ZombieRun(), ZombieReady(), ZombieRoar(),
            ClipMaker.Copy(HumanoidClips.Die(), "zombie_die"), ClipMaker.Copy(HumanoidClips.Hit(), "zombie_damage"),
            ClipMaker.Copy(HumanoidClips.ZombieAttack(), "zombie_skill", keepEvents: false), ZombieBrace() };
        foreach (var (name, ev) in ZombieKinds)
        {
            var clip = ev == null ? ClipMaker.Copy(HumanoidClips.ZombieAttack(), name + "_attack", keepEvents: false) : HumanoidClips.ZombieAttack(ev, name + "_attack");
            if (name == "zombie_saw") clip.AddEvent(clip.Events.Count > 0 ? clip.Events[0].Time * 0.8f : 0.3f, "AnimEventKeyFunc", SawEvent);
            list.Add(clip);
        }
        foreach (bool stand in new[] { false, true })
            foreach (bool left in new[] { false, true })
            {
                list.Add(HumanoidClips.Hide(stand, left));
                list.Add(HumanoidClips.Aim(stand, left));
                // A soldier's attack loops with one "fire" event per cycle: each event is one round of its burst.
                list.Add(ClipMaker.Copy(HumanoidClips.Shoot(stand, left), Corner("attack", stand, left), loop: true, eventParameter: "fire"));
            }
        return list;
    }

    public static string SoldierController()
    {
        var states = new JsonArray();
        foreach (var (_, s, _) in MobStates)
        {
            states.Add(s switch
            {
                "idle" => Blend(s, "hide", "Cover"),
                "standby" => State(s, "idle"),
                "run" or "appear" or "attack_move" => State(s, "run"),
                "dash" => State(s, "run", speed: 1.3f),
                "die" => State(s, "die", loop: false),
                "damage" => State(s, "hit", loop: false),
                "reload" => State(s, "reload", loop: false),
                "gesture" => State(s, "gesture", loop: false),
                _ when s.StartsWith("attack_ready", StringComparison.Ordinal) => Blend(s, "aim", "Aim"),
                _ when s.StartsWith("attack_", StringComparison.Ordinal) => Blend(s, "attack", "Attack", loop: true),
                _ => State(s, "throw", loop: false),
            });
        }
        return MobController(states, m => m.Soldier);
    }

    public static string ZombieController(string kind)
    {
        var states = new JsonArray();
        var seen = new HashSet<string>();
        foreach (var (_, _, z) in MobStates)
        {
            if (!seen.Add(z)) continue;
            states.Add(z switch
            {
                "zombie_idle" => State(z, "zombie_idle"),
                "zombie_standby" => State(z, "zombie_idle", speed: 0.7f),
                "zombie_walk" or "zombie_appear" or "zombie_attack_move" => State(z, "zombie_walk"),
                "zombie_run" => State(z, "zombie_run"),
                "zombie_die" => State(z, "zombie_die", loop: false),
                "zombie_damage" => State(z, "zombie_damage", loop: false),
                "zombie_attack_ready" => State(z, "zombie_ready"),
                "zombie_attack" => State(z, kind + "_attack", loop: false),
                "zombie_reload" => kind == TurretKind ? State(z, BraceClip, loop: false, speed: 1.2f) : State(z, "zombie_damage", loop: false),
                "zombie_gesture" => State(z, "zombie_roar", loop: false),
                "zombie_skill" or "zombie_skillcast" when kind == TurretKind => State(z, BraceClip, loop: false),
                _ => State(z, "zombie_skill", loop: false),
            });
        }
        return MobController(states, m => m.Zombie);
    }

    private static string MobController(JsonArray states, Func<(int Id, string Soldier, string Zombie), string> name)
    {
        var any = new JsonArray();
        foreach (var m in MobStates)
        {
            var s = name(m);
            any.Add(When("StateID", m.Id, s, s.Contains("die") ? 0.1f : 0.15f));
        }
        var doc = new JsonObject
        {
            ["parameters"] = J.Arr(Param("StateID", "int"), Param("DamageValue", "int"), Param("RandValue", "int"), Param("SubWeaponType", "int"),
                Param("ReloadValue", "int"), Param("Left", "float"), Param("Stand", "float"), Param("Aimed", "float")),
            ["layers"] = J.Arr(
                new JsonObject { ["name"] = BaseLayer, ["defaultState"] = name(MobStates[0]), ["states"] = states, ["anyState"] = any },
                new JsonObject { ["name"] = UpperLayer, ["weight"] = 1, ["mask"] = J.Strs(new[] { UpperBodyMask }), ["defaultState"] = "None", ["states"] = J.Arr(new JsonObject { ["name"] = "None" }) }),
        };
        return JsonText.Write(doc);
    }

    // ----- controller pieces -----

    private static JsonObject Param(string name, string type) => new() { ["name"] = name, ["type"] = type };

    private static JsonObject State(string name, string clip, bool loop = true, float speed = 1f)
    {
        var o = new JsonObject { ["name"] = name, ["clip"] = clip, ["loop"] = loop };
        if (speed != 1f) o["speed"] = J.N(speed);
        return o;
    }

    /// <summary>A 2D blend on "Left" (0 right hand, 1 left) and "Stand" (0 crouched, 1 standing) over the four corner clips.</summary>
    private static JsonObject Blend(string name, string clipKind, string tag, float speed = 1f, bool loop = true)
    {
        var motions = new JsonArray();
        foreach (bool stand in new[] { false, true })
            foreach (bool left in new[] { false, true })
                motions.Add(new JsonObject { ["clip"] = Corner(clipKind, stand, left), ["x"] = left ? 1 : 0, ["y"] = stand ? 1 : 0 });
        var o = new JsonObject { ["name"] = name, ["tag"] = tag, ["loop"] = loop, ["blend"] = new JsonObject { ["type"] = "2d", ["x"] = "Left", ["y"] = "Stand", ["motions"] = motions } };
        if (speed != 1f) o["speed"] = J.N(speed);
        return o;
    }

    private static JsonObject When(string param, int value, string to, float duration) => new()
    {
        ["to"] = to, ["duration"] = J.N(duration),
        ["conditions"] = J.Arr(new JsonObject { ["param"] = param, ["op"] = "==", ["value"] = value }),
    };

    public static string Corner(string kind, bool stand, bool left) => $"{kind}_{(stand ? "stand" : "sit")}_{(left ? "left" : "right")}";

    // ----- clips made here -----

    private static float S(float p) => MathF.Sin(MathF.Tau * p);
    private static float Bump(float p) => MathF.Sin(MathF.PI * Math.Clamp(p, 0f, 1f));
    private static Vector3 E(float x, float y = 0, float z = 0) => new(x, y, z);
    /// <summary>0 at both ends, 1 in between: eases in over the first fifth and out over the last.</summary>
    private static float Hold(float p) => p < 0.2f ? Bump(p / 0.4f) : p > 0.8f ? Bump((1f - p) / 0.4f) : 1f;

    /// <summary>One shot: both arms thrown up in triumph.</summary>
    public static AnimClip Victory() => new ClipMaker("victory", 2f, loop: false, keys: 16)
        .Pos(Hips, p => new Vector3(0, HipsHeight + 0.03f * Bump(p * 2), 0))
        .Rot(Spine, p => E(-6f * Bump(p)))
        .Rot(Head, p => E(-15f * Bump(p)))
        .Rot(LUpperArm, p => E(-20f - 140f * Bump(Math.Min(1, p * 1.6f)), 0, -20f))
        .Rot(RUpperArm, p => E(-20f - 140f * Bump(Math.Min(1, p * 1.6f)), 0, 20f))
        .Rot(LForearm, p => E(-30f * Bump(p)))
        .Rot(RForearm, p => E(-30f * Bump(p)))
        .Build();

    /// <summary>One shot: a wind-up and an overarm throw (grenades and skills).</summary>
    public static AnimClip Throw() => new ClipMaker("throw", 1.2f, loop: false, keys: 16)
        .Rot(Spine, p => E(p < 0.4f ? -10f * p / 0.4f : -10f + 30f * Math.Clamp((p - 0.4f) / 0.3f, 0f, 1f), -25f * Bump(p)))
        .Rot(RUpperArm, p => E(p < 0.4f ? -160f * p / 0.4f : -160f + 130f * Math.Clamp((p - 0.4f) / 0.3f, 0f, 1f), 0, 10f))
        .Rot(RForearm, p => E(p < 0.4f ? -60f : -60f + 50f * Math.Clamp((p - 0.4f) / 0.3f, 0f, 1f)))
        .Rot(LUpperArm, p => E(-60f * Bump(p), 0, -20f))
        .Build();

    /// <summary>One shot: a wave of the support hand (soldiers signalling).</summary>
    public static AnimClip Gesture() => new ClipMaker("gesture", 1.5f, loop: false, keys: 16)
        .Rot(LUpperArm, p => E(-150f * Bump(p), 0, -15f))
        .Rot(LForearm, p => E(-40f + 30f * S(p * 3)))
        .Rot(Head, p => E(0, -20f * Bump(p)))
        .Build();

    /// <summary>Loop: a slack, swaying stand.</summary>
    public static AnimClip ZombieIdle() => new ClipMaker("zombie_idle", 2.4f, loop: true, keys: 12)
        .Pos(Hips, p => new Vector3(0.02f * S(p), HipsHeight - 0.05f, 0))
        .Rot(Spine, p => E(20f, 0, 4f * S(p)))
        .Rot(Head, p => E(-10f, 0, 20f + 6f * S(p)))
        .Rot(LUpperArm, p => E(-10f + 5f * S(p), 0, -8f))
        .Rot(RUpperArm, p => E(-25f - 5f * S(p), 0, 6f))
        .Rot(LForearm, _ => E(-20f)).Rot(RForearm, _ => E(-35f))
        .Rot(LCalf, _ => E(10f)).Rot(RCalf, _ => E(10f)).Rot(LThigh, _ => E(-6f)).Rot(RThigh, _ => E(-6f))
        .Build();

    /// <summary>Loop: a lurching run, arms forward.</summary>
    public static AnimClip ZombieRun() => new ClipMaker("zombie_run", 0.8f, loop: true, keys: 16)
        .Pos(Hips, p => new Vector3(0, HipsHeight - 0.06f + 0.03f * MathF.Cos(MathF.Tau * 2 * p), 0))
        .Rot(Spine, p => E(32f, 8f * S(p)))
        .Rot(Head, p => E(-20f, 0, 10f))
        .Rot(LThigh, p => E(-40f * S(p))).Rot(RThigh, p => E(40f * S(p)))
        .Rot(LCalf, p => E(35f + 30f * MathF.Cos(MathF.Tau * p))).Rot(RCalf, p => E(35f - 30f * MathF.Cos(MathF.Tau * p)))
        .Rot(LUpperArm, p => E(-85f + 15f * S(p), 0, 10f)).Rot(RUpperArm, p => E(-85f - 15f * S(p), 0, -10f))
        .Event(0.25f, "move").Event(0.75f, "move2")
        .Build();

    /// <summary>Loop: crouched and ready to lunge, arms raised.</summary>
    public static AnimClip ZombieReady() => new ClipMaker("zombie_ready", 1.0f, loop: true, keys: 8)
        .Pos(Hips, p => new Vector3(0, HipsHeight - 0.1f + 0.01f * S(p), 0))
        .Rot(Spine, p => E(30f + 3f * S(p)))
        .Rot(Head, _ => E(-25f))
        .Rot(LUpperArm, p => E(-110f + 6f * S(p), 0, 15f)).Rot(RUpperArm, p => E(-110f - 6f * S(p), 0, -15f))
        .Rot(LForearm, _ => E(-30f)).Rot(RForearm, _ => E(-30f))
        .Rot(LThigh, _ => E(-25f)).Rot(RThigh, _ => E(-25f)).Rot(LCalf, _ => E(35f)).Rot(RCalf, _ => E(35f))
        .Build();

    /// <summary>One shot: bent low with the arms braced on the thighs, rocking with each launch.</summary>
    public static AnimClip ZombieBrace() => new ClipMaker(BraceClip, 2.4f, loop: false, keys: 24)
        .Pos(Hips, p => new Vector3(0, HipsHeight - 0.12f * Hold(p) - 0.03f * MathF.Abs(S(p * 4)), 0))
        .Rot(Spine, p => E(20f + 25f * Hold(p) + 4f * S(p * 4)))
        .Rot(Head, p => E(-30f * Hold(p)))
        .Rot(LUpperArm, p => E(-40f * Hold(p), 0, -10f)).Rot(RUpperArm, p => E(-40f * Hold(p), 0, 10f))
        .Rot(LForearm, _ => E(-35f)).Rot(RForearm, _ => E(-35f))
        .Rot(LThigh, p => E(-35f * Hold(p))).Rot(RThigh, p => E(-35f * Hold(p)))
        .Rot(LCalf, p => E(45f * Hold(p))).Rot(RCalf, p => E(45f * Hold(p)))
        .Build();

    /// <summary>One shot: head thrown back in a roar.</summary>
    public static AnimClip ZombieRoar() => new ClipMaker("zombie_roar", 1.6f, loop: false, keys: 16)
        .Rot(Spine, p => E(20f - 30f * Bump(p)))
        .Rot(Head, p => E(-10f - 35f * Bump(p)))
        .Rot(LUpperArm, p => E(-30f * Bump(p), 0, -40f * Bump(p))).Rot(RUpperArm, p => E(-30f * Bump(p), 0, 40f * Bump(p)))
        .Build();
}
