/*
 * Checks the driving camera and the controller that picks its view presets. Rig owns a headless
 * host, an empty car object and a CarCameras aimed at it, with the controller attached unless a
 * test opts out. Preset tests call SetCamera and read the distance, mode, flags or target. Tests
 * of one view mode leave the controller out, set the mode's fields and then step a frame or call
 * FixedUpdate. Tests on a built car pass its MainCam child as the base target.
 */
using System.Numerics;
using VexGT.Game.Cameras;
using VexGT.Game.Cars;
using VexGT.Platform;

namespace VexGT.Game.Tests;

public class CarCameraTests
{
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Created by a field initialiser, so the host exists before the constructor body makes the
        /// first game object.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly CarCameras Cams;
        /// <summary>
        /// Stays null when the rig is built without a controller, despite the type; tests that opt
        /// out must not touch it.
        /// </summary>
        public readonly CarCamerasController Controller = null!;
        public readonly GameObject Car;

        /// <summary>Without the controller the view modes can be driven directly (it re-applies a preset every frame).</summary>
        public Rig(bool withController = true)
        {
            Car = new GameObject("Car");
            Cams = new GameObject("Main Camera").AddComponent<CarCameras>(c => c.Target = Car.Transform);
            if (withController) Controller = Cams.GameObject.AddComponent<CarCamerasController>();
        }

        public GameObject Anchor(string name, Transform parent) => new(name, parent);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Preset 1 adds the offset to 6.6: 1 gives 7.6 and -2 gives 4.6. At -3 the sum would be 3.6,
    /// below four, and the preset falls back to 5.2. The fallback belongs to the preset and is not
    /// four itself: presets 0 and 2 give 5.9 and 2.2.
    /// </summary>
    [Theory]
    [InlineData(1f, 0, 6.6f)]
    [InlineData(1f, 1, 7.6f)]
    [InlineData(1f, 2, 6.6f)]
    [InlineData(-2f, 0, 5.9f)]
    [InlineData(-2f, 1, 4.6f)]
    [InlineData(-3f, 1, 5.2f)]
    [InlineData(-2f, 2, 2.2f)]
    [InlineData(1f, 8, 6.5f)]
    public void Chase_presets_add_the_distance_offset_with_a_floor_below_four(float offset, int preset, float expected)
    {
        using var rig = new Rig();
        rig.Controller.DistanceOffset = offset;
        rig.Controller.SetCamera(preset, rig.Car.Transform, true);
        Assert.Equal(expected, rig.Cams.Distance, 4);
        Assert.Equal(preset == 8 ? CarCameras.Cameras.FixedTo : CarCameras.Cameras.SmoothLookAt, rig.Cams.OwnCamera);
    }

    /// <summary>
    /// Sets up three candidates for the hood view: one by name, a later one by tag only, and a last
    /// one that is inactive. The second must win, which shows that tags count, that later beats
    /// earlier and that inactive objects are skipped.
    /// </summary>
    [Fact]
    public void Anchor_search_takes_the_last_active_match_and_keeps_the_target_without_one()
    {
        using var rig = new Rig();
        var body = new GameObject("Body", rig.Car.Transform);
        var first = rig.Anchor("HoodCam", body.Transform);
        var last = rig.Anchor("Other", rig.Car.Transform);
        last.Tag = "HoodCam";
        var inactive = rig.Anchor("HoodCam", rig.Car.Transform);
        inactive.SetActive(false);

        rig.Controller.SetCamera(7, rig.Car.Transform, true);
        Assert.Same(last.Transform, rig.Cams.Target);
        Assert.Equal(CarCameras.Cameras.FixedTo, rig.Cams.OwnCamera);

        // A failed search still applies the rest of the preset: the driver view flag comes on
        // although the target stays on the hood anchor.
        rig.Controller.SetCamera(3, rig.Car.Transform, false);
        Assert.Same(last.Transform, rig.Cams.Target); // no "InteriorCam": unchanged
        Assert.True(rig.Cams.DriverView);
        _ = first;
    }

