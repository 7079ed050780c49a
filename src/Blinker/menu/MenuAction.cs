namespace Blinker.Menu;

/// <summary>A menu button that runs its own action (the options and garage steps no menu flag names).</summary>
public class MenuAction : MenuButton
{
    public Action? action;

    protected override void Act() => action?.Invoke();
}
