/*
 * Keeps an axis-aligned box as a centre and half-size, and a ray with a normalised direction.
 * Growing a box goes through its Min and Max corners, which SetMinMax turns back into centre and
 * half-size. A default box is a point at the origin, so encapsulating into it keeps the origin
 * inside.
 */
using System.Numerics;

namespace VexGT.Platform;

/// <summary>An axis-aligned box given by centre and size (metres).</summary>
public struct Bounds
{
    public Vector3 Center;
    /// <summary>Half the size.</summary>
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size) { this.Center = center; Extents = size * 0.5f; }

    /// <summary>
    /// Setting the size leaves Center alone, so opposite faces move equally.
    /// </summary>
    public Vector3 Size { readonly get => Extents * 2f; set => Extents = value * 0.5f; }
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>
    /// The corners are not sorted: a min above max on an axis gives a negative extent, and Contains
    /// then rejects every point.
    /// </summary>
    public void SetMinMax(Vector3 min, Vector3 max) { Center = (min + max) * 0.5f; Extents = (max - min) * 0.5f; }

    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));

    public void Encapsulate(Bounds b) => SetMinMax(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));

    public readonly bool Contains(Vector3 p) =>
        p.X >= Center.X - Extents.X && p.X <= Center.X + Extents.X &&
        p.Y >= Center.Y - Extents.Y && p.Y <= Center.Y + Extents.Y &&
        p.Z >= Center.Z - Extents.Z && p.Z <= Center.Z + Extents.Z;

    public readonly bool Intersects(Bounds o)
    {
        // Boxes overlap when centre distance is within the summed half-sizes on all axes; touching
        // counts, as 3 <= 1 + 2.
        var d = Vector3.Abs(Center - o.Center);
        var e = Extents + o.Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    /// <summary>The axis-aligned box around this box after an affine transform (row-vector convention).</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        // Translation enters only here; the extents use just the 3x3 part. Absolute values stop
        // signed terms cancelling: unit extents turned 45 degrees about Z give about 1.414 on X
        // and Y.
        var c = Vector3.Transform(Center, m);
        // Extents of a transformed box: sum of |column| contributions.
        var e = new Vector3(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        return new Bounds { Center = c, Extents = e };
    }

    public override readonly string ToString() => $"Center: {Center}, Extents: {Extents}";
}

/// <summary>A half-line from <see cref="Origin"/> along the unit <see cref="Direction"/>.</summary>
public struct Ray
{
    public Vector3 Origin;
    public Vector3 Direction;

    /// <summary>
    /// Normalising makes GetPoint's distance a true length; assigning Direction directly skips
    /// this.
    /// </summary>
    public Ray(Vector3 origin, Vector3 direction) { this.Origin = origin; this.Direction = MathUtil.SafeNormalize(direction); }

    public readonly Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
