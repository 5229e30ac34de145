using System.Numerics;
using VexGT.Game;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>Shift lights, the dash's texts and the car's lamps, read from the drivetrain.</summary>
public class DashboardAndLightsTests
{
    /// <summary>The rig's car with its drivetrain stopped, so a test sets the engine state the instruments read.</summary>
    private static VehicleRig Rig()
    {
        var rig = new VehicleRig();
        rig.Drivetrain.enabled = false;
        rig.Controller.enabled = false;
        return rig;
    }

    private static Vex_DashLightObject ShiftLight(GameObject car, bool flicker)
    {
        var go = new GameObject("Light", car.transform);
        go.AddComponent<MeshRenderer>(r => r.mesh = MeshBuilder.Quad(0.01f, 0.01f));
        return go.AddComponent<Vex_DashLightObject>(l => l.shiftRpmFlickering = flicker);
    }

    private static Color Emission(Component c) => c.gameObject.GetComponent<MeshRenderer>()!.material.effectiveEmission;

    public static TheoryData<float, bool, string> ShiftSteps => new()
    {
        { 5000f, true, "dark" },
        { 6000f, true, "dark" },     // the comparison is strict
        { 6500f, true, "steady" },
        { 7200f, true, "blink" },
        { 7200f, false, "steady" },  // a light that may not blink glows instead
    };

    [Theory]
    [MemberData(nameof(ShiftSteps))]
    public void A_default_shift_light_is_dark_steady_or_blinking_by_engine_speed(float rpm, bool flicker, string expected)
    {
        using var rig = Rig();
        var light = ShiftLight(rig.Car, flicker);
        rig.Car.AddComponent<Vex_DashBoard>(b => b.DLObject = new[] { new Vex_DashBoard.DLClass { dashLightScript = light } });
        rig.Drivetrain.rpm = rpm;
        var lit = new List<bool>();
        for (int i = 0; i < 24; i++)
        {
            rig.Steps(1);
            lit.Add(Emission(light) != Color.black);
        }
        var tail = lit.Skip(8).ToList();
        switch (expected)
        {
            case "dark": Assert.All(tail, Assert.False); break;
            case "steady": Assert.All(tail, Assert.True); break;
            default:
                // With 0.02 s steps a phase lasts 4 steps: lit 4, dark 4, ...
                int first = lit.IndexOf(true);
                for (int k = first; k < lit.Count; k++) Assert.Equal(((k - first) / 4) % 2 == 0, lit[k]);
                break;
        }
        var shown = light.gameObject.GetComponent<MeshRenderer>()!.material.color;
        if (expected == "dark") Assert.Equal(light.DisabledColor, shown);
        if (expected == "steady") Assert.Equal(light.EnabledColor, shown);
    }

    [Theory]
    [InlineData(0, "R")]
    [InlineData(1, "N")]
    [InlineData(2, "1")]
    [InlineData(7, "6")]
    public void The_gear_label_reads_reverse_neutral_or_the_gear_number(int gear, string shown)
    {
        using var rig = Rig();
        var labels = new GameObject("Labels", rig.Car.transform);
        var gearText = new GameObject("G", labels.transform).AddComponent<Vex_DashText>();
        var rpmText = new GameObject("R", labels.transform).AddComponent<Vex_DashText>();
        var fuelText = new GameObject("F", labels.transform).AddComponent<Vex_DashText>();
        rig.Car.AddComponent<Vex_DashBoard>(b => { b.GearText = gearText; b.RpmText = rpmText; b.FuelText = fuelText; });
        rig.Drivetrain.gear = gear;
        rig.Drivetrain.rpm = 4321.9f;
        rig.Frames(2);
        Assert.Equal(shown, gearText.text);
        Assert.Equal("4321", rpmText.text);   // truncated toward zero
        Assert.Equal("100%", fuelText.text);  // always full
    }

    public static TheoryData<string[], float> LabelSequences => new()
    {
        { new[] { "4321", "4329", "4391", "4391", "5391" }, 0.5f },   // digits changing in place
        { new[] { "998", "1003", "87", "N", "" , "R" }, 0.5f },      // lengths changing
        { new[] { "12", "13", "-4", "100%", "100%" }, 1f },           // right-aligned, letters
        { new[] { "7", "7", "8" }, 0f },
    };

