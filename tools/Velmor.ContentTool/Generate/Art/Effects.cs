/*
 * Turns a table of particle settings into one node tree per row. Templates walks the table, picks
 * the node that will hold the particle system, fills in the component's fields and yields the
 * root. Names reads the same table in the same order, so its entries match the root names that
 * Templates gives. Both are evaluated lazily, and each pass over Templates builds new nodes.
 */
using System.Text.Json.Nodes;
using Velmor.ContentTool.Generate.Json;

namespace Velmor.ContentTool.Generate.Art;

/// <summary>
/// The effect templates ("Effect/&lt;name&gt;", one per described effect): each is one particle
/// system, on the template's root or on its first child, that the effect manager starts and stops
/// (PlayOnAwake off, no loop). Particles leave along the system's +Z: muzzles and tracers along the
/// barrel or toward the target, hits out of the surface, explosions and smoke upward.
/// </summary>
public static class Effects
{
    /// <summary>
    /// One row of the table. Burst particles come out together at time 0, while Rate adds more over
    /// Duration; a row may use either or both. The arguments after End are optional and mostly
    /// passed by position, so a new parameter put among them would shift the values of existing
    /// rows. Rows that name Cone skip the ones before it, which keep their defaults.
    /// </summary>
    private sealed record Fx(string Name, string Material, int Burst, float Rate, float Duration, float LifeMin, float LifeMax,
        float SpeedMin, float SpeedMax, float SizeMin, float SizeMax, string Start, string End, float EndSize = 1f,
        float Gravity = 0f, float Drag = 0f, float Cone = 25f, float Radius = 0f, bool Upward = false);

    private const string Add = "Material/FX/additive", Alpha = "Material/FX/alpha";

    /// <summary>
    /// Muzzle flashes have a Rate of 0 and live off their burst alone, fx_RocketSmoke has a Burst
    /// of 0 and lives off its rate alone, and the explosions and tracers use both. A row with both
    /// at 0 would emit nothing.
    /// </summary>
    private static readonly Fx[] All =
    {
        // Explosions: a hot burst fading to smoke, rising.
        new("fx_Bombing01", Add, 45, 25, 0.6f, 0.5f, 1.4f, 2f, 7f, 0.6f, 1.4f, "#FFD27AFF", "#3A342E00", 2.2f, -0.05f, 1.5f, 70, 0.4f, true),
        new("fx_DrumBoom01", Add, 50, 30, 0.7f, 0.5f, 1.6f, 2f, 8f, 0.7f, 1.6f, "#FFC060FF", "#2E2A2600", 2.4f, -0.05f, 1.5f, 65, 0.4f, true),
        new("fx_HandGrenade01", Add, 40, 20, 0.5f, 0.4f, 1.2f, 2f, 7f, 0.5f, 1.2f, "#FFE08AFF", "#38342F00", 2.0f, -0.05f, 1.5f, 75, 0.3f, true),
        new("fx_RocketBoom01", Add, 60, 35, 0.7f, 0.5f, 1.6f, 3f, 9f, 0.7f, 1.7f, "#FFB050FF", "#2E2A2600", 2.4f, -0.05f, 1.5f, 70, 0.5f, true),
        new("fx_RocketSmoke", Alpha, 0, 40, 1.2f, 0.6f, 1.2f, 0.2f, 0.8f, 0.15f, 0.3f, "#C8C4BCB0", "#7A767000", 3f, -0.02f, 1f, 12, 0.03f),
        // Muzzle flashes along the barrel.
        new("fx_RifleMuzzle01", Add, 10, 0, 0.05f, 0.04f, 0.08f, 1f, 4f, 0.08f, 0.22f, "#FFF0A0FF", "#FF803000", 0.5f, Cone: 20),
        new("fx_MachinegunMuzzle01", Add, 12, 0, 0.05f, 0.04f, 0.08f, 1f, 4f, 0.1f, 0.26f, "#FFE890FF", "#FF702000", 0.5f, Cone: 22),
        new("fx_MobRifleMuzzle", Add, 10, 0, 0.05f, 0.04f, 0.08f, 1f, 4f, 0.08f, 0.22f, "#FFD080FF", "#FF602000", 0.5f, Cone: 20),
        new("fx_ShotgunMuzzle01", Add, 16, 0, 0.06f, 0.05f, 0.1f, 2f, 6f, 0.1f, 0.3f, "#FFE8A0FF", "#FF703000", 0.5f, Cone: 30),
        new("fx_SnipergunMuzzle01", Add, 14, 0, 0.06f, 0.05f, 0.1f, 1f, 5f, 0.12f, 0.3f, "#FFF4C0FF", "#FF804000", 0.5f, Cone: 14),
        // Tracers toward the target.
        new("fx_MobRifleMuzzleFire_Line", Add, 6, 60, 0.05f, 0.08f, 0.12f, 110f, 140f, 0.05f, 0.07f, "#FFE0A0FF", "#FFB06000", 1f, Cone: 0.5f),
        new("fx_RifleMuzzleFire_Line", Add, 5, 50, 0.05f, 0.08f, 0.12f, 110f, 140f, 0.05f, 0.07f, "#FFF0C0FF", "#FFC07000", 1f, Cone: 0.5f),
        // Cartridge case flicked out of the ejection port.
        new("fx_CartridgeCase01", Alpha, 1, 0, 0.05f, 0.8f, 1.0f, 1.5f, 2.5f, 0.04f, 0.05f, "#D8B050FF", "#A8802AFF", 1f, 1.2f, Cone: 20),
        // Hits and splinters out of the surface.
        new("fx_Shot_Hit", Add, 12, 0, 0.05f, 0.1f, 0.25f, 2f, 6f, 0.04f, 0.1f, "#FFE0A0FF", "#FF602000", 0.4f, 0.6f, Cone: 45),
        new("fx_Splinter01_Ground", Alpha, 14, 0, 0.05f, 0.3f, 0.7f, 1f, 4f, 0.06f, 0.16f, "#8A7A62E0", "#6E645300", 2f, 1f, 1f, 40),
        new("fx_Splinter01_Stone", Alpha, 14, 0, 0.05f, 0.3f, 0.7f, 1.5f, 4.5f, 0.05f, 0.14f, "#B4AEA2E0", "#8A877F00", 2f, 1f, 1f, 40),
        new("fx_Splinter01_Wood", Alpha, 12, 0, 0.05f, 0.3f, 0.8f, 1.5f, 4f, 0.05f, 0.12f, "#A88050F0", "#8A6A4400", 1f, 1.2f, 0.5f, 45),
        new("fx_Splinter02_Metal", Add, 14, 0, 0.05f, 0.15f, 0.4f, 3f, 8f, 0.03f, 0.06f, "#FFF0C0FF", "#FF905000", 0.5f, 1f, Cone: 50),
        // Zombie attacks.
        new("fx_Zombie_Attackfinger", Alpha, 16, 0, 0.05f, 0.3f, 0.6f, 1f, 3f, 0.06f, 0.14f, "#8E2A22E0", "#4A101000", 1.5f, 0.8f, 1f, 50),
        new("fx_Zombie_Attack_Hit", Alpha, 26, 0, 0.05f, 0.4f, 0.9f, 1f, 4f, 0.1f, 0.25f, "#B8F040F0", "#5A8A2000", 1.8f, 0.8f, 1f, 80, 0.2f, true),
    };

