/*
 * Copies raylib's keyboard, mouse and first controller state into an InputState each time Poll
 * runs. Flags here are only ever raised and button counts only added to, so Poll merges with
 * whatever the state already holds and relies on its caller to clear it between frames. Keys go
 * through a table built once and its inverse; controller axes go through a helper that keeps the
 * stronger reading. Poll also empties raylib's key and character queues and takes the left-button
 * counts from MouseButtonEvents, so a second reader in the same frame would find them drained.
 */
using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace VexGT.Platform;

/// <summary>Keyboard, mouse (as the touch pointer) and the first game controller of the raylib window.</summary>
public sealed class RaylibInputSource : IInputSource
{
    /// <summary>
    /// Must stay above reverseMap: static initializers run in textual order, and the inverse is
    /// built from this array.
    /// </summary>
    private static readonly KeyboardKey[] keyMap = BuildKeyMap();
    /// <summary>
    /// Index 0 (None) is left out. ToDictionary throws on a repeated key, so two KeyCodes mapped to
    /// one raylib key would make the type fail to initialize.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, KeyCode> reverseMap = Enumerable.Range(1, keyMap.Length - 1)
        .Where(i => keyMap[i] != KeyboardKey.Null).ToDictionary(i => keyMap[i], i => (KeyCode)i);
    private string padName = "";
    private bool padWasConnected;

    public void Poll(InputState state)
    {
        for (int i = 1; i < keyMap.Length; i++)
            if (keyMap[i] != KeyboardKey.Null && Rl.IsKeyDown(keyMap[i])) state.Keys[i] = true;
        // The key state only tells what is down now; the queue of presses also holds a key tapped and released
        // within the frame.
        for (int k = Rl.GetKeyPressed(); k != 0; k = Rl.GetKeyPressed())
            if (reverseMap.TryGetValue((KeyboardKey)k, out var code)) state.KeysPressed[(int)code] = true;

        var m = Rl.GetMousePosition();
        // raylib measures y down from the top edge, while the state wants it up from the bottom:
        // in a window 720 high, a mouse y of 100 becomes 620.
        state.Pointer = new Vector2(m.X, Rl.GetScreenHeight() - m.Y);
        state.PointerDown |= Rl.IsMouseButtonDown(MouseButton.Left);
        if (MouseButtonEvents.Installed)
        {
            // Take also zeroes the counts, so each press is delivered once. Without the hook the
            // counts stay untouched and PointerDown alone tells of the button.
            var (presses, releases) = MouseButtonEvents.Take((int)MouseButton.Left);
            state.PointerPresses += presses;
            state.PointerReleases += releases;
        }
        state.RightButtonDown |= Rl.IsMouseButtonDown(MouseButton.Right);
        float wheel = Rl.GetMouseWheelMove();
        // A still wheel leaves a Scroll value already in the state alone.
        if (wheel != 0) state.Scroll = wheel;
        // Drains the queue to its 0 terminator. A code point above U+FFFF, such as U+1F600, does
        // not fit one char and is dropped.
        for (int ch = Rl.GetCharPressed(); ch != 0; ch = Rl.GetCharPressed())
            if (ch <= char.MaxValue) state.Typed.Add((char)ch);

        if (Rl.IsGamepadAvailable(0))
        {
            // The name is fetched only on the poll where the controller appears; losing it resets
            // the flag, so the next one connected gets its own name.
            if (!padWasConnected) { padName = Rl.GetGamepadName_(0) ?? "Game controller"; padWasConnected = true; }
            state.PadConnected = true;
            state.PadName = padName;
            Axis(state, PadAxis.LeftX, Rl.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
            // raylib reports a stick pushed up as negative, hence the sign change here and for the
            // right stick.
            Axis(state, PadAxis.LeftY, -Rl.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            Axis(state, PadAxis.RightX, Rl.GetGamepadAxisMovement(0, GamepadAxis.RightX));
            Axis(state, PadAxis.RightY, -Rl.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            // Triggers rest at −1 and reach +1 when fully pulled.
            Axis(state, PadAxis.LeftTrigger, (Rl.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f);
            // A half-pulled trigger reads 0 and becomes 0.5.
            Axis(state, PadAxis.RightTrigger, (Rl.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f);
            for (int b = 0; b < (int)PadButton.Count; b++)
                if (Rl.IsGamepadButtonDown(0, PadMap((PadButton)b))) state.PadButtons[b] = true;
        }
        else padWasConnected = false;
    }

    /// <summary>
    /// The larger magnitude wins and a tie keeps the old value: with 0.3 stored, −0.8 replaces it
    /// and 0.2 does not.
    /// </summary>
    private static void Axis(InputState s, PadAxis a, float v)
    {
        if (MathF.Abs(v) > MathF.Abs(s.PadAxes[(int)a])) s.PadAxes[(int)a] = Math.Clamp(v, -1f, 1f);
    }

    /// <summary>
    /// raylib's Trigger1 buttons are the bumpers; the analog triggers are read as axes instead. A
    /// PadButton added without an arm here falls through to Unknown.
    /// </summary>
    private static GamepadButton PadMap(PadButton b) => b switch
    {
        PadButton.South => GamepadButton.RightFaceDown,
        PadButton.East => GamepadButton.RightFaceRight,
        PadButton.West => GamepadButton.RightFaceLeft,
        PadButton.North => GamepadButton.RightFaceUp,
        PadButton.LeftBumper => GamepadButton.LeftTrigger1,
        PadButton.RightBumper => GamepadButton.RightTrigger1,
        PadButton.Back => GamepadButton.MiddleLeft,
        PadButton.Start => GamepadButton.MiddleRight,
        PadButton.LeftStick => GamepadButton.LeftThumb,
        PadButton.RightStick => GamepadButton.RightThumb,
        PadButton.DpadUp => GamepadButton.LeftFaceUp,
        PadButton.DpadDown => GamepadButton.LeftFaceDown,
        PadButton.DpadLeft => GamepadButton.LeftFaceLeft,
        PadButton.DpadRight => GamepadButton.LeftFaceRight,
        _ => GamepadButton.Unknown,
    };

    /// <summary>KeyCode → raylib key; exposed for the mapping test.</summary>
    internal static KeyboardKey Map(KeyCode k) => keyMap[(int)k];

    /// <summary>
    /// Slots left unassigned hold KeyboardKey.Null, which Poll and reverseMap skip, so a new
    /// KeyCode stays silent until it is mapped here.
    /// </summary>
    private static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[(int)KeyCode.Count];
        // These three loops need both enums to list the run in the same unbroken order: A + 3 is D
        // on either side. Inserting a member inside a run would shift every key after it.
        for (int i = 0; i < 26; i++) map[(int)KeyCode.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) map[(int)KeyCode.Alpha0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) map[(int)KeyCode.F1 + i] = KeyboardKey.F1 + i;
        (KeyCode, KeyboardKey)[] rest =
        {
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Period, KeyboardKey.Period), (KeyCode.Minus, KeyboardKey.Minus),
            (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.LeftBracket, KeyboardKey.LeftBracket),
            (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.Slash, KeyboardKey.Slash),
            (KeyCode.Backslash, KeyboardKey.Backslash), (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Apostrophe, KeyboardKey.Apostrophe), (KeyCode.Grave, KeyboardKey.Grave),
            (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
        };
        foreach (var (k, r) in rest) map[(int)k] = r;
        return map;
    }
}
