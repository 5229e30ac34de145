using System.Numerics;
using VexGT.Game.Cars;
using VexGT.Game.Menus;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Game.Vehicle.Wheels;
using VexGT.Game.Vehicle;
using VexGT.Platform;

namespace VexGT.Game.Visuals;

/// <summary>
/// Dresses assembled cars with their visible parts: the painted body with its five liveries, trim, glass, lamps,
/// wheels and the cockpit wheel. Works on driving cars (from <see cref="CarFactory"/>) and on visual-only previews.
/// </summary>
public static class CarVisuals
{
    /// <summary>Names of the objects the dressing creates (lights are switched by these names).</summary>
    public const string BodyName = "Body", TrimName = "Trim", GlassName = "Glass", StripesName = "Stripes",
        HeadLightsName = "HeadLights", TailLightsName = "TailLights", WheelModelName = "WheelModel",
        WheelVisualName = "WheelVisual", CockpitWheelName = "SteeringWheel", CockpitWheelVisualName = "SteeringWheelVisual";

    /// <summary>Builds car <paramref name="carNumber"/> (1..3) ready to drive and dresses it.</summary>
    public static GameObject BuildCar(int carNumber, Vector3 groundPosition, Quaternion rotation)
    {
        var car = CarFactory.Build(CarSetupLoader.LoadCar(carNumber), groundPosition, rotation);
        Dress(car, CarLookLoader.LoadCar(carNumber));
        return car;
    }

    /// <summary>
    /// Fills the car's "Body" with the painted shell (with a <see cref="LiverySelect"/> holding the five liveries),
    /// trim, glass, head and tail lamps and stripes; puts a wheel under each "WheelModel" and a rim on the cockpit
    /// wheel object when there is one. The body is shaped round the car's actual wheel positions.
    /// </summary>
    public static void Dress(GameObject car, CarLook look) => Dress(car, look, null);

    /// <summary>A visual-only car (no physics, driving or sound) with the set-up's wheel layout, standing on the ground.</summary>
    public static GameObject BuildPreview(CarSetup setup, CarLook look, Transform? parent, Vector3 localGroundPosition, Quaternion localRotation, string? name = null)
    {
        var root = parent != null ? new GameObject(name ?? setup.Name, parent) : new GameObject(name ?? setup.Name);
        new GameObject(BodyName, root.Transform);
        var wl = setup.Wheels;
        float rearZ = wl.FrontAxleZ - wl.Wheelbase;
        var positions = new[]
        {
            new Vector3(-wl.FrontTrack / 2f, 0f, wl.FrontAxleZ), new Vector3(wl.FrontTrack / 2f, 0f, wl.FrontAxleZ),
            new Vector3(-wl.RearTrack / 2f, 0f, rearZ), new Vector3(wl.RearTrack / 2f, 0f, rearZ),
        };
        for (int i = 0; i < 4; i++)
        {
            var axle = i < 2 ? wl.Front : wl.Rear;
            var wheel = new GameObject(CarFactory.WheelNames[i], root.Transform);
            wheel.Transform.LocalPosition = positions[i];
            // Where a driving car's wheel model rests: half its travel below the mount.
            var model = new GameObject(WheelModelName, wheel.Transform);
            model.Transform.LocalPosition = new Vector3(0, -axle.SuspensionTravel * 0.5f, 0);
        }
        var cockpit = new GameObject(CockpitWheelName, root.Transform);
        cockpit.Transform.LocalPosition = setup.Cockpit.Position.ToVector3();
        cockpit.Transform.LocalRotation = MathUtil.FromEuler(setup.Cockpit.ColumnRake, 0f, 0f);
        var front = wl.Front;
        root.Transform.LocalPosition = localGroundPosition + Vector3.Transform(Vector3.UnitY, localRotation) * (front.Radius + front.SuspensionTravel * 0.5f);
        root.Transform.LocalRotation = localRotation;
        Dress(root, look, front.Radius);
        return root;
    }

