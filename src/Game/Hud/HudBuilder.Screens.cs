/*
 * Lays out the pause, settings and replay screens of the in-race display as widget trees under the
 * canvas. Build calls each screen's method once and stores the returned widget's object on
 * DrivingDisplay, then switches the pause and settings screens off. Input goes out through
 * delegates to the display, ButtonPlacement or SoundSettings, which also receive references to the
 * widgets they work with. HidePauseButtons comes later, on a finished HudLayout, and finds widgets
 * by name, so the names given in BuildPause must stay in step with its list.
 */
using System.Numerics;
using VexGT.Game.Audio;
using VexGT.Game.Hud.Touch;
using VexGT.Game.UiKit;
using VexGT.Platform;

using static VexGT.Game.UiKit.Theme;
using static VexGT.Game.UiKit.Widgets;

namespace VexGT.Game.Hud;

// Pause, settings and replay screens.
public static partial class HudBuilder
{
    /// <summary>The keys the pause screen lists.</summary>
    public const string KeyHelp =
        "P / Esc  pause    V  camera    F  frame rate    R  repair    N  nitrous (Corvane)\n" +
        "Arrows  drive      A / Z  shift      Space  handbrake      C  clutch      J / L  tilt";

    /// <summary>
    /// The telemetry action comes in as a parameter because that screen has its own component;
    /// Build must therefore make the telemetry screen first. The other buttons call the display
    /// directly.
    /// </summary>
    private static Panel BuildPause(Transform parent, DrivingDisplay d, Action openTelemetry)
    {
        var screen = Backdrop(parent, "PauseScreen");
        var c = new Vector2(0.5f);
        // Below the key card at the top, clear of it and of the touch pads in the bottom corners.
        var card = Card(screen.Transform, "Card", c, new Vector2(0f, -40f), new Vector2(420f, PauseCardHeight), PanelCard, 20f);
        var k = card.Transform;
        Label(k, "Title", "PAUSED", 44f, new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(380f, 60f), bold: true);
        Shape(k, "Rule", ImageShape.Rectangle, new Vector2(0.5f, 1f), new Vector2(0f, -88f), new Vector2(60f, 4f), Accent);
        var size = new Vector2(320f, 50f);
        float y = PauseTop, step = PauseStep;
        TextButton(k, "Resume", "RESUME", c, new Vector2(0f, y), size, d.PlayGame, Accent, Color.Black);
        TextButton(k, "Replay", "REPLAY", c, new Vector2(0f, y - step), size, d.GoReplay);
        TextButton(k, "Telemetry", "TELEMETRY", c, new Vector2(0f, y - 2 * step), size, openTelemetry);
        TextButton(k, "Settings", "SETTINGS", c, new Vector2(0f, y - 3 * step), size, d.ToSettings);
        TextButton(k, "EditControls", "EDIT CONTROLS", c, new Vector2(0f, y - 4 * step), size, d.GoToEditUI);
        TextButton(k, "Repair", "REPAIR CAR", c, new Vector2(0f, y - 5 * step), size, d.RepairCar);
        TextButton(k, "Menu", "QUIT TO MENU", c, new Vector2(0f, y - 6 * step), size, d.GoToMenu, new Color(0.3f, 0.1f, 0.1f, 0.95f));

        // At the top: the bottom corners belong to the touch pads, which stay on screen while paused.
        var help = Card(screen.Transform, "Keys", new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(860f, 74f), PanelDark, 14f);
        // With the pivot on its top edge, the card covers 16 to 90 units below the screen's top.
        // At the 720 reference height the pause card starts at 360 + 40 - 291 = 109, which leaves
        // 19 units between them.
        help.Pivot = new Vector2(0.5f, 1f);
        var text = Label(help.Transform, "Text", KeyHelp, 17f, c, Vector2.Zero, new Vector2(840f, 66f), bold: true, color: TextSoft);
        // Stretching ties the text to the card with margins of 10 and 4, so it follows if the card
        // is resized. The size passed above is the same result worked out by hand: 860 - 20 by 74
        // - 8.
        text.Stretch(10, 4, 10, 4);
        return screen;
    }

