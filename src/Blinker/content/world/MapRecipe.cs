using System.Text.Json;
using System.Text.Json.Serialization;
using Blinker.Boot;
using Blinker.Platform.Engine;
using Blinker.Replay;
using Blinker.Traffic;

namespace Blinker.Content.World;

public enum RoadKind { Street, Avenue, Highway, Mountain, Yard, Cobbled }

public enum JunctionKind { Auto, Lights, Stop, Roundabout, Priority, Bend }

public enum SpeedUnit { Kmh, Mph }

/// <summary>How a map looks and sounds: what the scene builder dresses the network with.</summary>
public sealed class MapTheme
{
    /// <summary>Facade colours, "#rrggbb".</summary>
    public List<string> Palette { get; set; } = new() { "#c8c0b0" };
    /// <summary>Building style names, the default first; districts may pick another.</summary>
    public List<string> BuildingStyles { get; set; } = new() { "block" };
    /// <summary>Storeys, least and most.</summary>
    public int[] Storeys { get; set; } = [3, 5];
    /// <summary>Frontage of one building plot, m.</summary>
    public float PlotWidth { get; set; } = 18f;
    /// <summary>Depth of one building plot from the pavement, m.</summary>
    public float PlotDepth { get; set; } = 14f;
    public List<string> Vegetation { get; set; } = new() { "tree" };
    /// <summary>Plants per 100 m of road side outside the built-up area.</summary>
    public float VegetationDensity { get; set; } = 2f;
    public string Ground { get; set; } = "grass";
    /// <summary>Weather of an ordinary level: Sunny, Foggy, Rainy or Snowy.</summary>
    public string Weather { get; set; } = "Sunny";
    /// <summary>The map's bad weather, for the lessons that need it.</summary>
    public string BadWeather { get; set; } = "Rainy";
    /// <summary>Whether roads get lamp posts.</summary>
    public bool Lamps { get; set; } = true;
}

/// <summary>A rectangular street grid, expanded into nodes "g{col}_{row}" and roads "h{row}_{col}" / "v{col}_{row}".</summary>
public sealed class GridSpec
{
    public int Cols { get; set; } = 2;
    public int Rows { get; set; } = 2;
    public float SpacingX { get; set; } = 120f;
    public float SpacingZ { get; set; } = 120f;
    public float[] Origin { get; set; } = [0f, 0f];
    public JunctionKind Junction { get; set; } = JunctionKind.Lights;
    /// <summary>Defaults for every grid road; rows and columns override them.</summary>
    public RoadSpec Road { get; set; } = new();
    /// <summary>Row index → overrides for the roads running along X in that row.</summary>
    public Dictionary<string, RoadSpec> RowRoads { get; set; } = new();
    /// <summary>Column index → overrides for the roads running along Z in that column.</summary>
    public Dictionary<string, RoadSpec> ColRoads { get; set; } = new();
    /// <summary>Node ids of the grid to leave out (parks, water, a landmark's square).</summary>
    public List<string> Skip { get; set; } = new();
}

public sealed class NodeSpec
{
    public string Id { get; set; } = "";
    public float X { get; set; }
    public float Z { get; set; }
    /// <summary>Height, m; taken from the terrain when absent.</summary>
    public float? Y { get; set; }
    public JunctionKind? Junction { get; set; }
    /// <summary>Roundabout ring radius, m (centre line of the ring lane).</summary>
    public float RingRadius { get; set; } = 14f;
}

public sealed class SectionSpec
{
    /// <summary>"tunnel", "bridge" or "solid".</summary>
    public string Kind { get; set; } = "tunnel";
    /// <summary>Start and end as fractions of the road's length.</summary>
    public float From { get; set; }
    public float To { get; set; }
}

/// <summary>A road as a designer writes it; unset fields come from the grid, then from the road kind.</summary>
public sealed class RoadSpec
{
    public string? Id { get; set; }
    public string? From { get; set; }
    public string? To { get; set; }
    public RoadKind? Kind { get; set; }
    /// <summary>Car lanes along From→To, and back.</summary>
    public int? Lanes { get; set; }
    public int? LanesBack { get; set; }
    /// <summary>One-way from From to To; with Reverse, from To to From.</summary>
    public bool? OneWay { get; set; }
    public bool? Reverse { get; set; }
    /// <summary>Posted limit in the map's unit; 0 for none (the end of limits).</summary>
    public int? Limit { get; set; }
    public bool? Tram { get; set; }
    public bool? Bike { get; set; }
    public bool? Footpath { get; set; }
    /// <summary>Median strip width, m; trees stand on medians of 3 m and more.</summary>
    public float? Median { get; set; }
    /// <summary>Intermediate [x, z] (or [x, y, z]) points of the centre line.</summary>
    public List<float[]>? Via { get; set; }
    /// <summary>Hairpin bends laid between From and To, with their radius, m, and the sideways reach of each leg, m.</summary>
    public int? Hairpins { get; set; }
    public float? HairpinRadius { get; set; }
    public float? HairpinReach { get; set; }
    public List<SectionSpec>? Sections { get; set; }
    /// <summary>Pedestrian crossings, as fractions along the road.</summary>
    public List<float>? Crossings { get; set; }
    /// <summary>A railway level crossing, as a fraction along the road.</summary>
    public float? RailCrossing { get; set; }
    /// <summary>Buildings along the road (false for open country).</summary>
    public bool? BuiltUp { get; set; }