    /// <summary>The five livery materials of a look, livery 0 first.</summary>
    public static Material[] LiveryMaterials(CarLook look) =>
        look.Liveries.Select(l => new Material(Color.FromHex(l.Paint), $"{look.Name} {l.Name}") { Specular = 0.55f }).ToArray();

    private static void Dress(GameObject car, CarLook look, float? tyreRadius)
    {
        var t = car.Transform;
        var wheels = new Transform[4];
        var models = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            wheels[i] = t.Find(CarFactory.WheelNames[i]) ?? throw new InvalidOperationException($"Car '{car.Name}' has no wheel object '{CarFactory.WheelNames[i]}'.");
            models[i] = wheels[i].Find(WheelModelName) ?? throw new InvalidOperationException($"Wheel '{wheels[i].Name}' of car '{car.Name}' has no '{WheelModelName}' child.");
        }
        var placement = Placement(wheels, models, look, tyreRadius);
        bool driving = car.GetComponent<Drivetrain>() != null;
        // Only a driving car dents; a preview's panels stay whole. A run that presents nothing (headless, no
        // screenshot) keeps the parts and their components but gives them no geometry to draw or dent.
        var meshes = !driving ? CarMeshes.Build(look, placement, dentable: false)
            : Engine.Current.Presenting ? CarMeshes.Build(look, placement) : CarMeshes.BuildBare(look, placement);
        int layer = car.Layer;

        var body = t.Find(BodyName)?.GameObject ?? new GameObject(BodyName, t);
        body.Layer = layer;
        var liveries = LiveryMaterials(look);
        var bodyRenderer = body.AddComponent<MeshRenderer>(r => { r.Mesh = meshes.Body; r.Material = liveries[0]; });
        Part(body, TrimName, meshes.Trim, new Material(Color.White, "Trim") { Specular = 0.12f }, layer);
        Part(body, GlassName, meshes.Glass, new Material(new Color(0.06f, 0.075f, 0.1f), "Glass") { Specular = 0.9f }, layer);
        var head = new Material(new Color(0.92f, 0.93f, 0.95f), "HeadLights") { EmissionColor = new Color(0.85f, 0.85f, 0.8f), Specular = 0.6f };
        head.EnableKeyword(Material.EmissionKeyword);
        Part(body, HeadLightsName, meshes.HeadLights, head, layer);
        // Tail lamps rest dark red; the car's lights switch their emission.
        var tail = new Material(new Color(0.6f, 0.04f, 0.04f), "TailLights") { EmissionColor = Color.Black, Specular = 0.5f };
        tail.EnableKeyword(Material.EmissionKeyword);
        Part(body, TailLightsName, meshes.TailLights, tail, layer);

        var stripeMeshes = look.Liveries.Select(l => l.Stripes == "none" ? null : meshes.Stripes.GetValueOrDefault(l.Stripes)).ToArray();
        var stripeMaterials = look.Liveries.Select(l => new Material(Color.FromHex(l.Stripe), $"Stripe {l.Name}") { Specular = 0.55f }).ToArray();
        var stripes = Part(body, StripesName, stripeMeshes[0], stripeMaterials[0], layer);

        body.AddComponent<LiverySelect>(l => { l.Material = liveries; l.Rend = bodyRenderer; l.CarName = look.Name; });
        var trim = body.AddComponent<CarLiveryTrim>(c =>
        {
            c.Body = bodyRenderer; c.Liveries = liveries; c.Stripes = stripes;
            c.StripeMeshes = stripeMeshes; c.StripeMaterials = stripeMaterials;
        });

        var wheelMaterial = new Material(Color.White, "Wheel") { Specular = 0.25f };
        var wheelRenderers = new MeshRenderer[4];
        for (int i = 0; i < 4; i++)
        {
            var mesh = wheels[i].LocalPosition.X < 0 ? meshes.LeftWheel : meshes.RightWheel;
            wheelRenderers[i] = Part(models[i].GameObject, WheelVisualName, mesh, wheelMaterial, layer);
        }

