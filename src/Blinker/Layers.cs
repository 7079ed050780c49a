using Blinker.Boot;

namespace Blinker;

/// <summary>
/// What the game puts on each engine layer. Cameras cull by layer, the player's collisions judge by layer and
/// trams' rays skip layers, so each number is named here once.
/// </summary>
public static class Layers
{
    /// <summary>The engine's default layer.</summary>
    public const int Default = 0;
    /// <summary>Trigger volumes of the map.</summary>
    public const int Volumes = 2;
    /// <summary>The player's vehicle body and exterior mesh (the exterior view).</summary>
    public const int Exterior = 8;
    /// <summary>Bicycles.</summary>
    public const int Bikes = 11;
    /// <summary>AI cars and their trailers: the bikes' traffic layer, so the quality profile culls far traffic as one.</summary>
    public const int TrafficCars = Bikes;
    public const int Buildings = 14;
    public const int StreetObjects = 15;
    public const int Vegetation = 16;
    /// <summary>Roads, and what the player's collisions ignore.</summary>
    public const int Roads = 17;
    /// <summary>The interior and the exterior mesh in the interior view.</summary>
    public const int Interior = 21;
    public const int Pedestrians = 23;
    /// <summary>The pedestrian of a crossing.</summary>
    public const int CrossingPedestrian = 25;
    /// <summary>The minimap's sky.</summary>
    public const int MinimapSky = 29;
    /// <summary>Icons drawn only on the minimap.</summary>
    public const int MinimapIcons = 30;

    /// <summary>Content layers the drive's camera culls at fixed distances (200 m, 100 m, 200 m).</summary>
    public const int FarContent = 4, NearContent = 26, FarContent2 = 28;

    /// <summary>The mask of the given layers.</summary>
    public static int Mask(params ReadOnlySpan<int> layers)
    {
        int mask = 0;
        foreach (int layer in layers) mask |= 1 << layer;
        return mask;
    }
}
