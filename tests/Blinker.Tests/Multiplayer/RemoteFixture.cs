/*
 * Builds the smallest scene in which a remote vehicle can run: a headless engine, the main
 * gameplay object, the local player's car and one vehicle from the multiplayer prefabs. Prefabs
 * are registered first, then Main and the player are made, then the remote vehicle, and one frame
 * is stepped so that its start-up has run before a test looks at it. Tests apply records to Remote
 * and move time on with Frames or Seconds. Dispose must run, because it ends the engine and clears
 * the static pause flag.
 */
using System.Numerics;
using Blinker.Content;
using Blinker.Content.Vehicles;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Net.Records;
using Blinker.Net.Remote;
using Blinker.Platform.Engine;
using Blinker.Platform.Resources;
using Blinker.Platform.VehiclePhysics;

namespace Blinker.Tests.Multiplayer;

/// <summary>
/// A headless drive scene with "Main", the local player's car parked at <see cref="PlayerAt"/> and one remote
/// vehicle made the way the in-room controller makes it: from "VehiclesMultiplayer/", at the origin.
/// </summary>
public sealed class RemoteFixture : IDisposable
{
    /// <summary>
    /// Loaded once and shared by the fixtures, which only pass it to the prefab registration.
    /// </summary>
    private static readonly VehicleCatalogue Catalogue = VehicleCatalogue.LoadDefault();

    /// <summary>
    /// 0.025 s a frame makes 40 frames a second, and the frame counts in the tests rest on it.
    /// </summary>
    public const float Dt = 0.025f;
    /// <summary>
    /// Exceptions thrown in component hooks are passed on, so they fail the test.
    /// </summary>
    public readonly GameEngine Engine = new(new EngineOptions { Headless = true, RethrowHookExceptions = true });
    public readonly MainGameplay Main;
    public readonly Vehicle Player;
    public readonly VehicleMultiplayer Remote;
    public TrailerMultiplayer? Trailer;

    public RemoteFixture(string vehicle = "car0", Vector3? playerAt = null)
    {
        MainGameplay.paused = false;
        var store = ResourceStore.Current;
        // The builder returned here is needed to register the remote vehicles, so this call comes
        // first.
        var builder = VehiclePrefabs.RegisterAll(store, Catalogue);
        RemoteVehicles.RegisterAll(store, Catalogue, builder);
        Main = new SceneObject(MainGameplay.ObjectName).AddComponent<MainGameplay>();
        // Without gravity the parked car does not fall, so its distance to the remote vehicle
        // stays as the test set it.
        Player = EquipmentRig.Build(playerAt ?? new Vector3(10f, 0f, 0f), gravity: false);
        Main.vehicle = Player;
        var car = store.Instantiate(RemoteVehicles.Folder + "/" + vehicle, Vector3.Zero, Quaternion.Identity)!;
        Remote = car.GetComponent<VehicleMultiplayer>()!;
        Remote.participant_id = 7;
        Remote.username = "Ana";
        Remote.ChangeNamePlate();
        Engine.Step(1, Dt);
    }

    /// <summary>A trailer with one lamp of each role and two axles, hung on the remote truck.</summary>
    public TrailerMultiplayer HangTrailer()
    {
        var t = new SceneObject("Trailer");
        // Parts are made as children of the trailer, so they move with it and are destroyed with
        // it.
        VehicleLight Lamp(string n) => new SceneObject(n, t.Transform).AddComponent<VehicleLight>();
        Transform Wheel(string n) => new SceneObject(n, t.Transform).Transform;
        Trailer = t.AddComponent<TrailerMultiplayer>();
        Trailer.stops = Lamp("Brake");
        Trailer.blinkers_left = Lamp("BlinkerL");
        Trailer.blinkers_right = Lamp("BlinkerR");
        Trailer.pozitii_spate = Lamp("Position");
        Trailer.rear_lights = Lamp("Reverse");
        Trailer.Wheel_FL = Wheel("FL"); Trailer.Wheel_FR = Wheel("FR");
        Trailer.Wheel_RL = Wheel("RL"); Trailer.Wheel_RR = Wheel("RR");
        RemoteVehicles.AttachTrailer(Remote, Trailer, new Vector3(0f, 1.15f, 5f));
        Engine.Step(1, Dt);
        return Trailer;
    }

    public void Frames(int n) => Engine.Step(n, Dt);

    public void Seconds(float s) => Engine.StepSeconds(s, Dt);

    public static VehicleHandlerGPGS Pose(float x, float z, float yaw = 0f, int speed = 0) =>
        new() { positionX = x, positionZ = z, rotationY = yaw, speed = speed };

    /// <summary>
    /// -50 marks a field that brings no change, so a test names just the one it sends and the
    /// others leave the vehicle's state as it was.
    /// </summary>
    public static VehicleStatsGPGS Stats(int horn = -50, int blinkers = -50, int headlights = -50, int stoplights = -50, int rearlights = -50) =>
        new() { horn = horn, blinkers = blinkers, headlights = headlights, stoplights = stoplights, rearlights = rearlights };

    public Vector3 Position => Remote.Transform.Position;

    public void Dispose()
    {
        MainGameplay.paused = false;
        Engine.Dispose();
    }
}
