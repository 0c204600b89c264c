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

    private const int BoxedMin = -16, BoxedMax = 1024;
    private static readonly object[] BoxedInts = MakeBoxedInts();
    private static readonly object BoxedTrue = true, BoxedFalse = false;

    private static object[] MakeBoxedInts()
    {
        var boxes = new object[BoxedMax - BoxedMin + 1];
        for (int i = 0; i < boxes.Length; i++) boxes[i] = i + BoxedMin;
        return boxes;
    }

    /// <summary>
    /// <paramref name="value"/> as a payload; small numbers (kinds, bonuses, types) share boxes made
    /// once, so sending them on the combat path allocates nothing.
    /// </summary>
    public static object Box(int value) => value is >= BoxedMin and <= BoxedMax ? BoxedInts[value - BoxedMin] : value;

    public static object Box(bool value) => value ? BoxedTrue : BoxedFalse;
}
