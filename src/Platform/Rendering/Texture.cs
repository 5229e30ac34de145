namespace VexGT.Platform;

/// <summary>
/// An RGBA texture made in code (no image files ship). It repeats; the renderer builds its mipmaps and filters it
/// as the anisotropic-filtering setting and <see cref="AnisoLevel"/> say.
/// </summary>
public sealed class Texture
{
    private static int nextId;

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA bytes, row by row.</summary>
    public byte[] Pixels { get; }
    /// <summary>Anisotropy this texture asks for when filtering is per texture; 0 or 1 asks for none.</summary>
    public int AnisoLevel { get; set; } = 1;
    /// <summary>Unique per texture; backends key their GPU copies on it.</summary>
    public int Id { get; } = Interlocked.Increment(ref nextId);

    public Texture(string name, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        this.Name = name; this.Width = width; this.Height = height;
        Pixels = new byte[width * height * 4];
    }

    public void SetPixel(int x, int y, Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        int o = (y * Width + x) * 4;
        Pixels[o] = r; Pixels[o + 1] = g; Pixels[o + 2] = b; Pixels[o + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        int o = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[o], Pixels[o + 1], Pixels[o + 2], Pixels[o + 3]);
    }

    /// <summary>The mean colour of the pixels (as they are when first asked): what the texture looks like from afar.</summary>
    public Color Mean => mean ??= Average();
    private Color? mean;

    private Color Average()
    {
        long r = 0, g = 0, b = 0, a = 0;
        for (int o = 0; o < Pixels.Length; o += 4) { r += Pixels[o]; g += Pixels[o + 1]; b += Pixels[o + 2]; a += Pixels[o + 3]; }
        float n = 255f * (Width * Height);
        return new Color(r / n, g / n, b / n, a / n);
    }

    /// <summary>The texture filter the renderer uses for this texture under <paramref name="mode"/>.</summary>
    public TextureFiltering FilteringUnder(AnisotropicFiltering mode) => mode switch
    {
        AnisotropicFiltering.ForceEnable => new TextureFiltering(true, Math.Clamp(Math.Max(AnisoLevel, 8), 8, 16)),
        AnisotropicFiltering.Enable when AnisoLevel > 1 => new TextureFiltering(true, Math.Min(AnisoLevel, 16)),
        _ => new TextureFiltering(false, 1),
    };
}

/// <summary>How a texture is sampled: trilinear (blending mip levels) or bilinear, and the anisotropy (1 = none).</summary>
public readonly record struct TextureFiltering(bool Trilinear, int Anisotropy);
