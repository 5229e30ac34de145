using System.Numerics;
using VexGT.Game.Hud;
using VexGT.Platform;

namespace VexGT.Game.Cameras;

/// <summary>
/// Photo mode on the main camera: O enters and leaves it. It stops the game, hides every interface canvas and
/// frees the camera: drag with the left button (or push the controller's right stick) to orbit the car, hold the
/// right button and drag to look around, W/A/S/D or the arrows to move, Q/E to go down and up, the wheel to zoom.
/// Enter saves the picture to the user's pictures folder under a timestamped name. The camera stays within
/// <see cref="MaxDistance"/> of the car and above <see cref="MinHeight"/> over it, pitch within ±<see cref="MaxPitch"/>.
/// </summary>
public sealed class PhotoMode : Component
{
    public Transform? Target;
    public float MoveSpeed = 8f;
    public float LookSpeed = 2.5f;
    public float OrbitSpeed = 0.35f;

    public const float MaxDistance = 40f, MinHeight = 0.25f, MaxPitch = 80f, MinOrbitDistance = 1.5f;

    /// <summary>Folder pictures go to; the user's pictures folder unless set (tests point it elsewhere).</summary>
    public string? PicturesFolder;

    public bool Active { get; private set; }
    /// <summary>Path of the last picture asked for.</summary>
    public string? LastPicture { get; private set; }

    private float yaw, pitch;
    private Vector2 lastPointer;
    private readonly List<Component> paused = new();
    private readonly List<UiCanvas> hidden = new();
    private DrivingDisplay? display;
    private float displayTime = 1f;

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.O)) { if (Active) Leave(); else Enter(); }
        // Escape leaves too (the display's own keys then show its pause screen).
        else if (Active && Input.GetKeyDown(KeyCode.Escape)) Leave();
        if (!Active) return;
        // The display's time scale is held at 0 while it is hidden (its keys still run); nothing moves meanwhile.
        if (display != null) display.GlobalGameTime = 0f;
        Time.TimeScale = 0f;
        Steer(Time.UnscaledDeltaTime);
        if (Input.GetKeyDown(KeyCode.Return)) TakePicture();
    }

    public void Enter()
    {
        if (Active) return;
        Active = true;
        display = GameObject.FindObjectOfType<DrivingDisplay>();
        if (display != null)
        {
            displayTime = display.GlobalGameTime;
            display.GlobalGameTime = 0f;
            if (display.SelectedCar != null) Target = display.SelectedCar.Transform;
        }
        foreach (var c in GameObject.FindObjectsOfType<UiCanvas>())
            if (c.Enabled) { c.Enabled = false; hidden.Add(c); }
        // The car cameras would pull the view back every frame.
        foreach (var c in GameObject.GetComponents<Component>())
            if (c is CarCameras or CarCamerasController && c.Enabled) { c.Enabled = false; paused.Add(c); }
        var e = Transform.EulerAngles;
        yaw = e.Y;
        pitch = MathUtil.WrapAngle(e.X);
        lastPointer = Input.MousePosition;
        Time.TimeScale = 0f;
    }

    public void Leave()
    {
        if (!Active) return;
        Active = false;
        foreach (var c in hidden) c.Enabled = true;
        hidden.Clear();
        foreach (var c in paused) c.Enabled = true;
        paused.Clear();
        // Paused from the keyboard meanwhile: stay paused on the pause screen.
        if (display != null && display.PauseScreen?.ActiveSelf != true) display.GlobalGameTime = displayTime;
        Time.TimeScale = display?.GlobalGameTime ?? displayTime;
    }

    /// <summary>Saves the next frame as "VexGT yyyy-MM-dd HH.mm.ss.png" in the pictures folder (a counter is added if taken).</summary>
    public string TakePicture()
    {
        var folder = ResolvePicturesFolder();
        var stamp = WallClock.LocalNow.ToString("yyyy-MM-dd HH.mm.ss", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, $"VexGT {stamp}.png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"VexGT {stamp} ({n}).png");
        ScreenCapture.CaptureScreenshot(path);
        LastPicture = path;
        Log.Info($"Photo saved to {path}");
        return path;
    }

    private string ResolvePicturesFolder()
    {
        if (!string.IsNullOrEmpty(PicturesFolder)) return PicturesFolder;
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (string.IsNullOrEmpty(pictures))
            pictures = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        return Path.Combine(pictures, "VexGT");
    }

    private void Steer(float dt)
    {
        var p = Input.MousePosition;
        var d = p - lastPointer;
        lastPointer = p;
        var t = Transform;
        var pos = t.Position;
        var focus = Target?.Position ?? pos + t.Forward * 5f;

        // Orbit round the car: by drag or the controller's right stick.
        float orbitYaw = Input.GetMouseButton(0) ? d.X * OrbitSpeed : 0f;
        float orbitPitch = Input.GetMouseButton(0) ? d.Y * OrbitSpeed : 0f; // drag up: the camera rises over the car
        orbitYaw += Input.GetAxis("ControllerRotate") * 90f * dt;
        if ((orbitYaw != 0f || orbitPitch != 0f) && Target != null)
        {
            var offset = pos - focus;
            float r = MathF.Max(MinOrbitDistance, offset.Length());
            yaw += orbitYaw;
            pitch = Math.Clamp(pitch + orbitPitch, -MaxPitch, MaxPitch);
            var rot = MathUtil.FromEuler(pitch, yaw, 0f);
            pos = focus - Vector3.Transform(Vector3.UnitZ, rot) * r;
        }
        else if (Input.GetMouseButton(1))
        {
            yaw += d.X * LookSpeed * 0.1f;
            pitch = Math.Clamp(pitch - d.Y * LookSpeed * 0.1f, -MaxPitch, MaxPitch);
        }

        var rotation = MathUtil.FromEuler(pitch, yaw, 0f);
        var fwd = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var move = Vector3.Zero;
        if (Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow)) move += fwd;
        if (Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow)) move -= fwd;
        if (Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow)) move += right;
        if (Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow)) move -= right;
        if (Input.GetKey(KeyCode.E)) move += Vector3.UnitY;
        if (Input.GetKey(KeyCode.Q)) move -= Vector3.UnitY;
        pos += move * MoveSpeed * dt;
        pos += fwd * Input.GetAxis("Mouse ScrollWheel") * 20f;

        t.SetPositionAndRotation(Limit(pos, Target?.Position), rotation);
    }

    /// <summary>Keeps a camera position within reach of the car and above the ground under it.</summary>
    public static Vector3 Limit(Vector3 pos, Vector3? car)
    {
        if (car is not Vector3 c) return pos;
        var off = pos - c;
        if (off.Length() > MaxDistance) off = Vector3.Normalize(off) * MaxDistance;
        pos = c + off;
        if (pos.Y < c.Y + MinHeight) pos.Y = c.Y + MinHeight;
        return pos;
    }
}
