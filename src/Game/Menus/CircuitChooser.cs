using System.Globalization;
using System.Numerics;
using VexGT.Game.Racing.Ghost;
using VexGT.Game.Session;
using VexGT.Game.Tracks;
using VexGT.Platform;

namespace VexGT.Game.Menus;

/// <summary>
/// The circuit choice of the practice and race screens: the circuit's name, length and corners, its map drawn from the
/// centre line, and the player's saved best lap there with the car chosen. The choice is stored at once, so both
/// screens, the next start and the profile's board follow it.
/// </summary>
public sealed class CircuitChooser : Component
{
    public Label? NameText, FiguresText, BestLapText;
    public Polyline? Map;
    public Image? StartMarker;

    private string shownKey = "";
    private int shownCar = -1;

    /// <summary>The circuit shown.</summary>
    public string Key => shownKey;

    public override void OnEnable() => Show(TrackChoice.Current);

    public override void Update()
    {
        // Another screen may have changed the choice, or the garage the car.
        if (shownKey != TrackChoice.Current || shownCar != CarSelection.CarModel) Show(TrackChoice.Current);
    }

    public void Previous() => Step(-1);
    public void Next() => Step(1);

    private void Step(int by)
    {
        var keys = TrackCatalog.Keys;
        if (keys.Count == 0) return;
        int i = Math.Max(0, IndexOf(keys, shownKey));
        string key = keys[((i + by) % keys.Count + keys.Count) % keys.Count];
        TrackChoice.Store(key);
        Show(key);
    }

    private static int IndexOf(IReadOnlyList<string> keys, string key)
    {
        for (int i = 0; i < keys.Count; i++) if (keys[i] == key) return i;
        return -1;
    }

    private void Show(string key)
    {
        shownKey = key;
        shownCar = CarSelection.CarModel;
        var def = TrackCatalog.Get(key);
        var spline = TrackCatalog.Spline(key);
        var figures = TrackFigures.Of(spline);
        if (NameText != null) NameText.Text = def.Name;
        if (FiguresText != null)
            FiguresText.Text = string.Create(CultureInfo.InvariantCulture,
                $"{TrackCatalog.LengthText(key)}  ·  {figures.Corners} corners  ·  {figures.ElevationRange:0} m climb");
        if (Map != null) Map.Points = MapPoints(spline, 240, out _);
        if (StartMarker != null && Map != null)
        {
            MapPoints(spline, 1, out var scale, def.StartFinish);
            var size = Map.SizeDelta;
            StartMarker.AnchoredPosition = Map.AnchoredPosition + new Vector2((scale.X - 0.5f) * size.X, (scale.Y - 0.5f) * size.Y);
        }
        if (BestLapText != null) BestLapText.Text = BestLapLine(def.Name);
    }

    private string BestLapLine(string trackName)
    {
        int car = Math.Clamp(CarSelection.CarModel, 1, MenuShowroom.CarNames.Length);
        string carName = MenuShowroom.CarNames[car - 1];
        var best = LaunchOptions.BestLapFolder is string folder ? new BestLapStore(folder).Load(carName, trackName) : null;
        return (best == null ? "No lap yet" : LapText(best.Seconds)) + "\nwith the " + carName;
    }

    private static string LapText(double seconds)
    {
        int ms = (int)Math.Round(seconds * 1000);
        return FormattableString.Invariant($"{ms / 60000}:{ms / 1000 % 60:00}.{ms % 1000:000}");
    }

    /// <summary>
    /// The centre line seen from above in <paramref name="count"/> points, fitted into the unit square with its
    /// proportions kept (x right, the lap's z up); <paramref name="at"/> gives the place of one distance along the lap.
    /// </summary>
    public static Vector2[] MapPoints(TrackSpline spline, int count, out Vector2 at, float distance = 0)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (float d = 0; d < spline.Length; d += 5)
        {
            var p = spline.PositionAt(d);
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
        var span = max - min;
        float scale = 1f / MathF.Max(1f, MathF.Max(span.X, span.Y));
        // Centred in the square along its shorter side.
        var offset = (Vector2.One - span * scale) * 0.5f;
        Vector2 Map(float d)
        {
            var p = spline.PositionAt(d);
            return (new Vector2(p.X, p.Z) - min) * scale + offset;
        }
        var pts = new Vector2[count];
        for (int i = 0; i < count; i++) pts[i] = Map(spline.Length * i / count);
        at = Map(distance);
        return pts;
    }
}
