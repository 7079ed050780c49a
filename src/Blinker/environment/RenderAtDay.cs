using Blinker.Platform.Engine;
using Blinker.Platform.Sky;

namespace Blinker;

/// <summary>A renderer shown by day only.</summary>
public sealed class RenderAtDay : Component
{
    public TimeOfDaySky? sky;
    private MeshRenderer? _renderer;

    protected override void Start()
    {
        sky = EnvSky.Resolve(sky);
        _renderer = GetComponent<MeshRenderer>();
        if (_renderer == null) Log.WarnOnce("env:" + Name, $"{Name}: RenderAtDay without a renderer");
        Update();
    }

    protected override void Update()
    {
        if (_renderer != null) _renderer.Enabled = EnvSky.IsDay(sky);
    }
}
