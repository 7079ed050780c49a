using System.Numerics;

namespace Blinker.Platform.VehiclePhysics;

/// <summary>Which axles the engine drives.</summary>
public enum DriveLayout { FWD, RWD, AWD }

public sealed partial class VehicleDynamics
{
    /// <summary>
    /// Four wheels for a body whose origin sits on the ground under the middle of the wheelbase.
    /// </summary>
    /// <param name="wheelbase">axle distance, m</param>
    /// <param name="trackFront">front wheel centre distance, m</param>
    /// <param name="trackRear">rear wheel centre distance, m</param>
    /// <param name="radius">wheel radius, m</param>
    /// <param name="restLength">suspension rest length, m</param>
    /// <param name="sag">static compression the mounts are lowered by so the body rests at its origin, m</param>
    public static Wheel[] FourWheels(float wheelbase, float trackFront, float trackRear, float radius,
        float restLength, float sag, DriveLayout drive)
    {
        var wheels = new Wheel[4];
        float y = radius + restLength - sag;
        for (int i = 0; i < 4; i++)
        {
            bool front = i < 2, left = i % 2 == 0;
            float track = front ? trackFront : trackRear;
            wheels[i] = new Wheel
            {
                Front = front,
                Left = left,
                Radius = radius,
                LocalPosition = new Vector3((left ? -0.5f : 0.5f) * track, y, (front ? 0.5f : -0.5f) * wheelbase),
                Driven = drive == DriveLayout.AWD || (drive == DriveLayout.FWD) == front,
            };
            wheels[i].Suspension.RestLength = restLength;
        }
        return wheels;
    }
}
