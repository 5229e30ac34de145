using System.Numerics;

namespace VexGT.Platform;

/// <summary>
/// The per-engine input facade: merges its sources each frame and answers held / pressed / released queries,
/// named axes and buttons, the pointer and the (possibly emulated) acceleration sensor.
/// </summary>
public sealed class InputSystem
{
    private readonly List<IInputSource> sources = new();
    private InputState now = new();
    private InputState before = new();
    private Vector2 pointerDelta;
    private Vector3 accel = new(0, -1, 0);

    /// <summary>Stick values below this are read as 0.</summary>
    public float DeadZone { get; set; } = 0.12f;

    /// <summary>How fast the emulated tilt follows its keys or stick, in g per second.</summary>
    public float TiltRate { get; set; } = 3f;

    /// <summary>Window size in pixels, set by the host (1280×720 headless).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public void AddSource(IInputSource s) { if (!sources.Contains(s)) sources.Add(s); }
    public void RemoveSource(IInputSource s) => sources.Remove(s);
    public IReadOnlyList<IInputSource> Sources => sources;

    internal void BeginFrame(float dt)
    {
        (before, now) = (now, before);
        now.Clear();
        now.Pointer = before.Pointer;
        foreach (var s in sources) if (s is not ScriptedInput { PerStep: true }) s.Poll(now);
        // The frame's device axes, under which the per-step sources' axes are laid again at each physics step.
        Array.Copy(now.PadAxes, frameAxes, frameAxes.Length);
        foreach (var s in sources) if (s is ScriptedInput { PerStep: true }) s.Poll(now);
        // A key pressed and released between two frames counts as held for this one frame, so the press is seen.
        for (int i = 0; i < now.Keys.Length; i++) now.Keys[i] |= now.KeysPressed[i];
        pointerDelta = now.Pointer - before.Pointer;
        UpdateTilt(dt);
    }

    private readonly float[] frameAxes = new float[(int)PadAxis.Count];

    /// <summary>
    /// Reads the axes of sources that move them per step (a built-in driver's pad) again: done before each physics
    /// step, and by such a driver right after it moves them, so a controller read in the step sees this step's
    /// stick whatever the frame rate. Keys, buttons and the pointer stay as the frame found them.
    /// </summary>
    public void ReadStepAxes()
    {
        bool any = false;
        foreach (var s in sources) if (s is ScriptedInput { PerStep: true }) { any = true; break; }
        if (!any) return;
        Array.Copy(frameAxes, now.PadAxes, frameAxes.Length);
        foreach (var s in sources) if (s is ScriptedInput { PerStep: true } p) p.PollAxes(now);
    }

    // Desktop machines have no accelerometer: J/L keys or the left stick tilt a virtual device,
    // easing towards the target like a hand would.
    private void UpdateTilt(float dt)
    {
        float target = 0f;
        if (now.Keys[(int)KeyCode.J]) target -= 1f;
        if (now.Keys[(int)KeyCode.L]) target += 1f;
        if (target == 0f) target = Dead(now.PadAxes[(int)PadAxis.LeftX]);
        accel.X = MathUtil.MoveTowards(accel.X, Math.Clamp(target, -1f, 1f), TiltRate * dt);
        accel.Y = -MathF.Sqrt(MathF.Max(0f, 1f - accel.X * accel.X));
    }

    public bool GetKey(KeyCode k) => now.Keys[(int)k];
    public bool GetKeyDown(KeyCode k) => now.KeysPressed[(int)k] || (now.Keys[(int)k] && !before.Keys[(int)k]);
    public bool GetKeyUp(KeyCode k) => !now.Keys[(int)k] && before.Keys[(int)k];

    public bool GetPadButton(PadButton b) => now.PadButtons[(int)b];
    public bool GetPadButtonDown(PadButton b) => now.PadButtons[(int)b] && !before.PadButtons[(int)b];
    public float GetPadAxis(PadAxis a) => now.PadAxes[(int)a];

    /// <summary>Pointer in pixels from the bottom-left corner.</summary>
    public Vector2 MousePosition => now.Pointer;

