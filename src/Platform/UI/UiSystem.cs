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

    /// <summary>
    /// Set by the headless host, where nothing is drawn: a frame whose pointer is idle (not moved, no button held
    /// or released) with nothing hovered, pressed or focused has no event to route, so it lays nothing out.
    /// A window keeps laying out every frame, so what appears under a resting mouse is hovered at once.
    /// </summary>
    public bool SkipIdleLayout { get; set; }

    // Frame of the last layout (-1: stale) and the scene it was for.
    private int laidOutFrame = -1;
    private Scene? laidOutScene;

    /// <summary>Lays the interface out now if this frame's input skipped it (someone reads the rectangles).</summary>
    public void EnsureLaidOut()
    {
        if (laidOutFrame != -1 || laidOutScene == null) return;
        Layout(laidOutScene);
    }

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
            if (c.Destroyed || c.gameObject.scene != scene || !c.isActiveAndEnabled || !c.isRootCanvas) continue;
            // Insertion keeps equal sort orders in registration order.
            int at = roots.Count;
            while (at > 0 && (roots[at - 1].sortOrder > c.sortOrder ||
                              (roots[at - 1].sortOrder == c.sortOrder && roots[at - 1].Registration > c.Registration))) at--;
            roots.Insert(at, c);
        }
    }

    /// <summary>Lays out every widget of the scene's canvases and lists them in draw order.</summary>
    public void Layout(Scene scene)
    {
        ordered.Clear();
        WalkRoots(scene, null);
    }

    private bool PointerIdle(InputSystem input) =>
        pressTarget == null && hoverTarget == null && focused == null && input.mousePosition == data.position
        && !input.GetMouseButton(0) && !input.GetMouseButtonUp(0) && !input.GetMouseButton(1) && !input.GetMouseButtonUp(1);

    // One walk serves both layout (no painter: widgets are listed for the pointer) and drawing.
    private void WalkRoots(Scene scene, UiPainter? p)
    {
        laidOutFrame = engine.Clock.FrameCount;
        laidOutScene = scene;
        CollectRoots(scene);
        var screen = engine.Input.ScreenSize;
        var full = new UiRect(0, 0, screen.X, screen.Y);
        for (int i = 0; i < roots.Count; i++)
        {
            var c = roots[i];
            Walk(c.transform, full, c.ScaleFor(screen), Matrix3x2.Identity, false, p);
        }
    }

    private void Walk(Transform t, UiRect parentRect, float scale, Matrix3x2 toLocal, bool turned, UiPainter? p)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var w = go.GetComponent<Widget>();
        bool pushed = false;
        if (w != null)
        {
            UiRect r = w is UiCanvas c && c.isRootCanvas ? parentRect : w.Layout(parentRect, scale);
            w.LaidOut = r;
            w.LaidOutScale = scale;
            if (w.rotation != 0)
            {
                var pivot = new Vector2(r.x + r.width * w.pivot.X, r.y + r.height * w.pivot.Y);
                toLocal *= Matrix3x2.CreateRotation(-w.rotation * MathF.PI / 180f, pivot);
                turned = true;
                if (p != null) { p.PushRotation(pivot, w.rotation); pushed = true; }
            }
            w.Turned = turned;
            w.ScreenToLocal = toLocal;
            if (w.enabled)
            {
                if (p != null) w.Draw(p);
                else ordered.Add(w);
            }
            parentRect = r;
        }
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), parentRect, scale, toLocal, turned, p);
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
            if (!w.CatchesPointer || !w.isActiveAndEnabled) continue;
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
        for (var t = hit?.transform; t != null; t = t.parent)
        {
            var cs = t.gameObject.Components;
            for (int i = 0; i < cs.Count; i++)
                if (IsHandler(cs[i]) && cs[i].isActiveAndEnabled) return t.gameObject;
        }
        return null;
    }

    public void ProcessInput(Scene scene)
    {
        var input = engine.Input;
        if (SkipIdleLayout && PointerIdle(input))
        {
            laidOutFrame = -1;
            laidOutScene = scene;
            data.delta = Vector2.Zero;
            return;
        }
        Layout(scene);
        var pos = input.mousePosition;
        var hit = HitTest(pos);
        var handler = HandlerOf(hit);
        data.delta = pos - data.position;
        data.position = pos;
        data.hovered = hit;

        if (pressTarget != null && pressTarget.Destroyed) pressTarget = null;
        if (hoverTarget != null && hoverTarget.Destroyed) hoverTarget = null;
        if (focused != null && (focused.Destroyed || !focused.isActiveAndEnabled)) Focus(null);

        var hoverNow = HoverOf(hit);
        if (hoverNow != hoverTarget)
        {
            if (hoverTarget != null) Send(hoverTarget, Kind.Exit, onlyActive: false);
            hoverTarget = hoverNow;
            if (hoverNow != null) Send(hoverNow, Kind.Enter, onlyActive: true);
        }

        if (input.GetMouseButtonDown(0))
        {
            data.pressPosition = pos;
            pressTarget = handler;
            data.pointerPress = handler;
            // A press anywhere but on the focused field ends its edit.
            var field = handler?.GetComponent<InputField>();
            if (focused != null && focused != field) Focus(null);
            if (handler != null) Send(handler, Kind.Down, onlyActive: true);
        }
        else if (pressTarget != null && input.GetMouseButton(0) && data.delta != Vector2.Zero)
        {
            Send(pressTarget, Kind.Drag, onlyActive: true);
        }

        if (input.GetMouseButtonUp(0) && pressTarget != null)
        {
            var target = pressTarget;
            pressTarget = null;
            // The release always reaches the pressed object, even if it was hidden meanwhile, so no press stays stuck.
            Send(target, Kind.Up, onlyActive: false);
            if (handler == target) Send(target, Kind.Click, onlyActive: true);
            data.pointerPress = null;
        }

        if (focused != null) Keyboard(input);
    }

    private static GameObject? HoverOf(Widget? hit)
    {
        for (var t = hit?.transform; t != null; t = t.parent)
        {
            var cs = t.gameObject.Components;
            for (int i = 0; i < cs.Count; i++)
                if (cs[i] is IPointerEnterHandler && cs[i].isActiveAndEnabled) return t.gameObject;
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
            if (c.Destroyed || (onlyActive && !c.isActiveAndEnabled)) continue;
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
            catch (Exception e) { Log.Error($"Pointer handler {c.GetType().Name} on \"{go.name}\" failed: {e}"); }
        }
    }

    // ---- keyboard focus ----

    public void Focus(InputField? field)
    {
        if (field == focused) return;
        var old = focused;
        focused = field;
        if (old != null) { old.isFocused = false; old.EndEdit(); }
        if (field != null) { field.isFocused = true; backspaceHeld = 0; }
    }

    private void Keyboard(InputSystem input)
    {
        var f = focused!;
        var typed = input.TypedCharacters;
        for (int i = 0; i < typed.Count && focused == f; i++)
        {
            char c = typed[i];
            if (c == '\b') f.Backspace();
            else if (c == '\r' || c == '\n') { Focus(null); return; }
            else f.TypeChar(c);
        }
        if (input.GetKeyDown(KeyCode.Return)) { Focus(null); return; }
        if (input.GetKey(KeyCode.Backspace))
        {
            // One delete per press, then a steady repeat after a short hold.
            float dt = engine.Clock.UnscaledDeltaTime;
            if (input.GetKeyDown(KeyCode.Backspace)) { f.Backspace(); backspaceHeld = 0; }
            else
            {
                float before = backspaceHeld;
                backspaceHeld += dt;
                const float delay = 0.45f, every = 0.05f;
                if (backspaceHeld > delay && (int)((backspaceHeld - delay) / every) > (int)(MathF.Max(0, before - delay) / every)) f.Backspace();
            }
        }
    }
}
