/*
 * Turns the stored state of one level into what its button shows, and a click into the chosen
 * level. Refresh reads that state for the current category and sets can_play, which OnClick relies
 * on, so MainMenu.RefreshLevels must run it again once the category or the profile changes. A
 * click on a playable level stores its number in Level.map_level, moves the highlight here and
 * reports the button through ChoseLevel.
 */
using System.Globalization;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Ui;
using Blinker.State;

namespace Blinker.Menu;

/// <summary>One level of the level panel: locked, playable or completed with its stars, and the level it selects.</summary>
public class LevelButton : Component, IMenuClickable
{
    public static readonly Color Selected = new(0.573f, 0.443f, 0.357f, 1f), Unselected = new(0.094f, 0.094f, 0.094f, 1f);

    public int map_id, level_id;
    public bool can_play;
    public UiSprite? bg;
    public SceneObject? locked, check;
    public SceneObject? star_off_0, star_off_1, star_off_2, star_on_0, star_on_1, star_on_2;
    public AudioSource? sound_canplay, sound_locked;
    public MainMenu? mainMenu;

    protected override void Awake()
    {
        var button = GetComponent<UiButton>() ?? SceneObject.AddComponent<UiButton>();
        button.Clicked += OnClick;
    }

    protected override void Start() => Refresh();

    public void Refresh()
    {
        int s = Level.GetLevelInfo(Level.GetCategory(), map_id, level_id);
        // A state other than 0, 1 or 2 matches no case and leaves can_play and the objects as they
        // were.
        switch (s)
        {
            case 0:
                locked?.SetActive(true); check?.SetActive(false); can_play = false;
                Stars(false, false, false, false, false, false);
                break;
            case 1:
                locked?.SetActive(false); check?.SetActive(false); can_play = true;
                Stars(true, true, true, false, false, false);
                break;
            case 2:
                locked?.SetActive(false); check?.SetActive(true); can_play = true;
                // Each place shows either its off or its on star: with 2 stars, on_0 and on_1
                // light up and off_2 fills the third place.
                switch (Level.GetLevelStars(Level.GetCategory(), map_id, level_id))
                {
                    case 1: Stars(false, true, true, true, false, false); break;
                    case 2: Stars(false, false, true, true, true, false); break;
                    case 3: Stars(false, false, false, true, true, true); break;
                }
                break;
        }
    }

    private void Stars(bool off0, bool off1, bool off2, bool on0, bool on1, bool on2)
    {
        star_off_0?.SetActive(off0); star_off_1?.SetActive(off1); star_off_2?.SetActive(off2);
        star_on_0?.SetActive(on0); star_on_1?.SetActive(on1); star_on_2?.SetActive(on2);
    }

    public void OnClick()
    {
        if (mainMenu is { leaving: true }) return;
        if (!can_play)
        {
            sound_locked?.Play();
            return;
        }
        Level.map_level = level_id;
        sound_canplay?.Play();
        // level_id counts from 0 and the label from 1, so level_id 0 reads as level 1.
        if (mainMenu?.val_selected_level is { } label)
            label.Text = (LanguageManager.mLanguage == Language.Chinese ? "关卡" : Localization.Get("menu_level") + " ")
                + (level_id + 1).ToString(CultureInfo.InvariantCulture);
        // Clearing comes first, because this button is normally in the menu's lists too and would
        // lose its own highlight in the other order.
        mainMenu?.UnselectLevelButtons();
        if (bg != null) bg.Color = Selected;
        mainMenu?.ChoseLevel(this);
    }

    public void Unselect()
    {
        if (bg != null) bg.Color = Unselected;
    }
}
