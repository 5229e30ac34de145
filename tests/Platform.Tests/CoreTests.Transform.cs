/*
 * Checks the geometry of Transform and the angle functions of MathUtil against values worked out
 * by hand. The conventions come first: which way positive angles turn, and how a rotation reads
 * back as angles. The later tests build on them with parent chains, a change of parent and LookAt.
 * Rotations are compared by their axes or by a quaternion dot product, since different angles can
 * describe the same rotation.
 */
using System.Numerics;
using VexGT.Platform;

namespace VexGT.Platform.Tests;

public sealed class CoreTransformTests
{
    private static void Close(Vector3 expected, Vector3 actual, float tol = 1e-4f) => CoreLifecycleTests.AssertClose(expected, actual, tol);

    /// <summary>
    /// Three axes are compared because one alone would leave the turn about itself unchecked: a
    /// roll does not move forward, and a yaw does not move up.
    /// </summary>
    [Theory]
    // euler (x pitch, y yaw, z roll) -> expected forward, right, up
    [InlineData(0, 90, 0, 1, 0, 0, 0, 0, -1, 0, 1, 0)]   // yaw +90: forward +z turns into right +x
    [InlineData(0, -90, 0, -1, 0, 0, 0, 0, 1, 0, 1, 0)]
    [InlineData(90, 0, 0, 0, -1, 0, 1, 0, 0, 0, 0, 1)]   // pitch +90: forward points down
    [InlineData(0, 0, 90, 0, 0, 1, 0, 1, 0, -1, 0, 0)]   // roll +90: right turns up
    [InlineData(0, 180, 0, 0, 0, -1, -1, 0, 0, 0, 1, 0)]
    public void EulerAnglesFollowTheGameConvention(float x, float y, float z,
        float fx, float fy, float fz, float rx, float ry, float rz, float ux, float uy, float uz)
    {
        using var host = new HeadlessHost();
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Close(new Vector3(fx, fy, fz), t.Forward);
        Close(new Vector3(rx, ry, rz), t.Right);
        Close(new Vector3(ux, uy, uz), t.Up);
    }

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(0, -90, 0)]      // reads back as 270
    [InlineData(0, 450, 0)]      // reads back as 90
    [InlineData(-10, 0, 0)]      // reads back as 350
    [InlineData(30, 200, -45)]
    [InlineData(-60, 10, 170)]
    [InlineData(89, 45, 20)]
    [InlineData(90, 30, 0)]
    [InlineData(-90, 300, 0)]
    public void EulerReadBackIsInRangeAndDescribesTheSameRotation(float x, float y, float z)
    {
        // The angles go through a quaternion and back without any object, so this tests MathUtil
        // by itself.
        var q = MathUtil.FromEuler(x, y, z);
        var e = MathUtil.ToEuler(q);
        // Angles must come back below 360, so a full turn has to read as 0. A roll of -45, for
        // example, comes back as 315.
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.9999f);
        var back = MathUtil.FromEuler(e);
        // A quaternion and its negative describe the same rotation, so the dot product may be near
        // 1 or near -1; hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"({x},{y},{z}) read back as {e}");
        // At a pitch of 90 or -90 yaw and roll turn about the same axis, and many pairs of them
        // give one rotation. Those rows are held to the rotation check above, while the row with
        // pitch 89 must still return its own angles.
        if (MathF.Abs(x) < 89.5f)
        {
            // Away from straight up/down, each angle reads back as given (mod 360).
            Assert.Equal(MathUtil.Wrap360(x), e.X, 0.01f);
            Assert.Equal(MathUtil.Wrap360(y), e.Y, 0.01f);
            Assert.Equal(MathUtil.Wrap360(z), e.Z, 0.01f);
        }
    }

    /// <summary>
    /// Builds a chain of three objects whose world values can be worked out by hand, then converts
    /// points, directions and vectors through it. The scale of the middle object differs by axis,
    /// so a scale applied to the wrong axis, or left out, changes the result.
    /// </summary>
    [Fact]
    public void PointsAndDirectionsRoundTripThroughAScaledParentChain()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root").Transform;
        root.Position = new Vector3(10, 0, 0);
        root.EulerAngles = new Vector3(0, 90, 0);
        root.LocalScale = new Vector3(2, 2, 2);
        var mid = new GameObject("mid", root).Transform;
        mid.LocalPosition = new Vector3(0, 0, 1);
        mid.LocalEulerAngles = new Vector3(0, 90, 0);
        mid.LocalScale = new Vector3(1, 3, 1);
        var leaf = new GameObject("leaf", mid).Transform;
        leaf.LocalPosition = new Vector3(0, 1, 1);

        // root: local (0,0,1) scaled by 2, yawed 90 -> (2,0,0); plus (10,0,0).
        Close(new Vector3(12, 0, 0), mid.Position);
        // mid yaws another 90 (facing -z); leaf local (0,1,1) scaled (1,3,1) then by 2 -> up 6, forward 2 along -z.
        Close(new Vector3(12, 6, -2), leaf.Position);
        // Two yaws of 90 add up to 180, which turns forward from +z to -z.
        Close(new Vector3(0, 0, -1), leaf.Forward);
        Assert.Equal(180f, leaf.EulerAngles.Y, 0.01f);
        // Scales multiply down the chain, axis by axis: 2 * 1, 2 * 3, 2 * 1.
        Close(new Vector3(2, 6, 2), leaf.LossyScale);

        var p = new Vector3(0.3f, -2f, 5f);
        // The point has three different components, so swapped axes would show. The leaf is tried
        // from local to world and back, the root the other way round.
        Close(p, leaf.InverseTransformPoint(leaf.TransformPoint(p)));
        Close(p, root.TransformPoint(root.InverseTransformPoint(p)));
        var d = Vector3.Normalize(new Vector3(1, 2, 3));
        Close(d, leaf.InverseTransformDirection(leaf.TransformDirection(d)));
        Assert.Equal(1f, leaf.TransformDirection(d).Length(), 1e-5f); // directions ignore scale
        // One unit up grows by 3 in mid and by 2 in root, giving 6. The yaws turn about this axis
        // and leave its direction alone.
        Close(new Vector3(0, 6, 0), leaf.TransformVector(Vector3.UnitY)); // vectors do not
        Close(leaf.Position, leaf.LocalToWorldMatrix.Translation);

        // Moving the root moves the whole chain.
        root.Position += new Vector3(0, 1, 0);
        // The world positions were already read above, so a value remembered from then would show
        // here as a height of 6 instead of 7.
        Close(new Vector3(12, 7, -2), leaf.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParentKeepsTheWorldPoseOnlyWhenAsked(bool worldPositionStays)
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(5, 1, -2);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").Transform;
        child.Position = new Vector3(1, 2, 3);
        child.EulerAngles = new Vector3(10, 20, 30);
        // A point one unit ahead of the child shows its scale as well as its pose. Under a parent
        // scaled by 2 it lands in the same place only if the child's local scale is halved.
        var probe = new Vector3(0, 0, 1);
        var worldProbe = child.TransformPoint(probe);
        var pos = child.Position;
        var rot = child.Rotation;

        child.SetParent(parent, worldPositionStays);
        Assert.Same(parent, child.Parent);
        // An object with a parent is no longer a root of the scene; detaching it at the end of the
        // test puts it back in the list.
        Assert.DoesNotContain(child.GameObject, host.Scene.RootObjects);

        if (worldPositionStays)
        {
            Close(pos, child.Position);
            Assert.True(MathF.Abs(Quaternion.Dot(rot, child.Rotation)) > 0.99999f);
            Close(worldProbe, child.TransformPoint(probe)); // the scale is kept too
        }
        else
        {
            Close(new Vector3(1, 2, 3), child.LocalPosition);
            // The local numbers stay and are now read in the parent's space: (1,2,3) doubled is
            // (2,4,6), yawed by 90 it is (6,4,-2), and with the parent's position added the child
            // stands at (11,5,-4).
            Close(parent.TransformPoint(new Vector3(1, 2, 3)), child.Position);
        }

        // The parent is already above the child, so this would close a loop in which neither
        // object has a root. It has to be refused.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
        child.SetParent(null);
        Assert.Contains(child.GameObject, host.Scene.RootObjects);
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, -1)]
    [InlineData(0, -1, 0)]   // straight down: up is parallel to the view
    [InlineData(0, 1, 0)]
    [InlineData(3, 4, -5)]
    public void LookRotationPointsForwardWhereAsked(float x, float y, float z)
    {
        using var host = new HeadlessHost();
        var t = new GameObject("cam").Transform;
        t.Position = new Vector3(1, 1, 1);
        var dir = Vector3.Normalize(new Vector3(x, y, z));
        // The target is given as a point seven units away, so the result has to depend on its
        // direction and not on its distance.
        t.LookAt(t.Position + dir * 7f);
        Close(dir, t.Forward);
        // This also guards the vertical views: if no right axis could be found there, the result
        // would not be a number and the comparison would fail.
        Assert.Equal(0f, Vector3.Dot(t.Forward, t.Right), 1e-5f);
        // Looking straight up or down leaves the up axis level, with no world-up side to be on, so
        // those rows skip this check. The slanted row has a Y of about 0.57 and is held to it.
        if (MathF.Abs(dir.Y) < 0.99f) Assert.True(t.Up.Y > 0f, "up stays on the world-up side");
    }
}
