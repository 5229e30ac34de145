using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game.Tests;

[Collection("GameStatics")]
public class CameraComponentTests : IDisposable
{
    public CameraComponentTests() => GameStatics.ResetAll();
    public void Dispose() => GameStatics.ResetAll();

    private static HeadlessHost Scene(Action build)
    {
        var host = new HeadlessHost();
        SceneManager.Register(0, "Cameras", _ => build());
        host.Load(0);
        return host;
    }

    [Fact]
    public void Orbit_drag_turns_the_view_and_keeps_turning_slower_after_it()
    {
        Vex_OrbitalCam? orbit = null;
        using var host = Scene(() =>
        {
            var target = new GameObject("Target");
            var cam = new GameObject("Cam");
            cam.transform.position = new Vector3(0, 0, -6);
            orbit = cam.AddComponent<Vex_OrbitalCam>(o => o.target = target.transform);
        });
        host.Input.Pointer = new Vector2(400, 300);
        host.Step();
        Assert.Equal(6f, orbit!.direction.Z, 3);
        // One frame: 100 pixels to the right with the button held.
        host.Input.PointerDown = true;
        host.Input.Pointer = new Vector2(500, 300);
        host.Step();
        Assert.Equal(10f, orbit.rotation.X, 3);
        host.Input.PointerDown = false;
        float before = orbit.rotation.X;
        host.Step();
        Assert.Equal(9f, orbit.rotation.X - before, 3);
        before = orbit.rotation.X;
        host.Step();
        Assert.Equal(8.1f, orbit.rotation.X - before, 3);
        // The camera stays on its sphere and looks at the target.
        Assert.Equal(6f, orbit.transform.position.Length(), 3);
        Assert.True(Vector3.Dot(orbit.transform.forward, -Vector3.Normalize(orbit.transform.position)) > 0.999f);
    }

    [Theory]
    [InlineData(2000f, 0f)]
    [InlineData(-4000f, -85f)]
    public void Orbit_pitch_is_held_between_minus_85_and_0_and_zoom_between_its_limits(float dragY, float pitch)
    {
        Vex_OrbitalCam? orbit = null;
        using var host = Scene(() =>
        {
            var target = new GameObject("Target");
            var cam = new GameObject("Cam");
            cam.transform.position = new Vector3(0, 0, -6);
            orbit = cam.AddComponent<Vex_OrbitalCam>(o => o.target = target.transform);
        });
        host.Input.Pointer = new Vector2(400, 3000);
        host.Step();
        host.Input.PointerDown = true;
        host.Input.Pointer = new Vector2(400, 3000 + dragY);
        host.Step();
        host.Input.PointerDown = false;
        host.Input.Scroll = dragY > 0 ? -500f : 500f;
        host.Step(5);
        Assert.Equal(pitch, orbit!.rotation.Y, 3);
        Assert.InRange(orbit.rotation.Z, Vex_OrbitalCam.MinZoom, Vex_OrbitalCam.MaxZoom);
        Assert.Equal(dragY > 0 ? Vex_OrbitalCam.MaxZoom : Vex_OrbitalCam.MinZoom, orbit.rotation.Z, 3);
    }

    [Fact]
    public void Orbit_turns_with_the_controller_stick()
    {
        Vex_OrbitalCam? orbit = null;
        using var host = Scene(() =>
        {
            var target = new GameObject("Target");
            var cam = new GameObject("Cam");
            cam.transform.position = new Vector3(0, 0, -6);
            orbit = cam.AddComponent<Vex_OrbitalCam>(o => o.target = target.transform);
        });
        host.Step();
        host.Input.SetAxis(PadAxis.RightX, 1f);
        host.Step(10);
        Assert.True(orbit!.rotation.X > 5f);
        host.Input.SetAxis(PadAxis.RightX, -1f);
        host.Step(40);
        Assert.True(orbit.rotation.X < 0f);
    }

    private static UiCanvas? photoCanvas;

