using System.Numerics;
using Blinker.Platform.Engine;

namespace Blinker.Content.Maps;

/// <summary>On a level object: the lane points of the level's route in driving order, where a lost vehicle is put back.</summary>
public sealed class LevelRoute : Component
{
    /// <summary>World points, m, in driving order.</summary>
    public List<Vector3> Points = new();
}
