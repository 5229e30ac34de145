/*
 * Checks the geometry that MeshBuilder produces and the rules Mesh keeps when its data changes.
 * The shape tests pass their meshes to AssertOutward, which compares winding, normals and a
 * caller-supplied inside point for each triangle. The last test needs no builder: it feeds index
 * lists straight to a Mesh and watches its two version counters.
 */
using System.Numerics;
using VexGT.Platform;

namespace VexGT.Platform.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>Every triangle must face away from <paramref name="inside"/> and agree with its vertex normals.</summary>
    private static void AssertOutward(Mesh m, Func<Vector3, Vector3> inside)
    {
        var v = m.Vertices; var n = m.Normals; var t = m.Triangles;
        Assert.Equal(v.Length, n.Length);
        for (int i = 0; i < t.Length; i += 3)
        {
            // Left unnormalised because only the sign of the dot products matters. A triangle with
            // no area gives a zero vector and fails the strict comparison below.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var mid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, mid - inside(mid)) > 0, $"triangle {i / 3} of {m.Name} faces inwards");
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(face, n[t[i + k]]) > 0, $"normal of triangle {i / 3} of {m.Name} disagrees with its winding");
        }
    }

    [Fact]
    public void Box_has_twelve_outward_triangles_with_unit_face_normals()
    {
        var box = MeshBuilder.Box(new Vector3(2, 1, 4));
        Assert.Equal(12, box.TriangleCount);
        // Four vertices for each of six faces: a corner shared between faces could not hold three
        // different normals.
        Assert.Equal(24, box.VertexCount);
        AssertOutward(box, _ => Vector3.Zero);
        foreach (var n in box.Normals)
        {
            Assert.Equal(1f, n.Length(), 4);
            Assert.Equal(1f, MathF.Abs(n.X) + MathF.Abs(n.Y) + MathF.Abs(n.Z), 4); // axis-aligned
        }
        Assert.Equal(new Vector3(2, 1, 4), box.Bounds.Size);

        // Recomputing normals from the winding gives the same faces.
        var before = (Vector3[])box.Normals.Clone();
        // The comparison uses a clone taken beforehand, so it still holds the builder's normals if
        // this call rewrites the array in place.
        box.RecalculateNormals();
        for (int i = 0; i < before.Length; i++) Assert.True(Vector3.Distance(before[i], box.Normals[i]) < 1e-5f);
    }

    [Fact]
    public void Round_shapes_and_combined_meshes_face_outwards()
    {
        AssertOutward(MeshBuilder.Sphere(1.5f, 12, 8), _ => Vector3.Zero);
        // A wheel: axis along x; the inside of any point is the axis itself (caps: the centre).
        var wheel = MeshBuilder.Cylinder(0.35f, 0.25f, 16, Vector3.UnitX);
        // Caps lie at x = ±0.125, half the 0.25 width. Measured from the axis point at the same x,
        // a cap's outward direction would be at right angles to its normal and the dot product
        // zero, so caps are measured from the centre instead.
        AssertOutward(wheel, p => MathF.Abs(MathF.Abs(p.X) - 0.125f) < 1e-4f && p.Y * p.Y + p.Z * p.Z < 0.3f * 0.3f ? Vector3.Zero : new Vector3(p.X, 0, 0));

        // A mirrored placement must not turn the box inside out.
        var mirrored = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(5, 0, 0);
        // Scaling x by -1 reverses the winding, so Combine has to turn those triangles back. The
        // mirrored box ends up centred at x = 5, and x = 2.5 separates the two boxes in the check
        // below.
        var combined = MeshBuilder.Combine(new[] { (MeshBuilder.Box(Vector3.One), Matrix4x4.Identity), (MeshBuilder.Box(Vector3.One), mirrored) });
        Assert.Equal(24, combined.TriangleCount);
        AssertOutward(combined, p => p.X > 2.5f ? new Vector3(5, 0, 0) : Vector3.Zero);
    }

    [Fact]
    public void Extrusion_with_a_left_to_right_profile_faces_up_and_paints_sharp_stripes()
    {
        var path = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 5), new Vector3(3, 0, 9), new Vector3(8, 0, 10) };
        var b = new MeshBuilder();
        // The callback's first argument picks the colour by segment along the path: 0 red, 1
        // white, 2 red.
        b.AddExtrusion(new[] { new Vector2(-2, 0), new Vector2(2, 0) }, path, closedPath: false, Color.White,
            (i, _) => i % 2 == 0 ? Color.Red : Color.White);
        var m = b.ToMesh("Ribbon");
        Assert.Equal(3 * 2, m.TriangleCount);
        // With the inside point 1 m below each midpoint, the check comes down to every face
        // pointing up.
        AssertOutward(m, p => p - Vector3.UnitY);
        // Each quad is one colour.
        for (int q = 0; q < 3; q++)
        {
            // Six indices make one quad, and quads are expected in path order. A vertex holds one
            // colour, so sharp stripes need neighbouring quads to have separate vertices where
            // they meet.
            var c = m.Colors[m.Triangles[q * 6]];
            for (int k = 0; k < 6; k++) Assert.Equal(c, m.Colors[m.Triangles[q * 6 + k]]);
            Assert.Equal(q % 2 == 0 ? Color.Red : Color.White, c);
        }
    }

    [Fact]
    public void Triangles_outside_the_vertices_are_refused_and_changes_bump_the_version()
    {
        var m = new Mesh("Bad") { Vertices = new Vector3[3] };
        // Three vertices allow indices 0 to 2 only; the next case fails because two indices do not
        // make a whole triangle.
        Assert.Throws<ArgumentException>(() => m.Triangles = new[] { 0, 1, 3 });
        Assert.Throws<ArgumentException>(() => m.Triangles = new[] { 0, 1 });
        int v = m.Version, layout = m.LayoutVersion;
        m.Triangles = new[] { 0, 1, 2 };
        Assert.True(m.Version > v && m.LayoutVersion > layout);
        v = m.Version; layout = m.LayoutVersion;
        // Writing an element runs no property setter, so MarkModified has to announce the change.
        m.Vertices[1] = Vector3.UnitX;
        m.MarkModified();
        Assert.True(m.Version > v);
        Assert.Equal(layout, m.LayoutVersion); // same shape: refill, no rebuild
    }
}