    private static (HeadlessHost host, PhotoMode photo, Transform car) PhotoScene(string? pictures = null)
    {
        PhotoMode? photo = null; Transform? car = null;
        var host = Scene(() =>
        {
            car = new GameObject("Car").transform;
            car.position = new Vector3(10, 0, 10);
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.transform.position = new Vector3(10, 2, 4);
            cam.transform.LookAt(car.position);
            photo = cam.AddComponent<PhotoMode>(p => { p.target = car; p.picturesFolder = pictures; });
            photoCanvas = Ui.Canvas("Canvas");
        });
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
        var (host, photo, _) = PhotoScene();
        using (host)
        {
            Assert.True(photo.active);
            Assert.Equal(0f, Time.timeScale);
            var canvas = photoCanvas!;
            Assert.False(canvas.enabled);
            host.Input.Hold(KeyCode.O);
            host.Step();
            host.Input.Release(KeyCode.O);
            host.Step();
            Assert.False(photo.active);
            Assert.True(canvas.enabled);
            Assert.Equal(1f, Time.timeScale);
        }
    }

    [Fact]
    public void Photo_camera_stays_within_reach_of_the_car_and_above_it()
    {
        var (host, photo, car) = PhotoScene();
        using (host)
        {
            host.Input.Hold(KeyCode.S); // backwards, far beyond the reach
            host.Step(60 * 20);
            Assert.True(Vector3.Distance(photo.transform.position, car.position) <= PhotoMode.MaxDistance + 1e-3f);
            host.Input.Release(KeyCode.S);
            host.Input.Hold(KeyCode.Q); // down, into the ground
            host.Step(60 * 10);
            Assert.True(photo.transform.position.Y >= car.position.Y + PhotoMode.MinHeight - 1e-4f);
            host.Input.Release(KeyCode.Q);
            // A long drag upwards orbits over the top only as far as the pitch limit.
            host.Input.Pointer = new Vector2(640, 0);
            host.Step();
            host.Input.PointerDown = true;
            for (int i = 1; i <= 20; i++) { host.Input.Pointer = new Vector2(640, -i * 200); host.Step(); }
            float pitch = MathUtil.WrapAngle(photo.transform.eulerAngles.X);
            Assert.InRange(pitch, -PhotoMode.MaxPitch - 0.01f, PhotoMode.MaxPitch + 0.01f);
            Assert.Equal(PhotoMode.MaxPitch, MathF.Abs(pitch), 2);
        }
    }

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
        var dir = Path.Combine(Path.GetTempPath(), "vexgt-photos-" + Guid.NewGuid().ToString("N"));
        var (host, photo, _) = PhotoScene(dir);
        using (host)
        {
            host.Input.Hold(KeyCode.Return);
            host.Step();
            Assert.NotNull(photo.lastPicture);
            Assert.Equal(dir, Path.GetDirectoryName(photo.lastPicture));
            Assert.Matches(@"^VexGT \d{4}-\d{2}-\d{2} \d{2}\.\d{2}\.\d{2}\.png$", Path.GetFileName(photo.lastPicture));
            // The window's renderer takes the request at the next frame it draws.
            Assert.Equal(photo.lastPicture, host.Engine.PendingScreenshot);
        }
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void Chase_camera_steps_through_its_viewpoints_with_C_and_back_to_the_chase()
    {
        Vex_Camera? chase = null;
        using var host = Scene(() =>
        {
            var car = new GameObject("Car");
            var a = new GameObject("ViewA"); a.transform.position = new Vector3(5, 1, 0);
            var b = new GameObject("ViewB"); b.transform.position = new Vector3(-5, 1, 0);
            chase = new GameObject("Cam").AddComponent<Vex_Camera>(c => { c.target = car.transform; c.cameraSwitchView = new[] { a.transform, b.transform }; });
        });
        host.Step();
        for (int press = 1; press <= 3; press++)
        {
            host.Input.Hold(KeyCode.C); host.Step(); host.Input.Release(KeyCode.C); host.Step();
            Assert.Equal(press % 3, chase!.Switch);
        }
        Assert.Equal(new Vector3(0, 1, -5), chase!.transform.position, new Vec3Comparer(0.05f));
    }

