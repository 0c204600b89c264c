namespace Velmor.Engine;

/// <summary>
/// The project's 32 named physics layers and its tags. Layer numbers are ours; code looks layers up
/// by name and builds masks from names, so the numbering can change without touching callers.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    private static readonly string?[] Names = new string?[Count];

    static Layers()
    {
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
        Names[8] = "Player";
        Names[9] = "E_Player";
        Names[10] = "Waypoint";
        Names[11] = "P_Body";
        Names[12] = "P_Head";
        Names[13] = "Nothing";
        Names[14] = "Mob";
        Names[15] = "Effect";
        Names[16] = "Smoke";
        Names[17] = "Body";
        Names[18] = "Head";
        Names[19] = "DestroyObject";
        Names[20] = "col";
        Names[21] = "Bullet";
        Names[22] = "FreeObject";
    }

    /// <summary>Index of the named layer, or -1 when no layer has that name.</summary>
    public static int IndexOf(string name)
    {
        for (int i = 0; i < Count; i++) if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>Name of a layer index, or "" for an unnamed slot.</summary>
    public static string NameOf(int index) => index is >= 0 and < Count ? Names[index] ?? "" : "";

    /// <summary>Mask with one bit per named layer; unknown names add nothing.</summary>
    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int i = IndexOf(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>Every layer except the named ones.</summary>
    public static int AllExcept(params string[] names) => ~Mask(names);

    public const int All = -1;

    public static bool InMask(int layer, int mask) => layer is >= 0 and < Count && (mask & (1 << layer)) != 0;

    /// <summary>Names of all defined layers, in index order.</summary>
    public static IEnumerable<string> Defined() { for (int i = 0; i < Count; i++) if (Names[i] != null) yield return Names[i]!; }
}

/// <summary>The project's tags. Content may only use these.</summary>
public static class Tags
{
    public static readonly IReadOnlyList<string> All = new[]
    {
        "Untagged", "MainCamera", "Player", "EditorOnly", "Respawn", "Finish", "GameController",
        "Barricade", "EnemyBarricade", "Drum", "DestroyObj", "DropItem", "Bullet",
        "Bag", "Concrete", "Wood", "Grass", "Metal",
    };

    public static bool IsDefined(string tag)
    {
        for (int i = 0; i < All.Count; i++) if (All[i] == tag) return true;
        return false;
    }
}
