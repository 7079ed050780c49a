namespace Blinker.Platform.Prefs;

/// <summary>
/// The persistent key-value profile: 32-bit ints, 32-bit floats and strings under string keys.
/// (Skeleton: in memory only; persistence comes with the profile work.)
/// </summary>
public sealed class PrefStore
{
    private readonly Dictionary<string, object> _values = new();

    public static PrefStore Current { get; set; } = new();

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void SetInt(string key, int value) => _values[key] = value;
    public void SetFloat(string key, float value) => _values[key] = value;
    public void SetString(string key, string value) => _values[key] = value;
    public void DeleteAll() => _values.Clear();
}