    /// <summary>
    /// Shared by BuildPause and HidePauseButtons, so both agree on the column. Offsets are from the
    /// card's centre: seven buttons run from 150 down to 150 - 6 * 60 = -210, inside a card that
    /// reaches from 291 to -291.
    /// </summary>
    private const float PauseCardHeight = 582f, PauseTop = 150f, PauseStep = 60f;

    /// <summary>The pause card's buttons, top to bottom.</summary>
    private static readonly string[] pauseButtons = { "Resume", "Replay", "Telemetry", "Settings", "EditControls", "Repair", "Menu" };

    /// <summary>
    /// Hides the pause buttons a scene has no use for and closes up the rest, the card shortened to match, so the
    /// column shows no gap where they were.
    /// </summary>
    public static void HidePauseButtons(HudLayout hud, IReadOnlyCollection<string> names)
    {
        // The search goes through PauseScreen first because the settings and telemetry screens
        // also have a child called "Card". A layout without the pause screen is left untouched.
        var card = FindChild(hud.Root.Transform, "PauseScreen") is Transform screen ? FindChild(screen, "Card") : null;
        if (card == null) return;
        int shown = 0, hidden = 0;
        var kept = new List<Widget>();
        // Walks the fixed list rather than the caller's names, so the buttons keep their order and
        // an unknown name has no effect. Positions are worked out afresh from the constants and
        // only names passed in this call count as hidden, so pass all of them at once.
        foreach (var name in pauseButtons)
        {
            // A button that is not found counts neither as kept nor as hidden, so it takes no slot
            // and does not shorten the card.
            if (FindChild(card, name)?.GameObject.GetComponent<Widget>() is not Widget button) continue;
            if (names.Contains(name)) { button.GameObject.SetActive(false); hidden++; }
            else kept.Add(button);
        }
        // The card stays centred where it was: half of what it loses comes off the top, half off the bottom.
        float top = PauseTop - hidden * PauseStep * 0.5f;
        // With two hidden, the first kept button sits at 150 - 60 = 90 and the fifth at 90 - 4 *
        // 60 = -150. The card becomes 582 - 120 = 462 high, so the first button stays 141 below
        // its top edge and the last 81 above its bottom edge, as before.
        foreach (var button in kept) button.AnchoredPosition = new Vector2(button.AnchoredPosition.X, top - shown++ * PauseStep);
        var cardWidget = card.GameObject.GetComponent<Widget>()!;
        cardWidget.SizeDelta = new Vector2(cardWidget.SizeDelta.X, PauseCardHeight - hidden * PauseStep);
    }

    /// <summary>
    /// Depth-first search below t, which is not tested itself. A child's whole subtree is searched
    /// before its next sibling, and the first exact match wins, so repeated names need a narrower
    /// starting point.
    /// </summary>
    private static Transform? FindChild(Transform t, string name)
    {
        for (int k = 0; k < t.ChildCount; k++)
        {
            var c = t.GetChild(k);
            if (c.Name == name) return c;
            if (FindChild(c, name) is Transform found) return found;
        }
        return null;
    }

