using System.Numerics;
using VexGT.Platform;

namespace VexGT.Platform.Tests.Rendering;

public class StandInAndMipTests
{
    private static Mesh Quad(string name)
    {
        var m = new Mesh(name);
        m.SetGeometry(new[] { Vector3.Zero, Vector3.UnitX, Vector3.One, Vector3.UnitY }, new[] { 0, 1, 2, 0, 2, 3 });
        return m;
    }

    [Fact]
    public void A_stand_in_is_drawn_only_while_its_mesh_is_as_it_was_given()
    {
        var fine = Quad("fine");
        var coarse = Quad("coarse");
        fine.StandIn = coarse;
        Assert.Same(coarse, fine.StandIn);

        // A dent moves vertices in place and says so: from then on the mesh itself must be drawn, even once repaired.
        fine.Vertices[2] += new Vector3(0, 0, -0.2f);
        fine.MarkModified();
        Assert.Null(fine.StandIn);
        fine.Vertices[2] -= new Vector3(0, 0, -0.2f);
        fine.MarkModified();
        Assert.Null(fine.StandIn);

        // Given again after the change, it holds again.
        fine.StandIn = coarse;
        Assert.Same(coarse, fine.StandIn);
        fine.RecalculateNormals();
        Assert.Null(fine.StandIn);
    }

    [Fact]
    public void The_mip_chain_halves_each_level_down_to_one_pixel_by_two_by_two_means()
    {
        // 4×2 pixels, red channel 0, 40, 80, … (the last, 280, kept as a byte: 24); the others fixed.
        var pixels = new byte[4 * 2 * 4];
        for (int i = 0; i < 8; i++) { pixels[i * 4] = (byte)(i * 40); pixels[i * 4 + 1] = 7; pixels[i * 4 + 2] = 255; pixels[i * 4 + 3] = 128; }
        var (chain, levels) = RaylibRenderer.MipChain(pixels, 4, 2);

        Assert.Equal(3, levels); // 4×2, 2×1, 1×1
        Assert.Equal((8 + 2 + 1) * 4, chain.Length);
        Assert.Equal(pixels, chain[..32]);
        // Level 1: each pixel the rounded mean of the 2×2 block above it.
        byte Mean(params int[] v) => (byte)((v.Sum() + 2) / 4);
        Assert.Equal(Mean(0, 40, 160, 200), chain[32]);
        Assert.Equal(Mean(80, 120, 240, 24), chain[36]);
        Assert.Equal(new byte[] { 7, 255, 128 }, chain[33..36]);
        // Level 2 of a 2×1 level takes its edge pixel twice.
        Assert.Equal(Mean(chain[32], chain[36], chain[32], chain[36]), chain[40]);

        var (single, one) = RaylibRenderer.MipChain(new byte[] { 1, 2, 3, 4 }, 1, 1);
        Assert.Equal(1, one);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, single);
    }

    [Fact]
    public void A_textures_mean_is_the_average_of_its_pixels()
    {
        var t = new Texture("grain", 2, 1);
        t.SetPixel(0, 0, new Color(1f, 0f, 0.5f, 1f));
        t.SetPixel(1, 0, new Color(0f, 0f, 0.5f, 1f));
        var mean = t.Mean;
        Assert.Equal(0.5f, mean.R, 2);
        Assert.Equal(0f, mean.G, 2);
        Assert.Equal(0.5f, mean.B, 2);
        Assert.Equal(1f, mean.A, 2);
    }
}
