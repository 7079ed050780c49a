using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Resources;

namespace Blinker.Content.Vehicles;

/// <summary>Registers every catalogue vehicle as a prefab for the drive, the showroom and the remote players.</summary>
public static class VehiclePrefabs
{
    /// <summary>Resource folders a vehicle is registered under.</summary>
    public static readonly string[] Folders = ["Vehicles", "VehiclesGarage", "VehiclesMultiplayer"];

    /// <summary>The player's box semi-trailer, kingpin at the origin.</summary>
    public const string TrailerPrefab = "Trailers/trailer0";

    /// <summary>
    /// Registers "Vehicles/car0" ... "VehiclesMultiplayer/truck3" from the catalogue (the shipped one when none
    /// is given). The models are built on first load, by one builder, so the three folders share meshes.
    /// </summary>
    public static VehicleModelBuilder RegisterAll(ResourceStore store, VehicleCatalogue? catalogue = null, VehicleModelBuilder? builder = null)
    {
        catalogue ??= VehicleCatalogue.LoadDefault();
        builder ??= new VehicleModelBuilder();
        if (catalogue.Entries.Count == 0) Log.Warn("vehicle prefabs: the catalogue is empty; no vehicle is registered");
        foreach (var entry in catalogue.Entries.Values)
        {
            var e = entry;
            foreach (var folder in Folders) store.RegisterPrefab(folder + "/" + e.Id, () => builder.Build(e));
        }
        store.RegisterPrefab(TrailerPrefab, () => TrailerRig.Build(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity).SceneObject);
        return builder;
    }
}