    [Fact]
    public void Chase_camera_pulls_in_to_a_wall_that_blocks_its_view()
    {
        Vex_Camera? chase = null;
        using var host = Scene(() =>
        {
            var car = new GameObject("Car");
            var wall = new GameObject("Wall") { layer = 8 };
            wall.transform.position = new Vector3(0, 1, -2.5f);
            wall.AddComponent<BoxCollider>(c => c.size = new Vector3(10, 10, 1));
            chase = new GameObject("Cam").AddComponent<Vex_Camera>(c => { c.target = car.transform; c.lineOfSightMask = 1 << 8; c.Angle = 0f; });
        });
        host.Step(30);
        Assert.Equal(2f, Vector3.Distance(chase!.transform.position, new Vector3(0, 1, 0)), 2);
    }

    [Fact]
    public void Menu_camera_on_a_touch_device_turns_only_while_Fire1_is_held_on_the_main_page()
    {
        Qorin_Camera? cam = null;
        bool inMain = false;
        using var host = Scene(() =>
        {
            var car = new GameObject("Car");
            cam = new GameObject("MenuCam").AddComponent<Qorin_Camera>(q =>
            {
                q.Tank = car.transform; q.MobileCam = true; q.MenuCam = true; q.isInMain = () => inMain; q.sensivity = 1f;
            });
        });
        host.Input.Pointer = new Vector2(100, 100);
        host.Step();
        void Drag() { host.Input.PointerDown = true; host.Input.Pointer += new Vector2(50, 0); host.Step(); host.Input.PointerDown = false; host.Step(); }
        Drag();
        Assert.Equal(0f, cam!.y);
        inMain = true;
        Drag();
        Assert.Equal(5f, cam.y, 3);
        Assert.Equal(8f, Vector3.Distance(cam.transform.position - cam.transform.up * cam.height, cam.Tank!.position), 3);
    }

