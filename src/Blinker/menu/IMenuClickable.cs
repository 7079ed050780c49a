namespace Blinker.Menu;

/// <summary>A menu element that the keyboard and gamepad focus can activate as a click would.</summary>
public interface IMenuClickable
{
    void OnClick();
}
