using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace VexGT.Platform;

/// <summary>
/// The window's loading screen: the game's name and a bar whose light runs along it by the wall clock, drawn
/// when loading work reports progress and the last picture is older than a few frames. Drawn straight with the
/// window library: the scene being built cannot draw yet.
/// </summary>
internal sealed class LoadingScreen
{
    /// <summary>Seconds between pictures while loading.</summary>
    public const double Interval = 0.05;

    private const float TitleSize = 64f, LabelSize = 20f;

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double last = double.NegativeInfinity;

    /// <summary>Called before a picture is drawn: the renderer shows a frame it still holds.</summary>
    public Action? BeforeDrawing { get; set; }

    /// <summary>Pictures drawn so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Draws a picture when the last one is at least <see cref="Interval"/> old (or <paramref name="now"/> asks).</summary>
    public void Show(bool now = false)
    {
        double t = clock.Elapsed.TotalSeconds;
        if (!now && t - last < Interval) return;
        last = t;
        Frames++;
        BeforeDrawing?.Invoke();
        int w = Rl.GetScreenWidth(), h = Rl.GetScreenHeight();
        Rl.BeginDrawing();
        Rl.ClearBackground(new Raylib_cs.Color(18, 22, 30, 255));
        float unit = MathF.Min(w / 1280f, h / 720f);
        var title = UiFonts.Get(TitleSize * unit, bold: true);
        const string Name = "VexGT";
        var size = Rl.MeasureTextEx(title, Name, TitleSize * unit, 1f);
        Rl.DrawTextEx(title, Name, new Vector2((w - size.X) / 2f, h * 0.42f - size.Y), TitleSize * unit, 1f, new Raylib_cs.Color(235, 238, 242, 255));
        var small = UiFonts.Get(LabelSize * unit, bold: false);
        const string Label = "Loading";
        var ls = Rl.MeasureTextEx(small, Label, LabelSize * unit, 1f);
        Rl.DrawTextEx(small, Label, new Vector2((w - ls.X) / 2f, h * 0.42f + 18f * unit), LabelSize * unit, 1f, new Raylib_cs.Color(150, 160, 175, 255));
        // The bar: a dim track with a bright segment sweeping along it, once a second.
        float bw = 360f * unit, bh = 6f * unit, bx = (w - bw) / 2f, by = h * 0.42f + 56f * unit;
        Rl.DrawRectangleRec(new Rectangle(bx, by, bw, bh), new Raylib_cs.Color(45, 52, 64, 255));
        float phase = (float)(t % 1.0), seg = bw * 0.25f;
        float x0 = bx + (bw + seg) * phase - seg;
        float a = MathF.Max(bx, x0), b = MathF.Min(bx + bw, x0 + seg);
        if (b > a) Rl.DrawRectangleRec(new Rectangle(a, by, b - a, bh), new Raylib_cs.Color(240, 170, 40, 255));
        Rl.EndDrawing();
    }

    /// <summary>The sizes of text the screen draws in a window of this size (pixels, bold).</summary>
    public static IEnumerable<(float, bool)> TextSizes(int w, int h)
    {
        float unit = MathF.Min(w / 1280f, h / 720f);
        return new[] { (TitleSize * unit, true), (LabelSize * unit, false) };
    }
}
