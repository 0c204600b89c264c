namespace Velmor.Effect;

/// <summary>Maps effect values to their description and template names.</summary>
public static class EffectDefine
{
    private static readonly string[] Names = BuildNames();

    private static string[] BuildNames()
    {
        var names = new string[(int)eEffectType.max];
        for (int i = 0; i < names.Length; i++) names[i] = ((eEffectType)i).ToString();
        return names;
    }

    /// <summary>The member name of <paramref name="val"/> for 0 … 39; null for any other value.</summary>
    public static string? GetSoundTypeToString(eEffectType val)
    {
        int i = (int)val;
        return i >= 0 && i < Names.Length ? Names[i] : null;
    }
}
