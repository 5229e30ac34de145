using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace VexGT.Platform;

// GPU copies of the game's procedural textures, with mipmaps, filtered as the anisotropic-filtering setting says.
public sealed unsafe partial class RaylibRenderer
{
    private readonly Dictionary<int, (Texture2D gpu, Texture source)> textures = new();
    private const int TextureFilterAnisotropic = 0x3000; // rlgl's own parameter name for anisotropy

    private Texture2D GpuTexture(Texture t)
    {
        if (textures.TryGetValue(t.Id, out var have)) return have.gpu;
        Texture2D gpu;
        fixed (byte* p = t.Pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Rl.LoadTextureFromImage(img);
        }
        Rl.GenTextureMipmaps(ref gpu);
        Rl.SetTextureWrap(gpu, TextureWrap.Repeat);
        Filter(gpu, t.FilteringUnder(Quality.AnisotropicFiltering));
        textures[t.Id] = (gpu, t);
        return gpu;
    }

    private void RefilterTextures(AnisotropicFiltering mode)
    {
        foreach (var (gpu, source) in textures.Values) Filter(gpu, source.FilteringUnder(mode));
    }

    private static void Filter(Texture2D gpu, TextureFiltering f)
    {
        Rl.SetTextureFilter(gpu, f.Trilinear ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        // Set the anisotropy every time, so turning it off really takes it back to 1.
        Rlgl.TextureParameters(gpu.Id, TextureFilterAnisotropic, Math.Max(1, f.Anisotropy));
    }

    private void ReleaseTextures()
    {
        foreach (var (gpu, _) in textures.Values) Rl.UnloadTexture(gpu);
        textures.Clear();
    }
}
