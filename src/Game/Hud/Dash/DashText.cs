using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game.Hud.Dash;

/// <summary>
/// A 3D text label on the car's dash: digits and the few letters the instruments need ("N", "R", "%", "-"),
/// drawn as glowing segment bars in the label's x-y plane, facing the driver (−z). The mesh has a fixed number of
/// bar slots written in place, so a new text rebuilds nothing and allocates nothing; unused bars collapse to a point.
/// </summary>
public sealed class DashText : Component
{
    /// <summary>Characters the label can show; more are cut off.</summary>
    public const int MaxChars = 6;
    private const int BarsPerChar = 7;

    /// <summary>Height of a character, m.</summary>
    public float CharacterSize = 0.03f;
    /// <summary>Bar thickness as a share of the character width.</summary>
    public float Thickness = 0.22f;
    public Color Color = new(0.95f, 0.95f, 0.9f);
    /// <summary>0 left, 0.5 centre, 1 right: which point of the text sits at the label's origin.</summary>
    public float Anchor = 0.5f;

    private readonly char[] chars = new char[MaxChars];
    private int length;
    private Mesh mesh = null!;
    // What the mesh holds now, so a new reading rewrites only the characters that changed.
    private readonly char[] laid = new char[MaxChars];
    private int laidLength = -1;
    private float laidSize, laidThickness, laidAnchor;
    // Each character's corner box, so the mesh bounds need not walk every vertex again.
    private readonly Vector3[] charMin = new Vector3[MaxChars], charMax = new Vector3[MaxChars];
    private MeshRenderer shown = null!;

    /// <summary>The text shown.</summary>
    public string Text
    {
        get => new(chars, 0, length);
        set => SetText(value.AsSpan());
    }

    public Material Material => shown.Material;

    public override void Awake()
    {
        int quads = MaxChars * BarsPerChar;
        mesh = new Mesh(Name + " text");
        var tris = new int[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            int v = q * 4, t = q * 6;
            tris[t] = v; tris[t + 1] = v + 1; tris[t + 2] = v + 2;
            tris[t + 3] = v; tris[t + 4] = v + 2; tris[t + 5] = v + 3;
        }
        mesh.SetGeometry(new Vector3[quads * 4], tris);
        var n = new Vector3[quads * 4];
        Array.Fill(n, -Vector3.UnitZ);
        mesh.Normals = n;
        mesh.MarkDynamic();
        var mat = new Material(Color, "DashText") { Unlit = true, EmissionColor = Color };
        mat.EnableKeyword(Material.EmissionKeyword);
        shown = GameObject.GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        shown.Mesh = mesh;
        shown.Material = mat;
        shown.CastShadows = false;
        Layout();
    }

