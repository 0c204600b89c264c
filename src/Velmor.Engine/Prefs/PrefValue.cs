namespace Velmor.Engine;

/// <summary>The three kinds of value a preference key can hold.</summary>
public enum PrefKind { Int, Float, String }

/// <summary>One stored preference value.</summary>
public readonly record struct PrefValue(PrefKind Kind, int Int, float Float, string? String)
{
    public static PrefValue Of(int v) => new(PrefKind.Int, v, 0, null);
    public static PrefValue Of(float v) => new(PrefKind.Float, 0, v, null);
    public static PrefValue Of(string v) => new(PrefKind.String, 0, 0, v);
}
