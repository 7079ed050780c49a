using Blinker.Platform.VehiclePhysics;

namespace Blinker.Content.Vehicles;

/// <summary>
/// The controller a prefab carries until the drive puts its own in: it hands the dynamics whatever
/// <see cref="Command"/> holds (parked, engine off, until something sets it).
/// </summary>
public class CommandedController : CarController
{
    /// <summary>The input the vehicle follows from the next frame on.</summary>
    public VehicleInput Command = new() { TargetGear = Gearbox.Neutral };

    protected override void GetInput(ref VehicleInput input) => input = Command;
}
