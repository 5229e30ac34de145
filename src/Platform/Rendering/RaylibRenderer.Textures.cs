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
        // The mip levels are made here: a software renderer's own mipmap generation draws each level with shaders
        // it first has to compile, a tenth of a second before the first frame.
        var (chain, levels) = MipChain(t.Pixels, t.Width, t.Height);
        fixed (byte* p = chain)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Rl.LoadTextureFromImage(img);
        }
        Rl.SetTextureWrap(gpu, TextureWrap.Repeat);
        Filter(gpu, t.FilteringUnder(Quality.AnisotropicFiltering));
        textures[t.Id] = (gpu, t);
        return gpu;
    }

    /// <summary>The RGBA image and its mip levels down to 1×1 one after another (each a 2×2 box of the one above), as raylib uploads them.</summary>
    internal static (byte[] chain, int levels) MipChain(byte[] pixels, int width, int height)
    {
        int levels = 1, total = width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
            total += w * h * 4;
        }
        var chain = new byte[total];
        Array.Copy(pixels, chain, width * height * 4);
        int src = 0, dst = width * height * 4, sw = width, sh = height;
        for (int l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                    for (int c = 0; c < 4; c++)
                    {
                        int sum = chain[src + (y0 * sw + x0) * 4 + c] + chain[src + (y0 * sw + x1) * 4 + c]
                                + chain[src + (y1 * sw + x0) * 4 + c] + chain[src + (y1 * sw + x1) * 4 + c];
                        chain[dst + (y * dw + x) * 4 + c] = (byte)((sum + 2) / 4);
                    }
                }
            src = dst; dst += dw * dh * 4; sw = dw; sh = dh;
        }
        return (chain, levels);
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