    [Theory]
    [InlineData(3, "InteriorCam")]
    [InlineData(4, "RealisticInteriorCam")]
    [InlineData(5, "Close Interior Cam")]
    [InlineData(6, "Right Interior Cam")]
    [InlineData(7, "HoodCam")]
    [InlineData(0, "MainCam")]
    public void A_built_car_gives_every_preset_its_anchor_below_the_main_cam_target(int preset, string anchor)
    {
        using var rig = new Rig();
        var car = CarFactory.Build(CarSetupLoader.LoadCar(1), System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        // The car collection hands the cameras the car's "MainCam" as their base target.
        rig.Controller.SetCamera(preset, car.Transform.Find("MainCam"), true);
        Assert.Equal(anchor, rig.Cams.Target!.Name);
        // Guards against an anchor of the right name that belongs to some other object in the
        // scene.
        Assert.True(rig.Cams.Target.IsChildOf(car.Transform));
    }

    // The fixed view of preset 8 sits outside the body, behind it, with the car ahead in the middle of the picture.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Preset_eight_shows_the_car_from_outside(int car)
    {
        using var rig = new Rig();
        var setup = CarSetupLoader.LoadCar(car);
        // Turned by 30° so that an offset applied along world axes would show up; the position is
        // then checked in the car's own space.
        var built = CarFactory.Build(setup, Vector3.Zero, MathUtil.FromEuler(0f, 30f, 0f));
        rig.Host.Step(1);
        rig.Controller.SetCamera(8, built.Transform.Find("MainCam"), true);
        rig.Host.Step(1);
        Assert.Equal(CarCameras.Cameras.FixedTo, rig.Cams.OwnCamera);
        var cam = rig.Cams.Transform;
        var local = built.Transform.InverseTransformPoint(cam.Position);
        Vector3 centre = setup.Body.Center.ToVector3(), half = setup.Body.Size.ToVector3() / 2f;
        // Asks for more than 2 m of clear space behind the rear face of the body box, not just a
        // position behind its centre.
        Assert.True(local.Z < centre.Z - half.Z - 2f, $"camera at {local} is not behind the body");
        Assert.True(local.Y > centre.Y + half.Y, $"camera at {local} is below the roof");
        var toCar = Vector3.Normalize(built.Transform.TransformPoint(centre) - cam.Position);
        // Rounding can push the dot product of two unit vectors slightly past 1, where Acos
        // returns NaN, so it is clamped first.
        float off = MathF.Acos(Math.Clamp(Vector3.Dot(toCar, cam.Forward), -1f, 1f)) * MathUtil.Rad2Deg;
        Assert.True(off < 15f, $"the car is {off:F1}° off the middle of the view");
    }

    /// <summary>
    /// Preset 1 first sets a distance of 7.6 that the later calls must leave alone. Index 10 is
    /// given a null target and must only record itself in I.
    /// </summary>
    [Fact]
    public void Index_nine_only_clears_the_flags_and_ten_changes_nothing_else()
    {
        using var rig = new Rig();
        rig.Controller.SetCamera(1, rig.Car.Transform, true);
        rig.Cams.DampFixedCamera = rig.Cams.MouseOrbitFixedCamera = rig.Cams.DriverView = true;
        rig.Controller.SetCamera(9, rig.Car.Transform, false);
        Assert.False(rig.Cams.DampFixedCamera || rig.Cams.MouseOrbitFixedCamera || rig.Cams.DriverView);
        Assert.Equal(7.6f, rig.Cams.Distance, 4);
        rig.Controller.SetCamera(10, null, false);
        Assert.Equal(10, rig.Controller.I);
        Assert.Equal(7.6f, rig.Cams.Distance, 4);
    }

    /// <summary>
    /// A full turn is added or taken off before the limits apply: -370 becomes -10 and 370 becomes
    /// 10, both inside the range, while 100 is simply cut to 80.
    /// </summary>
    [Theory]
    [InlineData(100f, -20f, 80f, 80f)]
    [InlineData(-370f, -20f, 80f, -10f)]
    [InlineData(370f, -20f, 80f, 10f)]
    [InlineData(30f, -20f, 80f, 30f)]
    public void ClampAngle_wraps_once_then_clamps(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, CarCameras.ClampAngle(angle, min, max), 4);

    [Fact]
    public void Orbit_zoom_moves_five_units_per_scroll_and_stops_at_the_minimum()
    {
        using var rig = new Rig(withController: false);
        rig.Cams.OwnCamera = CarCameras.Cameras.MouseOrbit;
        rig.Cams.Distance = 12f;
        rig.Host.Input.Scroll = 10f; // one axis unit
        rig.Host.Step();
        Assert.Equal(7f, rig.Cams.Distance, 3);
        // The scroll value is still set, so this frame zooms again. Five more units would give 2,
        // and the distance stops at DistanceMin.
        rig.Host.Step();
        Assert.Equal(rig.Cams.DistanceMin, rig.Cams.Distance, 3);
        Assert.Equal(rig.Cams.DistanceMin, Vector3.Distance(rig.Cams.Transform.Position, rig.Car.Transform.Position), 2);
    }

    /// <summary>
    /// The share per frame is the damping over the frame rate, 18 / 60 = 0.3, and 30 % of the 90°
    /// turn is 27°.
    /// </summary>
    [Fact]
    public void Chase_view_covers_thirty_percent_of_the_remaining_yaw_per_frame_at_sixty_fps()
    {
        using var rig = new Rig(withController: false);
        rig.Cams.OwnCamera = CarCameras.Cameras.SmoothLookAt;
        rig.Cams.RotationDamping = 18f;
        rig.Cams.Distance = 6f;
        rig.Cams.Transform.Position = new Vector3(0, 2.5f, -6f); // behind a car heading +z, yaw 0
        rig.Car.Transform.Rotation = MathUtil.FromEuler(0, 90f, 0);
        rig.Host.Step();
        Assert.Equal(27f, rig.Cams.Transform.EulerAngles.Y, 0); // 30 % of 90°
        // The camera sits behind the car along its current yaw.
        var flat = rig.Cams.Transform.Position with { Y = 0 };
        Assert.Equal(6f, flat.Length(), 2);
    }

    [Fact]
    public void Braking_sway_pitches_the_fixed_view_down_and_moves_it_forward()
    {
        using var rig = new Rig(withController: false);
        var body = rig.Car.AddComponent<Rigidbody>(b => { b.UseGravity = false; b.Mass = 1000f; });
        rig.Cams.Mtarget = rig.Car.Transform;
        rig.Cams.DampFixedCamera = true;
        // Stands for the speed at the previous step. The body now does 29 m/s, so one step of 0.02
        // s sees -1 / 0.02 = -50 m/s².
        rig.Cams.Velocity = new Vector3(0, 0, 30f);
        body.Velocity = new Vector3(0, 0, 29f);
        // Called directly, so exactly one step is taken and the sway is read before a second one
        // could change it.
        rig.Cams.FixedUpdate();
        Assert.Equal(-50f, rig.Cams.Accel.Z, 2);
        Assert.Equal(-0.1f, rig.Cams.DeltaMovement.Z, 4);
        Assert.Equal(2f, rig.Cams.DeltaPitchAngle, 3);
    }
}
