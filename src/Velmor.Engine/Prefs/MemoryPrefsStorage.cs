namespace Velmor.Engine;

/// <summary>Preferences that live only as long as the process (headless runs, tests).</summary>
public sealed class MemoryPrefsStorage : IPrefsStorage
{
    private Dictionary<string, PrefValue> _saved = new();
    public Dictionary<string, PrefValue> Load() => new(_saved);
    public bool Save(IReadOnlyDictionary<string, PrefValue> values) { _saved = new(values); return true; }
}
