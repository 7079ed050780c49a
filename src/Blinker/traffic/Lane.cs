using Blinker.Content.World;
using Blinker.Platform.Engine;

namespace Blinker.Traffic;

/// <summary>A stretch of road another lane merges into; AI cars checking it wait while it is occupied.</summary>
public sealed class Lane : Component
{
    public bool occupied;

    /// <summary>Whether the stretch keeps this car from merging now (see <see cref="LaneOccupancy.Holds"/>).</summary>
    public bool Holds(AI_Car car) => occupied && (GetComponent<LaneOccupancy>() is not { } box || box.Holds(car));
}
