/*
 * Checks the instruments and lamps that read the drivetrain: shift lights, dash labels, brake, fog
 * and front lights, backfire flames, and the choice of point lights to draw. Tests that need an
 * exact engine state use Rig, whose drivetrain and controller are switched off, write Rpm, Gear or
 * pedal values directly, and run a few steps or frames before they read materials, texts or lamp
 * objects. The speed, backfire and pixel light tests use ProvingGroundDriver, where the drivetrain
 * runs. A lamp's state is mostly read from its material's emission, with black for off.
 */
using System.Numerics;
using VexGT.Game.Audio;
using VexGT.Game.Cars;
using VexGT.Game.Hud.Dash;
using VexGT.Game.Scenes;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Game.Visuals;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>Shift lights, the dash's texts and the car's lamps, read from the drivetrain.</summary>
public class DashboardAndLightsTests
{
    /// <summary>The rig's car with its drivetrain stopped, so a test sets the engine state the instruments read.</summary>
    private static VehicleRig Rig()
    {
        var rig = new VehicleRig();
        rig.Drivetrain.Enabled = false;
        rig.Controller.Enabled = false;
        return rig;
    }

    private static DashLightObject ShiftLight(GameObject car, bool flicker)
    {
        var go = new GameObject("Light", car.Transform);
        go.AddComponent<MeshRenderer>(r => r.Mesh = MeshBuilder.Quad(0.01f, 0.01f));
        return go.AddComponent<DashLightObject>(l => l.ShiftRpmFlickering = flicker);
    }

    private static Color Emission(Component c) => c.GameObject.GetComponent<MeshRenderer>()!.Material.EffectiveEmission;

