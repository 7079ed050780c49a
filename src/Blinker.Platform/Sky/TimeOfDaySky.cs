using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Platform.Sky;

/// <summary>What the sky shows; the numbers are the ones content and the drive write.</summary>
public enum SkyWeather { Custom = 0, Clear = 1, Storm = 2, Dust = 3, Fog = 4 }

/// <summary>How much of the sky the clouds cover.</summary>
public enum CloudCover { Custom = 0, None = 1, Few = 2, Scattered = 3, Broken = 4, Overcast = 5 }

/// <summary>
/// The time-of-day sky: a dome coloured by hour and weather, sun and moon moving with the hour, stars at
/// night, clouds by cover, and the scene's ambient light, sun and fog set to match. The dome follows the
/// main camera so it never clips. The hour stands still unless <see cref="HoursPerSecond"/> is set.
/// </summary>
public sealed partial class TimeOfDaySky : Component
{
    /// <summary>Hour of day, 0 to 24.</summary>
    public float Hour
    {
        get => _hour;
        set
        {
            bool wasNight = IsNight;
            _hour = Mathx.Repeat(value, 24f);
            if (IsNight != wasNight) NightChanged?.Invoke();
        }
    }
    private float _hour = 12f;
    /// <summary>Raised when the hour crosses into night or into day, so what only follows that can wait for it.</summary>
    public event Action? NightChanged;
    public SkyWeather Weather = SkyWeather.Clear;
    public CloudCover Cloud = CloudCover.Few;
    /// <summary>Game-time speed of the clock, hours per second; 0 keeps the hour.</summary>
    public float HoursPerSecond;
    /// <summary>Fog density the scene asks for in clear weather, per metre; foggy weather raises it.</summary>
    public float BaseFogDensity = 0.0025f;
    /// <summary>Fog the drive sets for foggy weather (start distance, m, and density); density 0 leaves the scene's.</summary>
    public float FogStart;
    public float FogDensity;
    /// <summary>Dome radius, m (the drive's view distance sets the scale).</summary>
    public float DomeRadius = 450f;
    /// <summary>Tint of the horizon the map likes (dust in the desert, haze by the sea); white leaves the sky as it is.</summary>
    public Color HorizonTint = Color.White;
    /// <summary>Snow falling or lying: a whiter, brighter overcast; maps whiten their ground when they see it.</summary>
    public bool Snow;
    /// <summary>Fog density, per metre, foggy weather asks for at the least: past the clear start distance the view fades within about 150 m.</summary>
    public const float FoggyDensity = 0.022f;

    /// <summary>Scenery past the camera's far plane (ridges, mesas, towers), drawn at a scaled-down stand-in.</summary>
    private sealed class FarThing
    {
        public required SceneObject Obj;
        public Vector3 Position, Scale, Centre;
        public float Radius;
    }
    private readonly List<FarThing> _far = new();
    private SceneObject? _farFolder;

    private SceneObject? _dome, _stars, _moon, _sunDisc, _clouds;
    private MeshRenderer? _domeRenderer;
    private Mesh? _domeMesh;
    private float _builtHour = -1;
    private SkyWeather _builtWeather = (SkyWeather)(-1);
    private CloudCover _builtCloud = (CloudCover)(-1);
    private Color _builtTint;
    private bool _builtSnow;

    /// <summary>Night for every rule of the program: 0 &lt; h &lt; 7 or h &gt; 19.</summary>
    public static bool IsNightAt(float h) => (h > 0f && h < 7f) || h > 19f;
    public bool IsNight => IsNightAt(_hour);
    public bool IsDay => !IsNight;

    /// <summary>The colour of the sky above the horizon now: what content samples to tint things.</summary>
    public Color SkyColor => Zenith(_hour, Weather, Cloud);

    /// <summary>How high the sun stands, −1 (midnight) to 1 (noon): sunrise at 6, sunset at 18.</summary>
    public static float SunHeight(float hour) => -MathF.Cos((hour / 24f) * MathF.Tau);

    /// <summary>Direction sunlight travels, from the sun toward the ground; it rises in the east (+X) and sets in the west.</summary>
    public static Vector3 SunTravel(float hour)
    {
        float a = (hour - 6f) / 24f * MathF.Tau;
        // Up over the south (−Z) a little, so noon light is never straight down.
        var toSun = new Vector3(MathF.Cos(a), MathF.Sin(a), -0.35f);
        return -Vector3.Normalize(toSun);
    }

    /// <summary>Daylight 0 (deep night) to 1 (full day), from the sun's height with a twilight band.</summary>
    public static float Daylight(float hour) => Mathx.SmoothStep(0f, 1f, Mathx.InverseLerp(-0.22f, 0.25f, SunHeight(hour)));

