using System.Numerics;
using System.Text.Json;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.State;

namespace Blinker.Content.World;

/// <summary>One lesson of a vehicle group's curriculum, the same on every map.</summary>
public sealed class LessonSpec
{
    public int Level { get; set; }
    /// <summary>What the level teaches (a localisation key for the level list).</summary>
    public string Lesson { get; set; } = "";
    /// <summary>Hour of day, 0 to 24.</summary>
    public float Hour { get; set; } = 12f;
    /// <summary>"map" for the map's usual weather, "bad" for its rain, fog or snow, or a weather name.</summary>
    public string Weather { get; set; } = "map";
    public bool Exam { get; set; }
    /// <summary>
    /// Furniture tags the route must pass, plus "left"/"right" for turns and "park" for a reverse park;
    /// a trailing '?' means "where the map has one"; "limit" matches any posted limit.
    /// </summary>
    public List<string> Needs { get; set; } = new();
    /// <summary>Turns on the route, least and most.</summary>
    public int[] Turns { get; set; } = [0, 4];
    /// <summary>Route length, least and most, m.</summary>
    public float[] Length { get; set; } = [150f, 1500f];
    /// <summary>"coupled": the truck starts with a trailer on its hitch; "depot": the trailer stands behind it, to be
    /// coupled first; empty for a lesson without one.</summary>
    public string Trailer { get; set; } = "";
    /// <summary>The lesson ends with the trailer stopped in a bay marked on the last lane.</summary>
    public bool TrailerBay { get; set; }
}

/// <summary>How a trailer lesson starts.</summary>
public enum TrailerStart { None, Coupled, Depot }

public sealed class CurriculumSpec
{
    /// <summary>"cars" or "buses_trucks": the folder of the level content path.</summary>
    public string Group { get; set; } = "cars";
    public List<LessonSpec> Lessons { get; set; } = new();

    public static CurriculumSpec? Load(string path)
    {
        if (!File.Exists(path)) { Log.Warn($"curriculum missing: {path}"); return null; }
        try { return JsonSerializer.Deserialize<CurriculumSpec>(File.ReadAllText(path), MapRecipe.Json); }
        catch (JsonException e) { Log.Warn($"curriculum {path}: {e.Message}"); return null; }
    }
}

/// <summary>A volume the route passes, in driving order; Volume is −1 for the level's own volumes.</summary>
public sealed record RoutePass(string Tag, int Volume, int RouteIndex, float Along, Vector3 Position);

/// <summary>Everything a level object holds: lesson, sky, spawn, route, its own volumes and the star thresholds.</summary>
public sealed class LevelPlan
{
    public required string Group { get; init; }
    public int Map { get; init; }
    public int Level { get; init; }
    /// <summary>The map scene the level is driven on ("map_tutorial" for the yard).</summary>
    public required string Scene { get; init; }
    public required LessonSpec Lesson { get; init; }
    public string Path => $"Levels/{Group}/map{Map}/level{Level}";
    public float Hour => Lesson.Hour;
    /// <summary>Sunny, Foggy, Rainy or Snowy.</summary>
    public required string Weather { get; init; }
    public bool Exam => Lesson.Exam;
    public bool ParkInReverse { get; init; }
    public TrailerStart Trailer { get; init; }
    /// <summary>Where the lesson's trailer stands (its kingpin, on the road) and its heading; set when it has one.</summary>
    public Vector3 TrailerAt { get; init; }
    public float TrailerYaw { get; init; }
    public required SpawnPoint Spawn { get; init; }
    public required List<int> Route { get; init; }
    /// <summary>Distance along the first lane where the drive starts, and along the last lane where it ends, m.</summary>
    public float StartAlong { get; init; }
    public float FinishAlong { get; init; }
    /// <summary>The level's own volumes: blinker prompts before each turn, the finish and the reverse-park hint.</summary>
    public List<Volume> Volumes { get; } = new();
    public List<RoutePass> Passes { get; } = new();
    /// <summary>Markings the level adds (the painted bay of a parking lesson).</summary>
    public List<Placement> Placements { get; } = new();
    /// <summary>Needs the route could not meet on this map (left out where optional).</summary>
    public List<string> Unmet { get; } = new();
    public int MaxXp { get; set; }
    public int Xp1 { get; set; }
    public int Xp2 { get; set; }
    public int Xp3 { get; set; }
    public float Length { get; set; }
}
