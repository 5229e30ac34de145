namespace VexGT.Platform;

/// <summary>Keyboard keys the game can ask for, independent of the window library.</summary>
public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    Space, Return, Escape, Backspace, Tab, Delete,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Comma, Period, Minus, Equals, LeftBracket, RightBracket, Slash, Backslash, Semicolon, Apostrophe, Grave,
    Home, End, PageUp, PageDown,
    Count,
}

/// <summary>Game-controller buttons in a layout-neutral naming (south = the bottom face button).</summary>
public enum PadButton
{
    South, East, West, North, LeftBumper, RightBumper, Back, Start, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    Count,
}

/// <summary>Game-controller analog axes; triggers run 0..1, sticks −1..1 (stick y up positive).</summary>
public enum PadAxis
{
    LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger,
    Count,
}