    private static float Overcast(SkyWeather w, CloudCover c) =>
        w switch { SkyWeather.Storm => 1f, SkyWeather.Fog => 1f, SkyWeather.Dust => 0.4f, _ => 0f }
        + c switch { CloudCover.Broken => 0.3f, CloudCover.Overcast => 0.6f, CloudCover.Scattered => 0.1f, _ => 0f };

    /// <summary>Sky colour overhead for an hour and weather.</summary>
    public static Color Zenith(float hour, SkyWeather weather, CloudCover cloud)
    {
        float day = Daylight(hour);
        var night = new Color(0.015f, 0.02f, 0.05f);
        var clear = new Color(0.30f, 0.52f, 0.86f);
        var c = Color.Lerp(night, clear, day);
        float grey = Mathx.Clamp01(Overcast(weather, cloud));
        var greyC = new Color(0.52f, 0.55f, 0.58f) * (0.08f + 0.92f * day);
        if (weather == SkyWeather.Dust) greyC = new Color(0.70f, 0.58f, 0.42f) * (0.08f + 0.92f * day);
        return Color.Lerp(c, greyC, grey * 0.85f);
    }

    /// <summary>Sky colour at the horizon: warmer at dawn and dusk, paler by day, the fog's colour in fog.</summary>
    public static Color Horizon(float hour, SkyWeather weather, CloudCover cloud)
    {
        float day = Daylight(hour);
        float sun = SunHeight(hour);
        var c = Color.Lerp(new Color(0.03f, 0.04f, 0.08f), new Color(0.72f, 0.82f, 0.93f), day);
        // Dawn and dusk glow while the sun is near the horizon.
        float glow = Mathx.Clamp01(1f - MathF.Abs(sun) / 0.25f) * (weather == SkyWeather.Clear ? 1f : 0.4f);
        c = Color.Lerp(c, new Color(0.98f, 0.55f, 0.28f), glow * 0.75f);
        float grey = Mathx.Clamp01(Overcast(weather, cloud));
        var greyC = (weather switch { SkyWeather.Dust => new Color(0.80f, 0.66f, 0.48f), SkyWeather.Storm => new Color(0.50f, 0.54f, 0.59f), _ => new Color(0.66f, 0.68f, 0.70f) }) * (0.08f + 0.92f * day);
        return Color.Lerp(c, greyC, grey * 0.9f);
    }

    /// <summary>Ambient light: dark at night so headlights matter, dimmer under cloud.</summary>
    public static Color Ambient(float hour, SkyWeather weather, CloudCover cloud)
    {
        float day = Daylight(hour);
        var c = Color.Lerp(new Color(0.055f, 0.06f, 0.095f), new Color(0.42f, 0.44f, 0.50f), day);
        c *= 1f - 0.25f * Mathx.Clamp01(Overcast(weather, cloud)) * day;
        // Rain: a darker, colder light.
        return weather == SkyWeather.Storm ? c * new Color(0.80f, 0.86f, 0.98f) : c;
    }

    /// <summary>Sunlight colour and strength (the moon's faint blue at night).</summary>
    public static (Color color, float intensity) Sunlight(float hour, SkyWeather weather, CloudCover cloud)
    {
        float sun = SunHeight(hour);
        float cover = Mathx.Clamp01(Overcast(weather, cloud));
        if (sun < -0.05f) return (new Color(0.45f, 0.55f, 0.8f), 0.09f * (1f - 0.6f * cover));
        float low = Mathx.Clamp01(1f - sun / 0.35f);
        var col = Color.Lerp(new Color(1f, 0.96f, 0.88f), new Color(1f, 0.62f, 0.35f), low);
        float k = Mathx.SmoothStep(0f, 1f, Mathx.InverseLerp(-0.05f, 0.2f, sun));
        return (col, k * (1f - 0.65f * cover));
    }

    protected internal override void Awake()
    {
        var skyMat = new Material(Color.White, "sky dome") { Unlit = true, Fog = false, DoubleSided = true, Background = true };
        _domeMesh = MeshBuilder.Sphere(1f, 24, 12);
        _dome = Child("Dome", _domeMesh, skyMat);
        _domeRenderer = _dome.GetComponent<MeshRenderer>();
        _dome.Transform.LocalScale = new Vector3(DomeRadius);

        var rnd = new SimRandom(424242);
        var stars = new MeshBuilder { Name = "stars" };
        var dot = MeshBuilder.Box(new Vector3(1f, 1f, 1f));
        for (int i = 0; i < 500; i++)
        {
            float az = rnd.Range(0f, MathF.Tau), el = MathF.Asin(rnd.Range(0.06f, 1f));
            var dir = new Vector3(MathF.Cos(el) * MathF.Cos(az), MathF.Sin(el), MathF.Cos(el) * MathF.Sin(az));
            float s = rnd.Range(0.0025f, 0.006f);
            stars.Add(dot, dir * 0.93f, Quaternion.Identity, new Vector3(s), Color.White * rnd.Range(0.6f, 1f));
        }
        _stars = Child("Stars", stars.Build(), new Material(Color.White, "stars") { Unlit = true, Fog = false, Background = true });
        _stars.Transform.LocalScale = new Vector3(DomeRadius);
        _moon = Child("Moon", MeshBuilder.Sphere(0.035f, 16, 10), new Material(new Color(0.92f, 0.93f, 0.88f), "moon") { Unlit = true, Fog = false, Background = true });
        _sunDisc = Child("SunDisc", MeshBuilder.Sphere(0.045f, 16, 10), new Material(new Color(1f, 0.95f, 0.8f), "sun") { Unlit = true, Fog = false, Background = true });
        _clouds = new SceneObject("Clouds", Transform);
        Apply();
    }

