using System.Numerics;

namespace VexGT.Platform;

/// <summary>An axis-aligned rectangle in screen pixels, origin at the bottom-left corner of the window, y up.</summary>
public readonly struct UiRect : IEquatable<UiRect>
{
    public readonly float X, Y, Width, Height;

    public UiRect(float x, float y, float width, float height) { this.X = x; this.Y = y; this.Width = width; this.Height = height; }

    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Inclusive of the lower edges, exclusive of the upper ones, so touching rectangles never both claim a point.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public bool Equals(UiRect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override bool Equals(object? obj) => obj is UiRect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(UiRect a, UiRect b) => a.Equals(b);
    public static bool operator !=(UiRect a, UiRect b) => !a.Equals(b);
    public override string ToString() => FormattableString.Invariant($"(x {X:0.##}, y {Y:0.##}, w {Width:0.##}, h {Height:0.##})");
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
