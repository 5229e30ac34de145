using System.Numerics;

namespace VexGT.Platform;

/// <summary>
/// The world frame is left-handed (z forward); the GPU side is right-handed. The window backend mirrors z at its
/// boundary and nowhere else: world (x, y, z) is drawn at (x, y, −z).
/// </summary>
public static class RenderSpace
{
    /// <summary>The mirror itself, as a row-vector matrix.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Position(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>Directions mirror like positions.</summary>
    public static Vector3 Direction(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>The rotation that acts on mirrored vectors as <paramref name="world"/> acts on world vectors.</summary>
    public static Quaternion Rotation(Quaternion world) => new(-world.X, -world.Y, world.Z, world.W);

    /// <summary>
    /// Model matrix for a mesh whose vertices are in world convention, placed by the world matrix <paramref name="localToWorld"/>:
    /// local point → render point. Row-vector convention (transpose it for raylib).
    /// </summary>
    public static Matrix4x4 ModelMatrix(in Matrix4x4 localToWorld) => localToWorld * Mirror;

    /// <summary>Euler degrees in the world convention to the render-space rotation.</summary>
    public static Quaternion RotationFromEuler(Vector3 eulerDegrees) => Rotation(MathUtil.FromEuler(eulerDegrees));
}