    private SceneObject Child(string name, Mesh mesh, Material mat)
    {
        var o = new SceneObject(name, Transform);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = mat;
        r.CastShadows = false;
        return o;
    }

    protected internal override void Update()
    {
        if (HoursPerSecond != 0f) Hour = _hour + HoursPerSecond * Time.deltaTime;
    }

    protected internal override void LateUpdate()
    {
        if (Camera.Main is { } cam)
        {
            Transform.Position = cam.Transform.Position;
            // The dome must sit inside the far plane or only the clear colour shows.
            _radius = MathF.Min(DomeRadius, cam.Far * 0.9f);
            PlaceFar(cam.Transform.Position, cam.Far);
        }
        Apply();
    }

    private float _radius = -1f;
    private float Radius => _radius > 0 ? _radius : DomeRadius;

    /// <summary>
    /// Adds scenery that may stand beyond the far plane: while it would be clipped it is drawn scaled about the
    /// eye (same direction and size on screen, nearer), so mountains and towers stay on the horizon.
    /// </summary>
    public SceneObject AddFar(string name, Mesh mesh, Material material, Vector3 position, float yaw, Vector3 scale)
    {
        _farFolder ??= Transform.Parent is { } up ? new SceneObject("FarScenery", up) : new SceneObject("FarScenery");
        var o = new SceneObject(name, _farFolder.Transform);
        o.Transform.Position = position;
        o.Transform.Rotation = Mathx.Euler(0, yaw, 0);
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh; r.Material = material; r.CastShadows = false;
        var centre = position + Vector3.Transform(mesh.Bounds.Center * scale, o.Transform.Rotation);
        _far.Add(new FarThing { Obj = o, Position = position, Scale = scale, Centre = centre, Radius = (mesh.Bounds.Extents * scale).Length() });
        return o;
    }

    /// <summary>Where far scenery stands for an eye and far plane: its scale factor about the eye (1 when in reach).</summary>
    public static float FarScale(Vector3 eye, float far, Vector3 centre, float radius)
    {
        float reach = Vector3.Distance(eye, centre) + radius, limit = far * 0.93f;
        return reach <= limit ? 1f : limit / reach;
    }

    private void PlaceFar(Vector3 eye, float far)
    {
        foreach (var f in _far)
        {
            float k = FarScale(eye, far, f.Centre, f.Radius);
            f.Obj.Transform.Position = eye + (f.Position - eye) * k;
            f.Obj.Transform.LocalScale = f.Scale * k;
        }
    }