    /// <summary>Shows <paramref name="value"/>; nothing is rebuilt when it is the text already shown.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        int n = Math.Min(value.Length, MaxChars);
        if (n == length && value[..n].SequenceEqual(chars.AsSpan(0, n))) return;
        value[..n].CopyTo(chars);
        length = n;
        if (mesh != null) Layout();
    }

    /// <summary>Shows an integer followed by <paramref name="suffix"/> (if any), without building a string.</summary>
    public void SetNumber(int value, char suffix = '\0')
    {
        Span<char> buf = stackalloc char[16];
        value.TryFormat(buf, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        if (suffix != '\0') buf[n++] = suffix;
        SetText(buf[..n]);
    }

    private void Layout()
    {
        var v = mesh.Vertices;
        float h = CharacterSize * 0.5f;   // glyph units: x in [−0.5, 0.5], y in [−1, 1] → metres
        float w = CharacterSize * 0.5f;
        float advance = 1.5f * w;
        float total = length > 0 ? advance * (length - 1) + w : 0f;
        float x0 = -total * Anchor + w * 0.5f;
        float t = Thickness * w * 0.5f;
        // Same length and look: every other character sits where it was.
        bool all = length != laidLength || CharacterSize != laidSize || Thickness != laidThickness || Anchor != laidAnchor;
        for (int c = 0; c < MaxChars; c++)
        {
            if (!all && (c >= length || chars[c] == laid[c])) continue;
            ReadOnlySpan<Bar> bars = c < length ? Glyph(chars[c]) : default;
            int first = c * BarsPerChar * 4;
            for (int b = 0; b < BarsPerChar; b++)
            {
                int at = (c * BarsPerChar + b) * 4;
                if (b >= bars.Length) { v[at] = v[at + 1] = v[at + 2] = v[at + 3] = Vector3.Zero; continue; }
                var bar = bars[b];
                var a = new Vector2(x0 + c * advance + bar.X0 * w, bar.Y0 * h);
                var e = new Vector2(x0 + c * advance + bar.X1 * w, bar.Y1 * h);
                var d = e - a;
                float l = d.Length();
                d = l > 0 ? d / l : Vector2.UnitX;
                // Bars run a little past their ends so corners close.
                a -= d * t; e += d * t;
                var p = new Vector2(-d.Y, d.X) * t;
                v[at] = new Vector3(a - p, 0f);
                v[at + 1] = new Vector3(a + p, 0f);
                v[at + 2] = new Vector3(e + p, 0f);
                v[at + 3] = new Vector3(e - p, 0f);
            }
            Vector3 lo = v[first], hi = v[first];
            for (int i = first; i < first + BarsPerChar * 4; i++) { lo = Vector3.Min(lo, v[i]); hi = Vector3.Max(hi, v[i]); }
            charMin[c] = lo; charMax[c] = hi;
        }
        chars.AsSpan(0, length).CopyTo(laid);
        laidLength = length;
        laidSize = CharacterSize; laidThickness = Thickness; laidAnchor = Anchor;
        Vector3 min = charMin[0], max = charMax[0];
        for (int c = 1; c < MaxChars; c++) { min = Vector3.Min(min, charMin[c]); max = Vector3.Max(max, charMax[c]); }
        mesh.MarkModified();
        mesh.Bounds = Bounds.FromMinMax(min, max);
    }

    private readonly record struct Bar(float X0, float Y0, float X1, float Y1);

    private static readonly Bar a = new(-0.5f, 1f, 0.5f, 1f), b = new(0.5f, 1f, 0.5f, 0f), c = new(0.5f, 0f, 0.5f, -1f),
        d = new(-0.5f, -1f, 0.5f, -1f), e = new(-0.5f, 0f, -0.5f, -1f), f = new(-0.5f, 1f, -0.5f, 0f), g = new(-0.5f, 0f, 0.5f, 0f);

    private static readonly Bar[][] digits =
    {
        new[] { DashText.a, DashText.b, DashText.c, DashText.d, DashText.e, f }, new[] { DashText.b, DashText.c }, new[] { DashText.a, DashText.b, g, DashText.e, DashText.d }, new[] { DashText.a, DashText.b, g, DashText.c, DashText.d }, new[] { f, g, DashText.b, DashText.c },
        new[] { DashText.a, f, g, DashText.c, DashText.d }, new[] { DashText.a, f, g, DashText.e, DashText.c, DashText.d }, new[] { DashText.a, DashText.b, DashText.c }, new[] { DashText.a, DashText.b, DashText.c, DashText.d, DashText.e, f, g }, new[] { DashText.a, DashText.b, DashText.c, DashText.d, f, g },
    };
    private static readonly Bar[] letterN = { f, DashText.e, DashText.b, DashText.c, new(-0.5f, 1f, 0.5f, -1f) };
    private static readonly Bar[] letterR = { DashText.e, f, DashText.a, DashText.b, g, new(0f, 0f, 0.5f, -1f) };
    private static readonly Bar[] percent = { new(-0.5f, -1f, 0.5f, 1f), new(-0.5f, 0.75f, -0.15f, 0.75f), new(0.15f, -0.75f, 0.5f, -0.75f) };
    private static readonly Bar[] minus = { g };

    private static ReadOnlySpan<Bar> Glyph(char ch) => ch switch
    {
        >= '0' and <= '9' => digits[ch - '0'],
        'N' => letterN,
        'R' => letterR,
        '%' => percent,
        '-' => minus,
        _ => default,
    };
}
