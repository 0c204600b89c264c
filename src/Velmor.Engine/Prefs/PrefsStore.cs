namespace Velmor.Engine;

/// <summary>
/// Key-value preferences of one engine over an <see cref="IPrefsStorage"/>. A key holds one kind of
/// value; reading it as another kind gives the default. Values are read from storage on first use
/// and written by <see cref="Save"/> (and when the engine shuts down with unsaved changes).
/// </summary>
public sealed class PrefsStore
{
    private readonly IPrefsStorage _storage;
    private Dictionary<string, PrefValue>? _values;
    public bool IsDirty { get; private set; }
    public IPrefsStorage Storage => _storage;

    public PrefsStore(IPrefsStorage storage) => _storage = storage;

    private Dictionary<string, PrefValue> Values => _values ??= _storage.Load();

    public bool HasKey(string key) => Values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;
    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v.Kind == PrefKind.String ? v.String ?? defaultValue : defaultValue;

    public void SetInt(string key, int value) => Set(key, PrefValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, PrefValue.Of(value));
    public void SetString(string key, string value) => Set(key, PrefValue.Of(value ?? ""));

    private void Set(string key, PrefValue v)
    {
        ArgumentNullException.ThrowIfNull(key);
        var values = Values;
        if (values.TryGetValue(key, out var old) && old == v) return;
        values[key] = v;
        IsDirty = true;
    }

    public void DeleteKey(string key) { if (Values.Remove(key)) IsDirty = true; }
    public void DeleteAll() { if (Values.Count > 0) { Values.Clear(); IsDirty = true; } }

    /// <summary>Writes every value to storage; false when that failed (the error is logged).</summary>
    public bool Save()
    {
        bool ok = _storage.Save(Values);
        if (ok) IsDirty = false;
        return ok;
    }
}
