using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game.Visuals;

/// <summary>
/// A driving car as the camera sees it from afar: shell, trim, glass, lamps, stripes and wheels merged into one
/// mesh, coloured through its vertices, drawn in one call instead of a dozen. The wheels stand at rest and the
/// body shows no dents, which nobody can make out at that distance. Repainted when the livery changes.
/// </summary>
internal sealed class CarFarLook
{
    /// <summary>Metres from the camera beyond which a car is drawn with its far look.</summary>
    public const float Distance = 30f;

    /// <summary>Metres beyond which the cockpit's insides (seen only through the windscreen) are not drawn.</summary>
    public const float InteriorDistance = 4f;

    private readonly Mesh coarseBody;
    private readonly Dictionary<string, Mesh> coarseStripes;
    private readonly (Mesh mesh, Matrix4x4 pose, Color tint)[] fixedParts;
    private readonly string[] stripeStyles;
    private readonly Material[] stripeMaterials;
    private readonly MeshRenderer renderer;
    private Color paint;
    private int livery = -1;

    private CarFarLook(Mesh coarseBody, Dictionary<string, Mesh> coarseStripes, (Mesh, Matrix4x4, Color)[] fixedParts,
        string[] stripeStyles, Material[] stripeMaterials, MeshRenderer renderer)
    {
        this.coarseBody = coarseBody; this.coarseStripes = coarseStripes; this.fixedParts = fixedParts;
        this.stripeStyles = stripeStyles; this.stripeMaterials = stripeMaterials; this.renderer = renderer;
    }

    /// <summary>Gives <paramref name="car"/> its far look and puts its near parts into the same level-of-detail group.</summary>
    public static CarFarLook Attach(GameObject car, GameObject body, CarLook look, WheelPlacement placement, CarMeshSet meshes,
        Material[] stripeMaterials, MeshRenderer[] wheels, int layer)
    {
        var group = car.AddComponent<LodGroup>(g => g.Distance = Distance);
        var near = new List<MeshRenderer>();
        foreach (var r in body.GetComponentsInChildren<MeshRenderer>()) near.Add(r);
        near.AddRange(wheels);
        foreach (var r in near) { r.LodGroup = group; r.LodLevel = 0; }

        Matrix4x4.Invert(body.Transform.LocalToWorldMatrix, out var toBody);
        // Only a drawn car has a far look, and a drawn car's set is whole.
        var parts = new List<(Mesh, Matrix4x4, Color)>
        {
            (meshes.Trim!, Matrix4x4.Identity, Color.White),
            (meshes.Glass!, Matrix4x4.Identity, new Color(0.06f, 0.075f, 0.1f)),
            (meshes.HeadLights, Matrix4x4.Identity, new Color(1f, 1f, 0.97f)),
            (meshes.TailLights, Matrix4x4.Identity, new Color(0.6f, 0.04f, 0.04f)),
        };
        foreach (var w in wheels)
            if (w.Mesh != null) parts.Add((w.Mesh, w.Transform.LocalToWorldMatrix * toBody, Color.White));

        var (coarseBody, coarseStripes) = CarMeshes.BuildCoarse(look, placement);
        // Near, too, the whole panels are drawn until the first dent: a software renderer pays for every triangle.
        meshes.Body!.StandIn = coarseBody;
        foreach (var (style, fine) in meshes.Stripes)
            if (coarseStripes.TryGetValue(style, out var coarse)) fine.StandIn = coarse;
        // The shadow takes the outline only: shell, wings and plain tyres, a fraction of the far look's triangles.
        var shadow = new MeshBuilder();
        shadow.Append(coarseBody, Matrix4x4.Identity);
        shadow.Append(CarMeshes.BuildAero(look, placement), Matrix4x4.Identity);
        foreach (var w in wheels)
        {
            var pose = w.Transform.LocalToWorldMatrix * toBody;
            shadow.AddCylinder(pose.Translation, Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, pose)), placement.TyreRadius, placement.TyreWidth, 10, Color.Black);
        }
        var shadowMesh = shadow.ToMesh("Car shadow");
        var go = new GameObject("FarLook", body.Transform) { Layer = layer };
        var renderer = go.AddComponent<MeshRenderer>(r =>
        {
            r.Material = new Material(Color.White, "Car far") { VertexColors = true, Specular = 0.45f };
            r.LodGroup = group;
            r.LodLevel = 1;
            r.ShadowMesh = shadowMesh;
        });
        var far = new CarFarLook(coarseBody, coarseStripes, parts.ToArray(), look.Liveries.Select(l => l.Stripes).ToArray(), stripeMaterials, renderer);
        far.Paint(Color.FromHex(look.Liveries[0].Paint), 0);
        return far;
    }

    /// <summary>Rebuilds the mesh in <paramref name="bodyColor"/> with the stripes of livery <paramref name="liveryIndex"/> (none when out of range).</summary>
    public void Paint(Color bodyColor, int liveryIndex)
    {
        if (liveryIndex == livery && bodyColor == paint && renderer.Mesh != null) return;
        paint = bodyColor; livery = liveryIndex;
        var mb = new MeshBuilder();
        mb.Append(coarseBody, Matrix4x4.Identity, bodyColor);
        foreach (var (mesh, pose, tint) in fixedParts) mb.Append(mesh, pose, tint);
        if (liveryIndex >= 0 && liveryIndex < stripeStyles.Length && coarseStripes.TryGetValue(stripeStyles[liveryIndex], out var stripes))
            mb.Append(stripes, Matrix4x4.Identity, liveryIndex < stripeMaterials.Length ? stripeMaterials[liveryIndex].Color : Color.White);
        renderer.Mesh = mb.ToMesh("Car far");
    }
}
