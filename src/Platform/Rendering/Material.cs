namespace VexGT.Platform;

/// <summary>
/// Surface look: a base colour (times vertex colours when <see cref="vertexColors"/>), an emission colour that shows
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

    public string name { get; set; }
    public Color color { get; set; } = Color.white;
    /// <summary>Added light; drawn only while the "_EMISSION" keyword is enabled.</summary>
    public Color emissionColor { get; set; } = Color.black;
    /// <summary>Ignore the light: the colour is shown as it is (glass reflections, sky, markers).</summary>
    public bool unlit { get; set; }
    /// <summary>Blend by the colour's alpha; drawn after opaque geometry, without depth writes.</summary>
    public bool transparent { get; set; }
    /// <summary>Multiply the colour by the mesh's vertex colours.</summary>
    public bool vertexColors { get; set; } = true;
    /// <summary>Share of light reflected as a highlight, 0..1 (paint shines, tyres do not).</summary>
    public float specular { get; set; } = 0.15f;
    /// <summary>Detail texture multiplied into the colour, laid flat on the world (x, z) plane; null for none.</summary>
    public Texture? mainTexture { get; set; }
    /// <summary>Metres one repeat of <see cref="mainTexture"/> covers.</summary>
    public float textureScale { get; set; } = 4f;

    public Material(string name = "Material") => this.name = name;

    public Material(Color color, string name = "Material") : this(name) => this.color = color;

    /// <summary>A copy with its own colours and keywords.</summary>
    public Material(Material source) : this(source.name)
    {
        color = source.color; emissionColor = source.emissionColor;
        unlit = source.unlit; transparent = source.transparent; vertexColors = source.vertexColors; specular = source.specular;
        mainTexture = source.mainTexture; textureScale = source.textureScale;
        foreach (var k in source.keywords) keywords.Add(k);
        foreach (var kv in source.extraColors) extraColors[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
    }

    public void SetColor(string property, Color value)
    {
        switch (property)
        {
            case ColorProperty: color = value; break;
            case EmissionColorProperty: emissionColor = value; break;
            default: extraColors[property] = value; break;
        }
    }

    /// <summary>The named colour; unknown names read as black.</summary>
    public Color GetColor(string property) => property switch
    {
        ColorProperty => color,
        EmissionColorProperty => emissionColor,
        _ => extraColors.TryGetValue(property, out var c) ? c : Color.black,
    };

    public bool HasProperty(string property) =>
        property is ColorProperty or EmissionColorProperty || extraColors.ContainsKey(property) || floats.ContainsKey(property);

    public void SetFloat(string property, float value) => floats[property] = value;
    public float GetFloat(string property) => floats.TryGetValue(property, out var v) ? v : 0f;

    public void EnableKeyword(string keyword) => keywords.Add(keyword);
    public void DisableKeyword(string keyword) => keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    /// <summary>The emission actually drawn: the emission colour while "_EMISSION" is on, else black.</summary>
    public Color effectiveEmission => keywords.Contains(EmissionKeyword) ? emissionColor : Color.black;

    public override string ToString() => name;
}
