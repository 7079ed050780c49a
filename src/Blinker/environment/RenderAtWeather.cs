using Blinker.Platform.Engine;
using Blinker.Platform.Sky;

namespace Blinker;

/// <summary>A renderer shown while the sky's weather is the given type.</summary>
public sealed class RenderAtWeather : Component
{
    public SkyWeather type = SkyWeather.Clear;
    public TimeOfDaySky? sky;
    private MeshRenderer? _renderer;

    protected override void Start()
    {
        sky = EnvSky.Resolve(sky);
        _renderer = GetComponent<MeshRenderer>();
        if (_renderer == null) Log.WarnOnce("env:" + Name, $"{Name}: RenderAtWeather without a renderer");
        Update();
    }

    protected override void Update()
    {
        if (_renderer != null) _renderer.Enabled = EnvSky.Is(sky, type);
    }
}
