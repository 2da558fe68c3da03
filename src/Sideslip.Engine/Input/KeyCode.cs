namespace Sideslip.Engine.Input;

/// <summary>Keyboard keys, mouse buttons and gamepad buttons, by their usual names.</summary>
public enum KeyCode
{
    None = 0,
    Backspace, Tab, Return, Escape, Space, Delete, Insert, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, RightArrow, LeftArrow,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, Comma, Period, Slash, Semicolon, Quote, LeftBracket, RightBracket, Backslash, BackQuote,
    KeypadEnter, Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPlus, KeypadMinus,
    /// <summary>Left mouse button.</summary>
    Mouse0,
    /// <summary>Right mouse button.</summary>
    Mouse1,
    /// <summary>Middle mouse button.</summary>
    Mouse2,
    /// <summary>Gamepad face button down (A / cross).</summary>
    JoystickButton0,
    /// <summary>Gamepad face button right (B / circle).</summary>
    JoystickButton1,
    /// <summary>Gamepad face button left (X / square).</summary>
    JoystickButton2,
    /// <summary>Gamepad face button up (Y / triangle).</summary>
    JoystickButton3,
    /// <summary>Left shoulder.</summary>
    JoystickButton4,
    /// <summary>Right shoulder.</summary>
    JoystickButton5,
    /// <summary>Back / select.</summary>
    JoystickButton6,
    /// <summary>Start.</summary>
    JoystickButton7,
    /// <summary>Left stick press.</summary>
    JoystickButton8,
    /// <summary>Right stick press.</summary>
    JoystickButton9,
    JoystickDpadUp, JoystickDpadDown, JoystickDpadLeft, JoystickDpadRight,
}

/// <summary>Analogue gamepad controls, each in -1..1 (sticks; up is +1 on the y axes) or 0..1 (triggers).</summary>
public enum JoyAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>Where a touch is in its life.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen. Positions are pixels from the top-left corner, y down.</summary>
public struct Touch
{
    public int fingerId;
    public System.Numerics.Vector2 position;
    public System.Numerics.Vector2 deltaPosition;
    public TouchPhase phase;
    public int tapCount;
    /// <summary>True when this touch is the mouse standing in for a finger.</summary>
    public bool isMouse;
}
