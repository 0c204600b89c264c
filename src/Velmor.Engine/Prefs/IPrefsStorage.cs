namespace Velmor.Engine;

/// <summary>Where preferences are kept between runs.</summary>
public interface IPrefsStorage
{
    /// <summary>Reads the stored values. Missing or unreadable storage gives an empty set (after a log line for the latter).</summary>
    Dictionary<string, PrefValue> Load();
    /// <summary>Replaces the stored values; false (after an error line) when they could not be written.</summary>
    bool Save(IReadOnlyDictionary<string, PrefValue> values);
}
