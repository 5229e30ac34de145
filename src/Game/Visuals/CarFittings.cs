using System.Numerics;
using VexGT.Game.Hud.Dash;
using VexGT.Game.Vehicle.Legacy;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Game.Vehicle;
using VexGT.Platform;

namespace VexGT.Game.Visuals;

/// <summary>
/// Fits a dressed driving car with what needs its visible parts: body damage over the painted shell and its
/// details, the dash (gear, revs, speed and fuel labels, a row of shift lights, the engine lamp) in front of the
/// cockpit wheel, the brake-light glow with its red lamp, the headlamps' light and the exhaust flames.
/// </summary>
public static class CarFittings
{
    public const string DashName = "Dash", BrakeLightsName = "BrakeLights", FrontLightsName = "FrontLights",
        ShiftLightsName = "ShiftLights", EngineLampName = "EngineLamp", FlameName = "BackfireFlame";

    /// <summary>Number of shift lights on the dash.</summary>
    public const int ShiftLightCount = 10;

    /// <summary>Engine speed at which shift light <paramref name="i"/> of <paramref name="count"/> glows: from 72 % to 94 % of <paramref name="maxRpm"/>.</summary>
    public static float ShiftLightRpm(int i, int count, float maxRpm) => maxRpm * (0.72f + 0.22f * i / Math.Max(1, count - 1));

    /// <summary>All lights blink from here: the limiter's band (it cuts in 1000 rpm below the reference).</summary>
    public static float ShiftBlinkRpm(float maxRpm) => maxRpm - 900f;

