using Blinker.Platform.Engine;

namespace Blinker.Drive;

/// <summary>A level's data placed in content: spawn point, weather, hour and the rest.</summary>
public class MapLevel : Component
{
    public enum WeatherType { Sunny, Foggy, Rainy, Snowy }
}
