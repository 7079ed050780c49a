/*
 * Fills the resource store with builders for street lights, decorative traffic lights, props and
 * plants, each under a folder path, then hands the same store to the manifest's own registration.
 */
using Blinker.Boot;
using Blinker.Platform.Engine;
using Blinker.Platform.Resources;

namespace Blinker.Content.Furniture;

/// <summary>Registers the shared objects the manifests name, under the folders each manifest looks in.</summary>
public static class FurniturePrefabs
{
    public static void RegisterAll(ResourceStore store)
    {
        foreach (var folder in new[] { "PrefabsLevels/", "Prefabs/" })
        {
            store.RegisterPrefab(folder + "street_light", FurnitureModels.StreetLamp);
            store.RegisterPrefab(folder + "traffic_light_eu", () => FurnitureModels.DecorativeHeadEU());
            store.RegisterPrefab(folder + "traffic_light_us", () => FurnitureModels.DecorativeHeadUS());
            // The ! holds because each name in PropNames has a case in Prop; a name without one
            // would give null here.
            foreach (var name in PropModels.PropNames) store.RegisterPrefab(folder + name, () => PropModels.Prop(name)!);
        }
        foreach (var name in PropModels.PlantNames) store.RegisterPrefab("Vegetation/" + name, () => PropModels.Plant(name)!);
        Manifest.RegisterAll(store);
    }
}