    public RoadSpec Over(RoadSpec? o)
    {
        if (o == null) return this;
        return new RoadSpec
        {
            Id = o.Id ?? Id, From = o.From ?? From, To = o.To ?? To, Kind = o.Kind ?? Kind, Lanes = o.Lanes ?? Lanes,
            LanesBack = o.LanesBack ?? LanesBack, OneWay = o.OneWay ?? OneWay, Reverse = o.Reverse ?? Reverse,
            Limit = o.Limit ?? Limit, Tram = o.Tram ?? Tram, Bike = o.Bike ?? Bike, Footpath = o.Footpath ?? Footpath,
            Median = o.Median ?? Median, Via = o.Via ?? Via, Hairpins = o.Hairpins ?? Hairpins,
            HairpinRadius = o.HairpinRadius ?? HairpinRadius, HairpinReach = o.HairpinReach ?? HairpinReach,
            Sections = o.Sections ?? Sections, Crossings = o.Crossings ?? Crossings, RailCrossing = o.RailCrossing ?? RailCrossing,
            BuiltUp = o.BuiltUp ?? BuiltUp,
        };
    }
}

public sealed class Hill
{
    public float X { get; set; }
    public float Z { get; set; }
    public float Radius { get; set; } = 200f;
    public float Height { get; set; } = 30f;
}

public sealed class TerrainSpec
{
    public float Base { get; set; }
    /// <summary>Rise per metre along X and along Z.</summary>
    public float SlopeX { get; set; }
    public float SlopeZ { get; set; }
    public List<Hill> Hills { get; set; } = new();

    public float HeightAt(float x, float z)
    {
        float h = Base + SlopeX * x + SlopeZ * z;
        foreach (var hill in Hills)
        {
            float d = MathF.Sqrt((x - hill.X) * (x - hill.X) + (z - hill.Z) * (z - hill.Z)) / MathF.Max(1f, hill.Radius);
            if (d < 1f) h += hill.Height * 0.5f * (1f + MathF.Cos(MathF.PI * d));
        }
        return h;
    }
}

public sealed class DistrictSpec
{
    public string Name { get; set; } = "";
    public float X { get; set; }
    public float Z { get; set; }
    public float Radius { get; set; } = 200f;
    /// <summary>Building style inside the district; empty for parkland (trees, no buildings).</summary>
    public string Style { get; set; } = "";
    public bool Park { get; set; }
    /// <summary>Water (canal, lake, harbour): no plots.</summary>
    public bool Water { get; set; }
}

public sealed class LandmarkSpec
{
    public string Name { get; set; } = "";
    public string Kind { get; set; } = "tower";
    public float X { get; set; }
    public float Z { get; set; }
    public float Height { get; set; } = 50f;
    public float Radius { get; set; } = 20f;
}

/// <summary>A map as data: theme, road network, districts and landmarks. The same recipe always gives the same network.</summary>
public sealed class MapRecipe
{
    /// <summary>The scene name: "map0" … "map8", "map_tutorial".</summary>
    public string Scene { get; set; } = "";
    /// <summary>The name the menu shows.</summary>
    public string Name { get; set; } = "";
    public int Index { get; set; }
    public ulong Seed { get; set; } = 1;
    public SpeedUnit Units { get; set; } = SpeedUnit.Kmh;
    /// <summary>The map uses the highway spawn distances.</summary>
    public bool IsHighway { get; set; }
    /// <summary>Limit of roads that set none, in the map's unit.</summary>
    public int DefaultLimit { get; set; } = 50;
    /// <summary>Pedestrian crossings on every approach of a light-controlled junction.</summary>
    public bool CrossingsAtLights { get; set; }
    /// <summary>Desert: tumbleweed volumes along open roads.</summary>
    public bool Tumbleweed { get; set; }
    /// <summary>Furniture this map is the place for; the validator holds the network to it.</summary>
    public List<string> Promises { get; set; } = new();
    public MapTheme Theme { get; set; } = new();
    public TerrainSpec Terrain { get; set; } = new();
    public GridSpec? Grid { get; set; }
    public List<NodeSpec> Nodes { get; set; } = new();
    public List<RoadSpec> Roads { get; set; } = new();
    /// <summary>Tram loops as node ids in driving order; the track closes back to the first node.</summary>
    public List<List<string>> TramLines { get; set; } = new();
    public List<DistrictSpec> Districts { get; set; } = new();
    public List<LandmarkSpec> Landmarks { get; set; } = new();
    /// <summary>Node where free ride starts, and the road it leaves along.</summary>
    public string? FreeRideRoad { get; set; }

    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        Converters = { new JsonStringEnumConverter() },
    };

    public static MapRecipe? Parse(string json, string source)
    {
        try
        {
            var r = JsonSerializer.Deserialize<MapRecipe>(json, Json);
            if (r == null) Log.Warn($"map recipe {source}: empty");
            return r;
        }
        catch (JsonException e)
        {
            Log.Warn($"map recipe {source}: {e.Message}");
            return null;
        }
    }

    public static MapRecipe? Load(string path)
    {
        if (!File.Exists(path)) { Log.Warn($"map recipe missing: {path}"); return null; }
        return Parse(File.ReadAllText(path), path);
    }
}
