using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game;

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
    /// Fills the car's "Body" with the painted shell (with a <see cref="Vex_LiverySelect"/> holding the five liveries),
    /// trim, glass, head and tail lamps and stripes; puts a wheel under each "WheelModel" and a rim on the cockpit
    /// wheel object when there is one. The body is shaped round the car's actual wheel positions.
    /// </summary>
    public static void Dress(GameObject car, CarLook look) => Dress(car, look, null);

    /// <summary>A visual-only car (no physics, driving or sound) with the set-up's wheel layout, standing on the ground.</summary>
    public static GameObject BuildPreview(CarSetup setup, CarLook look, Transform? parent, Vector3 localGroundPosition, Quaternion localRotation, string? name = null)
    {
        var root = parent != null ? new GameObject(name ?? setup.name, parent) : new GameObject(name ?? setup.name);
        new GameObject(BodyName, root.transform);
        var wl = setup.wheels;
        float rearZ = wl.frontAxleZ - wl.wheelbase;
        var positions = new[]
        {
            new Vector3(-wl.frontTrack / 2f, 0f, wl.frontAxleZ), new Vector3(wl.frontTrack / 2f, 0f, wl.frontAxleZ),
            new Vector3(-wl.rearTrack / 2f, 0f, rearZ), new Vector3(wl.rearTrack / 2f, 0f, rearZ),
        };
        for (int i = 0; i < 4; i++)
        {
            var axle = i < 2 ? wl.front : wl.rear;
            var wheel = new GameObject(CarFactory.WheelNames[i], root.transform);
            wheel.transform.localPosition = positions[i];
            // Where a driving car's wheel model rests: half its travel below the mount.
            var model = new GameObject(WheelModelName, wheel.transform);
            model.transform.localPosition = new Vector3(0, -axle.suspensionTravel * 0.5f, 0);
        }
        var cockpit = new GameObject(CockpitWheelName, root.transform);
        cockpit.transform.localPosition = setup.cockpit.position.ToVector3();
        cockpit.transform.localRotation = MathUtil.FromEuler(setup.cockpit.columnRake, 0f, 0f);
        var front = wl.front;
        root.transform.localPosition = localGroundPosition + Vector3.Transform(Vector3.UnitY, localRotation) * (front.radius + front.suspensionTravel * 0.5f);
        root.transform.localRotation = localRotation;
        Dress(root, look, front.radius);
        return root;
    }

    /// <summary>The five livery materials of a look, livery 0 first.</summary>
    public static Material[] LiveryMaterials(CarLook look) =>
        look.liveries.Select(l => new Material(Color.FromHex(l.paint), $"{look.name} {l.name}") { specular = 0.55f }).ToArray();

    private static void Dress(GameObject car, CarLook look, float? tyreRadius)
    {
        var t = car.transform;
        var wheels = new Transform[4];
        var models = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            wheels[i] = t.Find(CarFactory.WheelNames[i]) ?? throw new InvalidOperationException($"Car '{car.name}' has no wheel object '{CarFactory.WheelNames[i]}'.");
            models[i] = wheels[i].Find(WheelModelName) ?? throw new InvalidOperationException($"Wheel '{wheels[i].name}' of car '{car.name}' has no '{WheelModelName}' child.");
        }
        var placement = Placement(wheels, models, look, tyreRadius);
        var meshes = CarMeshes.Build(look, placement);
        int layer = car.layer;

        var body = t.Find(BodyName)?.gameObject ?? new GameObject(BodyName, t);
        body.layer = layer;
        var liveries = LiveryMaterials(look);
        var bodyRenderer = body.AddComponent<MeshRenderer>(r => { r.mesh = meshes.Body; r.material = liveries[0]; });
        Part(body, TrimName, meshes.Trim, new Material(Color.white, "Trim") { specular = 0.12f }, layer);
        Part(body, GlassName, meshes.Glass, new Material(new Color(0.06f, 0.075f, 0.1f), "Glass") { specular = 0.9f }, layer);
        var head = new Material(new Color(0.92f, 0.93f, 0.95f), "HeadLights") { emissionColor = new Color(0.85f, 0.85f, 0.8f), specular = 0.6f };
        head.EnableKeyword(Material.EmissionKeyword);
        Part(body, HeadLightsName, meshes.HeadLights, head, layer);
        // Tail lamps rest dark red; the car's lights switch their emission.
        var tail = new Material(new Color(0.6f, 0.04f, 0.04f), "TailLights") { emissionColor = Color.black, specular = 0.5f };
        tail.EnableKeyword(Material.EmissionKeyword);
        Part(body, TailLightsName, meshes.TailLights, tail, layer);

        var stripeMeshes = look.liveries.Select(l => l.stripes == "none" ? null : meshes.Stripes[l.stripes]).ToArray();
        var stripeMaterials = look.liveries.Select(l => new Material(Color.FromHex(l.stripe), $"Stripe {l.name}") { specular = 0.55f }).ToArray();
        var stripes = Part(body, StripesName, stripeMeshes[0], stripeMaterials[0], layer);

        body.AddComponent<Vex_LiverySelect>(l => { l.material = liveries; l.rend = bodyRenderer; l.carName = look.name; });
        body.AddComponent<CarLiveryTrim>(c =>
        {
            c.body = bodyRenderer; c.liveries = liveries; c.stripes = stripes;
            c.stripeMeshes = stripeMeshes; c.stripeMaterials = stripeMaterials;
        });

        var wheelMaterial = new Material(Color.white, "Wheel") { specular = 0.25f };
        for (int i = 0; i < 4; i++)
        {
            var mesh = wheels[i].localPosition.X < 0 ? meshes.LeftWheel : meshes.RightWheel;
            Part(models[i].gameObject, WheelVisualName, mesh, wheelMaterial, layer);
        }

        var cockpit = t.Find(CockpitWheelName);
        if (cockpit != null)
            Part(cockpit.gameObject, CockpitWheelVisualName, meshes.SteeringWheel, new Material(Color.white, "SteeringWheel") { specular = 0.2f }, layer);

        // A driving car (not a preview) gets its damage, dash and lights, which work on the parts just made.
        if (car.GetComponent<Vex_Drivetrain>() != null) CarFittings.Fit(car, meshes);
    }

    private static WheelPlacement Placement(Transform[] wheels, Transform[] models, CarLook look, float? tyreRadius)
    {
        float radius = 0, ground = 0;
        for (int i = 0; i < 4; i++)
        {
            var physics = wheels[i].gameObject.GetComponent<Vex_RaycastWheel>();
            float r = physics?.radius ?? tyreRadius ?? look.tyreRadius;
            // A driving wheel's model rests half its travel down; a preview's model is already placed there.
            float rest = physics != null ? -physics.suspensionTravel * 0.5f : models[i].localPosition.Y;
            radius += r / 4f;
            ground += (wheels[i].localPosition.Y + rest - r) / 4f;
        }
        float front = (wheels[0].localPosition.Z + wheels[1].localPosition.Z) * 0.5f;
        float rear = (wheels[2].localPosition.Z + wheels[3].localPosition.Z) * 0.5f;
        float ft = (MathF.Abs(wheels[0].localPosition.X) + MathF.Abs(wheels[1].localPosition.X)) * 0.5f;
        float rt = (MathF.Abs(wheels[2].localPosition.X) + MathF.Abs(wheels[3].localPosition.X)) * 0.5f;
        return new WheelPlacement(front, rear, ft, rt, radius, look.tyreWidth, ground);
    }

    private static MeshRenderer Part(GameObject parent, string name, Mesh? mesh, Material material, int layer)
    {
        var go = new GameObject(name, parent.transform) { layer = layer };
        return go.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = material; r.enabled = mesh != null; });
    }
}

/// <summary>Keeps a car's stripes in step with its livery: each livery has its own stripe pattern and colour.</summary>
public sealed class CarLiveryTrim : Component
{
    public MeshRenderer? body;
    public Material[] liveries = Array.Empty<Material>();
    public MeshRenderer? stripes;
    /// <summary>Stripe geometry per livery (null: no stripes).</summary>
    public Mesh?[] stripeMeshes = Array.Empty<Mesh?>();
    public Material[] stripeMaterials = Array.Empty<Material>();
    private Material? shown;

    public override void LateUpdate()
    {
        if (body == null || stripes == null || ReferenceEquals(body.material, shown)) return;
        shown = body.material;
        int i = Array.IndexOf(liveries, shown);
        if (i < 0 || i >= stripeMeshes.Length) { stripes.enabled = false; return; }
        stripes.mesh = stripeMeshes[i];
        if (i < stripeMaterials.Length) stripes.material = stripeMaterials[i];
        stripes.enabled = stripeMeshes[i] != null;
    }
}
