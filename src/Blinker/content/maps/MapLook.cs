/*
 * Holds the palette and surface settings of one map and works them out from its recipe. For starts
 * from the field defaults and overrides them in three steps: ground by the theme, centre paint by
 * the speed unit, and the rest by the scene name. A value no step touches keeps its default, so an
 * unknown theme or scene still gives a complete look. MapHorizon reads Ground and Rock from the
 * result to colour its ridges.
 */
using Blinker.Content.World;
using Blinker.Platform.Engine;

namespace Blinker.Content.Maps;

/// <summary>The colours a map is painted in, read from its theme: ground, asphalt, pavement, roofs, water.</summary>
public sealed class MapLook
{
    public Color Ground = new(0.36f, 0.52f, 0.27f);
    public Color Asphalt = new(0.22f, 0.22f, 0.23f);
    public Color Pavement = new(0.62f, 0.61f, 0.58f);
    public Color Kerb = new(0.72f, 0.71f, 0.68f);
    public Color Paint = new(0.93f, 0.93f, 0.90f);
    /// <summary>Centre lines: yellow on American roads, white elsewhere.</summary>
    public Color CentrePaint = new(0.93f, 0.93f, 0.90f);
    public Color Bike = new(0.62f, 0.26f, 0.22f);
    public Color Roof = new(0.40f, 0.36f, 0.34f);
    public Color Water = new(0.20f, 0.34f, 0.45f);
    /// <summary>
    /// Scenes map2 and map5 leave this alone, so their horizon mountains take this grey too.
    /// </summary>
    public Color Rock = new(0.45f, 0.43f, 0.40f);
    /// <summary>Height above the map's base where rock and then snow take over the ground, m (∞ for none).</summary>
    public float RockLine = float.PositiveInfinity, SnowLine = float.PositiveInfinity;
    /// <summary>The horizon's tint and the clear-weather fog as built; a map's sky text (content/skies) may set its own.</summary>
    public Color Horizon = Color.White;
    public float FogDensity = 0.0025f;

    /// <summary>
    /// Returns a new instance on each call, so a caller may change its fields without affecting
    /// another map. Horizon and FogDensity are left at their defaults here.
    /// </summary>
    public static MapLook For(MapRecipe recipe)
    {
        var look = new MapLook();
        // The fallback arm reads the default already in the new look, so an unlisted ground name
        // changes nothing.
        look.Ground = recipe.Theme.Ground switch
        {
            "grass_park" => new Color(0.31f, 0.45f, 0.22f),
            "concrete" => new Color(0.50f, 0.50f, 0.48f),
            "wet_grass" => new Color(0.20f, 0.36f, 0.20f),
            "alpine_meadow" => new Color(0.38f, 0.54f, 0.26f),
            "brick_pavement" => new Color(0.52f, 0.36f, 0.28f),
            "red_sand" => new Color(0.76f, 0.44f, 0.26f),
            "puna_grass" => new Color(0.60f, 0.55f, 0.36f),
            "asphalt_yard" => new Color(0.40f, 0.40f, 0.41f),
            _ => look.Ground,
        };
        if (recipe.Units == SpeedUnit.Mph) look.CentrePaint = new Color(0.95f, 0.75f, 0.12f);
        // Each case lists only what differs from the defaults. RockLine and SnowLine stay infinite
        // unless set here, which means no height reaches them.
        switch (recipe.Scene)
        {
            case "map0": look.Roof = new Color(0.45f, 0.30f, 0.25f); look.Pavement = new Color(0.56f, 0.55f, 0.53f); break;
            case "map1": look.Roof = new Color(0.30f, 0.30f, 0.32f); look.Asphalt = new Color(0.19f, 0.19f, 0.20f); break;
            case "map2": look.Roof = new Color(0.28f, 0.30f, 0.30f); look.Water = new Color(0.14f, 0.26f, 0.32f); break;
            case "map3": look.Roof = new Color(0.62f, 0.26f, 0.18f); look.Bike = new Color(0.35f, 0.45f, 0.62f); break;
            case "map4": look.Roof = new Color(0.42f, 0.40f, 0.38f); break;
            // Heights count from the map's base: with a base at 400, rock starts at 470 and snow
            // at 520.
            case "map5": look.Roof = new Color(0.38f, 0.24f, 0.16f); look.RockLine = 70f; look.SnowLine = 120f; look.Water = new Color(0.16f, 0.38f, 0.46f); break;
            case "map6": look.Roof = new Color(0.30f, 0.22f, 0.20f); look.Water = new Color(0.20f, 0.28f, 0.26f); look.Pavement = new Color(0.50f, 0.34f, 0.28f); break;
            case "map7":
                // This red rock also paints the mesas on the horizon, whose aprons blend it with
                // Ground, so changing it recolours both.
                look.Roof = new Color(0.70f, 0.60f, 0.48f); look.Asphalt = new Color(0.26f, 0.25f, 0.25f); look.Rock = new Color(0.66f, 0.32f, 0.20f);
                // Only the rock line is set, so this scene has rock above 25 m but no snow.
                look.RockLine = 25f; break;
            case "map8":
                // Rock here does not reach the horizon: the Andean peaks use their own fixed rock
                // colour and take only their foot from Ground.
                look.Roof = new Color(0.55f, 0.35f, 0.25f); look.Rock = new Color(0.42f, 0.38f, 0.34f); look.RockLine = 40f; look.SnowLine = 160f; break;
            case "map_tutorial": look.Pavement = new Color(0.70f, 0.70f, 0.68f); break;
        }
        return look;
    }
}
