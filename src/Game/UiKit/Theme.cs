using VexGT.Platform;

namespace VexGT.Game.UiKit;

/// <summary>
/// The game's one look: colours, type sizes and spacing shared by the menu, the in-race display, the race texts and
/// every screen over them. Sizes are reference pixels of the 1280×720 canvas (the canvas scales them to the window).
/// </summary>
public static class Theme
{
    // Surfaces, darkest first.
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    public static readonly Color PanelDark = new(0.04f, 0.05f, 0.07f, 0.72f);
    public static readonly Color PanelCard = new(0.07f, 0.08f, 0.11f, 0.94f);
    /// <summary>A row or box inside a card.</summary>
    public static readonly Color PanelRow = new(0.11f, 0.12f, 0.16f, 0.92f);
    public static readonly Color ButtonFace = new(0.16f, 0.18f, 0.23f, 0.95f);
    public static readonly Color Outline = new(1f, 1f, 1f, 0.08f);

    // The accent marks what is chosen, what to press next, and the game's name.
    public static readonly Color Accent = Color.FromHex("FFB400");
    public static readonly Color AccentDark = Color.FromHex("3A2A00");
    /// <summary>Text on an accent face.</summary>
    public static readonly Color OnAccent = Color.FromHex("1A1400");
    public static readonly Color Danger = Color.FromHex("B3261E");

    public static readonly Color TextMain = Color.White;
    public static readonly Color TextSoft = new(0.72f, 0.75f, 0.8f, 1f);
    public static readonly Color TextFaint = new(0.52f, 0.56f, 0.62f, 1f);
    public static readonly Color Track = new(1f, 1f, 1f, 0.12f);

    // The in-race display's own signals.
    public static readonly Color RevGreen = Color.FromHex("2EE66B");
    public static readonly Color RevYellow = Color.FromHex("FFD21F");
    public static readonly Color RevRed = Color.FromHex("FF3B30");
    public static readonly Color TouchFace = new(1f, 1f, 1f, 0.13f);
    public static readonly Color TouchRim = new(1f, 1f, 1f, 0.4f);
    public static readonly Color TouchGlyph = new(1f, 1f, 1f, 0.88f);

    /// <summary>Type sizes in reference pixels, largest first.</summary>
    public static class Font
    {
        public const float Display = 64f, Title = 34f, Heading = 26f, Button = 22f, Body = 20f, Small = 17f, Caption = 15f;
    }

    /// <summary>Spacing and shapes.</summary>
    public static class Space
    {
        /// <summary>Margin from the window's edge.</summary>
        public const float Edge = 48f;
        /// <summary>Padding inside a card.</summary>
        public const float Pad = 32f;
        /// <summary>Gap between neighbouring controls.</summary>
        public const float Gap = 12f;
        public const float ButtonHeight = 56f, RowHeight = 52f;
        public const float Radius = 12f, CardRadius = 16f;
    }
}