    [Theory]
    [MemberData(nameof(LabelSequences))]
    public void A_label_after_many_readings_has_the_mesh_of_a_fresh_label_with_the_last_one(string[] readings, float anchor)
    {
        using var rig = Rig();
        var kept = new GameObject("Kept", rig.Car.transform).AddComponent<Vex_DashText>(t => t.anchor = anchor);
        foreach (var r in readings) kept.text = r;
        var fresh = new GameObject("Fresh", rig.Car.transform).AddComponent<Vex_DashText>(t => { t.anchor = anchor; t.text = readings[^1]; });
        var (a, b) = (Shape(kept), Shape(fresh));
        Assert.Equal(b.vertices, a.vertices);
        Assert.Equal(b.bounds.min, a.bounds.min);
        Assert.Equal(b.bounds.max, a.bounds.max);
        // The bounds are those of every vertex.
        b.RecalculateBounds();
        Assert.Equal(b.bounds.min, a.bounds.min);
        Assert.Equal(b.bounds.max, a.bounds.max);

        // A changed look lays out every character again.
        kept.anchor = 1f - anchor + 0.25f;
        fresh.anchor = kept.anchor;
        kept.text = readings[^1] + "1";
        fresh.text = readings[^1] + "1";
        Assert.Equal(Shape(fresh).vertices, Shape(kept).vertices);
    }

    private static Mesh Shape(Vex_DashText t) => t.gameObject.GetComponent<MeshRenderer>()!.mesh!;

    [Theory]
    [InlineData(Speedo.KMH, 100f)]
    [InlineData(Speedo.MPH, 62f)]
    public void The_speed_label_follows_a_real_car_in_its_unit(Speedo unit, float expected)
    {
        using var d = new ProvingGroundDriver(CarSetupLoader.LoadCar(1));
        CarVisuals.Dress(d.Car, CarLookLoader.LoadCar(1));
        d.Drivetrain.speedo = unit;
        d.Settle();
        d.Pedals(1f, 0f);
        Assert.True(d.RunUntil(() => d.SpeedKmh >= 100f, 20f));
        d.Pedals(0f, 0f);
        d.Body.velocity = d.Car.transform.forward * (100f / 3.6f);
        d.Frames(1);
        var speed = d.Car.transform.Find(CarFittings.DashName)!.Find("SpeedText")!.gameObject.GetComponent<Vex_DashText>()!;
        Assert.Equal(d.Drivetrain.currentSpeed.ToString(System.Globalization.CultureInfo.InvariantCulture), speed.text);
        Assert.InRange(d.Drivetrain.currentSpeed, expected - 2f, expected + 2f);
    }

    public static TheoryData<bool, float, float, int, bool> BrakeCases => new()
    {
        // engine on, brake, throttle, gear → brake light
        { true, 0.5f, 0f, 3, true },
        { true, 0.5f, 0f, 1, true },   // braking in neutral
        { true, 0.5f, 0f, 0, false },  // braking in reverse
        { true, 0f, 0.5f, 0, true },   // accelerating in reverse
        { true, 0f, 0.5f, 3, false },
        { true, 0f, 0f, 2, false },
    };

    [Theory]
    [MemberData(nameof(BrakeCases))]
    public void The_brake_light_and_its_lamp_follow_the_pedals_and_the_gear(bool engineOn, float brake, float throttle, int gear, bool on)
    {
        using var rig = Rig();
        var brakeObj = new GameObject("Brake", rig.Car.transform);
        var brakeR = brakeObj.AddComponent<MeshRenderer>(r => r.mesh = MeshBuilder.Quad(0.1f, 0.1f));
        var lamp = new GameObject("Lamp", brakeObj.transform).AddComponent<Light>(l => l.type = LightType.Point);
        var engine = new GameObject("Engine", rig.Car.transform).AddComponent<MeshRenderer>();
        rig.Car.AddComponent<Vex_Lights>(l => { l.brakeLightMat = brakeR; l.HideBrakeLights = true; l.EngineOnLightMat = engine; });
        var dt = rig.Drivetrain;
        dt.EngineOn = engineOn; dt.brakeInput = brake; dt.throttle = throttle; dt.gear = gear;
        rig.Frames(2);
        Assert.Equal(on ? new Color(1f, 0f, 0f, 0f) : Color.black, brakeR.material.effectiveEmission);
        Assert.Equal(on, brakeObj.activeSelf);
        Assert.Equal(on, Light.FindAll().Contains(lamp));
        Assert.Equal(new Color(1f, 0f, 0f, 0f), engine.material.effectiveEmission);

        // Engine stopped: the engine light goes out and the brake light stays as it was.
        dt.EngineOn = false;
        dt.brakeInput = on ? 0f : 1f;
        dt.gear = 3;
        rig.Frames(2);
        Assert.Equal(Color.black, engine.material.effectiveEmission);
        Assert.Equal(on, brakeObj.activeSelf);
    }