    /// <summary>Pushes hour and weather into the scene's light and fog, and recolours the dome when they changed.</summary>
    public void Apply()
    {
        var w = Weather; var c = Cloud;
        var zen = Zenith(_hour, w, c);
        var hor = Horizon(_hour, w, c) * HorizonTint;
        RenderSettings.ClearColor = hor;
        RenderSettings.AmbientColor = Ambient(_hour, w, c);
        RenderSettings.SunDirection = SunTravel(_hour);
        if (SunHeight(_hour) < -0.05f) RenderSettings.SunDirection = -SunTravel(_hour); // the moon lights from the other side
        var (sc, si) = Sunlight(_hour, w, c);
        RenderSettings.SunColor = sc;
        RenderSettings.SunIntensity = si;
        if (Snow && w == SkyWeather.Storm)
        {
            // Snow light: white, flat and bright rather than the dark grey of rain.
            float day = Daylight(_hour);
            hor = new Color(0.86f, 0.88f, 0.91f) * (0.1f + 0.9f * day);
            zen = new Color(0.78f, 0.80f, 0.84f) * (0.1f + 0.9f * day);
            RenderSettings.ClearColor = hor;
            RenderSettings.AmbientColor = Ambient(_hour, w, c) * 1.35f;
        }
        float density = BaseFogDensity;
        if (w == SkyWeather.Fog) density = MathF.Max(FogDensity, FoggyDensity);
        else if (w == SkyWeather.Storm) density = MathF.Max(density, Snow ? 0.012f : 0.009f);
        else if (w == SkyWeather.Dust) density = MathF.Max(density, 0.004f);
        RenderSettings.FogDensity = density;
        RenderSettings.FogStart = w == SkyWeather.Fog ? MathF.Max(FogStart, 0f) : 0f;
        // In fog and storm the whole sky is the fog's colour, so distant things melt into it.
        if (w is SkyWeather.Fog or SkyWeather.Storm) { zen = Color.Lerp(zen, hor, 0.7f); RenderSettings.FogColor = hor; }
        else RenderSettings.FogColor = Color.Lerp(hor, zen, 0.15f);

        if (_dome == null) return;
        bool stale = MathF.Abs(_builtHour - _hour) > 0.02f || _builtWeather != w || _builtCloud != c || _builtTint != HorizonTint || _builtSnow != Snow;
        if (stale)
        {
            Recolour(zen, hor);
            BuildClouds(c, w);
            _builtHour = _hour; _builtWeather = w; _builtCloud = c; _builtTint = HorizonTint; _builtSnow = Snow;
        }
        float scale = Radius;
        _dome.Transform.LocalScale = new Vector3(scale);
        _stars!.Transform.LocalScale = new Vector3(scale);
        _stars.SetActive(IsNight && Overcast(w, c) < 0.5f);
        var toSun = -SunTravel(_hour);
        _sunDisc!.Transform.LocalPosition = toSun * scale * 0.9f;
        _sunDisc.Transform.LocalScale = new Vector3(scale);
        _sunDisc.SetActive(SunHeight(_hour) > -0.08f && Overcast(w, c) < 0.6f);
        _moon!.Transform.LocalPosition = -toSun * scale * 0.9f;
        _moon.Transform.LocalScale = new Vector3(scale);
        _moon.SetActive(SunHeight(_hour) < 0.05f && Overcast(w, c) < 0.6f);
        if (_cloudLayer != null) _cloudLayer.Transform.LocalScale = new Vector3(scale);
    }

    private void Recolour(Color zen, Color hor)
    {
        var m = _domeMesh!;
        var cols = m.Colors is { Length: var n } && n == m.VertexCount ? m.Colors : new Color[m.VertexCount];
        var below = hor * 0.75f;
        for (int i = 0; i < m.VertexCount; i++)
        {
            float y = m.Vertices[i].Y;
            cols[i] = y >= 0 ? Color.Lerp(hor, zen, MathF.Pow(Mathx.Clamp01(y), 0.55f)) : Color.Lerp(hor, below, Mathx.Clamp01(-y * 4f));
        }
        m.Colors = cols;
        m.MarkChanged();
    }

    private void BuildClouds(CloudCover cover, SkyWeather w)
    {
        foreach (var child in _clouds!.Transform.Children.ToList()) SceneObject.DestroyImmediate(child.SceneObject);
        int count = cover switch { CloudCover.Few => 10, CloudCover.Scattered => 24, CloudCover.Broken => 40, CloudCover.Overcast => 60, _ => 0 };
        // In fog the sky is one grey: no clouds stand out of it.
        if (count == 0 || w == SkyWeather.Fog) { _cloudLayer = null; return; }
        float day = Daylight(_hour);
        var grey = Snow ? new Color(0.80f, 0.82f, 0.86f) : new Color(0.56f, 0.59f, 0.63f);
        var tone = (w == SkyWeather.Storm || cover == CloudCover.Overcast ? grey : new Color(0.97f, 0.97f, 0.98f)) * (0.12f + 0.88f * day);
        var rnd = new SimRandom(777 + (ulong)cover);
        var mb = new MeshBuilder { Name = "clouds" };
        var puff = MeshBuilder.Sphere(1f, 10, 6);
        for (int i = 0; i < count; i++)
        {
            float az = rnd.Range(0f, MathF.Tau), el = rnd.Range(0.12f, 0.7f);
            var dir = Vector3.Normalize(new Vector3(MathF.Cos(az), el, MathF.Sin(az)));
            var at = dir * 0.8f;
            for (int k = 0; k < 3; k++)
            {
                var off = new Vector3(rnd.Range(-0.06f, 0.06f), rnd.Range(-0.01f, 0.01f), rnd.Range(-0.06f, 0.06f));
                mb.Add(puff, at + off, Quaternion.Identity, new Vector3(rnd.Range(0.07f, 0.13f), rnd.Range(0.02f, 0.035f), rnd.Range(0.07f, 0.13f)));
            }
        }
        var o = new SceneObject("CloudLayer", _clouds.Transform);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mb.Build();
        r.Material = new Material(tone, "clouds") { Unlit = true, Fog = false, Background = true };
        r.CastShadows = false;
        o.Transform.LocalScale = new Vector3(Radius);
        _cloudLayer = o;
    }
    private SceneObject? _cloudLayer;
}
