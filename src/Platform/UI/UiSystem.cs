using System.Numerics;

namespace VexGT.Platform;

/// <summary>
/// The engine's interface state: the registered canvases, the widgets in draw order, the pointer's press,
/// hover and keyboard focus. Lists are reused; a frame in steady state allocates nothing.
/// </summary>
internal sealed class UiSystem
{
    private readonly Engine engine;
    private readonly List<UiCanvas> canvases = new();
    private readonly List<UiCanvas> roots = new();
    private readonly List<Widget> ordered = new();
    private readonly PointerEventData data = new();
    private readonly UiPainter painter = new();
    private int registrations;
    private GameObject? pressTarget;
    private GameObject? hoverTarget;
    private InputField? focused;
    private float backspaceHeld;

    public UiSystem(Engine engine) => this.engine = engine;

    /// <summary>Widgets of the last interface walk, bottom first (the draw order).</summary>
    public IReadOnlyList<Widget> Ordered => ordered;
    public GameObject? PressTarget => pressTarget;
    public InputField? Focused => focused;

    public void AddCanvas(UiCanvas c)
    {
        if (canvases.Contains(c)) return;
        c.Registration = registrations++;
        canvases.Add(c);
    }

    public void RemoveCanvas(UiCanvas c) => canvases.Remove(c);

    // ---- layout walk ----