    /// <summary>Adds the fittings to <paramref name="car"/>, which must be dressed (its "Body" holds the meshes).</summary>
    internal static void Fit(GameObject car, CarMeshSet meshes)
    {
        var t = car.Transform;
        var body = t.Find(CarVisuals.BodyName)!.GameObject;
        int layer = car.Layer;

        car.AddComponent<CarDamage>(d =>
        {
            d.MainChassis = body;
            d.Colliders = car.GetComponents<Collider>();
        });

        // The brake lamps' glow: a copy of the tail lamps just behind them, shown only while braking, with the
        // red light it throws on what is behind.
        var brake = new GameObject(BrakeLightsName, t) { Layer = layer };
        var glowMesh = meshes.TailLights.Copy("BrakeGlow");
        var v = glowMesh.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] += new Vector3(0, 0, -0.004f);
        glowMesh.MarkModified();
        glowMesh.RecalculateBounds();
        var glow = new Material(new Color(0.9f, 0.05f, 0.04f), "BrakeGlow") { EmissionColor = Color.Black, Specular = 0.4f };
        var brakeRenderer = brake.AddComponent<MeshRenderer>(r => { r.Mesh = glowMesh; r.Material = glow; r.CastShadows = false; });
        var tb = meshes.TailLights.Bounds;
        var brakeLamp = new GameObject("BrakeLamp", brake.Transform);
        brakeLamp.Transform.LocalPosition = new Vector3(0, tb.Center.Y, tb.Min.Z - 0.35f);
        brakeLamp.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = new Color(1f, 0.06f, 0.04f); l.Intensity = 2.2f; l.Range = 6f; l.Shadows = false; });
        brake.SetActive(false);

        // Headlamps: a light ahead of each lamp reaching down the road.
        var front = new GameObject(FrontLightsName, t) { Layer = layer };
        var hb = meshes.HeadLights.Bounds;
        foreach (float side in new[] { -1f, 1f })
        {
            var lamp = new GameObject(side < 0 ? "HeadLampLeft" : "HeadLampRight", front.Transform);
            lamp.Transform.LocalPosition = new Vector3(side * hb.Extents.X * 0.6f, hb.Center.Y, hb.Max.Z + 2.5f);
            lamp.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = new Color(1f, 0.96f, 0.85f); l.Intensity = 1.5f; l.Range = 8f; l.Shadows = false; });
        }

        var flames = new ParticleSystem[meshes.Exhausts.Length];
        for (int i = 0; i < flames.Length; i++)
        {
            var go = new GameObject(FlameName + i, t) { Layer = layer };
            go.Transform.LocalPosition = meshes.Exhausts[i];
            flames[i] = go.AddComponent<ParticleSystem>(p =>
            {
                p.MaxParticles = 24; p.RateOverTime = 0f; p.StartLifetime = 0.09f;
                p.StartSize = 0.12f; p.EndSize = 0.3f; p.StartSpeed = 2.5f; p.Spread = 0.25f; p.Gravity = Vector3.Zero;
                p.StartColor = new Color(1f, 0.62f, 0.18f, 0.95f); p.EndColor = new Color(1f, 0.25f, 0.05f, 0f);
            });
        }

        var engineLamp = BuildDash(car, layer);
        if (car.GetComponent<LegacyDrivetrain>() is LegacyDrivetrain older)
        {
            // The older drivetrain switches its own brake lights and fires its own backfires.
            older.BrakeLights = brake;
            older.BrakeLightMat = brakeRenderer;
            older.BackfirePS = flames.Length > 0 ? flames[0] : null;
            return;
        }
        car.AddComponent<Lights>(l =>
        {
            l.BrakeLightMat = brakeRenderer;
            l.HideBrakeLights = true;
            l.EngineOnLightMat = engineLamp;
            l.UseFrontLights = true;
            l.FrontLights = front;
            l.FrontLightMat = body.Transform.Find(CarVisuals.HeadLightsName)?.GameObject.GetComponent<MeshRenderer>();
            l.BackFireEnabled = true;
            l.BackFire = flames;
        });
    }

    /// <summary>Builds the dash and its dashboard component; returns the engine lamp for the car lights.</summary>
    private static MeshRenderer BuildDash(GameObject car, int layer)
    {
        var t = car.Transform;
        var cockpit = t.Find(CarVisuals.CockpitWheelName);
        var seatWheel = cockpit?.LocalPosition ?? new Vector3(0.4f, 0.2f, 0.3f);
        var rake = cockpit?.LocalRotation ?? Quaternion.Identity;
        var dash = new GameObject(DashName, t) { Layer = layer };
        // Beyond the wheel at the foot of the windscreen, above the rim as the driver sees it, tilted with the column.
        dash.Transform.LocalPosition = seatWheel + new Vector3(0f, 0.2f, 0.3f);
        dash.Transform.LocalRotation = rake;

        var panel = new GameObject("DashPanel", dash.Transform) { Layer = layer };
        panel.Transform.LocalPosition = new Vector3(0, 0.005f, 0.004f);
        panel.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshBuilder.Quad(0.3f, 0.12f, new Color(0.02f, 0.02f, 0.025f));
            r.Material = new Material(Color.White, "DashPanel") { Specular = 0.05f };
            r.CastShadows = false;
            r.CullDistance = CarFarLook.InteriorDistance;
        });

        DashText Label(string name, Vector3 at, float size, Color color, float anchor)
        {
            var go = new GameObject(name, dash.Transform) { Layer = layer };
            go.Transform.LocalPosition = at;
            go.AddComponent<MeshRenderer>(r => r.CullDistance = CarFarLook.InteriorDistance);
            return go.AddComponent<DashText>(x => { x.CharacterSize = size; x.Color = color; x.Anchor = anchor; });
        }
        var white = new Color(0.95f, 0.95f, 0.92f);
        var gearText = Label("GearText", new Vector3(0, -0.005f, 0), 0.05f, new Color(1f, 0.85f, 0.2f), 0.5f);
        var speedText = Label("SpeedText", new Vector3(-0.045f, -0.015f, 0), 0.026f, white, 1f);
        var rpmText = Label("RpmText", new Vector3(0.045f, -0.015f, 0), 0.02f, white, 0f);
        var fuelText = Label("FuelText", new Vector3(0.13f, -0.045f, 0), 0.013f, new Color(0.5f, 0.85f, 1f), 1f);

        var lampGo = new GameObject(EngineLampName, dash.Transform) { Layer = layer };
        lampGo.Transform.LocalPosition = new Vector3(-0.125f, -0.045f, -0.001f);
        var engineLamp = lampGo.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshBuilder.Quad(0.012f, 0.012f);
            r.Material = new Material(new Color(0.25f, 0.04f, 0.03f), "EngineLamp") { EmissionColor = Color.Black };
            r.CastShadows = false;
            r.CullDistance = CarFarLook.InteriorDistance;
        });

        var row = new GameObject(ShiftLightsName, dash.Transform) { Layer = layer };
        row.Transform.LocalPosition = new Vector3(0, 0.045f, -0.001f);
        var drivetrain = car.GetComponent<Drivetrain>();
        float maxRpm = drivetrain?.MaxRPM ?? 7000f;
        var entries = new Dashboard.DLClass[ShiftLightCount];
        for (int i = 0; i < ShiftLightCount; i++)
        {
            var go = new GameObject($"ShiftLight{i}", row.Transform) { Layer = layer };
            go.Transform.LocalPosition = new Vector3((i - (ShiftLightCount - 1) * 0.5f) * 0.022f, 0, 0);
            go.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = MeshBuilder.Quad(0.016f, 0.012f);
                r.Material = new Material(Color.White, $"ShiftLight{i}") { Specular = 0.1f };
                r.CastShadows = false;
                r.CullDistance = CarFarLook.InteriorDistance;
            });
            var lit = i < 4 ? new Color(0.1f, 1f, 0.2f) : i < 7 ? new Color(1f, 0.8f, 0.05f) : new Color(1f, 0.08f, 0.05f);
            var light = go.AddComponent<DashLightObject>(l =>
            {
                l.EnabledColor = lit; l.FlickeringColor = new Color(0.25f, 0.45f, 1f); l.EmmissionIntensity = 1.4f;
            });
            entries[i] = new Dashboard.DLClass { DashLightScript = light, EnableRpm = ShiftLightRpm(i, ShiftLightCount, maxRpm), FlickerRpm = ShiftBlinkRpm(maxRpm) };
        }

        car.AddComponent<Dashboard>(b =>
        {
            b.GearText = gearText; b.SpeedText = speedText; b.RpmText = rpmText; b.FuelText = fuelText;
            b.DLObject = entries;
        });
        return engineLamp;
    }
}
