using Blinker.Platform.Resources;
using Blinker.Traffic;

namespace Blinker.Content.Traffic;

/// <summary>
/// The traffic pool's items as prefabs "Traffic/traffic0".."traffic14" and "Traffic/traffic_trailer0".."2": the
/// built traffic models, each wired by <see cref="TrafficRig"/> for its driver.
/// </summary>
public static class TrafficPoolItems
{
    /// <summary>Resource folder of the pool's prefabs.</summary>
    public const string Folder = "Traffic/";

    public static void Register(ResourceStore store)
    {
        for (int i = 0; i < AI_Traffic.TruckLaneModels; i++)
        {
            int model = i;
            store.RegisterPrefab(Folder + AI_Traffic.CarItem + model, () => TrafficRig.Car(TrafficModels.Car(model), model >= AI_Traffic.FirstTruck));
        }
        for (int i = 0; i < AI_Traffic.Trailers; i++)
        {
            int model = i;
            store.RegisterPrefab(Folder + AI_Traffic.TrailerItem + model, () => TrafficRig.Trailer(TrafficModels.Trailer(model)));
        }
    }
}