    /// <summary>0 = primary (the touch finger), 1 = secondary.</summary>
    public bool GetMouseButton(int button) => button == 0 ? now.PointerDown : button == 1 && now.RightButtonDown;
    public bool GetMouseButtonDown(int button) => button == 0 ? PointerPresses > 0 : button == 1 && now.RightButtonDown && !before.RightButtonDown;
    public bool GetMouseButtonUp(int button) => button == 0 ? PointerReleases > 0 : button == 1 && !now.RightButtonDown && before.RightButtonDown;

    /// <summary>Presses of the primary button this frame: those a source counted, or at least the one the state shows.</summary>
    public int PointerPresses => Math.Max(now.PointerPresses, now.PointerDown && !before.PointerDown ? 1 : 0);

    /// <summary>Releases of the primary button this frame, counted as <see cref="PointerPresses"/> are.</summary>
    public int PointerReleases => Math.Max(now.PointerReleases, !now.PointerDown && before.PointerDown ? 1 : 0);

    /// <summary>Whether the primary button was down at the end of the last frame (the first of this frame's events is then a release).</summary>
    public bool PointerWasDown => before.PointerDown;

    public IReadOnlyList<char> TypedCharacters => now.Typed;

    /// <summary>Whether any key, controller button or the pointer is held this frame.</summary>
    public bool AnyKey => now.PointerDown || now.RightButtonDown || Array.IndexOf(now.Keys, true) >= 0 || Array.IndexOf(now.PadButtons, true) >= 0;

    /// <summary>Device acceleration in g (x to the right when tilted right, y ≈ −1 when held flat).</summary>
    public Vector3 Acceleration => accel;

    /// <summary>Names of connected game controllers; empty when none.</summary>
    public string[] GetJoystickNames() => now.PadConnected ? new[] { now.PadName } : Array.Empty<string>();

    /// <summary>
    /// Named axes: "Horizontal" (controller left stick), "Vertical", "CT" (right trigger, 0..1), "CB" (left trigger),
    /// "ControllerRotate" (right stick x), "Mouse X"/"Mouse Y" (pointer motion, 0.1 per pixel), "Mouse ScrollWheel".
    /// </summary>
    public float GetAxis(string axis) => axis switch
    {
        "Horizontal" => Dead(now.PadAxes[(int)PadAxis.LeftX]),
        "Vertical" => Dead(now.PadAxes[(int)PadAxis.LeftY]),
        "CT" => Math.Clamp(now.PadAxes[(int)PadAxis.RightTrigger], 0f, 1f),
        "CB" => Math.Clamp(now.PadAxes[(int)PadAxis.LeftTrigger], 0f, 1f),
        "ControllerRotate" => Dead(now.PadAxes[(int)PadAxis.RightX]),
        "Mouse X" => pointerDelta.X * 0.1f,
        "Mouse Y" => pointerDelta.Y * 0.1f,
        "Mouse ScrollWheel" => now.Scroll * 0.1f,
        _ => throw new ArgumentException($"Unknown input axis \"{axis}\".", nameof(axis)),
    };

    /// <summary>Named buttons: "Fire1" (primary pointer button or the controller's south button).</summary>
    public bool GetButton(string button) => button switch
    {
        "Fire1" => now.PointerDown || now.PadButtons[(int)PadButton.South],
        _ => throw new ArgumentException($"Unknown input button \"{button}\".", nameof(button)),
    };

    public bool GetButtonDown(string button) => button switch
    {
        "Fire1" => (now.PointerDown && !before.PointerDown) || GetPadButtonDown(PadButton.South),
        _ => throw new ArgumentException($"Unknown input button \"{button}\".", nameof(button)),
    };

    private float Dead(float v) => MathF.Abs(v) < DeadZone ? 0f : v;
}

/// <summary>Static access to the current engine's input.</summary>
public static class Input
{
    private static InputSystem S => Engine.Current.Input;
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static float GetAxis(string axis) => S.GetAxis(axis);
    public static bool GetButton(string b) => S.GetButton(b);
    public static bool GetButtonDown(string b) => S.GetButtonDown(b);
    public static Vector2 MousePosition => S.MousePosition;
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static Vector3 Acceleration => S.Acceleration;
    public static string[] GetJoystickNames() => S.GetJoystickNames();
    public static bool GetPadButtonDown(PadButton b) => S.GetPadButtonDown(b);
    public static Vector2 ScreenSize => S.ScreenSize;
    public static bool AnyKey => S.AnyKey;
}