    [Fact]
    public void The_fog_light_blinks_and_front_lights_show_their_lamps()
    {
        using var rig = Rig();
        var brakeR = new GameObject("Brake", rig.Car.transform).AddComponent<MeshRenderer>();
        var fog = new GameObject("Fog", rig.Car.transform).AddComponent<MeshRenderer>();
        var head = new GameObject("Head", rig.Car.transform).AddComponent<MeshRenderer>();
        var lamps = new GameObject("Lamps", rig.Car.transform);
        var lights = rig.Car.AddComponent<Vex_Lights>(l =>
        {
            l.brakeLightMat = brakeR; l.fogLightMat = fog; l.usefoglights = true;
            l.frontLightMat = head; l.frontlights = lamps; l.usefrontlights = false;
        });
        var phases = new List<bool>();
        for (int i = 0; i < 400; i++) { rig.Frames(1); phases.Add(lights.FogLightOn); }
        // 50 units at 30 per second of physics step per frame: a phase lasts ceil(50 / 0.6) + 1 = 85 frames.
        int changes = phases.Zip(phases.Skip(1)).Count(p => p.First != p.Second);
        Assert.InRange(changes, 4, 5);
        Assert.False(lamps.activeSelf);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), head.material.effectiveEmission);
        lights.usefrontlights = true;
        rig.Frames(1);
        Assert.True(lamps.activeSelf);
        Assert.Equal(Color.white, head.material.emissionColor);
    }

    [Fact]
    public void A_backfire_plays_once_per_flame_and_a_zero_chance_never_fires()
    {
        foreach (int chance in new[] { 1, 0 })
        {
            using var d = new ProvingGroundDriver(CarSetupLoader.LoadCar(1));
            var null_ = new NullAudioBackend();
            d.Host.Engine.Audio = null_;
            var flames = Enumerable.Range(0, 3).Select(i => new GameObject($"F{i}", d.Car.transform).AddComponent<ParticleSystem>(p => p.rateOverTime = 0f)).ToArray();
            var brakeR = new GameObject("Brake", d.Car.transform).AddComponent<MeshRenderer>();
            var lights = d.Car.AddComponent<Vex_Lights>(l => { l.brakeLightMat = brakeR; l.backFireEnabled = true; l.backFire = flames; l.backfireChance = chance; });
            var audio = d.Car.GetComponent<Vex_AudioController>()!;
            d.Frames(2);
            // Friction torque falling by 10 N·m a frame: the tracker passes 80 and the 1-in-25 draw fires in time.
            for (int i = 0; i < 600 && lights.Backfires == 0; i++)
            {
                d.Drivetrain.engineFrictionTorque = -10f * i;
                lights.Update();
            }
            if (chance == 0) { Assert.Equal(0, lights.Backfires); continue; }
            Assert.Equal(1, lights.Backfires);
            d.Frames(1);
            Assert.Equal(3, null_.Get(audio.backfireSource)!.OneShotStarts);
            Assert.All(flames, f => Assert.True(f.particleCount > 0));
        }
    }

    [Fact]
    public void A_braking_car_lights_its_lamp_and_the_pixel_light_count_bounds_what_is_drawn()
    {
        using var d = new ProvingGroundDriver(CarSetupLoader.LoadCar(2));
        CarVisuals.Dress(d.Car, CarLookLoader.LoadCar(2));
        var lights = d.Car.GetComponent<Vex_Lights>()!;
        var brakeLamp = d.Car.transform.Find(CarFittings.BrakeLightsName)!;
        d.Settle();
        d.Pedals(1f, 0f);
        d.RunUntil(() => d.SpeedKmh > 60f, 10f);
        Assert.False(lights.BrakeLightOn);
        Assert.False(brakeLamp.gameObject.activeSelf);
        d.Pedals(0f, 1f);
        d.Frames(10);
        Assert.True(lights.BrakeLightOn);
        Assert.True(brakeLamp.gameObject.activeSelf);

        var all = Light.FindAll().Where(l => l.type == LightType.Point).ToList();
        Assert.Equal(3, all.Count); // two headlamps and the brake lamp
        var chosen = new List<Light>();
        var behind = brakeLamp.position - d.Car.transform.forward * 6f + Vector3.UnitY * 2f; // where the chase camera sits
        PixelLights.Choose(Light.FindAll(), behind, 1, chosen);
        Assert.Equal(brakeLamp.GetChild(0).gameObject.GetComponent<Light>(), Assert.Single(chosen));
        PixelLights.Choose(Light.FindAll(), behind, 0, chosen);
        Assert.Empty(chosen);
    }
}
