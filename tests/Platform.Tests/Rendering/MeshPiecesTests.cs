using System.Numerics;

namespace VexGT.Platform.Tests;

public class MeshPiecesTests
{
    /// <summary>Every source triangle of <paramref name="mesh"/>, as its three corners, in the order the pieces draw them.</summary>
    private static List<(Vector3, Vector3, Vector3)> Drawn(Mesh mesh, GpuMeshCache.Piece[] pieces)
    {
        var v = mesh.Vertices;
        var drawn = new List<(Vector3, Vector3, Vector3)>();
        foreach (var p in pieces)
        {
            if (p.Indices is ushort[] ind)
                for (int k = 0; k < ind.Length; k += 3)
                    drawn.Add((v[p.Vertices![ind[k]]], v[p.Vertices[ind[k + 1]]], v[p.Vertices[ind[k + 2]]]));
            else
                foreach (int first in p.SourceTriangles)
                    drawn.Add((v[mesh.Triangles[first]], v[mesh.Triangles[first + 2]], v[mesh.Triangles[first + 1]]));
        }
        return drawn;
    }

    private static List<(Vector3, Vector3, Vector3)> Source(Mesh mesh)
    {
        var v = mesh.Vertices; var t = mesh.Triangles;
        var list = new List<(Vector3, Vector3, Vector3)>();
        // Reversed winding: the render frame's z mirror turns front faces round.
        for (int i = 0; i < t.Length; i += 3) list.Add((v[t[i]], v[t[i + 2]], v[t[i + 1]]));
        return list;
    }

    [Fact]
    public void A_large_static_mesh_is_cut_into_indexed_pieces_that_draw_every_triangle_once_with_its_winding()
    {
        var ground = MeshBuilder.Plane(2000f, 1200f, 80, 48);
        var pieces = GpuMeshCache.Cut(ground);
        Assert.True(pieces.Length >= 8, $"{pieces.Length} pieces");
        Assert.All(pieces, p => Assert.NotNull(p.Indices));
        // Each piece holds its own patch of ground, so culling one leaves the rest.
        foreach (var p in pieces)
        {
            var xs = p.SourceTriangles.Select(i => ground.Vertices[ground.Triangles[i]].X).ToArray();
            Assert.True(xs.Max() - xs.Min() <= GpuMeshCache.PieceSize + 2000f / 80, "a piece spans one cell of ground");
        }
        var drawn = Drawn(ground, pieces);
        var source = Source(ground);
        Assert.Equal(source.Count, drawn.Count);
        Assert.Equal(source.OrderBy(x => x.ToString()), drawn.OrderBy(x => x.ToString()));
        // Shared corners go up once: fewer vertices than three per triangle.
        Assert.True(pieces.Sum(p => p.Vertices!.Length) < 3 * source.Count * 0.7);
    }

    [Fact]
    public void Small_dynamic_and_unlit_meshes_go_up_as_they_must()
    {
        // A car-sized mesh: one indexed piece.
        var box = MeshBuilder.Box(new Vector3(2f, 1f, 4.5f));
        var one = GpuMeshCache.Cut(box);
        Assert.Single(one);
        Assert.NotNull(one[0].Indices);
        Assert.Equal(Source(box), Drawn(box, one));

        // A dynamic mesh is rewritten whole and often: one unindexed piece, however wide.
        var marks = MeshBuilder.Plane(3000f, 3000f, 10, 10);
        marks.MarkDynamic();
        var dyn = GpuMeshCache.Cut(marks);
        Assert.Single(dyn);
        Assert.Null(dyn[0].Indices);
        Assert.Equal(Source(marks), Drawn(marks, dyn));

        // Without normals each face gets its own: nothing can be shared.
        var flat = new Mesh("Flat");
        flat.SetGeometry(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, new Vector3(1, 0, 1) }, new[] { 0, 2, 1, 1, 2, 3 });
        var faces = GpuMeshCache.Cut(flat);
        Assert.Null(Assert.Single(faces).Indices);
        Assert.Equal(Source(flat), Drawn(flat, faces));
    }
}
