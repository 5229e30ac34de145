using VexGT.Platform;

namespace VexGT.Game.Visuals;

/// <summary>
/// The ground's grain, made in code: near-white detail that the surfaces' vertex colours are multiplied by, so the
/// road reads as asphalt and the run-off as turf up close. Both tile seamlessly and ask for anisotropic filtering,
/// which keeps the road ahead sharp at low angles.
/// </summary>
public static class GroundTextures
{
    private const int Size = 256;
    private static readonly Lazy<Texture> asphalt = new(() => Make("Asphalt", AsphaltAt));
    private static readonly Lazy<Texture> grass = new(() => Make("Grass", GrassAt));

    public static Texture Asphalt => asphalt.Value;
    public static Texture Grass => grass.Value;

    private static Texture Make(string name, Func<int, int, (float r, float g, float b)> at)
    {
        var t = new Texture(name, Size, Size) { AnisoLevel = 4 };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var (r, g, b) = at(x, y);
                t.SetPixel(x, y, new Color(Math.Clamp(r, 0f, 1f), Math.Clamp(g, 0f, 1f), Math.Clamp(b, 0f, 1f)));
            }
        return t;
    }

    private static (float, float, float) AsphaltAt(int x, int y)
    {
        // Broad patching, a finer mottle and bright stones of aggregate.
        float v = 0.84f + 0.06f * Noise(x, y, 64, 11) + 0.05f * Noise(x, y, 16, 12) + 0.05f * Noise(x, y, 4, 13);
        float stone = Hash(x, y, 14);
        if (stone > 0.93f) v += 0.12f;
        else if (stone < 0.05f) v -= 0.12f;
        return (v, v, v * 1.01f);
    }

    private static (float, float, float) GrassAt(int x, int y)
    {
        // Patches of lusher and drier turf, and blades as short streaks along one axis.
        float patch = Noise(x, y, 64, 21);
        float blades = Noise(x, y * 4, 8, 22) * 0.5f + Hash(x, y, 23) * 0.5f - 0.25f;
        float v = 0.82f + 0.08f * patch + 0.14f * blades;
        return (v * (1f - 0.05f * patch), v, v * (0.95f + 0.05f * patch));
    }

    /// <summary>Smooth value noise in −0.5..0.5 with a lattice of <paramref name="cell"/> pixels, periodic over the texture.</summary>
    private static float Noise(int x, int y, int cell, int seed)
    {
        int period = Size / cell;
        float fx = (float)x / cell, fy = (float)y / cell;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = Smooth(fx - x0), ty = Smooth(fy - y0);
        float L(int i, int j) => Hash(((i % period) + period) % period, ((j % period) + period) % period, seed);
        float a = L(x0, y0) + (L(x0 + 1, y0) - L(x0, y0)) * tx;
        float b = L(x0, y0 + 1) + (L(x0 + 1, y0 + 1) - L(x0, y0 + 1)) * tx;
        return a + (b - a) * ty - 0.5f;
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    /// <summary>A repeatable pseudo-random value in 0..1 for a lattice point.</summary>
    private static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}
