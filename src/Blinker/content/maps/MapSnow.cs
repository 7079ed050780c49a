using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Sky;

namespace Blinker.Content.Maps;

/// <summary>
/// Lays snow on the map while the sky says it snows: whatever faces up on the ground, the plants and the roofs
/// turns white (roads stay dark, ploughed), and the colours come back when it stops.
/// </summary>
public sealed class MapSnow : Component
{
    public TimeOfDaySky? Sky;
    /// <summary>Meshes that take snow; their colours as built are copied only when snow first falls.</summary>
    private readonly List<Mesh> _meshes = new();
    private List<Color[]>? _bare;
    private bool _snowing;

    public static readonly Color SnowColour = new(0.92f, 0.93f, 0.96f);

    public void Add(IEnumerable<MeshRenderer> renderers)
    {
        foreach (var r in renderers)
            if (r.Mesh is { Colors: { } c } m && c.Length == m.VertexCount) _meshes.Add(m);
    }

    public bool Snowing => _snowing;

    protected override void LateUpdate()
    {
        bool want = Sky != null && Sky.Snow && Sky.Weather == SkyWeather.Storm;
        if (want == _snowing) return;
        _snowing = want;
        _bare ??= _meshes.Select(m => (Color[])m.Colors!.Clone()).ToList();
        for (int j = 0; j < _meshes.Count; j++)
        {
            var m = _meshes[j]; var bare = _bare[j];
            var cols = new Color[bare.Length];
            for (int i = 0; i < bare.Length; i++)
            {
                float up = m.Normals.Length == bare.Length ? m.Normals[i].Y : 1f;
                float k = want ? Mathx.Clamp01((up - 0.35f) / 0.4f) * 0.9f : 0f;
                cols[i] = Color.Lerp(bare[i], SnowColour, k);
            }
            m.Colors = cols;
            m.MarkChanged();
        }
    }
}
