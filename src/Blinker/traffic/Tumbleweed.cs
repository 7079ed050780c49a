using Blinker.Platform.Engine;
using Blinker.Platform.Paths;

namespace Blinker.Traffic;

/// <summary>Tumbleweed that starts rolling along its paths the first time the player drives into its volume.</summary>
public sealed class Tumbleweed : Component
{
    public SplinePathMover[] tumbleweeds = [];
    public bool started;

    public void Init()
    {
        if (started) return;
        started = true;
        foreach (var t in tumbleweeds) t?.StartMove();
    }
}
