namespace Velmor.Common;

/// <summary>Source of the per-instance keys of the tamper-resistant value wrappers.</summary>
internal static class SafeKey
{
    /// <summary>A fresh non-zero key, so that no wrapper keeps its plain value in memory.</summary>
    public static int Next()
    {
        int key = Random.Shared.Next(1, int.MaxValue);
        // Also scramble the sign bit so that negative values are masked as well as positive ones.
        return (key & 1) == 0 ? key : ~key;
    }
}
