using Blinker.Content.World;
using Blinker.Platform.Engine;

namespace Blinker.Traffic;

/// <summary>On a "start_lane_check" volume: the lane a car entering it must find free before it merges.</summary>
public sealed class CheckLane : Component
{
    public Lane? lane;
}
