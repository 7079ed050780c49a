/*
 * Polls raylib for keyboard, typed text, mouse and gamepad state and returns it in the engine's
 * own types. ReadKeys and ReadTypedText only add to the set or builder they are given, so emptying
 * it between reads is the caller's task. The key table is built once and walked in full by each
 * ReadKeys call. WindowReady is the check to make before the others, since it also answers when
 * the native library is absent.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Blinker.Platform.Engine.Input;

/// <summary>The only place input touches raylib; called only while a window exists.</summary>
internal static class RaylibInput
{
    private static readonly (Key key, KeyboardKey rl)[] KeyTable = BuildKeyTable();

    private static (Key, KeyboardKey)[] BuildKeyTable()
    {
        var t = new List<(Key, KeyboardKey)>();
        // The offsets work only while both enums number these runs consecutively and in the same
        // order: i = 2 pairs Key.A + 2 with KeyboardKey.A + 2.
        for (int i = 0; i < 26; i++) t.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) t.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) t.Add((Key.F1 + i, KeyboardKey.F1 + i));
        t.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown), (Key.Home, KeyboardKey.Home),
            (Key.End, KeyboardKey.End), (Key.Insert, KeyboardKey.Insert), (Key.Delete, KeyboardKey.Delete),
            (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period), (Key.Minus, KeyboardKey.Minus),
            (Key.Equal, KeyboardKey.Equal), (Key.Slash, KeyboardKey.Slash),
        ]);
        return t.ToArray();
    }

    // IsWindowReady reads a flag only; it makes no GL call, so it is safe headless too.
    public static bool WindowReady()
    {
        // The first native call throws when the raylib library cannot be found; that counts as
        // having no window. Other load errors still reach the caller.
        try { return Raylib.IsWindowReady(); }
        catch (DllNotFoundException) { return false; }
    }

    public static void ReadKeys(HashSet<Key> held)
    {
        foreach (var (key, rl) in KeyTable) if (Raylib.IsKeyDown(rl)) held.Add(key);
        // the numeric keypad's enter serves text fields and menus alike
        if (Raylib.IsKeyDown(KeyboardKey.KpEnter)) held.Add(Key.Enter);
    }

    public static void ReadTypedText(StringBuilder into)
    {
        // Each call takes one code point off raylib's queue and 0 means it is empty, so a second
        // read in the same frame finds nothing.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // ConvertFromUtf32 throws on surrogates and on values above 0x10FFFF, hence the range
            // test; control characters below 32 are dropped. A code point above 0xFFFF is appended
            // as two chars.
            if (c >= 32 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) into.Append(char.ConvertFromUtf32(c));
        }
    }

    /// <summary>
    /// True for the auto-repeats of a held key, not for its first press.
    /// </summary>
    public static bool BackspaceRepeat() => Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace);

    public static Vector2 ScreenSize() => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <param name="edges">receives the left button's presses (true) and releases (false) since the last read, in order</param>
    public static (Vector2 pos, bool leftDown, float wheel) ReadMouse(Queue<bool> edges)
    {
        MouseButtonEvents.Take(edges);
        return (Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.GetMouseWheelMove());
    }

    public static bool PadAvailable(int pad) => Raylib.IsGamepadAvailable(pad);

    /// <summary>
    /// Only a null name falls back, to "Gamepad 1" for pad 0; an empty one is returned as it is.
    /// </summary>
    public static string PadName(int pad) => Raylib.GetGamepadName_(pad) ?? $"Gamepad {pad + 1}";

    /// <summary>
    /// The position here is the index into GamepadState.Buttons, so reordering entries remaps
    /// buttons for whoever reads that state: index 6 is RightFaceDown.
    /// </summary>
    private static readonly GamepadButton[] ButtonOrder =
    [
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceRight, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft,
        GamepadButton.RightFaceUp, GamepadButton.RightFaceRight, GamepadButton.RightFaceDown, GamepadButton.RightFaceLeft,
        GamepadButton.LeftTrigger1, GamepadButton.LeftTrigger2, GamepadButton.RightTrigger1, GamepadButton.RightTrigger2,
        GamepadButton.MiddleLeft, GamepadButton.Middle, GamepadButton.MiddleRight, GamepadButton.LeftThumb, GamepadButton.RightThumb,
    ];

    public static GamepadState ReadPad(int pad)
    {
        var s = new GamepadState();
        int axes = Raylib.GetGamepadAxisCount(pad);
        // Axes the pad does not report keep their initial value, and any beyond the sixth are
        // ignored.
        for (int a = 0; a < 6; a++)
        {
            if (a < axes) s.Axes[a] = Raylib.GetGamepadAxisMovement(pad, (GamepadAxis)a);
        }
        for (int b = 0; b < ButtonOrder.Length; b++) s.Buttons[b] = Raylib.IsGamepadButtonDown(pad, ButtonOrder[b]);
        return s;
    }
}
