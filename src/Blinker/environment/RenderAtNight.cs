using Blinker.Platform.Engine;
using Blinker.Platform.Sky;

namespace Blinker;

/// <summary>A renderer shown by night only.</summary>
public sealed class RenderAtNight : Component
{
    public TimeOfDaySky? sky;
    private MeshRenderer? _renderer;

    protected override void Start()
    {
        sky = EnvSky.Resolve(sky);
        _renderer = GetComponent<MeshRenderer>();
        if (_renderer == null) Log.WarnOnce("env:" + Name, $"{Name}: RenderAtNight without a renderer");
        Update();
    }

    protected override void Update()
    {
        if (_renderer != null) _renderer.Enabled = EnvSky.IsNight(sky);
    }
}
