using System.Numerics;

namespace VexGT.Platform;

/// <summary>Raw device state of one frame, filled by an <see cref="IInputSource"/>.</summary>
public sealed class InputState
{
    public readonly bool[] Keys = new bool[(int)KeyCode.Count];
    /// <summary>Keys pressed since the last frame, even when already released again (a quick tap).</summary>
    public readonly bool[] KeysPressed = new bool[(int)KeyCode.Count];
    public readonly bool[] PadButtons = new bool[(int)PadButton.Count];
    public readonly float[] PadAxes = new float[(int)PadAxis.Count];
    /// <summary>Pointer in pixels from the bottom-left corner of the window.</summary>
    public Vector2 Pointer;
    public bool PointerDown;
    /// <summary>Presses and releases of the primary button since the last frame, where the source counts them (a click
    /// within one frame is then seen though the button is up at both ends); 0 where it only reports the state.</summary>
    public int PointerPresses, PointerReleases;
    public bool RightButtonDown;
    public float Scroll;
    /// <summary>Typed characters this frame (text fields).</summary>
    public readonly List<char> Typed = new();
    public bool PadConnected;
    public string PadName = "";

    public void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(KeysPressed);
        Array.Clear(PadButtons);
        Array.Clear(PadAxes);
        PointerDown = RightButtonDown = false;
        PointerPresses = PointerReleases = 0;
        Scroll = 0;
        Typed.Clear();
        PadConnected = false;
        PadName = "";
    }

    public void CopyFrom(InputState o)
    {
        Array.Copy(o.Keys, Keys, Keys.Length);
        Array.Copy(o.KeysPressed, KeysPressed, KeysPressed.Length);
        Array.Copy(o.PadButtons, PadButtons, PadButtons.Length);
        Array.Copy(o.PadAxes, PadAxes, PadAxes.Length);
        Pointer = o.Pointer; PointerDown = o.PointerDown; PointerPresses = o.PointerPresses; PointerReleases = o.PointerReleases; RightButtonDown = o.RightButtonDown; Scroll = o.Scroll;
        Typed.Clear(); Typed.AddRange(o.Typed);
        PadConnected = o.PadConnected; PadName = o.PadName;
    }
}

/// <summary>Something that reports device state once per frame: the window, a script, an autopilot.</summary>
public interface IInputSource
{
    /// <summary>Adds this source's state of the frame into <paramref name="state"/> (keys OR, axes the larger magnitude).</summary>
    void Poll(InputState state);
}

/// <summary>
/// Input set from code: tests and the autopilot hold keys and move axes here, and it reaches the game
/// through the same facade as a real device.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<KeyCode> held = new();
    private readonly float[] axes = new float[(int)PadAxis.Count];
    private readonly HashSet<PadButton> buttons = new();
    private readonly List<char> typed = new();

    public Vector2? Pointer { get; set; }
    public bool PointerDown { get; set; }
    public float Scroll { get; set; }
    /// <summary>Pretend a game controller is plugged in.</summary>
    public bool ControllerConnected { get; set; }
    /// <summary>The axes are moved between physics steps and read again before each (see <see cref="InputSystem"/>).</summary>
    public bool PerStep { get; set; }

    private readonly List<KeyCode> tapped = new();

    public void Hold(KeyCode k) => held.Add(k);
    /// <summary>Presses and releases <paramref name="k"/> before the next frame.</summary>
    public void Tap(KeyCode k) => tapped.Add(k);
    public void Release(KeyCode k) => held.Remove(k);
    public void ReleaseAll() { held.Clear(); buttons.Clear(); Array.Clear(axes); PointerDown = false; }

    private int clicks;

    /// <summary>Presses and releases the pointer before the next frame (at <paramref name="at"/> when given): a click within one frame.</summary>
    public void Click(Vector2? at = null)
    {
        if (at is Vector2 p) Pointer = p;
        clicks++;
    }
    public bool IsHeld(KeyCode k) => held.Contains(k);
    public void SetAxis(PadAxis a, float v) => axes[(int)a] = v;
    public float GetAxis(PadAxis a) => axes[(int)a];
    public void HoldButton(PadButton b) => buttons.Add(b);
    public void ReleaseButton(PadButton b) => buttons.Remove(b);
    public void Type(string s) => typed.AddRange(s);

    /// <summary>Adds only this source's axes into <paramref name="state"/>, as <see cref="Poll"/> does.</summary>
    public void PollAxes(InputState state)
    {
        for (int i = 0; i < axes.Length; i++)
            if (MathF.Abs(axes[i]) > MathF.Abs(state.PadAxes[i])) state.PadAxes[i] = axes[i];
    }

    public void Poll(InputState state)
    {
        foreach (var k in held) state.Keys[(int)k] = true;
        foreach (var k in tapped) state.KeysPressed[(int)k] = true;
        tapped.Clear();
        foreach (var b in buttons) state.PadButtons[(int)b] = true;
        for (int i = 0; i < axes.Length; i++)
            if (MathF.Abs(axes[i]) > MathF.Abs(state.PadAxes[i])) state.PadAxes[i] = axes[i];
        if (Pointer is Vector2 p) state.Pointer = p;
        state.PointerDown |= PointerDown;
        state.PointerPresses += clicks;
        state.PointerReleases += clicks;
        clicks = 0;
        if (Scroll != 0) state.Scroll = Scroll;
        state.Typed.AddRange(typed);
        typed.Clear();
        if (ControllerConnected && !state.PadConnected) { state.PadConnected = true; state.PadName = "Scripted controller"; }
    }
}
