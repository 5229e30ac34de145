using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game;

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
        var t = car.transform;
        var body = t.Find(CarVisuals.BodyName)!.gameObject;
        int layer = car.layer;

        car.AddComponent<Vex_CarDamage>(d =>
        {
            d.mainChassis = body;
            d.colliders = car.GetComponents<Collider>();
        });

        // The brake lamps' glow: a copy of the tail lamps just behind them, shown only while braking, with the
        // red light it throws on what is behind.
        var brake = new GameObject(BrakeLightsName, t) { layer = layer };
        var glowMesh = meshes.TailLights.Copy("BrakeGlow");
        var v = glowMesh.vertices;
        for (int i = 0; i < v.Length; i++) v[i] += new Vector3(0, 0, -0.004f);
        glowMesh.MarkModified();
        glowMesh.RecalculateBounds();
        var glow = new Material(new Color(0.9f, 0.05f, 0.04f), "BrakeGlow") { emissionColor = Color.black, specular = 0.4f };
        var brakeRenderer = brake.AddComponent<MeshRenderer>(r => { r.mesh = glowMesh; r.material = glow; r.castShadows = false; });
        var tb = meshes.TailLights.bounds;
        var brakeLamp = new GameObject("BrakeLamp", brake.transform);
        brakeLamp.transform.localPosition = new Vector3(0, tb.center.Y, tb.min.Z - 0.35f);
        brakeLamp.AddComponent<Light>(l => { l.type = LightType.Point; l.color = new Color(1f, 0.06f, 0.04f); l.intensity = 2.2f; l.range = 6f; l.shadows = false; });
        brake.SetActive(false);

        // Headlamps: a light ahead of each lamp reaching down the road.
        var front = new GameObject(FrontLightsName, t) { layer = layer };
        var hb = meshes.HeadLights.bounds;
        foreach (float side in new[] { -1f, 1f })
        {
            var lamp = new GameObject(side < 0 ? "HeadLampLeft" : "HeadLampRight", front.transform);
            lamp.transform.localPosition = new Vector3(side * hb.extents.X * 0.6f, hb.center.Y, hb.max.Z + 2.5f);
            lamp.AddComponent<Light>(l => { l.type = LightType.Point; l.color = new Color(1f, 0.96f, 0.85f); l.intensity = 1.5f; l.range = 8f; l.shadows = false; });
        }

        var flames = new ParticleSystem[meshes.Exhausts.Length];
        for (int i = 0; i < flames.Length; i++)
        {
            var go = new GameObject(FlameName + i, t) { layer = layer };
            go.transform.localPosition = meshes.Exhausts[i];
            flames[i] = go.AddComponent<ParticleSystem>(p =>
            {
                p.maxParticles = 24; p.rateOverTime = 0f; p.startLifetime = 0.09f;
                p.startSize = 0.12f; p.endSize = 0.3f; p.startSpeed = 2.5f; p.spread = 0.25f; p.gravity = Vector3.Zero;
                p.startColor = new Color(1f, 0.62f, 0.18f, 0.95f); p.endColor = new Color(1f, 0.25f, 0.05f, 0f);
            });
        }

        var engineLamp = BuildDash(car, layer);
        if (car.GetComponent<Drivetrain>() is Drivetrain older)
        {
            // The older drivetrain switches its own brake lights and fires its own backfires.
            older.brakeLights = brake;
            older.brakeLightMat = brakeRenderer;
            older.backfirePS = flames.Length > 0 ? flames[0] : null;
            return;
        }
        car.AddComponent<Vex_Lights>(l =>
        {
            l.brakeLightMat = brakeRenderer;
            l.HideBrakeLights = true;
            l.EngineOnLightMat = engineLamp;
            l.usefrontlights = true;
            l.frontlights = front;
            l.frontLightMat = body.transform.Find(CarVisuals.HeadLightsName)?.gameObject.GetComponent<MeshRenderer>();
            l.backFireEnabled = true;
            l.backFire = flames;
        });
    }

    /// <summary>Builds the dash and its dashboard component; returns the engine lamp for the car lights.</summary>
    private static MeshRenderer BuildDash(GameObject car, int layer)
    {
        var t = car.transform;
        var cockpit = t.Find(CarVisuals.CockpitWheelName);
        var seatWheel = cockpit?.localPosition ?? new Vector3(0.4f, 0.2f, 0.3f);
        var rake = cockpit?.localRotation ?? Quaternion.Identity;
        var dash = new GameObject(DashName, t) { layer = layer };
        // Beyond the wheel at the foot of the windscreen, above the rim as the driver sees it, tilted with the column.
        dash.transform.localPosition = seatWheel + new Vector3(0f, 0.2f, 0.3f);
        dash.transform.localRotation = rake;

        var panel = new GameObject("DashPanel", dash.transform) { layer = layer };
        panel.transform.localPosition = new Vector3(0, 0.005f, 0.004f);
        panel.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = MeshBuilder.Quad(0.3f, 0.12f, new Color(0.02f, 0.02f, 0.025f));
            r.material = new Material(Color.white, "DashPanel") { specular = 0.05f };
            r.castShadows = false;
        });

        Vex_DashText Label(string name, Vector3 at, float size, Color color, float anchor)
        {
            var go = new GameObject(name, dash.transform) { layer = layer };
            go.transform.localPosition = at;
            return go.AddComponent<Vex_DashText>(x => { x.characterSize = size; x.color = color; x.anchor = anchor; });
        }
        var white = new Color(0.95f, 0.95f, 0.92f);
        var gearText = Label("GearText", new Vector3(0, -0.005f, 0), 0.05f, new Color(1f, 0.85f, 0.2f), 0.5f);
        var speedText = Label("SpeedText", new Vector3(-0.045f, -0.015f, 0), 0.026f, white, 1f);
        var rpmText = Label("RpmText", new Vector3(0.045f, -0.015f, 0), 0.02f, white, 0f);
        var fuelText = Label("FuelText", new Vector3(0.13f, -0.045f, 0), 0.013f, new Color(0.5f, 0.85f, 1f), 1f);

        var lampGo = new GameObject(EngineLampName, dash.transform) { layer = layer };
        lampGo.transform.localPosition = new Vector3(-0.125f, -0.045f, -0.001f);
        var engineLamp = lampGo.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = MeshBuilder.Quad(0.012f, 0.012f);
            r.material = new Material(new Color(0.25f, 0.04f, 0.03f), "EngineLamp") { emissionColor = Color.black };
            r.castShadows = false;
        });

        var row = new GameObject(ShiftLightsName, dash.transform) { layer = layer };
        row.transform.localPosition = new Vector3(0, 0.045f, -0.001f);
        var drivetrain = car.GetComponent<Vex_Drivetrain>();
        float maxRpm = drivetrain?.maxRPM ?? 7000f;
        var entries = new Vex_DashBoard.DLClass[ShiftLightCount];
        for (int i = 0; i < ShiftLightCount; i++)
        {
            var go = new GameObject($"ShiftLight{i}", row.transform) { layer = layer };
            go.transform.localPosition = new Vector3((i - (ShiftLightCount - 1) * 0.5f) * 0.022f, 0, 0);
            go.AddComponent<MeshRenderer>(r =>
            {
                r.mesh = MeshBuilder.Quad(0.016f, 0.012f);
                r.material = new Material(Color.white, $"ShiftLight{i}") { specular = 0.1f };
                r.castShadows = false;
            });
            var lit = i < 4 ? new Color(0.1f, 1f, 0.2f) : i < 7 ? new Color(1f, 0.8f, 0.05f) : new Color(1f, 0.08f, 0.05f);
            var light = go.AddComponent<Vex_DashLightObject>(l =>
            {
                l.EnabledColor = lit; l.FlickeringColor = new Color(0.25f, 0.45f, 1f); l.EmmissionIntensity = 1.4f;
            });
            entries[i] = new Vex_DashBoard.DLClass { dashLightScript = light, EnableRpm = ShiftLightRpm(i, ShiftLightCount, maxRpm), FlickerRpm = ShiftBlinkRpm(maxRpm) };
        }

        car.AddComponent<Vex_DashBoard>(b =>
        {
            b.GearText = gearText; b.SpeedText = speedText; b.RpmText = rpmText; b.FuelText = fuelText;
            b.DLObject = entries;
        });
        return engineLamp;
    }
}
