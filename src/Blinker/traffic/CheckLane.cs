using Blinker.Platform.Engine;

namespace Blinker;

/// <summary>On a "start_lane_check" volume: the lane a car entering it must find free before it merges.</summary>
public sealed class CheckLane : Component
{
    public const string TagStart = "start_lane_check", TagEnd = "lane_check";

    public Lane? lane;
}
