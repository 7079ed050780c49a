/*
 * Checks that places where lanes merge carry the trigger volumes the give-way rule looks for.
 * CheckScene calls CheckMerges on a built scene and prefixes its messages with the scene name. For
 * each merge it follows a chain: yielding connector, start volume, the lane named there, and that
 * lane's occupancy volume, then the end volume of the outgoing lane.
 */
using Blinker.Content.Maps;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Traffic;

namespace Blinker.Cli;

public static partial class ValidateContent
{
    /// <summary>Every merge of the network has its check volumes and the check names a lane that counts cars.</summary>
    public static List<string> CheckMerges(SceneObject root, RoadNetwork net)
    {
        var fails = new List<string>();
        var merges = MapMerges.Find(net);
        if (merges.Count == 0) return fails;
        var volumes = root.Transform.Find("Volumes");
        foreach (var m in merges)
        {
            foreach (var y in m.Yielding)
            {
                // A missing Volumes folder yields null here, so it is reported as a missing start
                // volume for each connector.
                var start = volumes?.Find($"{VolumeTags.StartLaneCheck}_{y.Id}")?.SceneObject;
                if (start == null || start.Tag != VolumeTags.StartLaneCheck || start.GetComponent<BoxCollider>() is not { IsTrigger: true })
                { fails.Add($"merge into lane {m.Outgoing.Id}: connector {y.Id} has no lane-check start volume"); continue; }
                var lane = start.GetComponent<CheckLane>()?.lane;
                // Null covers both a volume without CheckLane and a CheckLane whose lane is unset.
                if (lane == null) fails.Add($"merge into lane {m.Outgoing.Id}: connector {y.Id} checks no lane");
                else if (lane.GetComponent<LaneOccupancy>() == null || lane.GetComponent<BoxCollider>() is not { IsTrigger: true })
                    fails.Add($"merge into lane {m.Outgoing.Id}: the checked lane has no occupancy volume");
            }
            var end = volumes?.Find($"{VolumeTags.LaneCheck}_{m.Outgoing.Id}")?.SceneObject;
            if (end == null || end.Tag != VolumeTags.LaneCheck) fails.Add($"merge into lane {m.Outgoing.Id} has no lane-check end volume");
        }
        return fails;
    }
}
