namespace Blinker.Platform.Engine.Rendering;

/// <summary>
/// How a surface looks: base colour (times the texture and vertex colours), emission that can be switched
/// (lamps, brake lights), and how it blends. Shared by every renderer that uses it; a renderer can take its own
/// copy with <see cref="MeshRenderer.GetMaterialInstance"/>.
/// </summary>
public sealed class Material
{
    public string Name = "material";
    public Color Color = Color.White;
    public Texture? Texture;
    /// <summary>Light the surface gives off when <see cref="EmissionOn"/>; not affected by fog darkness or lights.</summary>
    public Color Emission = Color.Black;
    public bool EmissionOn;
    /// <summary>Alpha-blended, drawn after opaque geometry, far to near.</summary>
    public bool Transparent;
    /// <summary>Both sides drawn (foliage cards, signs seen from behind).</summary>
    public bool DoubleSided;
    /// <summary>Colour as is, without lights (sky domes, markers).</summary>
    public bool Unlit;
    /// <summary>Shown in fog like everything else unless false (distant lights on the horizon).</summary>
    public bool Fog = true;

    public Material() { }

    public Material(Color color, string name = "material") { Color = color; Name = name; }

    public Material Clone()
    {
        var m = (Material)MemberwiseClone();
        m.Name = Name + " (instance)";
        if (_floats != null) m._floats = new Dictionary<string, float>(_floats);
        return m;
    }

    private Dictionary<string, float>? _floats;

    /// <summary>Named shader values (a scrolling texture's timer and the like); 0 when never set.</summary>
    public void SetFloat(string name, float value) => (_floats ??= new())[name] = value;
    public float GetFloat(string name) => _floats != null && _floats.TryGetValue(name, out var v) ? v : 0f;

    public override string ToString() => Name;
}
