using Blinker.Platform.Engine;
using Blinker.Platform.Ui;

namespace Blinker.Menu;

/// <summary>A menu element the toolkit's click (or the focus's Enter) activates; once the menu leaves for a drive no click counts.</summary>
public abstract class MenuButton : Component, IMenuClickable
{
    public MainMenu? mainMenu;

    protected override void Awake()
    {
        var button = GetComponent<UiButton>() ?? SceneObject.AddComponent<UiButton>();
        button.Clicked += OnClick;
    }

    public void OnClick()
    {
        if (mainMenu is { leaving: true }) return;
        Act();
    }

    /// <summary>What the click does.</summary>
    protected abstract void Act();
}