    /// <summary>
    /// The light comes on above 6000 rpm, and blinking starts somewhere between the 6500 and 7200
    /// rows.
    /// </summary>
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
        rig.Car.AddComponent<Dashboard>(b => b.DLObject = new[] { new Dashboard.DLClass { DashLightScript = light } });
        rig.Drivetrain.Rpm = rpm;
        var lit = new List<bool>();
        // Emission is sampled after each step. The dark and steady cases drop the first 8 of the
        // 24 samples, which leaves 16 to judge; the blinking case counts from the first lit one.
        for (int i = 0; i < 24; i++)
        {
            rig.Steps(1);
            lit.Add(Emission(light) != Color.Black);
        }
        var tail = lit.Skip(8).ToList();
        switch (expected)
        {
            case "dark": Assert.All(tail, Assert.False); break;
            case "steady": Assert.All(tail, Assert.True); break;
            default:
                // With 0.02 s steps a phase lasts 4 steps: lit 4, dark 4, ...
                int first = lit.IndexOf(true);
                // Integer division numbers the phases from the first lit step: offsets 0 to 3 give
                // phase 0, lit, and offset 5 gives phase 1, dark. If the light never came on,
                // first is -1 and the index throws, so the test still fails.
                for (int k = first; k < lit.Count; k++) Assert.Equal(((k - first) / 4) % 2 == 0, lit[k]);
                break;
        }
        var shown = light.GameObject.GetComponent<MeshRenderer>()!.Material.Color;
        if (expected == "dark") Assert.Equal(light.DisabledColor, shown);
        if (expected == "steady") Assert.Equal(light.EnabledColor, shown);
    }

    /// <summary>
    /// Gear is an index with reverse at 0 and neutral at 1, so a forward gear shows the index less
    /// one: 7 reads 6.
    /// </summary>
    [Theory]
    [InlineData(0, "R")]
    [InlineData(1, "N")]
    [InlineData(2, "1")]
    [InlineData(7, "6")]
    public void The_gear_label_reads_reverse_neutral_or_the_gear_number(int gear, string shown)
    {
        using var rig = Rig();
        var labels = new GameObject("Labels", rig.Car.Transform);
        var gearText = new GameObject("G", labels.Transform).AddComponent<DashText>();
        var rpmText = new GameObject("R", labels.Transform).AddComponent<DashText>();
        var fuelText = new GameObject("F", labels.Transform).AddComponent<DashText>();
        rig.Car.AddComponent<Dashboard>(b => { b.GearText = gearText; b.RpmText = rpmText; b.FuelText = fuelText; });
        rig.Drivetrain.Gear = gear;
        rig.Drivetrain.Rpm = 4321.9f;
        rig.Frames(2);
        Assert.Equal(shown, gearText.Text);
        Assert.Equal("4321", rpmText.Text);   // truncated toward zero
        Assert.Equal("100%", fuelText.Text);  // always full
    }

    public static TheoryData<string[], float> LabelSequences => new()
    {
        { new[] { "4321", "4329", "4391", "4391", "5391" }, 0.5f },   // digits changing in place
        { new[] { "998", "1003", "87", "N", "" , "R" }, 0.5f },      // lengths changing
        { new[] { "12", "13", "-4", "100%", "100%" }, 1f },           // right-aligned, letters
        { new[] { "7", "7", "8" }, 0f },
    };

    /// <summary>
    /// Compares a label that has shown many readings with one that has shown only the last, so a
    /// vertex or bound left over from an earlier reading, such as the extra digits of 1003 when 87
    /// follows, makes them differ.
    /// </summary>
    [Theory]
    [MemberData(nameof(LabelSequences))]
    public void A_label_after_many_readings_has_the_mesh_of_a_fresh_label_with_the_last_one(string[] readings, float anchor)
    {
        using var rig = Rig();
        var kept = new GameObject("Kept", rig.Car.Transform).AddComponent<DashText>(t => t.Anchor = anchor);
        // No frame runs in this test, so the mesh read by Shape has to be up to date as soon as
        // Text is set.
        foreach (var r in readings) kept.Text = r;
        var fresh = new GameObject("Fresh", rig.Car.Transform).AddComponent<DashText>(t => { t.Anchor = anchor; t.Text = readings[^1]; });
        var (a, b) = (Shape(kept), Shape(fresh));
        Assert.Equal(b.Vertices, a.Vertices);
        Assert.Equal(b.Bounds.Min, a.Bounds.Min);
        Assert.Equal(b.Bounds.Max, a.Bounds.Max);
        // The bounds are those of every vertex.
        b.RecalculateBounds();
        Assert.Equal(b.Bounds.Min, a.Bounds.Min);
        Assert.Equal(b.Bounds.Max, a.Bounds.Max);

        // A changed look lays out every character again.
        kept.Anchor = 1f - anchor + 0.25f;
        fresh.Anchor = kept.Anchor;
        kept.Text = readings[^1] + "1";
        fresh.Text = readings[^1] + "1";
        Assert.Equal(Shape(fresh).Vertices, Shape(kept).Vertices);
    }

    private static Mesh Shape(DashText t) => t.GameObject.GetComponent<MeshRenderer>()!.Mesh!;

    [Theory]
    [InlineData(Speedo.KMH, 100f)]
    [InlineData(Speedo.MPH, 62f)]
    public void The_speed_label_follows_a_real_car_in_its_unit(Speedo unit, float expected)
    {
        using var d = new ProvingGroundDriver(CarSetupLoader.LoadCar(1));
        CarVisuals.Dress(d.Car, CarLookLoader.LoadCar(1));
        d.Drivetrain.Speedo = unit;
        d.Settle();
        d.Pedals(1f, 0f);
        Assert.True(d.RunUntil(() => d.SpeedKmh >= 100f, 20f));
        d.Pedals(0f, 0f);
        // Sets 100 km/h, 27.8 m/s, along the car's heading, because RunUntil stops at the first
        // speed at or past 100; one frame then lets the label follow.
        d.Body.Velocity = d.Car.Transform.Forward * (100f / 3.6f);
        d.Frames(1);
        var speed = d.Car.Transform.Find(CarFittings.DashName)!.Find("SpeedText")!.GameObject.GetComponent<DashText>()!;
        Assert.Equal(d.Drivetrain.CurrentSpeed.ToString(System.Globalization.CultureInfo.InvariantCulture), speed.Text);
        Assert.InRange(d.Drivetrain.CurrentSpeed, expected - 2f, expected + 2f);
    }

    /// <summary>
    /// The pedals swap roles in reverse: with gear 0 the throttle lights the lamp and the brake
    /// does not. In the neutral and forward rows only the brake does.
    /// </summary>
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
        var brakeObj = new GameObject("Brake", rig.Car.Transform);
        var brakeR = brakeObj.AddComponent<MeshRenderer>(r => r.Mesh = MeshBuilder.Quad(0.1f, 0.1f));
        var lamp = new GameObject("Lamp", brakeObj.Transform).AddComponent<Light>(l => l.Type = LightType.Point);
        var engine = new GameObject("Engine", rig.Car.Transform).AddComponent<MeshRenderer>();
        // HideBrakeLights switches the whole brake object off with the light, and the lamp is its
        // child, so Light.FindAll stops listing it as well.
        rig.Car.AddComponent<Lights>(l => { l.BrakeLightMat = brakeR; l.HideBrakeLights = true; l.EngineOnLightMat = engine; });
        var dt = rig.Drivetrain;
        dt.EngineOn = engineOn; dt.BrakeInput = brake; dt.Throttle = throttle; dt.Gear = gear;
        rig.Frames(2);
        Assert.Equal(on ? new Color(1f, 0f, 0f, 0f) : Color.Black, brakeR.Material.EffectiveEmission);
        Assert.Equal(on, brakeObj.ActiveSelf);
        Assert.Equal(on, Light.FindAll().Contains(lamp));
        Assert.Equal(new Color(1f, 0f, 0f, 0f), engine.Material.EffectiveEmission);

        // Engine stopped: the engine light goes out and the brake light stays as it was.
        dt.EngineOn = false;
        // The pedal is turned to ask for the opposite: release where the light was on, full brake
        // in a forward gear where it was off. Only a light that is left alone with the engine
        // stopped passes.
        dt.BrakeInput = on ? 0f : 1f;
        dt.Gear = 3;
        rig.Frames(2);
        Assert.Equal(Color.Black, engine.Material.EffectiveEmission);
        Assert.Equal(on, brakeObj.ActiveSelf);
    }

    [Fact]
    public void The_fog_light_blinks_and_front_lights_show_their_lamps()
    {
        using var rig = Rig();
        var brakeR = new GameObject("Brake", rig.Car.Transform).AddComponent<MeshRenderer>();
        var fog = new GameObject("Fog", rig.Car.Transform).AddComponent<MeshRenderer>();
        var head = new GameObject("Head", rig.Car.Transform).AddComponent<MeshRenderer>();
        var lamps = new GameObject("Lamps", rig.Car.Transform);
        var lights = rig.Car.AddComponent<Lights>(l =>
        {
            l.BrakeLightMat = brakeR; l.FogLightMat = fog; l.UseFogLights = true;
            l.FrontLightMat = head; l.FrontLights = lamps; l.UseFrontLights = false;
        });
        var phases = new List<bool>();
        for (int i = 0; i < 400; i++) { rig.Frames(1); phases.Add(lights.FogLightOn); }
        // 50 units at 30 per second of physics step per frame: a phase lasts ceil(50 / 0.6) + 1 = 85 frames.
        int changes = phases.Zip(phases.Skip(1)).Count(p => p.First != p.Second);
        // A physics step of 0.02 s adds 30 × 0.02 = 0.6 units, and 50 / 0.6 = 83.3 rounds up to
        // 84, plus one. 400 / 85 is 4.7, so four changes fit, or five if the first comes early.
        Assert.InRange(changes, 4, 5);
        Assert.False(lamps.ActiveSelf);
        // Front lights that are switched off still glow at half strength; only their lamps go out.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), head.Material.EffectiveEmission);
        lights.UseFrontLights = true;
        rig.Frames(1);
        Assert.True(lamps.ActiveSelf);
        Assert.Equal(Color.White, head.Material.EmissionColor);
    }

    [Fact]
    public void A_backfire_plays_once_per_flame_and_a_zero_chance_never_fires()
    {
        // With chance 1 the loop stops at the first backfire; with 0 it runs all 600 updates and
        // must count none.
        foreach (int chance in new[] { 1, 0 })
        {
            using var d = new ProvingGroundDriver(CarSetupLoader.LoadCar(1));
            var @null = new NullAudioBackend();
            d.Host.Engine.Audio = @null;
            // A rate of 0 emits nothing by itself, so particles seen later come from the backfire.
            var flames = Enumerable.Range(0, 3).Select(i => new GameObject($"F{i}", d.Car.Transform).AddComponent<ParticleSystem>(p => p.RateOverTime = 0f)).ToArray();
            var brakeR = new GameObject("Brake", d.Car.Transform).AddComponent<MeshRenderer>();
            var lights = d.Car.AddComponent<Lights>(l => { l.BrakeLightMat = brakeR; l.BackFireEnabled = true; l.BackFire = flames; l.BackfireChance = chance; });
            var audio = d.Car.GetComponent<AudioController>()!;
            d.Frames(2);
            // Friction torque falling by 10 N·m a frame: the tracker passes 80 and the 1-in-25 draw fires in time.
            for (int i = 0; i < 600 && lights.Backfires == 0; i++)
            {
                d.Drivetrain.EngineFrictionTorque = -10f * i;
                // Update is called directly, so no frame runs between the torque being set and
                // being read, in which the running drivetrain could write its own value.
                lights.Update();
            }
            if (chance == 0) { Assert.Equal(0, lights.Backfires); continue; }
            Assert.Equal(1, lights.Backfires);
            d.Frames(1);
            // One backfire starts the sound once for each of the three flames, hence 3 with
            // Backfires at 1.
            Assert.Equal(3, @null.Get(audio.BackfireSource)!.OneShotStarts);
            Assert.All(flames, f => Assert.True(f.ParticleCount > 0));
        }
    }

    [Fact]
    public void A_braking_car_lights_its_lamp_and_the_pixel_light_count_bounds_what_is_drawn()
    {
        using var d = new ProvingGroundDriver(CarSetupLoader.LoadCar(2));
        CarVisuals.Dress(d.Car, CarLookLoader.LoadCar(2));
        var lights = d.Car.GetComponent<Lights>()!;
        var brakeLamp = d.Car.Transform.Find(CarFittings.BrakeLightsName)!;
        d.Settle();
        d.Pedals(1f, 0f);
        d.RunUntil(() => d.SpeedKmh > 60f, 10f);
        Assert.False(lights.BrakeLightOn);
        Assert.False(brakeLamp.GameObject.ActiveSelf);
        d.Pedals(0f, 1f);
        d.Frames(10);
        Assert.True(lights.BrakeLightOn);
        Assert.True(brakeLamp.GameObject.ActiveSelf);

        var all = Light.FindAll().Where(l => l.Type == LightType.Point).ToList();
        Assert.Equal(3, all.Count); // two headlamps and the brake lamp
        var chosen = new List<Light>();
        var behind = brakeLamp.Position - d.Car.Transform.Forward * 6f + Vector3.UnitY * 2f; // where the chase camera sits
        // The point lies 6 m behind and 2 m above the brake lamp, so with room for one light the
        // brake lamp beats the headlamps.
        PixelLights.Choose(Light.FindAll(), behind, 1, chosen);
        Assert.Equal(brakeLamp.GetChild(0).GameObject.GetComponent<Light>(), Assert.Single(chosen));
        // The list still holds the brake lamp from the call before, so an empty result also shows
        // that Choose clears it.
        PixelLights.Choose(Light.FindAll(), behind, 0, chosen);
        Assert.Empty(chosen);
    }
}
