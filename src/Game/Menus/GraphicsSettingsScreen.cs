using System.Numerics;
using VexGT.Game.UiKit;
using VexGT.Platform;

namespace VexGT.Game.Menus;

/// <summary>
/// Builds the graphics-settings screen: a row per setting with lower and higher buttons round its current choice,
/// the device information beside them, and a button that closes the screen. The screen starts hidden; its panel
/// loads and applies the stored settings when it is first shown.
/// </summary>
public static class GraphicsSettingsScreen
{

    /// <summary>Object names of the rows (each row holds "Lower", "Value" and "Higher").</summary>
    public static readonly string[] RowNames = { "Quality", "Resolution", "FrameRate", "Shadows", "AntiAliasing", "PixelLights", "Anisotropic" };

    public static GameObject Build(Widget canvas, Action? onClose = null)
    {
        var dim = Widgets.Panel(canvas, "GraphicsScreen", Ui.Center, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.5f));
        dim.Stretch();
        var card = Widgets.Panel(dim, "GraphicsCard", Ui.Center, Vector2.Zero, new Vector2(1040, 600), Theme.PanelCard, 18);
        var title = Widgets.Text(card, "Title", "GRAPHICS", Ui.TopLeft, new Vector2(40, -26), new Vector2(400, 40), 30, TextAnchor.MiddleLeft, bold: true);
        title.Pivot = Ui.TopLeft;

        var panel = dim.GameObject.AddComponent<SettingsPanel>(p =>
        {
            p.QualityLevels = SettingsPanel.Options.Quality;
            p.ResolutionLevels = SettingsPanel.Options.Resolution;
            p.FpsLevels = SettingsPanel.Options.Fps;
            p.ShadowDisLevels = SettingsPanel.Options.Shadows;
            p.AaLevels = SettingsPanel.Options.AntiAliasing;
            p.PixelLightCountLevels = SettingsPanel.Options.PixelLights;
            p.AnisolvlLevels = SettingsPanel.Options.Aniso;
        });

        string[] captions = { "Quality", "Resolution", "Frame-rate cap", "Shadow distance", "Anti-aliasing", "Pixel lights", "Texture filtering" };
        Action[] lower = { panel.GraphicsLower, panel.ResolutionLower, panel.FpsLower, panel.ShadowsLower, panel.AntiAliasingLower, panel.PixelLightCountLower, panel.AnisoLvlLower };
        Action[] higher = { panel.GraphicsHigher, panel.ResolutionHigher, panel.FpsHigher, panel.ShadowsHigher, panel.AntiAliasingHigher, panel.PixelLightCountHigher, panel.AnisoLvlHigher };
        var values = new Label[captions.Length];
        for (int i = 0; i < captions.Length; i++)
        {
            var row = Widgets.Panel(card, RowNames[i], Ui.TopLeft, new Vector2(40, -92 - i * 62), new Vector2(580, 52), Theme.PanelRow, 10);
            row.Pivot = Ui.TopLeft;
            var c = Widgets.Text(row, "Caption", captions[i], Ui.Left, new Vector2(20, 0), new Vector2(250, 40), 21, TextAnchor.MiddleLeft, bold: true);
            c.Pivot = new Vector2(0, 0.5f);
            var lo = Widgets.Button(row, "Lower", "<", Ui.Right, new Vector2(-252, 0), new Vector2(48, 40), lower[i], 24);
            lo.Color = Theme.ButtonFace;
            values[i] = Widgets.Text(row, "Value", "", Ui.Right, new Vector2(-72, 0), new Vector2(172, 40), 21, TextAnchor.MiddleCenter, bold: true);
            var hi = Widgets.Button(row, "Higher", ">", Ui.Right, new Vector2(-16, 0), new Vector2(48, 40), higher[i], 24);
            hi.Color = Theme.ButtonFace;
        }
        panel.GraphicsText = values[0]; panel.ResolutionText = values[1]; panel.FpsText = values[2]; panel.ShadowdisText = values[3];
        panel.AaText = values[4]; panel.PixelLightCountText = values[5]; panel.AnisolvlText = values[6];

