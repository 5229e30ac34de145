/*
 * Tests the loader that turns a car's JSON file into a set-up, with the shipped files and with
 * damaged copies of them. A copy starts as a real file read by Load into a JSON tree; the test
 * changes or removes one thing, through Set where the place is a dotted path, and hands the text
 * to CarSetupLoader.Parse under an invented file name. Since the rest of the file is good, a
 * refusal can be put down to that one change. The tests share no state, as every case reads its
 * tree anew.
 */
using System.Text.Json.Nodes;
using System.Text.Json;
using VexGT.Game.Cars;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Game.Vehicle.Wheels;

namespace VexGT.Game.Tests;

public class CarSetupTests
{
    /// <summary>
    /// Car numbers start at 1 and the file list at 0, so car 3 is CarFiles[2].
    /// </summary>
    private static string PathOf(int car) => Path.Combine(CarSetupLoader.CarsDirectory, CarSetupLoader.CarFiles[car - 1]);

    [Theory]
    [InlineData(1, "Sabre 650 GT3")]
    [InlineData(2, "Kestrel RSR")]
    [InlineData(3, "Vireo GT3 Evo")]
    public void Each_car_loads_with_gt3_figures(int car, string name)
    {
        var s = CarSetupLoader.LoadCar(car);
        Assert.Equal(name, s.Name);
        Assert.InRange(s.Body.Mass, 1250f, 1300f);
        Assert.Equal(DriveLayout.RWD, s.DriveType);
        foreach (var axle in new[] { s.Wheels.Front, s.Wheels.Rear })
        {
            // Tyres peak near 10 % slip and 6–8° of slip angle.
            Assert.InRange(TyreCurve.PeakSlip(axle.B, axle.GGrip), 0.09f, 0.11f);
            // PeakAngle is in radians and is turned into degrees first, so 0.12 rad counts as
            // about 6.9° and passes.
            Assert.InRange(TyreCurve.PeakAngle(axle.A) * 180f / MathF.PI, 6f, 8f);
        }
    }

    [Fact]
    public void The_three_cars_are_set_up_differently()
    {
        var cars = Enumerable.Range(1, 3).Select(CarSetupLoader.LoadCar).ToArray();
        // Tuples compare by value, so two cars count as the same when all four figures match;
        // sharing just a mass still leaves three distinct entries.
        Assert.Equal(3, cars.Select(c => (c.Body.Mass, c.Engine.MaxTorque, c.Engine.MaxRPM, c.Wheels.Wheelbase)).Distinct().Count());
    }

    // One field broken per case; the message names the file and the field.
    [Theory]
    [InlineData("body.mass", -5, "body.mass")]
    [InlineData("engine.engineInertia", 0, "engine.engineInertia")]
    [InlineData("engine.torqueRPM", 500, "engine.torqueRPM")]
    [InlineData("gearbox.gearRatios[1]", 0.5, "gearbox.gearRatios[1]")]
    [InlineData("gearbox.gearRatios[0]", 1.5, "gearbox.gearRatios[0]")]
    [InlineData("gearbox.shiftDownRPM", 99999, "gearbox.shiftDownRPM")]
    [InlineData("wheels.rear.maxSteeringAngle", 20, "wheels.rear.maxSteeringAngle")]
    [InlineData("wheels.front.MinimumGrip", 0, "wheels.front.MinimumGrip")]
    [InlineData("wheels.front.b[4]", -300, "wheels.front.b")]
    [InlineData("aero.downforce[1].liftCoefficient", 2, "aero.downforce[1].liftCoefficient")]
    public void Bad_values_are_refused_naming_file_and_field(string path, double value, string field)
    {
        var node = Load(1);
        Set(node, path, JsonValue.Create(value));
        var e = Assert.Throws<CarSetupException>(() => CarSetupLoader.Parse(node.ToJsonString(), "broken_car.json"));
        Assert.StartsWith("broken_car.json:", e.Message);
        // The field may stand anywhere in the message, which lets the bad b[4] be reported under
        // its whole list, wheels.front.b.
        Assert.Contains(field, e.Message);
    }

