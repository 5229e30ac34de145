/*
 * Runs the camera components in small headless scenes and reads back their positions, angles and
 * flags. Scene registers a build callback as scene 0 and loads it, so the locals captured by that
 * callback are filled once it returns. A test then writes simulated pointer, key, scroll or stick
 * input, steps the host so that the input takes effect, and asserts on the component. PhotoScene
 * adds a car, a main camera and a canvas, and returns with photo mode already switched on. The
 * practice track test loads the full game scene instead. Static game state is reset before and
 * after every test.
 */
using System.Numerics;
using VexGT.Game.Cameras;
using VexGT.Game.Hud;
using VexGT.Game.Menus;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Platform;

namespace VexGT.Game.Tests;

public class CameraComponentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the constructor and Dispose
    /// bracket every single case, including each row of a theory.
    /// </summary>
    public CameraComponentTests() => GameStatics.ResetAll();
    public void Dispose() => GameStatics.ResetAll();

    /// <summary>
    /// The callback runs inside Load, not at the first step, which is why some tests use the
    /// captured components without stepping first. The caller owns the returned host and must
    /// dispose of it.
    /// </summary>
    private static HeadlessHost Scene(Action build)
    {
        var host = new HeadlessHost();
        SceneManager.Register(0, "Cameras", _ => build());
        host.Load(0);
        return host;
    }

    /// <summary>
    /// Expects a tenth of a degree per pixel, then run-on that loses a tenth per frame: a 100 pixel
    /// drag gives 10°, the next frame adds 9° and the one after 8.1°.
    /// </summary>
    [Fact]
    public void Orbit_drag_turns_the_view_and_keeps_turning_slower_after_it()
    {
        OrbitCamera? orbit = null;
        using var host = Scene(() =>
        {
            var target = new GameObject("Target");
            var cam = new GameObject("Cam");
            cam.Transform.Position = new Vector3(0, 0, -6);
            orbit = cam.AddComponent<OrbitCamera>(o => o.Target = target.Transform);
        });
        // The pointer is placed with the button up and one frame is run, so that the drag is
        // measured from here and not from wherever the pointer started.
        host.Input.Pointer = new Vector2(400, 300);
        host.Step();
        Assert.Equal(6f, orbit!.Direction.Z, 3);
        // One frame: 100 pixels to the right with the button held.
        host.Input.PointerDown = true;
        host.Input.Pointer = new Vector2(500, 300);
        host.Step();
        Assert.Equal(10f, orbit.Rotation.X, 3);
        host.Input.PointerDown = false;
        float before = orbit.Rotation.X;
        host.Step();
        Assert.Equal(9f, orbit.Rotation.X - before, 3);
        before = orbit.Rotation.X;
        host.Step();
        Assert.Equal(8.1f, orbit.Rotation.X - before, 3);
        // The camera stays on its sphere and looks at the target.
        Assert.Equal(6f, orbit.Transform.Position.Length(), 3);
        Assert.True(Vector3.Dot(orbit.Transform.Forward, -Vector3.Normalize(orbit.Transform.Position)) > 0.999f);
    }

    /// <summary>
    /// Both drags are far longer than the pitch range needs, so the result is the limit itself. The
    /// sign of the drag also picks the scroll direction: the downward row zooms out to MaxZoom, the
    /// other in to MinZoom.
    /// </summary>
    [Theory]
    [InlineData(2000f, 0f)]
    [InlineData(-4000f, -85f)]
    public void Orbit_pitch_is_held_between_minus_85_and_0_and_zoom_between_its_limits(float dragY, float pitch)
    {
        OrbitCamera? orbit = null;
        using var host = Scene(() =>
        {
            var target = new GameObject("Target");
            var cam = new GameObject("Cam");
            cam.Transform.Position = new Vector3(0, 0, -6);
            orbit = cam.AddComponent<OrbitCamera>(o => o.Target = target.Transform);
        });
        // Starting at 3000 leaves both rows a single long move: to 5000 for the first and to -1000
        // for the second.
        host.Input.Pointer = new Vector2(400, 3000);
        host.Step();
        host.Input.PointerDown = true;
        host.Input.Pointer = new Vector2(400, 3000 + dragY);
        host.Step();
        host.Input.PointerDown = false;
        host.Input.Scroll = dragY > 0 ? -500f : 500f;
        host.Step(5);
        Assert.Equal(pitch, orbit!.Rotation.Y, 3);
        // Rotation packs three values: X is the yaw, Y the pitch and Z the zoom distance.
        Assert.InRange(orbit.Rotation.Z, OrbitCamera.MinZoom, OrbitCamera.MaxZoom);
        Assert.Equal(dragY > 0 ? OrbitCamera.MaxZoom : OrbitCamera.MinZoom, orbit.Rotation.Z, 3);
    }

    /// <summary>
    /// The stick is held over for 40 frames the other way, against 10 at first, because the return
    /// must undo the first turn and any run-on before the yaw can drop below zero.
    /// </summary>
    [Fact]
    public void Orbit_turns_with_the_controller_stick()
    {
        OrbitCamera? orbit = null;
        using var host = Scene(() =>
        {
            var target = new GameObject("Target");
            var cam = new GameObject("Cam");
            cam.Transform.Position = new Vector3(0, 0, -6);
            orbit = cam.AddComponent<OrbitCamera>(o => o.Target = target.Transform);
        });
        host.Step();
        host.Input.SetAxis(PadAxis.RightX, 1f);
        host.Step(10);
        Assert.True(orbit!.Rotation.X > 5f);
        host.Input.SetAxis(PadAxis.RightX, -1f);
        host.Step(40);
        Assert.True(orbit.Rotation.X < 0f);
    }

    /// <summary>
    /// Filled by the build callback in PhotoScene and read by the test that checks the interface.
    /// Sharing it is workable because xUnit runs the tests of one class one after another.
    /// </summary>
    private static UiCanvas? photoCanvas;

    /// <summary>
    /// Builds the scene and taps O to enter photo mode. The tap is a frame with the key down and a
    /// frame with it up, so a later press of O counts as a new one. A null folder leaves
    /// PicturesFolder null.
    /// </summary>
    private static (HeadlessHost host, PhotoMode photo, Transform car) PhotoScene(string? pictures = null)
    {
        PhotoMode? photo = null; Transform? car = null;
        var host = Scene(() =>
        {
            car = new GameObject("Car").Transform;
            car.Position = new Vector3(10, 0, 10);
            var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(10, 2, 4);
            cam.Transform.LookAt(car.Position);
            photo = cam.AddComponent<PhotoMode>(p => { p.Target = car; p.PicturesFolder = pictures; });
            photoCanvas = Ui.Canvas("Canvas");
        });
        // One frame runs before the key goes down, so that the components have seen the scene with
        // photo mode off.
        host.Step();
        host.Input.Hold(KeyCode.O);
        host.Step();
        host.Input.Release(KeyCode.O);
        host.Step();
        return (host, photo!, car!);
    }

    [Fact]
    public void Photo_mode_stops_the_game_hides_the_interface_and_gives_it_all_back()
    {
        // The host comes back in a tuple, so it is disposed of by the using block below and not by
        // a using declaration.
        var (host, photo, _) = PhotoScene();
        using (host)
        {
            Assert.True(photo.Active);
            Assert.Equal(0f, Time.TimeScale);
            var canvas = photoCanvas!;
            Assert.False(canvas.Enabled);
            host.Input.Hold(KeyCode.O);
            host.Step();
            host.Input.Release(KeyCode.O);
            host.Step();
            Assert.False(photo.Active);
            Assert.True(canvas.Enabled);
            Assert.Equal(1f, Time.TimeScale);
        }
    }

    /// <summary>
    /// Pushes the camera against its three limits in turn: distance, height and pitch. The small
    /// allowances on the first two cover float rounding at the limit.
    /// </summary>
    [Fact]
    public void Photo_camera_stays_within_reach_of_the_car_and_above_it()
    {
        var (host, photo, car) = PhotoScene();
        using (host)
        {
            host.Input.Hold(KeyCode.S); // backwards, far beyond the reach
            host.Step(60 * 20);
            Assert.True(Vector3.Distance(photo.Transform.Position, car.Position) <= PhotoMode.MaxDistance + 1e-3f);
            host.Input.Release(KeyCode.S);
            host.Input.Hold(KeyCode.Q); // down, into the ground
            host.Step(60 * 10);
            Assert.True(photo.Transform.Position.Y >= car.Position.Y + PhotoMode.MinHeight - 1e-4f);
            host.Input.Release(KeyCode.Q);
            // A long drag upwards orbits over the top only as far as the pitch limit.
            host.Input.Pointer = new Vector2(640, 0);
            // This frame takes in the jump to the new pointer position with the button still up;
            // otherwise the jump would count as part of the drag.
            host.Step();
            host.Input.PointerDown = true;
            for (int i = 1; i <= 20; i++) { host.Input.Pointer = new Vector2(640, -i * 200); host.Step(); }
            // Wrapped first, because the range below is signed while an Euler angle may come back
            // a full turn away. The exact check then uses the absolute value, so it holds for
            // either sign.
            float pitch = MathUtil.WrapAngle(photo.Transform.EulerAngles.X);
            Assert.InRange(pitch, -PhotoMode.MaxPitch - 0.01f, PhotoMode.MaxPitch + 0.01f);
            Assert.Equal(PhotoMode.MaxPitch, MathF.Abs(pitch), 2);
        }
    }

    /// <summary>
    /// The rows cover a camera too far away and too low, one that is only too low, and one within
    /// the limits that must come back unchanged. In the first, (0, 0.25, 40) lies 40.0008 from the
    /// target, just past a reach of 40, which the tolerance of 0.001 absorbs.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 100f, 0f, 0.25f, 40f)]
    [InlineData(0f, -3f, 5f, 0f, 0.25f, 5f)]
    [InlineData(3f, 2f, 1f, 3f, 2f, 1f)]
    public void Photo_limits_pull_a_camera_back_into_reach(float x, float y, float z, float ex, float ey, float ez)
    {
        var p = PhotoMode.Limit(new Vector3(x, y, z), Vector3.Zero);
        Assert.Equal(new Vector3(ex, ey, ez), p, new Vec3Comparer(1e-3f));
    }

    [Fact]
    public void Photo_pictures_go_to_the_pictures_folder_under_a_timestamp()
    {
        // The random part of the name gives each run its own folder, so a leftover from another
        // run can't affect the result.
        var dir = Path.Combine(Path.GetTempPath(), "vexgt-photos-" + Guid.NewGuid().ToString("N"));
        var (host, photo, _) = PhotoScene(dir);
        using (host)
        {
            // One frame is enough: LastPicture is set as soon as the key is seen, while the
            // picture itself is only requested from the engine.
            host.Input.Hold(KeyCode.Return);
            host.Step();
            Assert.NotNull(photo.LastPicture);
            Assert.Equal(dir, Path.GetDirectoryName(photo.LastPicture));
            Assert.Matches(@"^VexGT \d{4}-\d{2}-\d{2} \d{2}\.\d{2}\.\d{2}\.png$", Path.GetFileName(photo.LastPicture));
            // The window's renderer takes the request at the next frame it draws.
            Assert.Equal(photo.LastPicture, host.Engine.PendingScreenshot);
        }
        // The folder may not exist, since no renderer draws here to write the picture, and
        // deleting a missing folder would throw.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    /// <summary>
    /// With two extra viewpoints the cycle has three places, so Switch reads 1, 2 and then 0 after
    /// the third press. Back at 0 the camera must be 5 behind the car and 1 above it.
    /// </summary>
    [Fact]
    public void Chase_camera_steps_through_its_viewpoints_with_C_and_back_to_the_chase()
    {
        ChaseCamera? chase = null;
        using var host = Scene(() =>
        {
            var car = new GameObject("Car");
            var a = new GameObject("ViewA"); a.Transform.Position = new Vector3(5, 1, 0);
            var b = new GameObject("ViewB"); b.Transform.Position = new Vector3(-5, 1, 0);
            chase = new GameObject("Cam").AddComponent<ChaseCamera>(c => { c.Target = car.Transform; c.CameraSwitchView = new[] { a.Transform, b.Transform }; });
        });
        host.Step();
        for (int press = 1; press <= 3; press++)
        {
            host.Input.Hold(KeyCode.C); host.Step(); host.Input.Release(KeyCode.C); host.Step();
            Assert.Equal(press % 3, chase!.Switch);
        }
        Assert.Equal(new Vector3(0, 1, -5), chase!.Transform.Position, new Vec3Comparer(0.05f));
    }

    /// <summary>
    /// The wall is 1 thick and centred at z = -2.5, so its near face is at -2. Looking back from
    /// (0, 1, 0) with no tilt, the view is blocked after 2 units, which is the distance expected.
    /// </summary>
    [Fact]
    public void Chase_camera_pulls_in_to_a_wall_that_blocks_its_view()
    {
        ChaseCamera? chase = null;
        using var host = Scene(() =>
        {
            var car = new GameObject("Car");
            // The layer number and the mask bit set on the camera below must agree; a wall on a
            // layer outside the mask would not be seen as blocking.
            var wall = new GameObject("Wall") { Layer = 8 };
            wall.Transform.Position = new Vector3(0, 1, -2.5f);
            wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(10, 10, 1));
            chase = new GameObject("Cam").AddComponent<ChaseCamera>(c => { c.Target = car.Transform; c.LineOfSightMask = 1 << 8; c.Angle = 0f; });
        });
        host.Step(30);
        Assert.Equal(2f, Vector3.Distance(chase!.Transform.Position, new Vector3(0, 1, 0)), 2);
    }

    /// <summary>
    /// IsInMain is a callback over the local flag, so flipping the flag after the scene is built
    /// changes what the camera sees. The same 50 pixel drag then gives 0° at first and 5° on the
    /// main page.
    /// </summary>
    [Fact]
    public void Menu_camera_on_a_touch_device_turns_only_while_Fire1_is_held_on_the_main_page()
    {
        ShowroomCamera? cam = null;
        bool inMain = false;
        using var host = Scene(() =>
        {
            var car = new GameObject("Car");
            cam = new GameObject("MenuCam").AddComponent<ShowroomCamera>(q =>
            {
                q.Tank = car.Transform; q.MobileCam = true; q.MenuCam = true; q.IsInMain = () => inMain; q.Sensitivity = 1f;
            });
        });
        host.Input.Pointer = new Vector2(100, 100);
        host.Step();
        void Drag() { host.Input.PointerDown = true; host.Input.Pointer += new Vector2(50, 0); host.Step(); host.Input.PointerDown = false; host.Step(); }
        Drag();
        Assert.Equal(0f, cam!.Y);
        inMain = true;
        Drag();
        Assert.Equal(5f, cam.Y, 3);
        // Height is applied along the camera's own up, so it is taken off first; what remains is
        // the orbit radius of 8 around the car.
        Assert.Equal(8f, Vector3.Distance(cam.Transform.Position - cam.Transform.Up * cam.Height, cam.Tank!.Position), 3);
    }

    /// <summary>
    /// Starts on index 2 of three objects, so the next one must wrap to 0. NextCamera is called
    /// directly and acts at once, without a frame.
    /// </summary>
    [Fact]
    public void Camera_switch_from_the_last_object_shows_only_the_first()
    {
        CameraSwitch? sw = null;
        GameObject[] objects = Array.Empty<GameObject>();
        using var host = Scene(() =>
        {
            objects = new[] { new GameObject("A"), new GameObject("B"), new GameObject("C") };
            sw = new GameObject("Switch").AddComponent<CameraSwitch>(s => { s.Objects = objects; s.MCurrentActiveObject = 2; });
        });
        sw!.NextCamera();
        Assert.Equal(new[] { true, false, false }, objects.Select(o => o.ActiveSelf));
        Assert.Equal(0, sw.MCurrentActiveObject);
    }

    /// <summary>
    /// The step is 0.3° per frame whatever the frame lasts: 100 frames make 30° both in 3.3 seconds
    /// and in 0.7. Scaling the turn by frame time would fail at least one row.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void Garage_turntable_turns_a_fixed_step_per_frame_about_its_own_up(float frame)
    {
        GRCamRotate? t = null;
        using var host = Scene(() =>
        {
            var go = new GameObject("Turn");
            go.Transform.Rotation = MathUtil.FromEuler(0f, 0f, 90f); // lying on its side: its up is world −x
            t = go.AddComponent<GRCamRotate>();
        });
        host.FrameSeconds = frame;
        host.Step(100);
        Assert.Equal(30f, t!.Angle, 2);
        // Still lying on its side: the turn was about its own up.
        Assert.Equal(-Vector3.UnitX, t.Transform.Up, new Vec3Comparer(1e-3f));
    }

    /// <summary>
    /// At a speed of 100 the push is 500 downwards. On 1 kg over 0.02 s that changes the velocity
    /// by 10, and dividing by 0.02 again gives back -500.
    /// </summary>
    [Fact]
    public void Speed_shake_pushes_the_rig_down_by_five_times_the_speed_or_not_at_all_each_step()
    {
        CameraShake? shake = null;
        Rigidbody? rb = null;
        using var host = Scene(() =>
        {
            var car = new GameObject("Car");
            car.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.UseGravity = false; });
            // The drivetrain only reports the speed here; stopped, it keeps the value it is given.
            car.AddComponent<Drivetrain>(d => { d.CurrentSpeed = 100; d.Enabled = false; });
            var rig = new GameObject("Rig", car.Transform);
            rb = rig.AddComponent<Rigidbody>(r => { r.Mass = 1f; r.UseGravity = false; });
            shake = rig.AddComponent<CameraShake>();
        });
        // Matches the physics step, so a frame holds one push at the most. Longer frames could add
        // two pushes into one velocity change, and -1000 would turn up in the set.
        host.FrameSeconds = 0.02f;
        var seen = new HashSet<float>();
        var pushes = new HashSet<float>();
        for (int i = 0; i < 60; i++)
        {
            float before = rb!.Velocity.Y;
            host.Step();
            seen.Add(shake!.Shake);
            // Rounded because the falling speed keeps growing and its differences pick up float
            // noise, which would put near-duplicates into the set.
            pushes.Add(MathF.Round((rb.Velocity.Y - before) / 0.02f));
        }
        Assert.Equal(new HashSet<float> { -500f, 0f }, seen);
        Assert.Equal(new HashSet<float> { -500f, 0f }, pushes); // a force of 500 on 1 kg, or none
    }

    /// <summary>
    /// The car's underside starts 2 m above the ground, so at 14 m/s it lands after about nine
    /// frames, well inside the 60 watched. Peaks are collected because both the trauma and the
    /// offset fade again.
    /// </summary>
    [Fact]
    public void A_hard_contact_shakes_the_camera_which_then_settles_exactly_where_it_was()
    {
        ContactShake? shake = null;
        Rigidbody? body = null;
        using var host = Scene(() =>
        {
            var ground = new GameObject("Ground");
            ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(20, 1, 20));
            var car = new GameObject("Car");
            car.Transform.Position = new Vector3(0, 3f, 0);
            car.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 1, 4));
            body = car.AddComponent<Rigidbody>(r => r.Mass = 1200f);
            car.AddComponent<ContactShakeSource>();
            var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 4, -8);
            shake = cam.AddComponent<ContactShake>();
        });
        // Read before the first step, while no shake can have moved the camera yet.
        var rest = shake!.Transform.Position;
        body!.Velocity = new Vector3(0, -14f, 0); // dropped hard onto the ground
        float peak = 0f, moved = 0f;
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            peak = MathF.Max(peak, shake.Trauma);
            moved = MathF.Max(moved, Vector3.Distance(shake.Transform.Position, rest));
        }
        Assert.True(peak > 0.3f, $"trauma peaked at {peak}");
        Assert.True(moved > 0.01f, $"camera moved {moved} m");
        host.Step(240); // the shake dies away and takes its offset with it
        Assert.Equal(0f, shake.Trauma);
        Assert.Equal(rest, shake.Transform.Position, new Vec3Comparer(1e-4f));
    }

    /// <summary>
    /// Hit is called directly with no frame in between, so the trauma can't decay before it is
    /// read. A strength of 2 adds nothing, while 18 fills it to 1.
    /// </summary>
    [Fact]
    public void A_soft_contact_does_not_shake()
    {
        using var host = Scene(() => new GameObject("Cam").AddComponent<Camera>());
        var s = new GameObject("Shake").AddComponent<ContactShake>();
        s.Hit(2f);
        Assert.Equal(0f, s.Trauma);
        s.Hit(18f);
        Assert.Equal(1f, s.Trauma, 3);
    }

    /// <summary>
    /// Follows the time scale through two owners: photo mode stops it, Escape hands over to the
    /// pause screen, which keeps it at 0, and P lets it run again.
    /// </summary>
    [Fact]
    public void Photo_mode_on_the_practice_track_freezes_the_drive_and_Escape_lands_on_the_pause_screen()
    {
        LaunchOptions.Autodrive = true;
        using var host = new HeadlessHost();
        GameScenes.RegisterAll();
        host.Load(PracticeScene.Index);
        // Lets the car get under way on the autopilot, so that standing still later can only come
        // from the freeze.
        host.Step(120);
        var car = GameObject.FindObjectOfType<CarCollection>()!.SelectedCar!;
        var canvas = GameObject.FindObjectOfType<DrivingDisplay>()!;
        var photo = Camera.Main!.GameObject.GetComponent<PhotoMode>()!;
        void Tap(KeyCode k) { host.Input.Hold(k); host.Step(); host.Input.Release(k); host.Step(); }

        Tap(KeyCode.O);
        Assert.True(photo.Active);
        Assert.Equal(car.Transform, photo.Target);
        var frozen = car.Transform.Position;
        host.Step(60);
        Assert.Equal(frozen, car.Transform.Position);
        Assert.Equal(0f, Time.TimeScale);

        Tap(KeyCode.Escape);
        Assert.False(photo.Active);
        Assert.True(canvas.PauseScreen!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Tap(KeyCode.P);
        Assert.Equal(1f, Time.TimeScale);
        host.Step(30);
        Assert.NotEqual(frozen, car.Transform.Position);
    }

    /// <summary>
    /// Compares by distance, so the tolerance is a radius and not a limit per axis. The constant
    /// hash keeps the rule that equal values share a hash, which vectors that are merely close
    /// could not otherwise meet.
    /// </summary>
    private sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
