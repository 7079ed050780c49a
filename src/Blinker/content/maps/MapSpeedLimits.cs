using System.Numerics;
using Blinker.Drive;
using Blinker.Platform.Engine;

namespace Blinker.Content.Maps;

/// <summary>
/// Puts a <see cref="SpeedLimitCountry"/> on every speed-limit volume of a built map, with the two faces of the
/// sign that stands beside it, so that with the mph setting the volume reads its mph value and the sign shows it.
/// </summary>
public static class MapSpeedLimits
{
    /// <summary>A limit sign stands at the side of the carriageway its volume spans: well within this, m.</summary>
    public const float SignReach = 15f;

    public static void Wire(SceneObject root, IEnumerable<SceneObject> volumes)
    {
        var signs = root.Transform.Find("StreetObjects/" + MapFurniture.SignsFolder)?.Children.Select(c => c.SceneObject).ToList() ?? new();
        var taken = new HashSet<SceneObject>();
        foreach (var v in volumes)
        {
            var info = v.GetComponent<VolumeInfo>();
            if (info == null || info.limit <= 0 || v.GetComponent<SpeedLimitCountry>() != null) continue;
            var limit = v.AddComponent<SpeedLimitCountry>();
            limit.us_limit = info.us_limit;
            var sign = Nearest(signs, taken, MapFurniture.SignPrefix + v.Tag, v.Transform.Position);
            if (sign == null) { Log.Warn($"{v.Name}: no limit sign beside the volume; the rule still follows the unit setting"); continue; }
            taken.Add(sign);
            limit.eu_obj = sign.Transform.Find(MapFurniture.KmhFace)?.SceneObject;
            limit.us_obj = sign.Transform.Find(MapFurniture.MphFace)?.SceneObject;
        }
    }

    private static SceneObject? Nearest(List<SceneObject> signs, HashSet<SceneObject> taken, string name, Vector3 at)
    {
        SceneObject? best = null;
        float bestD = SignReach;
        foreach (var s in signs)
        {
            if (s.Name != name || taken.Contains(s)) continue;
            var d = s.Transform.Position - at;
            float flat = new Vector2(d.X, d.Z).Length();
            if (flat < bestD) { bestD = flat; best = s; }
        }
        return best;
    }
}
