using Blinker.Platform.Engine;
using Blinker.Platform.Ui;

namespace Blinker.Menu;

/// <summary>A menu button that runs its own action (the options and garage steps no menu flag names).</summary>
public class MenuAction : Component, IMenuClickable
{
    public Action? action;
    public MainMenu? mainMenu;

    protected override void Awake()
    {
        var button = GetComponent<UiButton>() ?? SceneObject.AddComponent<UiButton>();
        button.Clicked += OnClick;
    }

    public void OnClick()
    {
        if (mainMenu is { leaving: true }) return;
        action?.Invoke();
    }
}
