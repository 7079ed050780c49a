using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;

namespace Blinker.Traffic;

/// <summary>
/// What a traffic model is made of, set by its builder so the car's driver finds its lamps, wheels, hitch and ray
/// without searching by name.
/// </summary>
public sealed class TrafficCarParts : Component
{
    /// <summary>Model number in the pool (0-14), or the trailer's number for a trailer.</summary>
    public int model;
    public bool isTrailer;
    public VehicleLight[] headLights = [], brakeLights = [], tailLights = [], indicatorsLeft = [], indicatorsRight = [];
    /// <summary>Wheel visuals, front first; they spin about their own x axis.</summary>
    public Transform[] frontWheels = [], rearWheels = [];
    /// <summary>Where a trailer's hitch is placed behind the truck (cars carry one too, unused).</summary>
    public Transform? trailer_spawn;
    /// <summary>The origin of the forward rays, at the front bumper.</summary>
    public Transform? ray_F;
    /// <summary>The hitch point of a trailer, at its front.</summary>
    public Transform? hitch;
    /// <summary>Wheel radius, m: spin in degrees = distance / radius in radians.</summary>
    public float wheelRadius = 0.32f;
    public Rigidbody? body;
}