    public static IEnumerable<string> Names => All.Select(f => f.Name);

    public static IEnumerable<Node> Templates()
    {
        foreach (var f in All)
        {
            var root = new Node(f.Name);
            // The root holds the particle system itself unless the row asks for an upward effect.
            var holder = root;
            if (f.Upward)
            {
                // Turning -90 degrees about X points the child's +Z along the root's +Y. The turn
                // sits on a child so that the root keeps no rotation of its own, and whoever
                // places the effect can orient the root freely.
                holder = new Node("fx").Turn(-90, 0, 0);
                root.Add(holder);
            }
            // MaxParticles covers the burst, all that the rate emits in one Duration, and 8 to
            // spare, but is never below 16. For fx_Bombing01 that is 45 + 25 * 0.6 + 8 = 68; for
            // fx_CartridgeCase01 the sum is only 9, so 16 is used. The cast drops any fraction of
            // a particle, which the spare 8 absorbs.
            var fields = new List<(string, JsonNode?)>
            {
                ("Material", J.Asset(f.Material)), ("CastShadows", false), ("PlayOnAwake", false), ("Loop", false),
                ("Duration", J.N(f.Duration)), ("MaxParticles", Math.Max(16, f.Burst + (int)(f.Rate * f.Duration) + 8)),
                ("EmissionRate", J.N(f.Rate)),
            };
            // Rows without a burst leave the field out altogether instead of writing a burst with
            // a count of 0.
            if (f.Burst > 0) fields.Add(("Bursts", J.Arr(new JsonObject { ["Time"] = 0, ["Count"] = f.Burst })));
            // Lifetime, speed and size are each written as a pair, minimum first, so the order of
            // the two arguments matters.
            fields.AddRange(new (string, JsonNode?)[]
            {
                ("StartLifetime", J.V2(f.LifeMin, f.LifeMax)), ("StartSpeed", J.V2(f.SpeedMin, f.SpeedMax)), ("StartSize", J.V2(f.SizeMin, f.SizeMax)),
                ("StartColor", f.Start), ("EndColor", f.End), ("EndSizeScale", J.N(f.EndSize)), ("GravityModifier", J.N(f.Gravity)),
                ("Drag", J.N(f.Drag)), ("ConeAngle", J.N(f.Cone)), ("ShapeRadius", J.N(f.Radius)),
            });
            // For an upward effect this lands on the child, which is already attached to the root,
            // so yielding the root below still hands over the whole tree.
            holder.With("ParticleSystem", fields.ToArray());
            yield return root;
        }
    }
}
