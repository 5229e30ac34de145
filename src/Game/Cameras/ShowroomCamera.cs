using System.Numerics;
using VexGT.Game.Menus;
using VexGT.Platform;

namespace VexGT.Game.Cameras;

/// <summary>The menu and garage camera: orbits the car shown by pointer drag, pitch held within <see cref="Xminmax"/>.</summary>
public sealed class ShowroomCamera : Component
{
    public float X, Y;
    public float Sensitivity = 1f;
    public float Distance = 8f, Height = 0.6f;
    public Vector2 Xminmax = new(-10f, 40f);
    public Transform? Tank;
    public bool MobileCam;
    /// <summary>The simple main menu's switcher when the camera belongs to it; its <c>isInMain</c> gates turning.</summary>
    public MainMenu? VexMain;
    public bool MenuCam;
    /// <summary>Whether the menu shows a screen the camera may turn on, where no <see cref="VexMain"/> is attached (the menu manager's scene sets it).</summary>
    public Func<bool> IsInMain = () => true;

    public override void Update()
    {
        if (!MobileCam || (Input.GetButton("Fire1") && (!MenuCam || (VexMain != null ? VexMain.IsInMain : IsInMain()))))
        {
            X -= Input.GetAxis("Mouse Y") * Sensitivity;
            Y += Input.GetAxis("Mouse X") * Sensitivity;
        }
        X = Math.Clamp(X, Xminmax.X, Xminmax.Y);
        Transform.EulerAngles = new Vector3(X + 25f, Y, 0f);
        if (Tank != null) Transform.Position = Tank.Position - Transform.Forward * Distance + Transform.Up * Height;
    }
}
