using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Ui;

namespace Blinker.Menu;

/// <summary>
/// Makes a text field of the toolkit one of the menu's focus stops: Enter on it starts typing, and while it types
/// the menu's focus and back key leave the keyboard to it. Enter submits and Escape stops typing.
/// </summary>
public class KeyboardField : Component, IMenuClickable
{
    private UiInput? _input;
    private bool _focusNext;

    protected override void Awake()
    {
        _input = GetComponent<UiInput>();
        if (_input != null) _input.Submit += _ => Release();
    }

    /// <summary>Takes the keyboard from the next frame, so the Enter that chose the field is not typed into it.</summary>
    public void OnClick() => _focusNext = true;

    protected override void Update()
    {
        if (_input == null) return;
        if (_focusNext) { _focusNext = false; _input.Focus(); }
        if (_input.IsFocused && (InputSystem.Current.GetKeyDown(Key.Escape) || InputSystem.Current.GetButtonDown("Cancel"))) Release();
    }

    protected override void LateUpdate()
    {
        // Set after every update of the frame: the keys of the frame that ends the typing still belong to the field.
        if (_input != null && (_input.IsFocused || _focusNext)) MenuFocus.KeyboardTaken = true;
        else if (_input != null && _wasTaking) MenuFocus.KeyboardTaken = false;
        _wasTaking = _input != null && (_input.IsFocused || _focusNext);
    }

    private bool _wasTaking;

    private void Release()
    {
        if (_input != null && _input.IsFocused) UiSystem.Current.Focused = null;
    }

    protected override void OnDisable()
    {
        Release();
        if (_wasTaking) MenuFocus.KeyboardTaken = false;
        _wasTaking = false;
    }
}
