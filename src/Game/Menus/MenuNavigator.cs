using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game.Menus;

/// <summary>
/// Keyboard and controller for the menu's screens: the arrows (d-pad, left stick) move a focus ring to the nearest
/// control in that direction on the screen on top, Enter (south button) presses it, Escape (east button) goes back.
/// A focused slider takes left and right as its value; a focused name field takes the keyboard until Enter. The
/// ring shows once a key is used and hides again when the pointer is pressed. The in-race display uses it too, for its
/// pause and settings screens.
/// </summary>
public sealed class MenuNavigator : Component
{
    /// <summary>The screens, the one drawn on top first; the first shown one is navigated.</summary>
    public GameObject[] Screens = Array.Empty<GameObject>();
    /// <summary>Controls that belong to whichever screen is on top (the back and start buttons).</summary>
    public GameObject[] Shared = Array.Empty<GameObject>();
    /// <summary>Screens over which <see cref="Shared"/> controls are not reachable (the first-start screens).</summary>
    public int SharedFrom;
    public FocusFrame? Frame;
    public ScreenTransition? Transition;
    /// <summary>What Escape does (the menu's back navigation while its back button shows).</summary>
    public Action? Back;

    public Selectable? Focused { get; private set; }
    private GameObject? topScreen;
    private readonly List<Selectable> candidates = new();
    private bool stickHeld;
    private bool wasTyping;

    public override void Update()
    {
        if (Input.GetMouseButtonDown(0)) ShowRing(false);
        var typing = Focused is InputField f && f.IsFocused;
        bool enter = Input.GetKeyDown(KeyCode.Return) || Input.GetPadButtonDown(PadButton.South);
        if (typing) { wasTyping = true; return; }
        if (wasTyping)
        {
            // Enter ended the edit: move on to the next control (the confirm button) rather than back into the field.
            wasTyping = false;
            if (enter) { Collect(); Move(new Vector2(0, -1)); ShowRing(true); return; }
        }
        if (Transition != null && Transition.Alpha > 0.01f) return; // nothing is pressed through a fade

        Collect();
        if (candidates.Count == 0)
        {
            // No screen of ours is up (driving, say): the keys belong to someone else.
            Focused = null;
            if (Frame != null) Frame.Target = null;
            return;
        }
        if (Focused == null || !candidates.Contains(Focused)) Focused = candidates[0];

        var dir = Direction();
        if (Focused is Slider s && dir.X != 0)
        {
            s.Value += dir.X * (s.MaxValue - s.MinValue) * 0.05f;
            ShowRing(true);
        }
        else if (dir != Vector2.Zero) { Move(dir); ShowRing(true); }

        if (enter && Focused != null) { Activate(Focused); ShowRing(true); }
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetPadButtonDown(PadButton.East)) Back?.Invoke();
        if (Frame != null) Frame.Target = Focused;
    }

    /// <summary>The controls reachable now, in the order they were built.</summary>
    public IReadOnlyList<Selectable> Candidates { get { Collect(); return candidates; } }

    private void Collect()
    {
        candidates.Clear();
        topScreen = null;
        int top = -1;
        for (int i = 0; i < Screens.Length; i++)
            if (Screens[i] != null && Screens[i].ActiveInHierarchy) { topScreen = Screens[i]; top = i; break; }
        if (topScreen != null) Add(topScreen);
        if (top < 0 || top >= SharedFrom)
            foreach (var g in Shared) if (g != null && g.ActiveInHierarchy) Add(g);
    }

    private void Add(GameObject root)
    {
        foreach (var s in root.GetComponentsInChildren<Selectable>())
            if (s.Interactable && s.IsActiveAndEnabled) candidates.Add(s);
    }

    /// <summary>One step from the keys pressed this frame (the stick counts once per push).</summary>
    private Vector2 Direction()
    {
        if (Input.GetKeyDown(KeyCode.UpArrow) || Input.GetPadButtonDown(PadButton.DpadUp)) return new Vector2(0, 1);
        if (Input.GetKeyDown(KeyCode.DownArrow) || Input.GetPadButtonDown(PadButton.DpadDown)) return new Vector2(0, -1);
        if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetPadButtonDown(PadButton.DpadLeft)) return new Vector2(-1, 0);
        if (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetPadButtonDown(PadButton.DpadRight)) return new Vector2(1, 0);
        var stick = new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
        if (stick.Length() < 0.5f) { stickHeld = false; return Vector2.Zero; }
        if (stickHeld) return Vector2.Zero;
        stickHeld = true;
        // The pad's stick is up-negative.
        return MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, -MathF.Sign(stick.Y));
    }

    /// <summary>
    /// Focuses the nearest control in <paramref name="dir"/>: those within about 60° of it first, then by distance
    /// along it plus three times the sideways offset.
    /// </summary>
    public void Move(Vector2 dir)
    {
        if (Focused == null) { Focused = candidates.Count > 0 ? candidates[0] : null; return; }
        var from = Focused.ScreenRect.Center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        bool bestInCone = false;
        foreach (var c in candidates)
        {
            if (c == Focused) continue;
            var d = c.ScreenRect.Center - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float side = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Within about 60° of the arrow beats anything further aside, however near.
            bool inCone = side <= 1.8f * along;
            float score = along + 3f * side;
            if ((inCone && !bestInCone) || (inCone == bestInCone && score < bestScore)) { bestScore = score; best = c; bestInCone = inCone; }
        }
        if (best != null) Focused = best;
        if (Frame != null) Frame.Target = Focused;
    }

    private static void Activate(Selectable s)
    {
        switch (s)
        {
            case Button b: b.Press(); break;
            case Toggle t: t.IsOn = !t.IsOn; break;
            case InputField f: f.ActivateInputField(); break;
        }
    }

    private void ShowRing(bool on)
    {
        if (Frame != null && Frame.GameObject.ActiveSelf != on) Frame.GameObject.SetActive(on);
    }
}