    /// <summary>
    /// The three steering toggles act as one choice, kept exclusive by the listeners below together
    /// with the display. Sliders get their range and starting value before their listener, so
    /// building the screen does not call the handlers.
    /// </summary>
    private static Panel BuildSettings(Transform parent, DrivingDisplay d, ButtonPlacement bp)
    {
        var screen = Backdrop(parent, "SettingsTab");
        var c = new Vector2(0.5f);
        var card = Card(screen.Transform, "Card", c, Vector2.Zero, new Vector2(600f, 650f), PanelCard, 20f);
        var k = card.Transform;
        var tl = new Vector2(0f, 1f);
        Label(k, "Title", "SETTINGS", 40f, new Vector2(0.5f, 1f), new Vector2(0f, -44f), new Vector2(400f, 56f), bold: true);
        Shape(k, "Rule", ImageShape.Rectangle, new Vector2(0.5f, 1f), new Vector2(0f, -78f), new Vector2(60f, 4f), Accent);

        Section(k, "SteeringTitle", "STEERING", -108f);
        var buttons = LabeledToggle(k, "ButtonsToggle", "BUTTONS", tl, new Vector2(30f, -130f), new Vector2(170f, 44f));
        var slider = LabeledToggle(k, "SliderToggle", "SLIDER", tl, new Vector2(215f, -130f), new Vector2(170f, 44f));
        var tilt = LabeledToggle(k, "TiltToggle", "TILT", tl, new Vector2(400f, -130f), new Vector2(170f, 44f));
        bp.ButtonToggle = buttons;
        bp.SliderToggle = slider;
        bp.TiltToggle = tilt;
        buttons.OnValueChanged.AddListener(d.UseButtons);
        // Choosing the slider or tilt sets the buttons mode aside first, since buttons take precedence.
        slider.OnValueChanged.AddListener(on =>
        {
            if (on) d.ButtonC = false;
            d.UseSlider(on);
        });
        tilt.OnValueChanged.AddListener(on =>
        {
            if (!on)
            {
                // Tilt cannot be switched off on its own: with neither other mode on, it is put
                // back, so a steering mode stays selected. When buttons or slider has taken over,
                // it may go off.
                if (!buttons.IsOn && !slider.IsOn) tilt.IsOn = true;
                return;
            }
            // Both flags drop before the toggles do, so a listener set off by the toggles already
            // sees the other modes as off. GyroController runs last, once buttons and slider are
            // cleared.
            d.ButtonC = false;
            d.SliderC = false;
            buttons.IsOn = false;
            slider.IsOn = false;
            d.GyroController();
        });
        var gyro = Label(k, "TiltHint", "Tilt with J / L or the left stick", 15f, tl, new Vector2(30f, -182f), new Vector2(540f, 22f), TextAnchor.MiddleLeft, color: TextSoft);
        gyro.Pivot = tl;
        // The display keeps the hint's object so it can be shown later; it starts hidden.
        d.GyroControl = gyro.GameObject;
        gyro.GameObject.SetActive(false);

        Section(k, "SensitivityTitle", "STEERING SENSITIVITY", -222f);
        var sens = Add<Slider>(k, "SensitivitySlider");
        sens.Place(tl, new Vector2(30f, -246f), new Vector2(440f, 40f), tl);
        sens.FillColor = Accent;
        sens.MinValue = 1f;
        sens.MaxValue = 10f;
        // No handler has run yet to write the number, so the "5" given to the label below must
        // match this value.
        sens.SetValueWithoutNotify(5f);
        sens.OnValueChanged.AddListener(d.AdjustSensitivity);
        d.SensitivitySlider = sens;
        var sensText = Label(k, "SensitivityValue", "5", 26f, tl, new Vector2(490f, -246f), new Vector2(80f, 40f), TextAnchor.MiddleRight, true, Accent);
        sensText.Pivot = tl;
        d.SensitivityText = sensText;

        Section(k, "GearboxTitle", "GEARBOX", -312f);
        var auto = LabeledToggle(k, "AutomaticToggle", "AUTOMATIC GEARBOX", tl, new Vector2(30f, -334f), new Vector2(320f, 44f));
        bp.Automatic = auto;
        auto.OnValueChanged.AddListener(d.GearAuto);

        Section(k, "VolumeTitle", "SOUND VOLUME", -412f);
        var vol = Add<Slider>(k, "VolumeSlider");
        vol.Place(tl, new Vector2(40f, -436f), new Vector2(440f, 40f), tl);
        vol.FillColor = Accent;
        vol.MinValue = 0f;
        vol.MaxValue = 100f;
        vol.SetValueWithoutNotify(100f);
        var volText = Label(k, "VolumeValue", "100", 26f, tl, new Vector2(500f, -436f), new Vector2(80f, 40f), TextAnchor.MiddleRight, true, Accent);
        volText.Pivot = tl;
        // Added to the display's object, not to this screen, which Build switches off straight
        // after making it. It has to exist before the next line can use its method as the
        // listener.
        var sound = d.GameObject.AddComponent<SoundSettings>(s => { s.VolumeSlider = vol; s.VolumeText = volText; });
        vol.OnValueChanged.AddListener(sound.SetMasterVolume);

        var bc = new Vector2(0.5f, 0f);
        TextButton(k, "ResetLayout", "RESET CONTROL LAYOUT", bc, new Vector2(-145f, 110f), new Vector2(270f, 50f), d.ResetButtonPos, fontSize: 18f);
        TextButton(k, "DeleteAll", "DELETE ALL SAVED DATA", bc, new Vector2(145f, 110f), new Vector2(270f, 50f), bp.ResetEveryPos, Danger, fontSize: 18f);
        TextButton(k, "Back", "BACK", bc, new Vector2(0f, 42f), new Vector2(320f, 54f), d.FromSettings, Accent, Color.Black);
        return screen;
    }

