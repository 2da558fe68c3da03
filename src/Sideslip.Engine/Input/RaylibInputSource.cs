using Raylib_cs;

namespace Sideslip.Engine.Input;

/// <summary>Reads the window's keyboard, mouse, touch screen and first gamepad through raylib.</summary>
public sealed class RaylibInputSource : IInputSource
{
    static readonly (KeyCode code, KeyboardKey key)[] KeyMap = BuildKeyMap();

    static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var m = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.Comma, KeyboardKey.Comma),
            (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.LeftBracket, KeyboardKey.LeftBracket),
            (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.Backslash, KeyboardKey.Backslash),
            (KeyCode.BackQuote, KeyboardKey.Grave), (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
            (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
        };
        for (int i = 0; i < 10; i++)
        {
            m.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            m.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (int i = 0; i < 26; i++) m.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 12; i++) m.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return m.ToArray();
    }

    static readonly (KeyCode code, GamepadButton button)[] PadMap =
    {
        (KeyCode.JoystickButton0, GamepadButton.RightFaceDown), (KeyCode.JoystickButton1, GamepadButton.RightFaceRight),
        (KeyCode.JoystickButton2, GamepadButton.RightFaceLeft), (KeyCode.JoystickButton3, GamepadButton.RightFaceUp),
        (KeyCode.JoystickButton4, GamepadButton.LeftTrigger1), (KeyCode.JoystickButton5, GamepadButton.RightTrigger1),
        (KeyCode.JoystickButton6, GamepadButton.MiddleLeft), (KeyCode.JoystickButton7, GamepadButton.MiddleRight),
        (KeyCode.JoystickButton8, GamepadButton.LeftThumb), (KeyCode.JoystickButton9, GamepadButton.RightThumb),
        (KeyCode.JoystickDpadUp, GamepadButton.LeftFaceUp), (KeyCode.JoystickDpadDown, GamepadButton.LeftFaceDown),
        (KeyCode.JoystickDpadLeft, GamepadButton.LeftFaceLeft), (KeyCode.JoystickDpadRight, GamepadButton.LeftFaceRight),
    };

    static readonly Dictionary<KeyboardKey, KeyCode> CodeOf = KeyMap.GroupBy(m => m.key).ToDictionary(g => g.Key, g => g.First().code);
    static readonly HashSet<KeyCode> tapped = new();
    static readonly System.Text.StringBuilder typed = new();

    /// <summary>Keeps the keys pressed and the characters typed since raylib last read the devices for the next poll,
    /// and says whether there were any. raylib forgets both at its next reading, which may come before the next frame;
    /// and a key pressed and let go between two readings is not down any more, but it still counts once.</summary>
    public static bool CollectTaps()
    {
        bool any = false;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            any = true;
            if (CodeOf.TryGetValue((KeyboardKey)k, out var code)) tapped.Add(code);
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            any = true;
            if (c >= 32) typed.Append(char.ConvertFromUtf32(c));
        }
        return any;
    }

    public void Poll(InputFrame f)
    {
        if (!Raylib.IsWindowReady()) return;
        foreach (var (code, key) in KeyMap) if (Raylib.IsKeyDown(key)) f.Held.Add(code);
        // A quick tap that is already up again is held for this one frame, so it is seen going down and then up.
        CollectTaps();
        f.Held.UnionWith(tapped);
        tapped.Clear();
        if (Raylib.IsMouseButtonDown(MouseButton.Left)) f.Held.Add(KeyCode.Mouse0);
        if (Raylib.IsMouseButtonDown(MouseButton.Right)) f.Held.Add(KeyCode.Mouse1);
        if (Raylib.IsMouseButtonDown(MouseButton.Middle)) f.Held.Add(KeyCode.Mouse2);
        f.MousePosition = Raylib.GetMousePosition();
        f.MousePresent = true;
        f.MouseWheel = Raylib.GetMouseWheelMove();
        f.ScreenSize = new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // raylib reports the mouse as touch 0 on the desktop; only several points mean a real touch screen
        int n = Raylib.GetTouchPointCount();
        if (n > 1)
            for (int i = 0; i < n; i++) f.Touches.Add((Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i)));
        f.Typed.Append(typed);
        typed.Clear();
        // Ctrl+V pastes as typing, so text fields take it like keys (their filters and limits apply)
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V))
        {
            var clip = Raylib.GetClipboardText_();
            if (!string.IsNullOrEmpty(clip)) f.Typed.Append(clip.Replace("\r", "").Replace("\n", " "));
        }
        if (Raylib.IsGamepadAvailable(0))
        {
            f.JoystickCount = 1;
            f.Axes[(int)JoyAxis.LeftX] = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            f.Axes[(int)JoyAxis.LeftY] = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            f.Axes[(int)JoyAxis.RightX] = Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX);
            f.Axes[(int)JoyAxis.RightY] = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY);
            // triggers rest at -1 on most pads; map to 0..1
            f.Axes[(int)JoyAxis.LeftTrigger] = TriggerValue(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger));
            f.Axes[(int)JoyAxis.RightTrigger] = TriggerValue(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger));
            foreach (var (code, b) in PadMap) if (Raylib.IsGamepadButtonDown(0, b)) f.Held.Add(code);
        }
    }

    static float TriggerValue(float v) => Math.Clamp((v + 1f) * 0.5f, 0f, 1f);
}