    /// <summary>Values that pass a sign check yet blow the physics up: each is refused with its plausible range.</summary>
    [Theory]
    [InlineData("wheels.front.Spring", 1e12, "wheels.front.Spring: must be between 100 and 10000 (1E+12)")]
    [InlineData("wheels.rear.damping", 1e12, "wheels.rear.damping: must be between 0 and 50000 N per m/s (1E+12)")]
    [InlineData("body.mass", 1e-6, "body.mass: must be between 300 and 5000 kg (1E-06)")]
    [InlineData("aero.coefficients[2]", 1e9, "aero.coefficients[2]: must be between 0 and 20 N per (m/s)² (1E+09)")]
    [InlineData("aero.downforce[0].liftCoefficient", -1e6, "aero.downforce[0].liftCoefficient: must be between -20 and 0 N per (m/s)² (-1000000)")]
    [InlineData("engine.maxTorque", 1e7, "engine.maxTorque: must be between 10 and 5000 N·m")]
    [InlineData("engine.maxRPM", 1e9, "engine.maxRPM: must be between 1000 and 25000 rpm")]
    [InlineData("gearbox.finalDriveRatio", 1000, "gearbox.finalDriveRatio: must be between 0.5 and 30")]
    [InlineData("brakes.front", 1e8, "brakes.front: must be between 0 and 20000 N·m")]
    [InlineData("wheels.front.radius", 50, "wheels.front.radius: must be between 0.15 and 1 m")]
    [InlineData("wheels.front.inertia", 1e-5, "wheels.front.inertia: must be between 0.1 and 50 kg·m²")]
    [InlineData("wheels.front.a[3]", 1e20, "wheels.front.a[3]: must be between -100000 and 100000")]
    [InlineData("antiRoll.front", 1e9, "antiRoll.front: must be between 0 and 200000 N")]
    [InlineData("body.centerOfMass[1]", 400, "body.centerOfMass[1]: must be between -5 and 5 m")]
    [InlineData("driver.BrakingPower", 1e4, "driver.BrakingPower: must be between 0 and 5 1/s")]
    public void Implausible_values_are_refused_with_their_range(string path, double value, string expected)
    {
        var node = Load(1);
        Set(node, path, JsonValue.Create(value));
        var e = Assert.Throws<CarSetupException>(() => CarSetupLoader.Parse(node.ToJsonString(), "wild_car.json"));
        Assert.StartsWith("wild_car.json: ", e.Message);
        // A substring match: cases that end before the bracket pin the field and its range, and
        // those that go on also pin how the refused value is printed, 1e9 as 1E+09 but -1e6 as
        // -1000000.
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    [InlineData("missing", "engine", "engine: missing")]
    [InlineData("short", "wheels.front.a", "wheels.front.a: needs at least 14")]
    [InlineData("vector", "body.centerOfMass", "body.centerOfMass: must be three")]
    [InlineData("unknown", "body", "turbo")]
    [InlineData("wrongtype", "driveType", "driveType")]
    public void Bad_structure_is_refused_naming_file_and_field(string kind, string path, string expected)
    {
        var node = Load(2);
        // The meaning of path depends on the kind: missing and unknown look it up directly in the
        // root, so it must be a top-level key there, while the other kinds go through Set and may
        // use a dotted path.
        switch (kind)
        {
            case "missing": node.AsObject().Remove(path); break;
            case "short": Set(node, path, new JsonArray(1, 2, 3, 4, 5)); break;
            case "vector": Set(node, path, new JsonArray(0, 1)); break;
            case "unknown": node[path]!.AsObject().Add("turbo", 1); break;
            case "wrongtype": Set(node, path, JsonValue.Create("Hover")); break;
        }
        var e = Assert.Throws<CarSetupException>(() => CarSetupLoader.Parse(node.ToJsonString(), "kestrel_test.json"));
        Assert.StartsWith("kestrel_test.json:", e.Message);
        Assert.Contains(expected, e.Message);
    }

    // A field the file leaves out keeps the default the set-up declares, not the reader's zero.
    [Theory]
    [InlineData("engine", "engineBaseFriction", 25f)]
    [InlineData("engine", "clutchRPM", 3000f)]
    [InlineData("body", "inertiaFactor", 1.5f)]
    public void A_field_the_file_leaves_out_keeps_its_default(string section, string field, float expected)
    {
        var node = Load(2);
        // Remove does nothing when the key is absent, so the case also holds for a car file that
        // already leaves the field out.
        node[section]!.AsObject().Remove(field);
        var s = CarSetupLoader.Parse(node.ToJsonString(), "kestrel_test.json");
        // Any engine field other than clutchRPM reads EngineBaseFriction, and any other section
        // reads InertiaFactor, so a case for a new field needs its own branch or it compares the
        // wrong property.
        float value = section == "engine"
            ? field == "clutchRPM" ? s.Engine.ClutchRPM : s.Engine.EngineBaseFriction
            : s.Body.InertiaFactor;
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// The engine's voice is not guessed: a car file without its sound section, or without the cylinder count that
    /// sets the firing frequency, is refused by file and field; the tone colours left out take their listed defaults.
    /// </summary>
    [Theory]
    [InlineData("sound", "sound: missing")]
    [InlineData("sound.cylinders", "sound.cylinders: missing")]
    [InlineData("sound.roughness", null)]
    [InlineData("sound.brightness", null)]
    [InlineData("sound.burble", null)]
    [InlineData("sound.whineHz", null)]
    public void A_sound_section_without_its_required_fields_is_refused_and_optional_ones_take_their_defaults(string field, string? expected)
    {
        var node = Load(3);
        // Splits at the first dot: sound.cylinders removes cylinders from the sound object, while
        // plain sound has no dot (-1) and removes the whole section from the root.
        int dot = field.IndexOf('.');
        var owner = dot < 0 ? node.AsObject() : node[field[..dot]]!.AsObject();
        owner.Remove(dot < 0 ? field : field[(dot + 1)..]);
        if (expected != null)
        {
            var e = Assert.Throws<CarSetupException>(() => CarSetupLoader.Parse(node.ToJsonString(), "/cars/vireo_test.json"));
            // An exact match, folder included: the name given to Parse must come back whole.
            Assert.Equal($"/cars/vireo_test.json: {expected}", e.Message);
            return;
        }
        var sound = CarSetupLoader.Parse(node.ToJsonString(), "vireo_test.json").Sound;
        var file = CarSetupLoader.LoadCar(3).Sound;
        // restored is the parsed sound with the removed field put back from the untouched file, so
        // that one comparison can cover the other fields. The last arm takes every other name; a
        // new optional field needs its own arm before it.
        var (value, fallback, restored) = field switch
        {
            "sound.roughness" => (sound.Roughness, 0.4f, sound with { Roughness = file.Roughness }),
            "sound.brightness" => (sound.Brightness, 0.5f, sound with { Brightness = file.Brightness }),
            "sound.burble" => (sound.Burble, 0.3f, sound with { Burble = file.Burble }),
            _ => (sound.WhineHz, 1100f, sound with { WhineHz = file.WhineHz }),
        };
        Assert.Equal(fallback, value);
        Assert.Equal(file, restored); // every field the file still gives keeps its own value
    }

    [Fact]
    public void Unreadable_and_malformed_files_name_the_file()
    {
        var missing = Path.Combine(Path.GetTempPath(), "no_such_car_" + Guid.NewGuid() + ".json");
        var e1 = Assert.Throws<CarSetupException>(() => CarSetupLoader.Load(missing));
        Assert.Contains(missing, e1.Message);

        // The text stops inside the body object, so the message has to say where reading broke off
        // as well as in which file.
        var e2 = Assert.Throws<CarSetupException>(() => CarSetupLoader.Parse("{ \"name\": \"X\", \"body\": { \"mass\": 12 ", "half.json"));
        Assert.StartsWith("half.json: malformed", e2.Message);
        Assert.Contains("body", e2.Message);
    }

    /// <summary>
    /// Reads the raw file without the loader, so a test can break it before any check runs.
    /// Comments are skipped because JsonNode.Parse refuses them by default.
    /// </summary>
    private static JsonNode Load(int car) =>
        JsonNode.Parse(File.ReadAllText(PathOf(car)), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;

    // Sets a value at a dotted path with optional [index] parts.
    private static void Set(JsonNode root, string path, JsonNode? value)
    {
        // Walks down part by part and assigns at the last: aero.downforce[1].liftCoefficient goes
        // to aero, then to element 1 of downforce, and sets liftCoefficient there. A missing step
        // on the way throws and is not created.
        var parts = path.Split('.');
        JsonNode cur = root;
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            int? index = null;
            int br = part.IndexOf('[');
            // For gearRatios[1] the index becomes 1 and the part gearRatios. A part can hold one
            // index; a[1][2] would fail in int.Parse.
            if (br >= 0) { index = int.Parse(part[(br + 1)..^1]); part = part[..br]; }
            bool last = i == parts.Length - 1;
            if (index is int k)
            {
                var arr = cur[part]!.AsArray();
                // The element must already exist, as assigning does not grow the array, whereas a
                // named key is added when absent.
                if (last) arr[k] = value; else cur = arr[k]!;
            }
            else if (last) cur[part] = value;
            else cur = cur[part]!;
        }
    }
}
