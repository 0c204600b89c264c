using System.Globalization;

namespace Velmor.Scene;

/// <summary>Reads scene-event parameters, which arrive as object payloads (boxed ints, enums or bools).</summary>
public static class EventParam
{
    /// <summary>The payload as an int: an int, an enum's value or any number; 0 for none.</summary>
    public static int ToInt(object? value) => value switch
    {
        int i => i,
        Enum e => Convert.ToInt32(e, CultureInfo.InvariantCulture),
        IConvertible c => c.ToInt32(CultureInfo.InvariantCulture),
        _ => 0,
    };

    /// <summary>The payload as a bool: a bool, or a number that is not 0.</summary>
    public static bool ToBool(object? value) => value is bool b ? b : ToInt(value) != 0;
}
