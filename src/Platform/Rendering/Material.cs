namespace VexGT.Platform;

/// <summary>
/// Surface look: a base colour (times vertex colours when <see cref="VertexColors"/>), an emission colour that shows
/// only while the "_EMISSION" keyword is on, and switches for unlit and transparent drawing.
/// Named colours "_Color" and "_EmissionColor" map onto the two colour fields.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string EmissionColorProperty = "_EmissionColor";
    public const string EmissionKeyword = "_EMISSION";

    private readonly HashSet<string> keywords = new();
    private readonly Dictionary<string, Color> extraColors = new();
    private readonly Dictionary<string, float> floats = new();

    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Added light; drawn only while the "_EMISSION" keyword is enabled.</summary>
    public Color EmissionColor { get; set; } = Color.Black;
    /// <summary>Ignore the light: the colour is shown as it is (glass reflections, sky, markers).</summary>
    public bool Unlit { get; set; }
    /// <summary>Blend by the colour's alpha; drawn after opaque geometry, without depth writes.</summary>
    public bool Transparent { get; set; }
    /// <summary>Multiply the colour by the mesh's vertex colours.</summary>
    public bool VertexColors { get; set; } = true;
    /// <summary>Share of light reflected as a highlight, 0..1 (paint shines, tyres do not).</summary>
    public float Specular { get; set; } = 0.15f;
    /// <summary>Detail texture multiplied into the colour, laid flat on the world (x, z) plane; null for none.</summary>
    public Texture? MainTexture { get; set; }
    /// <summary>Metres one repeat of <see cref="MainTexture"/> covers.</summary>
    public float TextureScale { get; set; } = 4f;

    public Material(string name = "Material") => this.Name = name;

    public Material(Color color, string name = "Material") : this(name) => this.Color = color;

    /// <summary>A copy with its own colours and keywords.</summary>
    public Material(Material source) : this(source.Name)
    {
        Color = source.Color; EmissionColor = source.EmissionColor;
        Unlit = source.Unlit; Transparent = source.Transparent; VertexColors = source.VertexColors; Specular = source.Specular;
        MainTexture = source.MainTexture; TextureScale = source.TextureScale;
        foreach (var k in source.keywords) keywords.Add(k);
        foreach (var kv in source.extraColors) extraColors[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
    }

    public void SetColor(string property, Color value)
    {
        switch (property)
        {
            case ColorProperty: Color = value; break;
            case EmissionColorProperty: EmissionColor = value; break;
            default: extraColors[property] = value; break;
        }
    }

    /// <summary>The named colour; unknown names read as black.</summary>
    public Color GetColor(string property) => property switch
    {
        ColorProperty => Color,
        EmissionColorProperty => EmissionColor,
        _ => extraColors.TryGetValue(property, out var c) ? c : Color.Black,
    };

    public bool HasProperty(string property) =>
        property is ColorProperty or EmissionColorProperty || extraColors.ContainsKey(property) || floats.ContainsKey(property);

    public void SetFloat(string property, float value) => floats[property] = value;
    public float GetFloat(string property) => floats.TryGetValue(property, out var v) ? v : 0f;

    public void EnableKeyword(string keyword) => keywords.Add(keyword);
    public void DisableKeyword(string keyword) => keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    /// <summary>The emission actually drawn: the emission colour while "_EMISSION" is on, else black.</summary>
    public Color EffectiveEmission => keywords.Contains(EmissionKeyword) ? EmissionColor : Color.Black;

    public override string ToString() => Name;
}