    private void CollectRoots(Scene scene)
    {
        roots.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.Destroyed || c.GameObject.Scene != scene || !c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            // Insertion keeps equal sort orders in registration order.
            int at = roots.Count;
            while (at > 0 && (roots[at - 1].SortOrder > c.SortOrder ||
                              (roots[at - 1].SortOrder == c.SortOrder && roots[at - 1].Registration > c.Registration))) at--;
            roots.Insert(at, c);
        }
    }

    /// <summary>Lays out every widget of the scene's canvases and lists them in draw order.</summary>
    public void Layout(Scene scene)
    {
        ordered.Clear();
        WalkRoots(scene, null);
    }

    // One walk serves both layout (no painter: widgets are listed for the pointer) and drawing.
    private void WalkRoots(Scene scene, UiPainter? p)
    {
        CollectRoots(scene);
        var screen = engine.Input.ScreenSize;
        var full = new UiRect(0, 0, screen.X, screen.Y);
        for (int i = 0; i < roots.Count; i++)
        {
            var c = roots[i];
            Walk(c.Transform, full, c.ScaleFor(screen), Matrix3x2.Identity, false, p);
        }
    }

    private void Walk(Transform t, UiRect parentRect, float scale, Matrix3x2 toLocal, bool turned, UiPainter? p)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var w = go.GetComponent<Widget>();
        bool pushed = false;
        if (w != null)
        {
            UiRect r = w is UiCanvas c && c.IsRootCanvas ? parentRect : w.Layout(parentRect, scale);
            w.LaidOut = r;
            w.LaidOutScale = scale;
            if (w.Rotation != 0)
            {
                var pivot = new Vector2(r.X + r.Width * w.Pivot.X, r.Y + r.Height * w.Pivot.Y);
                toLocal *= Matrix3x2.CreateRotation(-w.Rotation * MathF.PI / 180f, pivot);
                turned = true;
                if (p != null) { p.PushRotation(pivot, w.Rotation); pushed = true; }
            }
            w.Turned = turned;
            w.ScreenToLocal = toLocal;
            if (w.Enabled)
            {
                if (p != null) w.Draw(p);
                else ordered.Add(w);
            }
            parentRect = r;
        }
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), parentRect, scale, toLocal, turned, p);
        if (pushed) p!.PopRotation();
    }

    /// <summary>Draws the scene's canvases, bottom first. Needs raylib's drawing state (between begin and end of drawing).</summary>
    public void Draw(Scene scene)
    {
        painter.Begin(engine.Input.ScreenSize.Y);
        WalkRoots(scene, painter);
    }

    // ---- pointer ----

    /// <summary>The topmost widget that takes the pointer at <paramref name="p"/> (after <see cref="Layout"/>).</summary>
    public Widget? HitTest(Vector2 p)
    {
        for (int i = ordered.Count - 1; i >= 0; i--)
        {
            var w = ordered[i];
            if (!w.CatchesPointer || !w.IsActiveAndEnabled) continue;
            var local = w.Turned ? Vector2.Transform(p, w.ScreenToLocal) : p;
            if (w.HitShape(w.LaidOut, local)) return w;
        }
        return null;
    }

    private static bool IsHandler(Component c) =>
        c is IPointerDownHandler or IPointerUpHandler or IPointerClickHandler or IDragHandler;

    /// <summary>The hit object itself or its nearest ancestor with an enabled pointer handler.</summary>
    private static GameObject? HandlerOf(Widget? hit)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            var cs = t.GameObject.Components;
            for (int i = 0; i < cs.Count; i++)
                if (IsHandler(cs[i]) && cs[i].IsActiveAndEnabled) return t.GameObject;
        }
        return null;
    }

    public void ProcessInput(Scene scene)
    {
        var input = engine.Input;
        var pos = input.MousePosition;
        if (PointerIdleHeadless(input, pos))
        {
            // Nothing is drawn, and a pointer that has not moved, pressed or hovered anything since the last walk
            // can deliver nothing: the walk waits until the pointer does something.
            if (focused != null && (focused.Destroyed || !focused.IsActiveAndEnabled)) Focus(null);
            if (focused != null) Keyboard(input);
            return;
        }
        Layout(scene);
        laidOutPointer = pos;
        var hit = HitTest(pos);
        var handler = HandlerOf(hit);
        data.Delta = pos - data.Position;
        data.Position = pos;
        data.Hovered = hit;

        if (pressTarget != null && pressTarget.Destroyed) pressTarget = null;
        if (hoverTarget != null && hoverTarget.Destroyed) hoverTarget = null;
        if (focused != null && (focused.Destroyed || !focused.IsActiveAndEnabled)) Focus(null);

        var hoverNow = HoverOf(hit);
        if (hoverNow != hoverTarget)
        {
            if (hoverTarget != null) Send(hoverTarget, Kind.Exit, onlyActive: false);
            hoverTarget = hoverNow;
            if (hoverNow != null) Send(hoverNow, Kind.Enter, onlyActive: true);
        }

        // Every press and release of the frame in the order they came (a held button's release first), so clicks
        // quicker than a frame each count; without either, a held pointer that moved drags.
        bool down = input.PointerWasDown;
        int presses = input.PointerPresses, releases = input.PointerReleases;
        if (presses == 0 && releases == 0)
        {
            if (pressTarget != null && input.GetMouseButton(0) && data.Delta != Vector2.Zero) Send(pressTarget, Kind.Drag, onlyActive: true);
        }
        while (down ? releases > 0 : presses > 0)
        {
            if (down) { Release(handler); releases--; }
            else { Press(handler, pos); presses--; }
            down = !down;
        }

        if (focused != null) Keyboard(input);
    }

    private void Press(GameObject? handler, Vector2 pos)
    {
        data.PressPosition = pos;
        pressTarget = handler;
        data.PointerPress = handler;
        // A press anywhere but on the focused field ends its edit.
        var field = handler?.GetComponent<InputField>();
        if (focused != null && focused != field) Focus(null);
        if (handler != null) Send(handler, Kind.Down, onlyActive: true);
    }

    private void Release(GameObject? handler)
    {
        if (pressTarget == null) return;
        var target = pressTarget;
        pressTarget = null;
        // The release always reaches the pressed object, even if it was hidden meanwhile, so no press stays stuck.
        Send(target, Kind.Up, onlyActive: false);
        if (handler == target) Send(target, Kind.Click, onlyActive: true);
        data.PointerPress = null;
    }

    // Where the pointer was at the last interface walk of a frame; NaN until the first walk.
    private Vector2 laidOutPointer = new(float.NaN);

    private bool PointerIdleHeadless(InputSystem input, Vector2 pos) =>
        engine.Renderer == null && pos == laidOutPointer && pressTarget == null && hoverTarget == null
        && !input.GetMouseButton(0) && !input.GetMouseButtonUp(0);

    private static GameObject? HoverOf(Widget? hit)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            var cs = t.GameObject.Components;
            for (int i = 0; i < cs.Count; i++)
                if (cs[i] is IPointerEnterHandler && cs[i].IsActiveAndEnabled) return t.GameObject;
        }
        return null;
    }

    private enum Kind { Down, Up, Click, Drag, Enter, Exit }

    private void Send(GameObject go, Kind kind, bool onlyActive)
    {
        var cs = go.Components;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (c.Destroyed || (onlyActive && !c.IsActiveAndEnabled)) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Down: if (c is IPointerDownHandler d) d.OnPointerDown(data); break;
                    case Kind.Up: if (c is IPointerUpHandler u) u.OnPointerUp(data); break;
                    case Kind.Click: if (c is IPointerClickHandler k) k.OnPointerClick(data); break;
                    case Kind.Drag: if (c is IDragHandler g) g.OnDrag(data); break;
                    case Kind.Enter: if (c is IPointerEnterHandler e) e.OnPointerEnter(data); break;
                    case Kind.Exit: if (c is IPointerExitHandler x) x.OnPointerExit(data); break;
                }
            }
            catch (Exception e) { Log.Error($"Pointer handler {c.GetType().Name} on \"{go.Name}\" failed: {e}"); }
        }
    }

    // ---- keyboard focus ----

    public void Focus(InputField? field)
    {
        if (field == focused) return;
        var old = focused;
        focused = field;
        if (old != null) { old.IsFocused = false; old.EndEdit(); }
        if (field != null) { field.IsFocused = true; backspaceHeld = 0; }
    }

    private void Submit(InputField f)
    {
        Focus(null);
        f.Submit();
    }

    private void Keyboard(InputSystem input)
    {
        var f = focused!;
        var typed = input.TypedCharacters;
        for (int i = 0; i < typed.Count && focused == f; i++)
        {
            char c = typed[i];
            if (c == '\b') f.Backspace();
            else if (c == '\r' || c == '\n') { Submit(f); return; }
            else f.TypeChar(c);
        }
        if (input.GetKeyDown(KeyCode.Return)) { Submit(f); return; }
        if (input.GetKey(KeyCode.Backspace))
        {
            // One delete per press, then a steady repeat after a short hold.
            float dt = engine.Clock.UnscaledDeltaTime;
            if (input.GetKeyDown(KeyCode.Backspace)) { f.Backspace(); backspaceHeld = 0; }
            else
            {
                float before = backspaceHeld;
                backspaceHeld += dt;
                const float Delay = 0.45f, Every = 0.05f;
                if (backspaceHeld > Delay && (int)((backspaceHeld - Delay) / Every) > (int)(MathF.Max(0, before - Delay) / Every)) f.Backspace();
            }
        }
    }
}