    [Fact]
    public void Camera_switch_from_the_last_object_shows_only_the_first()
    {
        CameraSwitch? sw = null;
        GameObject[] objects = Array.Empty<GameObject>();
        using var host = Scene(() =>
        {
            objects = new[] { new GameObject("A"), new GameObject("B"), new GameObject("C") };
            sw = new GameObject("Switch").AddComponent<CameraSwitch>(s => { s.objects = objects; s.m_CurrentActiveObject = 2; });
        });
        sw!.NextCamera();
        Assert.Equal(new[] { true, false, false }, objects.Select(o => o.activeSelf));
        Assert.Equal(0, sw.m_CurrentActiveObject);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void Garage_turntable_turns_a_fixed_step_per_frame_about_its_own_up(float frame)
    {
        GRCamRotate? t = null;
        using var host = Scene(() =>
        {
            var go = new GameObject("Turn");
            go.transform.rotation = MathUtil.FromEuler(0f, 0f, 90f); // lying on its side: its up is world −x
            t = go.AddComponent<GRCamRotate>();
        });
        host.FrameSeconds = frame;
        host.Step(100);
        Assert.Equal(30f, t!.angle, 2);
        // Still lying on its side: the turn was about its own up.
        Assert.Equal(-Vector3.UnitX, t.transform.up, new Vec3Comparer(1e-3f));
    }

    [Fact]
    public void Speed_shake_pushes_the_rig_down_by_five_times_the_speed_or_not_at_all_each_step()
    {
        Vex_CameraShake? shake = null;
        Rigidbody? rb = null;
        using var host = Scene(() =>
        {
            var car = new GameObject("Car");
            car.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
            // The drivetrain only reports the speed here; stopped, it keeps the value it is given.
            car.AddComponent<Vex_Drivetrain>(d => { d.currentSpeed = 100; d.enabled = false; });
            var rig = new GameObject("Rig", car.transform);
            rb = rig.AddComponent<Rigidbody>(r => { r.mass = 1f; r.useGravity = false; });
            shake = rig.AddComponent<Vex_CameraShake>();
        });
        host.FrameSeconds = 0.02f;
        var seen = new HashSet<float>();
        var pushes = new HashSet<float>();
        for (int i = 0; i < 60; i++)
        {
            float before = rb!.velocity.Y;
            host.Step();
            seen.Add(shake!.shake);
            pushes.Add(MathF.Round((rb.velocity.Y - before) / 0.02f));
        }
        Assert.Equal(new HashSet<float> { -500f, 0f }, seen);
        Assert.Equal(new HashSet<float> { -500f, 0f }, pushes); // a force of 500 on 1 kg, or none
    }

    [Fact]
    public void A_hard_contact_shakes_the_camera_which_then_settles_exactly_where_it_was()
    {
        Vex_ContactShake? shake = null;
        Rigidbody? body = null;
        using var host = Scene(() =>
        {
            var ground = new GameObject("Ground");
            ground.AddComponent<BoxCollider>(c => c.size = new Vector3(20, 1, 20));
            var car = new GameObject("Car");
            car.transform.position = new Vector3(0, 3f, 0);
            car.AddComponent<BoxCollider>(c => c.size = new Vector3(2, 1, 4));
            body = car.AddComponent<Rigidbody>(r => r.mass = 1200f);
            car.AddComponent<Vex_ContactShakeSource>();
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 4, -8);
            shake = cam.AddComponent<Vex_ContactShake>();
        });
        var rest = shake!.transform.position;
        body!.velocity = new Vector3(0, -14f, 0); // dropped hard onto the ground
        float peak = 0f, moved = 0f;
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            peak = MathF.Max(peak, shake.trauma);
            moved = MathF.Max(moved, Vector3.Distance(shake.transform.position, rest));
        }
        Assert.True(peak > 0.3f, $"trauma peaked at {peak}");
        Assert.True(moved > 0.01f, $"camera moved {moved} m");
        host.Step(240); // the shake dies away and takes its offset with it
        Assert.Equal(0f, shake.trauma);
        Assert.Equal(rest, shake.transform.position, new Vec3Comparer(1e-4f));
    }

    [Fact]
    public void A_soft_contact_does_not_shake()
    {
        using var host = Scene(() => new GameObject("Cam").AddComponent<Camera>());
        var s = new GameObject("Shake").AddComponent<Vex_ContactShake>();
        s.Hit(2f);
        Assert.Equal(0f, s.trauma);
        s.Hit(18f);
        Assert.Equal(1f, s.trauma, 3);
    }

    [Fact]
    public void Photo_mode_on_the_practice_track_freezes_the_drive_and_Escape_lands_on_the_pause_screen()
    {
        LaunchOptions.Autodrive = true;
        using var host = new HeadlessHost();
        GameScenes.RegisterAll();
        host.Load(PracticeScene.Index);
        host.Step(120);
        var car = GameObject.FindObjectOfType<Vex_CarCollection>()!.selectedCar!;
        var canvas = GameObject.FindObjectOfType<Vex_Canvas>()!;
        var photo = Camera.main!.gameObject.GetComponent<PhotoMode>()!;
        void Tap(KeyCode k) { host.Input.Hold(k); host.Step(); host.Input.Release(k); host.Step(); }

        Tap(KeyCode.O);
        Assert.True(photo.active);
        Assert.Equal(car.transform, photo.target);
        var frozen = car.transform.position;
        host.Step(60);
        Assert.Equal(frozen, car.transform.position);
        Assert.Equal(0f, Time.timeScale);

        Tap(KeyCode.Escape);
        Assert.False(photo.active);
        Assert.True(canvas.PauseScreen!.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        Tap(KeyCode.P);
        Assert.Equal(1f, Time.timeScale);
        host.Step(30);
        Assert.NotEqual(frozen, car.transform.position);
    }

    private sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
