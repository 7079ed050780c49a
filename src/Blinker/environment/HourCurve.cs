namespace Blinker.Environment;

/// <summary>A value over the hour of day through keys with flat tangents (eased from key to key).</summary>
public sealed class HourCurve
{
    private readonly (float hour, float value)[] _keys;

    public HourCurve(params (float hour, float value)[] keys) =>
        _keys = keys.Length == 0 ? [(0f, 0f)] : keys.OrderBy(k => k.hour).ToArray();

    /// <summary>Dark at midnight, full at noon.</summary>
    public static HourCurve Default() => new((0f, 0f), (12f, 1f), (24f, 0f));

    public float Evaluate(float hour)
    {
        if (hour <= _keys[0].hour) return _keys[0].value;
        for (int i = 1; i < _keys.Length; i++)
        {
            var (h1, v1) = _keys[i];
            if (hour > h1) continue;
            var (h0, v0) = _keys[i - 1];
            float u = h1 > h0 ? (hour - h0) / (h1 - h0) : 1f;
            return v0 + (v1 - v0) * u * u * (3f - 2f * u);
        }
        return _keys[^1].value;
    }
}