    /// <summary>
    /// Places a heading by its top left corner, with y measured from the card's top and negative
    /// downwards. STEERING at -108 is 20 high and ends at 128, just above its toggles' row at -130.
    /// </summary>
    private static void Section(Transform k, string name, string text, float y)
    {
        var tl = new Vector2(0f, 1f);
        Label(k, name, text, 16f, tl, new Vector2(30f, y), new Vector2(400f, 20f), TextAnchor.MiddleLeft, true, TextSoft).Pivot = tl;
    }

    /// <summary>A full-screen dimmer that takes the pointer, so nothing under a menu reacts.</summary>
    private static Panel Backdrop(Transform parent, string name)
    {
        var p = Add<Panel>(parent, name);
        p.Stretch();
        p.Color = Dim;
        return p;
    }

    private static Image BuildReplayTab(Transform parent, DrivingDisplay d)
    {
        // A plain group instead of a Backdrop, so the replay behind it is not dimmed.
        var tab = Group(parent, "ReplayTab");
        var t = tab.Transform;
        var top = new Vector2(0.5f, 1f);
        var badge = Card(t, "Badge", top, new Vector2(0f, -20f), new Vector2(170f, 44f), PanelDark, 12f);
        badge.Pivot = top;
        badge.RaycastTarget = false;
        Shape(badge.Transform, "Dot", ImageShape.Circle, new Vector2(0f, 0.5f), new Vector2(26f, 0f), new Vector2(14f, 14f), RevRed);
        Label(badge.Transform, "Text", "REPLAY", 22f, new Vector2(0.5f), new Vector2(12f, 0f), new Vector2(120f, 40f), bold: true);

        var bottom = new Vector2(0.5f, 0f);
        var bar = Card(t, "Controls", bottom, new Vector2(0f, 24f), new Vector2(920f, 84f), PanelCard, 18f);
        bar.Pivot = bottom;
        var b = bar.Transform;
        var size = new Vector2(92f, 56f);
        // Here c is the middle of the bar's left edge, not the centre as in the other screens, so
        // x offsets count from the left.
        var c = new Vector2(0f, 0.5f);
        (string caption, Action act)[] buttons =
        {
            ("<<", d.ThreeTimesSpeedRewind), ("<", d.RewindReplay), ("II", d.PauseReplay), (">", d.PlayReplay),
            (">>", d.ThreeTimesSpeedReplay), ("SLOW", d.SlowMotionReplay),
        };
        // Centres are 102 apart and buttons 92 wide, which leaves gaps of 10; the sixth is centred
        // at 570. The save button's place follows from the array's length, but EXIT is fixed to
        // the right edge: a seventh entry would move the save button to 723-873, over EXIT at
        // 794-904.
        for (int i = 0; i < buttons.Length; i++)
            TextButton(b, "Replay" + i, buttons[i].caption, c, new Vector2(60f + i * 102f, 0f), size, buttons[i].act, fontSize: 24f).Pivot = new Vector2(0.5f);
        // The drive so far, kept as a saved replay for the menu's Replays tab.
        var save = TextButton(b, "SaveReplay", "SAVE REPLAY", c, new Vector2(60f + buttons.Length * 102f + 24f, 0f), new Vector2(150f, 56f), () => { }, fontSize: 18f);
        save.Pivot = new Vector2(0.5f);
        // The button was made with an empty click action, so without this call pressing it would
        // do nothing.
        SaveReplayButton.Attach(save, capitals: true);
        // Leaves the replay through PauseGame, the same handler as the driving screen's pause
        // button.
        TextButton(b, "Exit", "EXIT", new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(110f, 56f), d.PauseGame, Accent, Color.Black).Pivot = new Vector2(1f, 0.5f);
        return tab;
    }
}