        var note = Widgets.Text(card, "RestartNote", "", Ui.TopLeft, new Vector2(40, -92 - 7 * 62 + 4), new Vector2(600, 26), 16, TextAnchor.MiddleLeft);
        note.Pivot = Ui.TopLeft;
        note.Color = Theme.Accent;

        // Device information, for diagnosis.
        var info = Widgets.Panel(card, "DeviceInfo", Ui.TopRight, new Vector2(-40, -92), new Vector2(360, 416), Theme.PanelRow, 10);
        info.Pivot = Ui.TopRight;
        var head = Widgets.Text(info, "Heading", "DEVICE", Ui.TopLeft, new Vector2(18, -14), new Vector2(280, 28), 18, TextAnchor.MiddleLeft, bold: true);
        head.Pivot = Ui.TopLeft;
        head.Color = Theme.TextSoft;
        Label Line(string name, int k)
        {
            var t = Widgets.Text(info, name, "", Ui.TopLeft, new Vector2(18, -50 - k * 40), new Vector2(330, 38), 14, TextAnchor.MiddleLeft);
            t.Pivot = Ui.TopLeft;
            t.Color = Theme.TextSoft;
            return t;
        }
        panel.DeviceNameTextDebug = Line("DeviceName", 0);
        panel.DeviceModelTextDebug = Line("DeviceModel", 1);
        panel.DeviceOperatingSystemTextDebug = Line("OperatingSystem", 2);
        panel.DeviceResolutionDebug = Line("BaseResolution", 3);
        panel.DeviceCurrentResolutionDebug = Line("CurrentResolution", 4);
        panel.ControllerConnectedTextDebug = Line("Controller", 5);
        panel.PlayerInput = Line("PlayerInput", 6);
        var render = Line("RenderSize", 7);
        var renderer = Line("Renderer", 8);

        // Hosted by a menu, closing is the menu's own back navigation; alone, the screen hides itself.
        var close = Widgets.Button(card, "Close", "Back", Ui.BottomRight, new Vector2(-40, 28), new Vector2(220, 56), () =>
        {
            if (onClose != null) onClose();
            else dim.GameObject.SetActive(false);
        }, 24);
        close.Pivot = Ui.BottomRight;
        Widgets.Style(close, primary: true);

        dim.GameObject.AddComponent<GraphicsScreenNotes>(n => { n.RestartNote = note; n.RenderSize = render; n.RendererName = renderer; });
        dim.GameObject.SetActive(false);
        return dim.GameObject;
    }
}

/// <summary>Tells what the settings cost and when they take hold: the render size, and multisampling waiting for a restart.</summary>
public sealed class GraphicsScreenNotes : Component
{
    public Label? RestartNote;
    public Label? RenderSize;
    public Label? RendererName;

    public override void Update()
    {
        if (RestartNote != null) RestartNote.Text = Note();
        if (RenderSize != null) RenderSize.Text = "Render Size: " + Screen.RenderSize;
        if (RendererName != null) RendererName.Text = "Renderer: " + QualitySettings.Device.Name;
    }

    /// <summary>What the player should know about the settings now: what this machine cannot run and why, or a pending restart.</summary>
    public static string Note()
    {
        var device = QualitySettings.Device;
        if (device.Software) return "Software renderer: no anti-aliasing or texture filtering (too slow).";
        if (device.WhyNoMultisampling(SettingsPanel.MultisampleCounts[^1]) is string why)
            return $"Anti-aliasing above {device.FastSamples}x is off: {why}.";
        // The window's multisampling is fixed when it opens; a different choice waits for the next start.
        bool asked = QualitySettings.AntiAliasing > 0, open = QualitySettings.ActiveAntiAliasing > 0;
        return asked == open ? "" : "Anti-aliasing changes at the next start.";
    }
}
