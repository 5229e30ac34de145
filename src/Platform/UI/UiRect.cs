using System.Numerics;

namespace VexGT.Platform;

/// <summary>An axis-aligned rectangle in screen pixels, origin at the bottom-left corner of the window, y up.</summary>
public readonly struct UiRect : IEquatable<UiRect>
{
    public readonly float x, y, width, height;

    public UiRect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }

    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    /// <summary>Inclusive of the lower edges, exclusive of the upper ones, so touching rectangles never both claim a point.</summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    public bool Equals(UiRect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object? obj) => obj is UiRect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(UiRect a, UiRect b) => a.Equals(b);
    public static bool operator !=(UiRect a, UiRect b) => !a.Equals(b);
    public override string ToString() => FormattableString.Invariant($"(x {x:0.##}, y {y:0.##}, w {width:0.##}, h {height:0.##})");
}

/// <summary>Nine-way text placement inside a widget's rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A list of argument-less listeners, as bound to a button's click.</summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = new();

    public int Count => listeners.Count;
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls every listener in the order added. A failing listener is logged and the rest still run.</summary>
    public void Invoke()
    {
        for (int i = 0; i < listeners.Count; i++)
        {
            try { listeners[i](); }
            catch (Exception e) { Log.Error($"Interface action failed: {e}"); }
        }
    }
}

/// <summary>A list of listeners that take the widget's new value (slider, toggle, text field).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public int Count => listeners.Count;
    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        for (int i = 0; i < listeners.Count; i++)
        {
            try { listeners[i](value); }
            catch (Exception e) { Log.Error($"Interface action failed: {e}"); }
        }
    }
}