        var cockpit = t.Find(CockpitWheelName);
        if (cockpit != null)
        {
            var rim = Part(cockpit.GameObject, CockpitWheelVisualName, meshes.SteeringWheel, new Material(Color.White, "SteeringWheel") { Specular = 0.2f }, layer);
            rim.CullDistance = CarFarLook.InteriorDistance;
        }

        // A driving car far from the camera is drawn as one mesh; a preview in the menu is always near, and a run
        // that shows nothing draws none.
        if (driving && Engine.Current.Presenting)
            trim.FarLook = CarFarLook.Attach(car, body, look, placement, meshes, stripeMaterials, wheelRenderers, layer);

        // A driving car (not a preview) gets its damage, dash and lights, which work on the parts just made.
        if (driving) CarFittings.Fit(car, meshes);
    }

    private static WheelPlacement Placement(Transform[] wheels, Transform[] models, CarLook look, float? tyreRadius)
    {
        float radius = 0, ground = 0;
        for (int i = 0; i < 4; i++)
        {
            var physics = wheels[i].GameObject.GetComponent<RaycastWheel>();
            float r = physics?.Radius ?? tyreRadius ?? look.TyreRadius;
            // A driving wheel's model rests half its travel down; a preview's model is already placed there.
            float rest = physics != null ? -physics.SuspensionTravel * 0.5f : models[i].LocalPosition.Y;
            radius += r / 4f;
            ground += (wheels[i].LocalPosition.Y + rest - r) / 4f;
        }
        float front = (wheels[0].LocalPosition.Z + wheels[1].LocalPosition.Z) * 0.5f;
        float rear = (wheels[2].LocalPosition.Z + wheels[3].LocalPosition.Z) * 0.5f;
        float ft = (MathF.Abs(wheels[0].LocalPosition.X) + MathF.Abs(wheels[1].LocalPosition.X)) * 0.5f;
        float rt = (MathF.Abs(wheels[2].LocalPosition.X) + MathF.Abs(wheels[3].LocalPosition.X)) * 0.5f;
        return new WheelPlacement(front, rear, ft, rt, radius, look.TyreWidth, ground);
    }

    private static MeshRenderer Part(GameObject parent, string name, Mesh? mesh, Material material, int layer)
    {
        var go = new GameObject(name, parent.Transform) { Layer = layer };
        return go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; r.Enabled = mesh != null; });
    }
}

/// <summary>Keeps a car's stripes in step with its livery: each livery has its own stripe pattern and colour.</summary>
public sealed class CarLiveryTrim : Component, IPresentation
{
    public MeshRenderer? Body;
    public Material[] Liveries = Array.Empty<Material>();
    public MeshRenderer? Stripes;
    /// <summary>Stripe geometry per livery (null: no stripes).</summary>
    public Mesh?[] StripeMeshes = Array.Empty<Mesh?>();
    public Material[] StripeMaterials = Array.Empty<Material>();
    /// <summary>The one-mesh look of a driving car seen from afar, painted to match; null on previews.</summary>
    internal CarFarLook? FarLook;
    private Material? shown;

    public override void LateUpdate()
    {
        if (Body == null || Stripes == null || ReferenceEquals(Body.Material, shown)) return;
        shown = Body.Material;
        int i = Array.IndexOf(Liveries, shown);
        FarLook?.Paint(shown.Color, i);
        if (i < 0 || i >= StripeMeshes.Length) { Stripes.Enabled = false; return; }
        Stripes.Mesh = StripeMeshes[i];
        if (i < StripeMaterials.Length) Stripes.Material = StripeMaterials[i];
        Stripes.Enabled = StripeMeshes[i] != null;
    }
}
