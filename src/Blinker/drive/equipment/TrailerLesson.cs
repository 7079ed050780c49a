using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;

namespace Blinker.Drive.Equipment;

/// <summary>The start of a lesson with a trailer: the school's truck when the chosen vehicle cannot tow, and the trailer coupled when the lesson starts so.</summary>
public static class TrailerLesson
{
    /// <summary>The truck the school lends for a trailer lesson to a player whose vehicle has no fifth wheel.</summary>
    public const string SchoolTruck = "Vehicles/truck1";
    public const int SchoolTruckNumber = 1;

    /// <summary>Whether a vehicle object has a coupling point.</summary>
    public static bool Tows(SceneObject vehicle) => vehicle.Transform.Find("trailer_attach") != null || vehicle.Transform.Find("Hitch") != null;

    /// <summary>Couples the lesson's trailer when the lesson starts coupled; it swings free at once, since the truck settles with it.</summary>
    public static void Begin(Vehicle vehicle, MapLevel level)
    {
        if (level.trailer is not { } t || !level.trailer_coupled || vehicle.Hitch == null) return;
        if (t.rigidbody != null) t.rigidbody.Kind = BodyKind.Dynamic;
        vehicle.trailer = t;
        vehicle.AttachTrailer();
    }
}
