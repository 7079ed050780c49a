/*
 * Builds the free-ride panel: a grid of map tiles on the left, weather and time choices on the
 * right. Build hands the choice sprites to the menu, which keeps the current weather and time.
 * Each time the panel is shown, the PanelChanged handler starts a routine that fills the map
 * pictures and has the menu apply its current choices again. Open marks the drive as free ride
 * before switching panels.
 */
using System.Numerics;
using Blinker.Drive.Hud;
using Blinker.Platform.Engine;
using Blinker.Platform.Ui;
using Blinker.State;
using static Blinker.Menu.MenuKit;

namespace Blinker.Menu.Panels;

/// <summary>Free ride: the weather and the time of day, then a map, which starts the drive at once.</summary>
public sealed class FreeRidePanel : MenuPanel
{
    public override int Number => MainMenu.PanelFreeRide;
    public override string Name => "freeride";
    public override string Description => "free ride: weather, time of day and the map";

    /// <summary>
    /// Tied to the grid steps in Build, 245 across and 142 down, which leave gaps of 15 and 12; a
    /// larger tile would need larger steps.
    /// </summary>
    public static readonly Vector2 TileSize = new(230, 130);

    public override void Build(MainMenu menu, Transform body)
    {
        Title(body, "menu_freeride_title");
        int n = MainMenu.MapNamesEnglish.Length;
        for (int i = 0; i < n; i++)
        {
            // Three tiles a row, filled left to right: i = 4 is the middle of the second row, at
            // (-155, 6).
            var at = new Vector2(-400 + i % 3 * 245f, 148 - i / 3 * 142f);
            // Adding i to map0 needs the map flags to be consecutive and in the order of
            // MapNamesEnglish; otherwise a tile would ask for another map than its caption names.
            var b = Button(menu, body, "", TileSize, at, MenuKit.Tile, 22f, MenuFlag.map0 + i);
            var pic = b.GetComponent<UiSprite>()!;
            pic.Roundness = 0.08f;
            // The caption sits on a dark band at the bottom of the picture.
            var caption = b.Transform.Find("caption")!.SceneObject.GetComponent<UiLabel>()!;
            // Centred 17 above the tile's lower edge and 34 high, so the band ends exactly on that
            // edge.
            var band = Card("band", b.Transform, new(TileSize.X, 34), new Color(0f, 0f, 0f, 0.6f), new(0, -TileSize.Y * 0.5f + 17), 13, 0f);
            caption.Transform.SetParent(band.Transform, false);
            // The caption still has the offset it had under the button; zeroing it centres the
            // text on its new parent, the band.
            caption.Transform.LocalPosition = Vector3.Zero;
            caption.Size = new(TileSize.X - 10, 30);
            caption.Depth = 14;
            caption.Text = MainMenu.MapNamesEnglish[i];
        }

        float x = 380;
        Text("weather_caption", body, "menu_weather", new(300, 40), 26f, new(x, 190)).Color = HudPalette.Dim;
        (MenuFlag, string)[] weathers = [(MenuFlag.weather_clear, "menu_clear"), (MenuFlag.weather_rain, "menu_rain"), (MenuFlag.weather_snow, "menu_snow"), (MenuFlag.weather_fog, "menu_fog")];
        // Filled in the order of weathers, in two rows of two; the assignment to the menu's fields
        // below relies on that order.
        var sprites = new UiSprite[4];
        for (int i = 0; i < 4; i++)
            sprites[i] = Choice(menu, body, weathers[i].Item2, new(x - 80 + i % 2 * 160f, 130 - i / 2 * 70f), weathers[i].Item1);
        (menu.weather_clear, menu.weather_rain, menu.weather_snow, menu.weather_fog) = (sprites[0], sprites[1], sprites[2], sprites[3]);
        Text("time_caption", body, "menu_time", new(300, 40), 26f, new(x, -30)).Color = HudPalette.Dim;
        menu.weather_day = Choice(menu, body, "menu_day", new(x - 80, -90), MenuFlag.weather_day);
        menu.weather_night = Choice(menu, body, "menu_night", new(x + 80, -90), MenuFlag.weather_night);
        Text("hint", body, "menu_freeride_hint", new(560, 30), 20f, new(-155, -BodySize.Y * 0.5f + 50)).Color = HudPalette.Dim;
        Back(menu, body);
        menu.PanelChanged += p =>
        {
            if (p != Number) return;
            menu.StartRoutine(ShowPictures(menu, n));
            // Passing the menu its own current values changes no choice but brings the buttons in
            // line with it.
            menu.WeatherChange(menu.weather);
            menu.DayNight(menu.day_night);
        };
    }

    // One plan a frame, so that the panel slides in smoothly on its first opening.
    private System.Collections.IEnumerator ShowPictures(MainMenu menu, int n)
    {
        for (int i = 0; i < n; i++)
        {
            // A tile that is missing or has no sprite is skipped, though its frame still passes.
            if (Element(menu, "btn_map" + i)?.GetComponent<UiSprite>() is { } s) MapPictures.Show(s, i);
            yield return null;
        }
    }

    /// <summary>A light choice button: the chosen one takes the menu's highlight colour, the others stay white.</summary>
    private static UiSprite Choice(MainMenu menu, Transform body, string key, Vector2 at, MenuFlag flag)
    {
        var b = Button(menu, body, key, new(150, 56), at, Color.White, 24f, flag);
        var caption = b.Transform.Find("caption")!.SceneObject.GetComponent<UiLabel>()!;
        // Dark text without an outline, because the button behind it is white.
        caption.Color = new Color(0.08f, 0.09f, 0.11f, 1f);
        caption.Outline = false;
        return b.GetComponent<UiSprite>()!;
    }

    public override void Open(MainMenu menu)
    {
        // Set before the switch, so anything SetPanel runs already sees free ride. Showing the
        // panel by SetPanel alone would skip this.
        Level.freeride = 1;
        menu.SetPanel(Number);
    }

    /// <summary>
    /// Focus starts on a weather choice, not on a map tile, where a confirm would start the drive.
    /// </summary>
    public override SceneObject? DefaultFocus(MainMenu menu) => Element(menu, "btn_weather_clear");
}
