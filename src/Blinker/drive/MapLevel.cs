using Blinker.Content.World;
using Blinker.Platform.Engine;

namespace Blinker.Drive;

/// <summary>A level's data placed in content: spawn point, weather, hour and the rest.</summary>
public class MapLevel : Component
{
    public enum WeatherType { Sunny, Foggy, Rainy, Snowy }

    /// <summary>Exam level: mistakes are shown and the fourth one fails the level.</summary>
    public bool exam;
    /// <summary>Where the player's vehicle is created (position and rotation of this transform).</summary>
    public Transform? SpawnPoint;
    /// <summary>Hour of day, 0 to 24, given to the sky.</summary>
    public float hour = 12f;
    public WeatherType weather = WeatherType.Sunny;
    /// <summary>Start places of a room's players, indexed by the selection's spawn slot.</summary>
    public Transform[] multiplayer_spawnpoints = [];
    /// <summary>The lesson's trailer, standing behind the spawn point; none in a lesson without one.</summary>
    public Equipment.Trailer? trailer;
    /// <summary>The lesson starts with the trailer coupled, rather than waiting to be coupled.</summary>
    public bool trailer_coupled;
    public int xp_3_stars = 10000;
    public int xp_2_stars = 7500;
    public int xp_1_stars = 3000;
}
