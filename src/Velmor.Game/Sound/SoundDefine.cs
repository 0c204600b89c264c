namespace Velmor.Sound;

/// <summary>Maps sound values to their description and clip names.</summary>
public static class SoundDefine
{
    // Built once so lookups in play calls allocate nothing.
    private static readonly string[] Names = BuildNames();

    private static string[] BuildNames()
    {
        var names = new string[(int)eSoundType.max];
        for (int i = 0; i < names.Length; i++) names[i] = ((eSoundType)i).ToString();
        return names;
    }

    /// <summary>The member name of <paramref name="val"/> for 0 … 271; null for any other value.</summary>
    public static string? GetSoundTypeToString(eSoundType val)
    {
        int i = (int)val;
        return i >= 0 && i < Names.Length ? Names[i] : null;
    }
}
